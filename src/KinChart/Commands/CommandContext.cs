using KinChart.Platform;

namespace KinChart.Commands;

/// <summary>Where a command writes, where it finds the stored trees and the fonts, and what may cancel it.</summary>
public sealed record CommandContext(TextWriter Output, TextWriter Error, string DataFolder, string FontFolder, CancellationToken Cancel = default)
{
    /// <summary>The app's own folders: the trees in its persistent data folder, the fonts beside the program.</summary>
    public static CommandContext ForApp(TextWriter output, TextWriter error) =>
        new(output, error, AppFolders.PersistentData, Path.Combine(AppContext.BaseDirectory, "Fonts"));

    /// <summary>The folder of the stored trees.</summary>
    public string TreesFolder => Path.Combine(DataFolder, Storage.UserDataScript.BaseDirName);
}
