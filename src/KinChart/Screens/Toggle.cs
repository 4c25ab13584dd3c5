namespace KinChart.Screens;

/// <summary>A toggle of the interface; in a <see cref="ToggleGroup"/> at most one is on while the group is shown.</summary>
public sealed class Toggle
{
    private bool _isOn;

    public Toggle(ToggleGroup? group = null)
    {
        Group = group;
        group?.Add(this);
    }

    public ToggleGroup? Group { get; }

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (value == _isOn)
            {
                return;
            }

            _isOn = value;
            if (value)
            {
                Group?.NotifyOn(this);
            }

            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Fires the value-changed event again with the current value.</summary>
    public void Announce() => ValueChanged?.Invoke(_isOn);
}

/// <summary>An exclusive group of toggles; it enforces exclusivity only while it is shown.</summary>
public sealed class ToggleGroup
{
    private readonly List<Toggle> _toggles = [];

    public bool Shown { get; set; } = true;

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Add(Toggle toggle) => _toggles.Add(toggle);

    internal void NotifyOn(Toggle on)
    {
        if (!Shown)
        {
            return;
        }

        foreach (var t in _toggles)
        {
            if (t != on)
            {
                t.IsOn = false;
            }
        }
    }
}
