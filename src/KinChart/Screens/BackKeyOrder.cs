namespace KinChart.Screens;

/// <summary>
/// What the back key closes: only the topmost open element, in one fixed order that every screen joins here. With
/// the picture export open nothing happens (that screen handles the key itself); with nothing open, nothing either
/// (the desktop quits through the window, not the back key).
/// </summary>
public sealed class BackKeyOrder
{
    private readonly List<Entry> _entries = [];

    /// <summary>Open while the picture export is shown.</summary>
    public Func<bool> Blocker { get; set; } = static () => false;

    /// <summary>After the person menu or an edit dialog closed: the camera's saved zoom comes back.</summary>
    public Action RestoreZoom { get; set; } = static () => { };

    /// <summary>Adds the next element in the order, below every element added before.</summary>
    public void Add(string name, Func<bool> isOpen, Action close, bool restoresZoom = false) =>
        _entries.Add(new Entry(name, isOpen, close, restoresZoom));

    public IEnumerable<string> Order => _entries.Select(e => e.Name);

    /// <summary>Closes the topmost open element; returns its name, or null when nothing was closed.</summary>
    public string? Back()
    {
        if (Blocker())
        {
            return null;
        }

        foreach (var entry in _entries)
        {
            if (entry.IsOpen())
            {
                entry.Close();
                if (entry.RestoresZoom)
                {
                    RestoreZoom();
                }

                return entry.Name;
            }
        }

        return null;
    }

    private sealed record Entry(string Name, Func<bool> IsOpen, Action Close, bool RestoresZoom);
}
