using System.Text.Json;

namespace Vexlore.Engine;

/// <summary>A text or binary file loaded as a resource.</summary>
public sealed class TextAsset
{
    public string text => _text ??= System.Text.Encoding.UTF8.GetString(bytes);
    public byte[] bytes { get; }
    public string name { get; }
    private string? _text;
    public TextAsset(string name, byte[] bytes) { this.name = name; this.bytes = bytes; }
    public TextAsset(string name, string text) { this.name = name; _text = text; bytes = System.Text.Encoding.UTF8.GetBytes(text); }
    public override string ToString() => text;
}

/// <summary>Base of configuration assets, loaded from JSON by resource path and shared by everyone who loads them.</summary>
public abstract class ConfigAsset
{
    public string name { get; set; } = "";
}

/// <summary>Loads resources by path from the shipped Resources folder, with loaders per type and code-built prefabs.</summary>
public static class Resources
{
    private static readonly Dictionary<Type, Func<string, object?>> _loaders = new();
    private static readonly Dictionary<(Type, string), object?> _cache = new();
    private static readonly Dictionary<string, Func<GameObject>> _prefabs = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, GameObject> _prefabTemplates = new(StringComparer.Ordinal);

    /// <summary>Folder holding the shipped resources (defaults to Resources beside the program).</summary>
    private static string _root = Path.Combine(AppContext.BaseDirectory, "Resources");
    public static string Root
    {
        get => _root;
        set
        {
            if (value == _root) return;
            _root = value;
            // assets kept across worlds came from the old folder
            if (_keptRoot != null && _keptRoot != value) { _cache.Clear(); SpriteAtlasIndex.Reset(); _keptRoot = null; }
        }
    }

    static Resources()
    {
        RegisterLoader(p => LoadText(p));
        RegisterLoader(p => Texture2D.LoadFromResources(p));
        RegisterLoader(p => SpriteAtlasIndex.Find(p));
        RegisterLoader(p => Font.LoadFromResources(p));
    }

    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class
    {
        lock (_loaders) _loaders[typeof(T)] = loader;
    }

    /// <summary>Registers a template factory under a resource path; Load returns its template and Instantiate runs it again.</summary>
    public static void RegisterPrefab(string path, Func<GameObject> factory)
    {
        _prefabs[Normalize(path)] = factory;
        if (_prefabTemplates.Remove(Normalize(path), out var old)) Lifecycle.DestroyGameObject(old);
    }

    public static bool HasPrefab(string path) => _prefabs.ContainsKey(Normalize(path));

    /// <summary>Every registered template path (for checks over all screens).</summary>
    public static IReadOnlyCollection<string> PrefabPaths => _prefabs.Keys;

    /// <summary>
    /// Keeps the loaded assets that never change once read (pictures, sprites, skeletons, texts, fonts, sounds) when a
    /// world is reset from the same resources folder; a batch of fresh worlds (the balance simulator) then reads
    /// each file once. Configuration assets and prefab templates are always made anew.
    /// </summary>
    public static bool KeepImmutableAcrossWorlds { get; set; }
    private static string? _keptRoot;
    private static readonly List<(Type, string)> _dropScratch = new();

    internal static void ClearCaches()
    {
        _prefabTemplates.Clear();
        if (KeepImmutableAcrossWorlds && _keptRoot == Root)
        {
            _dropScratch.Clear();
            foreach (var kv in _cache)
                if (kv.Value is not (Texture2D or Sprite or Skeletal.SkeletonData or TextAsset or Font or AudioClip)) _dropScratch.Add(kv.Key);
            foreach (var k in _dropScratch) _cache.Remove(k);
            return;
        }
        _cache.Clear();
        SpriteAtlasIndex.Reset();
        _keptRoot = Root;
    }

    public static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    /// <summary>Full file path of a resource with one of the given extensions, or null.</summary>
    public static string? FindFile(string path, params string[] extensions)
    {
        var basePath = Path.Combine(Root, Normalize(path));
        if (extensions.Length == 0) return File.Exists(basePath) ? basePath : null;
        foreach (var ext in extensions)
        {
            var f = basePath + ext;
            if (File.Exists(f)) return f;
        }
        return File.Exists(basePath) && Path.HasExtension(basePath) ? basePath : null;
    }

    public static T? Load<T>(string path) where T : class
    {
        if (string.IsNullOrEmpty(path)) return null;
        path = Normalize(path);
        if (typeof(T) == typeof(GameObject)) return LoadPrefab(path) as T;
        var key = (typeof(T), path);
        if (_cache.TryGetValue(key, out var cached)) return cached as T;
        object? result = null;
        try
        {
            if (typeof(ConfigAsset).IsAssignableFrom(typeof(T))) result = LoadConfig(typeof(T), path);
            else
            {
                Func<string, object?>? loader;
                lock (_loaders) _loaders.TryGetValue(typeof(T), out loader);
                if (loader == null) { Log.Error($"No loader for resources of type {typeof(T).Name}"); return null; }
                result = loader(path);
            }
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or FormatException or UnauthorizedAccessException)
        {
            Log.Error($"Loading resource '{path}' as {typeof(T).Name} failed: {e.Message}");
            result = null;
        }
        _cache[key] = result;
        return result as T;
    }

    public static object? Load(string path, Type type)
    {
        var m = typeof(Resources).GetMethod(nameof(Load), 1, new[] { typeof(string) })!.MakeGenericMethod(type);
        return m.Invoke(null, new object[] { path });
    }

    /// <summary>Forgets a cached resource so the next load reads it again.</summary>
    public static void Unload(string path)
    {
        path = Normalize(path);
        var keys = new List<(Type, string)>();
        foreach (var k in _cache.Keys) if (k.Item2 == path) keys.Add(k);
        foreach (var k in keys) _cache.Remove(k);
    }

    public static void UnloadUnusedAssets() { }

    private static GameObject? LoadPrefab(string path)
    {
        if (_prefabTemplates.TryGetValue(path, out var t) && !t._destroyed) return t;
        if (!_prefabs.TryGetValue(path, out var factory)) return null;
        GameLoop.BuildingTemplate++;
        GameObject go;
        try { go = factory(); }
        finally { GameLoop.BuildingTemplate--; }
        go.factory = factory;
        go.name = path[(path.LastIndexOf('/') + 1)..];
        _prefabTemplates[path] = go;
        return go;
    }

    private static TextAsset? LoadText(string path)
    {
        var f = FindFile(path, ".txt", ".json", ".bytes", ".csv", ".xml", ".proto");
        if (f == null) return null;
        return new TextAsset(Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f));
    }

    private static readonly JsonSerializerOptions _json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static object? LoadConfig(Type t, string path)
    {
        var f = FindFile(path, ".json");
        if (f == null) return null;
        var o = JsonSerializer.Deserialize(File.ReadAllBytes(f), t, _json) as ConfigAsset;
        if (o != null) o.name = Path.GetFileNameWithoutExtension(f);
        return o;
    }
}
