namespace KinChart.Engine;

/// <summary>
/// Behaviour attached to a scene object. The scene calls <see cref="Start"/> before the first step,
/// <see cref="Update"/> every frame and <see cref="LateUpdate"/> after every component has updated,
/// while the component is enabled and its object active.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _live;
    private SceneObject? _owner;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException("The component is not attached.");

    public Scene Scene => Owner.Scene;

    internal bool Started { get; set; }

    /// <summary>Left out of the frame's steps until woken.</summary>
    public bool IsAsleep { get; private set; }

    /// <summary>Still in the scene's step lists (a sleeper leaves them at the next frame).</summary>
    internal bool InStepLists { get; set; }

    /// <summary>Order of registration; the frame steps components in this order, sleepers or not.</summary>
    internal long StepOrder { get; set; }

    /// <summary>Whether the component has a per-frame step and an after-frame step, read once at registration.</summary>
    internal (bool Steps, bool LateSteps) StepKind { get; set; }

    /// <summary>Takes part in the step lists at all (a per-frame or an after-frame step).</summary>
    internal bool Steps => StepKind.Steps || StepKind.LateSteps;

    /// <summary>Has an entry in the step lists, which may be a gap left after it went to sleep.</summary>
    internal bool Listed { get; set; }

    internal bool QueuedRejoin { get; set; }

    internal bool QueuedAsleep { get; set; }

    public bool IsDestroyed { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_owner is { } owner && owner.ActiveInHierarchy)
            {
                if (value)
                {
                    RaiseEnable();
                }
                else
                {
                    RaiseDisable();
                }
            }
        }
    }

    /// <summary>
    /// Enabled, not destroyed, with its object active in the hierarchy. Kept as the enable and disable calls come,
    /// which mark exactly these changes, so that the frame need not walk up the hierarchy for every component.
    /// </summary>
    public bool IsActiveAndEnabled => _live;

    /// <summary>
    /// Stops the per-frame and after-frame steps until <see cref="Wake"/>: for components with nothing to do, so that
    /// large scenes at rest cost little per frame.
    /// </summary>
    public void Sleep()
    {
        if (IsAsleep)
        {
            return;
        }

        IsAsleep = true;
        if (InStepLists && _owner is { } owner)
        {
            owner.Scene.NoteAsleep(this);
        }
    }

    /// <summary>Steps the component again from the next frame on, in its registration order.</summary>
    public void Wake()
    {
        if (!IsAsleep)
        {
            return;
        }

        IsAsleep = false;
        OnWoken();
        if (!InStepLists && _owner is { } owner && !IsDestroyed)
        {
            owner.Scene.Rejoin(this);
        }
    }

    /// <summary>The component was asleep and has just been woken, before it steps again.</summary>
    protected virtual void OnWoken()
    {
    }

    /// <summary>Once, as soon as the component is attached to its object, whether that object is shown or not.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Once, before the first <see cref="Update"/>.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>The per-frame step.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>The after-frame step, once every component has run its per-frame step.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>When the component becomes active and enabled ("shown").</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>When the component stops being active and enabled ("hidden").</summary>
    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void Attach(SceneObject owner)
    {
        if (_owner != null)
        {
            throw new InvalidOperationException("The component is already attached.");
        }

        _owner = owner;
    }

    internal void RaiseEnable()
    {
        _live = true;
        OnEnable();
    }

    internal void RaiseDisable()
    {
        _live = false;
        OnDisable();
    }

    internal void RaiseDestroy()
    {
        _live = false;
        OnDestroy();
        IsDestroyed = true;
        _owner?.Scene.NoteDestroyed(this);
    }
}
