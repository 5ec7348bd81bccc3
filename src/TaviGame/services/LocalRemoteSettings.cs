using System.Text.Json;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// Remote settings on the desktop: the values shipped in "GameData/RemoteSettings", each of which a file
/// "remote_settings.json" in the user data folder may override. A fetch reads both again, so editing the file
/// takes effect at the next start of the services.
/// </summary>
public sealed class LocalRemoteSettings : IRemoteSettings
{
    public const string ResourcePath = "GameData/RemoteSettings";
    public const string OverrideFileName = "remote_settings.json";
    /// <summary>Anything bigger is not a settings file of ours.</summary>
    public const int MaxFileBytes = 16 * 1024;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public event Action? Completed;

    public static string OverridePath => Path.Combine(UserData.Folder, OverrideFileName);

    public void FetchNow()
    {
        _values.Clear();
        var shipped = Resources.Load<TextAsset>(ResourcePath);
        if (shipped != null) Merge(shipped.text, ResourcePath);
        try
        {
            var path = OverridePath;
            if (File.Exists(path))
            {
                if (new FileInfo(path).Length > MaxFileBytes) Debugx.LogWarning("Remote settings override is too large, ignored: " + path);
                else Merge(File.ReadAllText(path), path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugx.LogWarning("Remote settings override unreadable: " + e.Message);
        }
        Completed?.Invoke();
    }

    public int GetInt(string name, int defaultValue) => _values.TryGetValue(name, out var v) ? v : defaultValue;

    /// <summary>Takes every whole-number member; anything else in the file is reported and left out.</summary>
    private void Merge(string json, string source)
    {
        if (json.Length > 0 && json[0] == '\uFEFF') json = json.Substring(1);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debugx.LogWarning("Remote settings are not an object: " + source);
                return;
            }
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                if (m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetInt32(out var v)) _values[m.Name] = v;
                else Debugx.LogWarning("Remote setting " + m.Name + " in " + source + " is not a whole number, ignored");
            }
        }
        catch (JsonException e)
        {
            Debugx.LogWarning("Remote settings unreadable (" + source + "): " + e.Message);
        }
    }
}
