namespace KinChart.Platform;

/// <summary>Options kept in memory only: for a run that must leave no trace, and for tests (it counts its saves).</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    public Dictionary<string, object> Values { get; } = [];

    public int Saves { get; private set; }

    public bool HasKey(string key) => Values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : fallback;

    public string GetString(string key, string fallback = "") => Values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    public void SetInt(string key, int value) => Values[key] = value;

    public void SetString(string key, string value) => Values[key] = value;

    public void Save() => Saves++;
}
