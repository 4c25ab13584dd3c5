using Avalonia.Controls;

namespace KinChart.Desktop.Hosting;

/// <summary>Runs a frame on each of the window's animation frames, no more often than the target frame rate.</summary>
public sealed class FrameDriver
{
    // Animation frames arrive with some jitter; a little slack keeps a 60 Hz display at 60 frames.
    private const double Slack = 0.002;

    private readonly TopLevel _topLevel;
    private readonly Action _frame;
    private readonly Func<int> _targetRate;
    private TimeSpan? _last;
    private bool _running;

    public FrameDriver(TopLevel topLevel, Action frame, Func<int> targetRate)
    {
        _topLevel = topLevel;
        _frame = frame;
        _targetRate = targetRate;
        if (FrameTrace.On)
        {
            FrameTrace.Attach(topLevel);
        }
    }

    public void Start()
    {
        if (_running)
        {
            return;
        }

        _running = true;
        _topLevel.RequestAnimationFrame(OnAnimationFrame);
    }

    public void Stop() => _running = false;

    private void OnAnimationFrame(TimeSpan time)
    {
        if (!_running)
        {
            return;
        }

        _topLevel.RequestAnimationFrame(OnAnimationFrame);
        var minInterval = (1.0 / Math.Clamp(_targetRate(), 1, 60)) - Slack;
        if (_last is { } last && (time - last).TotalSeconds < minInterval)
        {
            return;
        }

        _last = time;
        if (FrameTrace.On)
        {
            FrameTrace.Frame(_topLevel, _frame);
            return;
        }

        _frame();
    }
}
