namespace KinChart.Engine;

/// <summary>
/// Behaviour attached to a scene object. The scene calls <see cref="Start"/> before the first step,
/// <see cref="Update"/> every frame and <see cref="LateUpdate"/> after every component has updated,
/// while the component is enabled and its object active.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _owner;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException("The component is not attached.");

    public Scene Scene => Owner.Scene;

    internal bool Started { get; set; }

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

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _owner is { } o && o.ActiveInHierarchy;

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

    internal void RaiseEnable() => OnEnable();

    internal void RaiseDisable() => OnDisable();

    internal void RaiseDestroy()
    {
        OnDestroy();
        IsDestroyed = true;
    }
}
