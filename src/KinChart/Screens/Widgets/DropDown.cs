namespace KinChart.Screens.Widgets;

/// <summary>
/// A drop-down list as the screens see it: text options and the chosen index. A choice by the user raises
/// <see cref="Changed"/>; filling and selecting from code does not, so a cascade never runs into itself.
/// </summary>
public sealed class DropDown
{
    private readonly List<string> _options = [];

    public IReadOnlyList<string> Options => _options;

    public int SelectedIndex { get; private set; }

    public bool Interactable { get; set; } = true;

    public bool Shown { get; set; } = true;

    /// <summary>After the user chose an option, with its index.</summary>
    public event Action<int>? Changed;

    /// <summary>Raised after the options or the selection changed from code, for the view.</summary>
    public event Action? Refreshed;

    public void SetOptions(IEnumerable<string> options)
    {
        _options.Clear();
        _options.AddRange(options);
        SelectedIndex = Math.Clamp(SelectedIndex, 0, Math.Max(0, _options.Count - 1));
        Refreshed?.Invoke();
    }

    public void Select(int index)
    {
        SelectedIndex = _options.Count == 0 ? 0 : Math.Clamp(index, 0, _options.Count - 1);
        Refreshed?.Invoke();
    }

    /// <summary>The user picks option <paramref name="index"/>.</summary>
    public void Choose(int index)
    {
        Select(index);
        Changed?.Invoke(SelectedIndex);
    }
}
