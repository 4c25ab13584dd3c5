using KinChart.Engine.Rendering;

namespace KinChart.Engine;

/// <summary>
/// Whether the next frame can differ from the last one, so that the host need not ask for frames while nothing
/// moves, and the time that passes while it asks for none.
/// </summary>
public sealed partial class Scene
{
    private int _frameRequested;
    private bool _resuming;

    /// <summary>Raised, on the thread that asked, whenever <see cref="RequestFrame"/> is called.</summary>
    public event Action? FrameRequested;

    /// <summary>
    /// Asks for a frame from outside the frame's steps (a view's model changed, a worker finished): the next frame
    /// counts as one that can differ. Any thread may ask.
    /// </summary>
    public void RequestFrame()
    {
        Volatile.Write(ref _frameRequested, 1);
        FrameRequested?.Invoke();
    }

    /// <summary>The next frame can differ from the last one.</summary>
    public bool CanChange => SecondsUntilChange() <= 0;

    /// <summary>
    /// Seconds until the next frame can differ from the last one: 0 when it can at once; the wait for the nearest
    /// delayed call, delay or timer of a step when only those are left; infinity when nothing but input, a change of
    /// the view or a <see cref="RequestFrame"/> can change it. Anything that steps and cannot tell counts as work.
    /// </summary>
    public double SecondsUntilChange()
    {
        if (Time.FrameCount == 0 || Volatile.Read(ref _frameRequested) != 0 || InputSource.HasPending || _rejoining.Count > 0
            || ViewDiffers())
        {
            return 0;
        }

        var soonest = Tweens.SecondsUntilChange();
        if (soonest <= 0 || !StepIdle(Controller, ref soonest) || !StepIdle(CameraStep, ref soonest)
            || !StepIdle(Culling, ref soonest))
        {
            return 0;
        }

        foreach (var entry in _stepping.Items)
        {
            var c = entry.Component;
            if (!c.InStepLists || !c.IsActiveAndEnabled || c.IsAsleep)
            {
                continue;
            }

            if (!c.Started || c is not IIdleCheck idle || !idle.IsIdle)
            {
                return 0;
            }

            soonest = Math.Min(soonest, idle.SecondsUntilWork);
        }

        return soonest;
    }

    /// <summary>
    /// The host ran no frames for a while (nothing could change, or the window was hidden). The time since the last
    /// frame passes for the tweens that were waiting then, and the next frame steps by no time, so that what the
    /// input that woke the host starts begins at its start rather than at the end of the wait.
    /// </summary>
    public void ResumeAfterRest() => _resuming = true;

    private static bool StepIdle(IFrameStep? step, ref double soonest)
    {
        if (step is null)
        {
            return true;
        }

        if (step is not IIdleCheck idle || !idle.IsIdle)
        {
            return false;
        }

        soonest = Math.Min(soonest, idle.SecondsUntilWork);
        return true;
    }

    // The camera or the view was changed since the last frame drew.
    private bool ViewDiffers()
    {
        var last = Snapshot;
        return last.WorldToScreen != Camera.WorldToScreen || last.Width != Camera.ViewportWidth
            || last.Height != Camera.ViewportHeight || last.Background != Background;
    }

    private void AdvanceTime()
    {
        var now = Clock.Seconds;
        var elapsed = _lastSeconds is { } last ? Math.Max(0, now - last) : 0;
        _lastSeconds = now;
        Volatile.Write(ref _frameRequested, 0);
        Time.Time += elapsed;
        if (_resuming)
        {
            _resuming = false;
            Tweens.SkipWaiting(elapsed);
            Time.DeltaTime = 0;
        }
        else
        {
            Time.DeltaTime = elapsed;
        }
    }

    // A still scene hands out its last snapshot again: no allocation per frame, and "changed" is a pointer test.
    private RenderSnapshot NextSnapshot(DrawCommand[] commands, DrawCommand[] overlay)
    {
        var last = Snapshot;
        if (ReferenceEquals(last.Commands, commands) && ReferenceEquals(last.Overlay, overlay) && last.Background == Background
            && last.WorldToScreen == Camera.WorldToScreen && last.Width == Camera.ViewportWidth && last.Height == Camera.ViewportHeight)
        {
            return last;
        }

        return new RenderSnapshot(Time.FrameCount, Background, Camera.WorldToScreen, Camera.ViewportWidth, Camera.ViewportHeight,
            commands, overlay);
    }
}
