namespace KinChart.Platform;

/// <summary>The persistent key-value store of the app's options.</summary>
public interface ISettingsStore
{
    bool HasKey(string key);

    int GetInt(string key, int fallback = 0);

    string GetString(string key, string fallback = "");

    void SetInt(string key, int value);

    void SetString(string key, string value);

    /// <summary>Writes what was set to lasting storage.</summary>
    void Save();
}
