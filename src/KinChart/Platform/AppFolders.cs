namespace KinChart.Platform;

/// <summary>Where the app keeps its data on the desktop, by the XDG base-directory rules.</summary>
public static class AppFolders
{
    public const string AppDirName = "kinchart";

    /// <summary>$XDG_DATA_HOME/kinchart, by default ~/.local/share/kinchart.</summary>
    public static string PersistentData => Path.Combine(Xdg("XDG_DATA_HOME", ".local", "share"), AppDirName);

    /// <summary>$XDG_CONFIG_HOME/kinchart, by default ~/.config/kinchart.</summary>
    public static string Config => Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), AppDirName);

    /// <summary>$XDG_CACHE_HOME/kinchart, by default ~/.cache/kinchart.</summary>
    public static string Cache => Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), AppDirName);

    private static string Xdg(string variable, params string[] fallback)
    {
        // The rules ignore a relative value.
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value))
        {
            return value;
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine([home, .. fallback]);
    }
}
