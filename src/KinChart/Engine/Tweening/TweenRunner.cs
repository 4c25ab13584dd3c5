using System.Numerics;

namespace KinChart.Engine.Tweening;

/// <summary>
/// The tweening facility: makes tweens, sequences, shakes and delayed calls, and advances every playing one once
/// per frame. A new tween plays at once; pause it to keep it for later.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _playing = [];
    private readonly List<Tween> _step = [];
    private long _frame;

    public TweenRunner(Random? random = null) => Random = random ?? new Random();

    /// <summary>The source of the shakes' randomness; tests give it a seed.</summary>
    public Random Random { get; set; }

    /// <summary>How often an ambient tween (<see cref="Tween.SetAmbient"/>) asks for a frame while nothing else moves.</summary>
    public double AmbientInterval { get; set; } = 0.1;

    /// <summary>Tweens that will be advanced on the next update.</summary>
    public int PlayingCount => _playing.Count;

    public Tweener<float> To(Func<float> getter, Action<float> setter, float end, double duration) =>
        Add(new Tweener<float>(getter, setter, end, duration, static (a, b, t) => (float)(a + ((b - a) * t))));

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, double duration) =>
        Add(new Tweener<Vector2>(getter, setter, end, duration, static (a, b, t) => a + ((b - a) * (float)t)));

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, double duration) =>
        Add(new Tweener<Vector3>(getter, setter, end, duration, static (a, b, t) => a + ((b - a) * (float)t)));

    public Sequence Sequence() => Add(new Sequence());

    /// <summary>Calls <paramref name="action"/> once, <paramref name="delay"/> seconds from now.</summary>
    public CallbackTween DelayedCall(double delay, Action action)
    {
        var call = Add(new CallbackTween(delay));
        call.OnComplete(action);
        return call;
    }

    /// <summary>Shakes a position about its value when the shake begins.</summary>
    public ShakeTween Shake(Func<Vector3> getter, Action<Vector3> setter, double duration, float strength,
        int vibrato = 10, float randomness = 90, bool fadeOut = true, ShakeRandomness mode = ShakeRandomness.Full) =>
        Add(new ShakeTween(getter, setter, duration, strength, vibrato, randomness, fadeOut, mode, Random));

    /// <summary>Advances every playing tween by <paramref name="deltaTime"/> seconds.</summary>
    public void Update(double deltaTime)
    {
        _step.Clear();
        _step.AddRange(_playing);
        foreach (var tween in _step)
        {
            if (tween.Link is { IsDestroyed: true })
            {
                tween.Kill();
            }

            if (tween is { IsPlaying: true, IsKilled: false, Owned: false })
            {
                tween.Advance(deltaTime);
            }
        }

        _playing.RemoveAll(static t =>
        {
            var keep = t is { IsPlaying: true, IsKilled: false, Owned: false };
            t.Queued = keep;
            return !keep;
        });
    }

    /// <summary>
    /// Seconds until a tween changes anything: 0 while one animates, the wait of the nearest delayed call or delay
    /// (or the ambient interval) while only those play, infinity when none plays.
    /// </summary>
    public double SecondsUntilChange()
    {
        var soonest = double.PositiveInfinity;
        foreach (var tween in _playing)
        {
            if (tween is not { IsPlaying: true, IsKilled: false, Owned: false })
            {
                continue;
            }

            var wait = tween.IsAmbient ? Math.Max(0, AmbientInterval) : tween.Wait;
            if (wait <= 0)
            {
                return 0;
            }

            soonest = Math.Min(soonest, wait);
        }

        return soonest;
    }

    /// <summary>The scene's frame ended: tweens played from now on did not wait through the time until the next one.</summary>
    internal void EndFrame() => _frame++;

    /// <summary>
    /// Time passed with no frames while nothing could change: every tween that was waiting then (a delay, a delayed
    /// call) moves on by <paramref name="seconds"/>, never past the moment it acts, so the next update acts on time.
    /// Tweens played since the last frame ended did not wait through it and keep their time.
    /// </summary>
    internal void SkipWaiting(double seconds)
    {
        foreach (var tween in _playing)
        {
            if (tween is { IsPlaying: true, IsKilled: false, Owned: false } && tween.PlayedInFrame < _frame)
            {
                tween.Skip(seconds);
            }
        }
    }

    /// <summary>Kills every tween linked to <paramref name="target"/>.</summary>
    public void KillAll(SceneObject target)
    {
        foreach (var tween in _playing)
        {
            if (tween.Link == target)
            {
                tween.Kill();
            }
        }
    }

    internal void Enqueue(Tween tween)
    {
        tween.PlayedInFrame = _frame;
        if (!tween.Queued)
        {
            tween.Queued = true;
            _playing.Add(tween);
        }
    }

    private T Add<T>(T tween)
        where T : Tween
    {
        tween.Runner = this;
        tween.Play();
        return tween;
    }
}
