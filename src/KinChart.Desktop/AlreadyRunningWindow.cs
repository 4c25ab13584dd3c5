using KinChart.Localization;

namespace KinChart.Desktop;

/// <summary>Told by a second copy of the app, which then ends without touching any tree.</summary>
public sealed class AlreadyRunningWindow() : MessageWindow(
    static () => LocalizeText.GetText("AlreadyRunning"), null, static () => LocalizeText.GetText("AlreadyRunningHint"));
