namespace KinChart.Engine.Tweening;

/// <summary>
/// A timed animation: an optional delay, then <see cref="Loops"/> runs of <see cref="Duration"/> seconds shaped by an
/// easing curve. Tweens are built once and may be kept: completing only stops one, and <see cref="Restart"/> plays it
/// again from its first start values. Only <see cref="Kill"/> (or the destruction of the linked object) ends it for good.
/// </summary>
public abstract class Tween
{
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onStepComplete;
    private Action? _onComplete;
    private bool _started;
    private bool _captured;
    private int _loop;

    internal TweenRunner? Runner { get; set; }

    internal bool Owned { get; set; }

    internal bool Queued { get; set; }

    /// <summary>The runner's frame mark when the tween was last played or restarted.</summary>
    internal long PlayedInFrame { get; set; }

    public double Duration { get; protected set; }

    public double Delay { get; private set; }

    /// <summary>How many times the tween runs; −1 runs endlessly.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Easing Easing { get; private set; }

    /// <summary>Seconds since the tween (re)started, delay included.</summary>
    public double Elapsed { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>The object whose destruction kills this tween.</summary>
    public SceneObject? Link { get; private set; }

    /// <summary>Delay plus every loop; infinite for an endless tween.</summary>
    public double FullDuration => Loops < 0 ? double.PositiveInfinity : Delay + (Duration * Loops);

    public Tween SetDelay(double seconds)
    {
        Delay = Math.Max(0, seconds);
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    public Tween SetEase(Easing easing)
    {
        Easing = easing;
        return this;
    }

    public Tween SetLink(SceneObject target)
    {
        Link = target;
        return this;
    }

    /// <summary>
    /// A decoration that plays on its own (a pulse): while nothing else moves, it asks for a frame only every
    /// <see cref="TweenRunner.AmbientInterval"/>, not for every frame the display could show.
    /// </summary>
    public bool IsAmbient { get; private set; }

    public Tween SetAmbient()
    {
        IsAmbient = true;
        return this;
    }

    public Tween OnStart(Action action)
    {
        _onStart += action;
        return this;
    }

    public Tween OnUpdate(Action action)
    {
        _onUpdate += action;
        return this;
    }

    /// <summary>After each loop, the last included.</summary>
    public Tween OnStepComplete(Action action)
    {
        _onStepComplete += action;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    public Tween Play()
    {
        if (IsKilled || Owned || IsComplete)
        {
            return this;
        }

        IsPlaying = true;
        Runner?.Enqueue(this);
        return this;
    }

    public Tween Pause()
    {
        IsPlaying = false;
        return this;
    }

    /// <summary>Back to the beginning with the first start values, then playing.</summary>
    public Tween Restart()
    {
        if (IsKilled)
        {
            return this;
        }

        Rewind();
        if (Delay <= 0)
        {
            GoTo(0, true);
        }

        IsPlaying = !Owned;
        if (!Owned)
        {
            Runner?.Enqueue(this);
        }

        return this;
    }

    /// <summary>Jumps to the end, firing the completion; an endless tween stays where it is.</summary>
    public void Complete()
    {
        if (IsKilled || IsComplete || Loops < 0)
        {
            return;
        }

        GoTo(FullDuration, true);
    }

    public void Kill()
    {
        IsKilled = true;
        IsPlaying = false;
    }

    internal void Advance(double deltaTime) => GoTo(Elapsed + deltaTime, true);

    /// <summary>
    /// Seconds from now during which advancing the tween changes nothing: the rest of its delay, or of a delayed
    /// call's wait; 0 while it animates or anything is called back along the way.
    /// </summary>
    internal double Wait
    {
        get
        {
            if (!_started && Elapsed < Delay)
            {
                return Delay - Elapsed;
            }

            if (!IsPureWait || Loops != 1 || _onUpdate is not null || (!_started && _onStart is not null))
            {
                return 0;
            }

            return Math.Max(0, FullDuration - Elapsed);
        }
    }

    /// <summary>
    /// Moves a waiting tween on by <paramref name="seconds"/>, never past <see cref="Wait"/>: no call is made, and
    /// the next advance acts when it is due.
    /// </summary>
    internal void Skip(double seconds) => Elapsed += Math.Clamp(seconds, 0, Wait);

    /// <summary>Nothing but time passes in the tween until it completes (a delayed call).</summary>
    private protected virtual bool IsPureWait => false;

    /// <summary>Puts the tween in its state at <paramref name="time"/> seconds after its start, delay included.</summary>
    internal void GoTo(double time, bool events)
    {
        Elapsed = Math.Max(0, time);
        if (Elapsed < Delay && !_started)
        {
            return;
        }

        if (!_started)
        {
            _started = true;
            Begin();
            if (events)
            {
                _onStart?.Invoke();
            }
        }

        var t = Math.Max(0, Elapsed - Delay);
        int loop;
        double local;
        bool done;
        if (Duration <= 0)
        {
            done = Loops >= 0;
            loop = done ? Loops - 1 : 0;
            local = 0;
        }
        else
        {
            loop = (int)Math.Min(int.MaxValue - 1, Math.Floor(t / Duration));
            done = Loops >= 0 && loop >= Loops;
            if (done)
            {
                loop = Loops - 1;
                local = Duration;
            }
            else
            {
                local = t - (loop * Duration);
            }
        }

        while (_loop < loop)
        {
            Render(_loop, Duration, events);
            if (events)
            {
                _onStepComplete?.Invoke();
            }

            _loop++;
            OnLoopStart(_loop);
        }

        if (loop < _loop)
        {
            // Time went backwards past a loop (a sequence rewinding its track): start that loop over.
            _loop = loop;
            OnLoopStart(loop);
        }

        Render(loop, local, events);
        if (events)
        {
            _onUpdate?.Invoke();
        }

        if (done && !IsComplete)
        {
            IsComplete = true;
            IsPlaying = false;
            if (events)
            {
                _onStepComplete?.Invoke();
                _onComplete?.Invoke();
            }
        }
        else if (!done)
        {
            IsComplete = false;
        }
    }

    /// <summary>Back to time 0 without events, keeping the start values already taken.</summary>
    internal void Rewind()
    {
        Elapsed = 0;
        _loop = 0;
        IsComplete = false;
        _started = false;
        if (_captured)
        {
            OnLoopStart(0);
            Render(0, 0, false);
        }
    }

    private void Render(int loop, double local, bool events)
    {
        var progress = Duration <= 0 ? 1 : local / Duration;
        if (LoopType == LoopType.Yoyo && loop % 2 == 1)
        {
            progress = 1 - progress;
        }

        Apply(Ease.Evaluate(Easing, progress), events);
    }

    private void Begin()
    {
        if (!_captured)
        {
            _captured = true;
            CaptureStart();
        }
    }

    /// <summary>Takes the start values when the tween first begins (after its delay).</summary>
    private protected abstract void CaptureStart();

    /// <summary>Shows the state at eased progress <paramref name="eased"/> of the current loop.</summary>
    private protected abstract void Apply(double eased, bool events);

    /// <summary>A new loop begins (or the current one begins again).</summary>
    private protected virtual void OnLoopStart(int loop)
    {
    }
}
