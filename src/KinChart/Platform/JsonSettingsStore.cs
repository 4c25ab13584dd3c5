using System.Text.Json;
using System.Text.Json.Nodes;

namespace KinChart.Platform;

/// <summary>
/// The options as one JSON object in one file. A missing or damaged file gives an empty store (the defaults) and a
/// log line; saving writes a temporary file beside it and renames it over the old one, so a good file is never lost.
/// </summary>
public sealed class JsonSettingsStore : ISettingsStore
{
    public const string FileName = "settings.json";

    private readonly string _path;
    private readonly JsonObject _values;

    public JsonSettingsStore(string path)
    {
        _path = path;
        _values = Read(path);
    }

    /// <summary>The store of the desktop: $XDG_CONFIG_HOME/kinchart/settings.json.</summary>
    public static JsonSettingsStore OpenDefault() => new(Path.Combine(AppFolders.Config, FileName));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) =>
        _values[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : fallback;

    public string GetString(string key, string fallback = "") =>
        _values[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : fallback;

    public void SetInt(string key, int value) => _values[key] = value;

    public void SetString(string key, string value) => _values[key] = value;

    public void Save()
    {
        var temp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    _values.WriteTo(writer);
                }

                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings not saved: {_path}: {e.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // The half-written file is harmless beside the good one; the next save replaces it.
            }
        }
    }

    private static JsonObject Read(string path)
    {
        if (!File.Exists(path))
        {
            return [];
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind == JsonValueKind.Object)
            {
                // Built key by key, the last of a repeated key winning: a parsed object with a key twice would throw at
                // its first lookup instead of here. Each value is parsed on its own, without the serializer, whose
                // first use costs the start some tens of milliseconds.
                var values = new JsonObject();
                foreach (var property in document.RootElement.EnumerateObject())
                {
                    values[property.Name] = JsonNode.Parse(property.Value.GetRawText());
                }

                return values;
            }

            Log.Warning($"Settings file holds no settings, using the defaults: {path}");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"Settings file unreadable, using the defaults: {path}: {e.Message}");
        }

        return [];
    }
}
