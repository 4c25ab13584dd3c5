using Avalonia.Controls;

namespace KinChart.Desktop.Hosting;

/// <summary>Runs a frame on each of the window's animation frames, at most 60 times a second.</summary>
public sealed class FrameDriver
{
    private const double MinInterval = 1.0 / 60 - 0.002;

    private readonly TopLevel _topLevel;
    private readonly Action _frame;
    private TimeSpan? _last;
    private bool _running;

    public FrameDriver(TopLevel topLevel, Action frame)
    {
        _topLevel = topLevel;
        _frame = frame;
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
        if (_last is { } last && (time - last).TotalSeconds < MinInterval)
        {
            return;
        }

        _last = time;
        _frame();
    }
}
