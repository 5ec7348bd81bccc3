using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vexlore.Engine;

/// <summary>Typed key-value store kept as JSON in the user data folder; written atomically at the end of a frame that changed it.</summary>
public static class PlayerPrefs
{
    private enum Kind : byte { Int, Float, String }
    private readonly struct Entry
    {
        public readonly Kind Kind; public readonly int I; public readonly float F; public readonly string? S;
        public Entry(int i) { Kind = Kind.Int; I = i; F = 0; S = null; }
        public Entry(float f) { Kind = Kind.Float; I = 0; F = f; S = null; }
        public Entry(string s) { Kind = Kind.String; I = 0; F = 0; S = s; }
    }

    private static readonly Dictionary<string, Entry> _values = new();
    private static bool _loaded;
    private static bool _dirty;
    private static string? _path;

    public const string FileName = "prefs.json";

    public static string FilePath => _path ??= Path.Combine(UserData.Folder, FileName);

    internal static void Reset() { _values.Clear(); _loaded = false; _dirty = false; _path = null; _retryFrame = 0; }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        string path;
        try { path = FilePath; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // no data folder: play on with values kept in memory; saving retries and logs
            Log.Error("Preferences folder is unavailable: " + e.Message);
            return;
        }
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            if (root == null) throw new JsonException("not an object");
            foreach (var kv in root)
            {
                if (kv.Value is not JsonObject o) continue;
                var t = (string?)o["t"];
                var v = o["v"];
                if (v == null) continue;
                switch (t)
                {
                    case "i": _values[kv.Key] = new Entry((int)v); break;
                    case "f": _values[kv.Key] = new Entry(ReadFloat(v)); break;
                    case "s": _values[kv.Key] = new Entry((string)v! ?? ""); break;
                }
            }
        }
        // a key written twice makes the parsed object throw ArgumentException
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException
                                      or ArgumentException or UnauthorizedAccessException)
        {
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            // never overwrite an earlier broken file set aside in the same second
            for (int n = 1; File.Exists(aside); n++) aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss") + "-" + n;
            try { File.Move(path, aside); } catch (Exception me) when (me is IOException or UnauthorizedAccessException) { }
            Log.Error($"Preferences file {path} is unreadable ({e.Message}); moved aside to {aside}");
            _values.Clear();
        }
    }

    private static float ReadFloat(JsonNode v) =>
        v.GetValueKind() == JsonValueKind.String ? float.Parse((string)v!, NumberStyles.Float, CultureInfo.InvariantCulture) : (float)v;

    public static bool HasKey(string key) { EnsureLoaded(); return _values.ContainsKey(key); }
    public static void DeleteKey(string key) { EnsureLoaded(); if (_values.Remove(key)) _dirty = true; }
    public static void DeleteAll() { EnsureLoaded(); _values.Clear(); _dirty = true; }

    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;
    }

    /// <summary>
    /// A stored whole number that must lie in [<paramref name="min"/>, <paramref name="max"/>]. A value outside it, or of
    /// another kind, cannot be used: it is logged and replaced by <paramref name="fallback"/>, in the file too.
    /// A missing key gives the fallback without a word.
    /// </summary>
    public static int GetIntInRange(string key, int min, int max, int fallback)
    {
        EnsureLoaded();
        if (!_values.TryGetValue(key, out var e)) return fallback;
        if (e.Kind == Kind.Int && e.I >= min && e.I <= max) return e.I;
        string was = e.Kind switch { Kind.Int => e.I.ToString(CultureInfo.InvariantCulture), Kind.Float => e.F.ToString(CultureInfo.InvariantCulture), _ => "\"" + e.S + "\"" };
        Log.Warning($"Preference {key} = {was} is not a whole number from {min} to {max}; using {fallback}");
        SetInt(key, fallback);
        return fallback;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;
    }

    public static void SetInt(string key, int value) { EnsureLoaded(); _values[key] = new Entry(value); _dirty = true; }
    public static void SetFloat(string key, float value) { EnsureLoaded(); _values[key] = new Entry(value); _dirty = true; }
    public static void SetString(string key, string value) { EnsureLoaded(); _values[key] = new Entry(value ?? ""); _dirty = true; }

    // after a failed write the frame loop waits this many frames before trying again, instead of failing every frame
    private const int RetryFrames = 225;
    private static int _retryFrame;

    internal static bool IsDirty => _dirty && Time.frameCount >= _retryFrame;

    // one instance: options made anew build their type information again on every save
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>Writes the file now if anything changed.</summary>
    public static void Save()
    {
        if (!_dirty) return;
        var root = new JsonObject();
        foreach (var kv in _values)
        {
            var o = new JsonObject();
            switch (kv.Value.Kind)
            {
                case Kind.Int: o["t"] = "i"; o["v"] = kv.Value.I; break;
                case Kind.Float:
                    o["t"] = "f";
                    // JSON has no NaN or infinity: those go as text, or the save would throw every frame
                    if (float.IsFinite(kv.Value.F)) o["v"] = kv.Value.F;
                    else o["v"] = kv.Value.F.ToString(CultureInfo.InvariantCulture);
                    break;
                default: o["t"] = "s"; o["v"] = kv.Value.S; break;
            }
            root[kv.Key] = o;
        }
        var bytes = JsonSerializer.SerializeToUtf8Bytes(root, Indented);
        try
        {
            UserData.WriteAllBytesAtomic(FilePath, bytes);
            _dirty = false;
            _retryFrame = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _retryFrame = Time.frameCount + RetryFrames;
            Log.Error("Saving preferences failed: " + e.Message);
        }
    }
}
