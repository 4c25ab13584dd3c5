using KinChart.Engine;

namespace KinChart.Platform;

/// <summary>
/// Ends the app when an unhandled exception is reported, rather than letting it run on in an undefined state.
/// Errors, assertions, warnings and plain messages pass. Listens only while shown.
/// </summary>
public sealed class ExceptionCatcherScript : Component
{
    private readonly IAppLifetime _lifetime;
    private bool _quitting;

    public ExceptionCatcherScript(IAppLifetime lifetime) =>
        _lifetime = lifetime ?? throw new ArgumentNullException(nameof(lifetime));

    protected override void OnEnable() => Log.MessageReceived += OnMessage;

    protected override void OnDisable() => Log.MessageReceived -= OnMessage;

    protected override void OnDestroy() => Log.MessageReceived -= OnMessage;

    private void OnMessage(LogType type, string message)
    {
        if (type != LogType.Exception || _quitting)
        {
            return;
        }

        _quitting = true;
        Log.Info("CaughtException!");
        Log.Info(message);
        _lifetime.Quit();
    }
}
