using KinChart.Platform;

namespace KinChart.Desktop;

/// <summary>Told when the data folder cannot be made or its lock file cannot be opened; the app then ends.</summary>
public sealed class DataFolderFailedWindow(DataFolderStart start) : MessageWindow(
    static () => DataFolderStart.Heading, () => start.Detail, static () => DataFolderStart.Hint);
