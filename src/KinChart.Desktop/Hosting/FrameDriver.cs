using System.Diagnostics;
using Avalonia.Controls;
using Avalonia.Threading;

namespace KinChart.Desktop.Hosting;

/// <summary>
/// Runs a frame on each of the window's animation frames, no more often than the target frame rate, while the scene
/// can change. When it cannot, the driver rests: it asks for no frames until <see cref="Wake"/> (input, a resize, a
/// request of a screen) or until the scene's next timer comes due. Hidden or minimised, it runs none.
/// </summary>
public sealed class FrameDriver
{
    // Animation frames arrive with some jitter; a little slack keeps a 60 Hz display at 60 frames.
    private const double Slack = 0.002;

    // A timer never wakes the scene sooner than this: a wait shorter than a frame is a frame's work.
    private const double ShortestWait = 0.001;

    // A rest longer than this is not stepped through by the next frame (see the resume callback); a shorter one, a
    // few ambient frames a second, is an ordinary step.
    private const double LongRest = 0.25;

    private readonly TopLevel _topLevel;
    private readonly Action _frame;
    private readonly Func<int> _targetRate;
    private readonly Func<double> _secondsUntilChange;
    private readonly Action _resume;
    private readonly Action<TimeSpan> _onAnimationFrame;
    private TimeSpan? _last;
    private long _lastFrameStamp;
    private bool _running;
    private bool _requested;
    private bool _resting;
    private bool _hidden;
    private DispatcherTimer? _timer;

    public FrameDriver(TopLevel topLevel, Action frame, Func<int> targetRate)
        : this(topLevel, frame, targetRate, static () => 0, static () => { })
    {
    }

    /// <summary>
    /// A driver that rests: <paramref name="secondsUntilChange"/> says after each frame how long until the scene can
    /// change (0: at once), and <paramref name="resume"/> is called before the first frame after a long rest or a hidden
    /// spell.
    /// </summary>
    public FrameDriver(TopLevel topLevel, Action frame, Func<int> targetRate, Func<double> secondsUntilChange, Action resume)
    {
        _topLevel = topLevel;
        AnimationFrames = topLevel.RequestAnimationFrame;
        _frame = frame;
        _targetRate = targetRate;
        _secondsUntilChange = secondsUntilChange;
        _resume = resume;
        _onAnimationFrame = OnAnimationFrame;
        if (FrameTrace.On)
        {
            FrameTrace.Attach(topLevel);
        }
    }

    /// <summary>Where animation frames are asked for: the window's own, or a test's.</summary>
    internal Action<Action<TimeSpan>> AnimationFrames { get; set; }

    /// <summary>After a frame that left nothing moving: work that can wait for a still moment goes here.</summary>
    public event Action? Rested;

    /// <summary>Frames are being asked for: the driver is started, shown, and not resting.</summary>
    public bool IsRunning => _running && !_hidden && !_resting;

    public void Start()
    {
        if (_running)
        {
            return;
        }

        _running = true;
        Request();
    }

    public void Stop()
    {
        _running = false;
        CancelTimer();
    }

    /// <summary>Something may have changed (input, a resize, a screen's request): frames run again until all is still.</summary>
    public void Wake()
    {
        if (_running && !_hidden)
        {
            Request();
        }
    }

    /// <summary>The window was hidden or minimised (true), or shown again.</summary>
    public void SetHidden(bool hidden)
    {
        if (hidden == _hidden)
        {
            return;
        }

        _hidden = hidden;
        if (hidden)
        {
            // The time until shown again is a rest: the next frame must not step through it.
            CancelTimer();
            _resting = true;
        }
        else
        {
            Wake();
        }
    }

    private void Request()
    {
        CancelTimer();
        if (_resting)
        {
            _resting = false;
            if (Stopwatch.GetElapsedTime(_lastFrameStamp).TotalSeconds > LongRest)
            {
                _resume();
            }
        }

        if (!_requested)
        {
            _requested = true;
            AnimationFrames(_onAnimationFrame);
        }
    }

    private void OnAnimationFrame(TimeSpan time)
    {
        _requested = false;
        if (!_running || _hidden || _resting)
        {
            return;
        }

        var minInterval = (1.0 / Math.Clamp(_targetRate(), 1, 60)) - Slack;
        if (_last is { } last && (time - last).TotalSeconds < minInterval)
        {
            Request();
            return;
        }

        _last = time;
        if (FrameTrace.On)
        {
            FrameTrace.Frame(_topLevel, _frame);
        }
        else
        {
            _frame();
        }

        _lastFrameStamp = Stopwatch.GetTimestamp();
        Rest(_secondsUntilChange());
    }

    /// <summary>After a frame: the next one at once, or none until woken or <paramref name="wait"/> seconds from now.</summary>
    private void Rest(double wait)
    {
        if (!_running || _hidden)
        {
            return;
        }

        if (wait <= 0)
        {
            Request();
            return;
        }

        _resting = true;
        if (double.IsFinite(wait))
        {
            // The dispatcher's timers hold at most about 24 days; a longer wait is woken early and rests again.
            _timer ??= MakeTimer();
            _timer.Interval = TimeSpan.FromSeconds(Math.Clamp(wait, ShortestWait, TimeSpan.FromDays(24).TotalSeconds));
            _timer.Start();
        }

        Rested?.Invoke();
    }

    private void CancelTimer() => _timer?.Stop();

    private DispatcherTimer MakeTimer()
    {
        var timer = new DispatcherTimer(DispatcherPriority.Normal);
        timer.Tick += (_, _) =>
        {
            timer.Stop();
            Wake();
        };
        return timer;
    }
}
