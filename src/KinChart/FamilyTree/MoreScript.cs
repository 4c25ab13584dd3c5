using KinChart.Engine;
using KinChart.Engine.Rendering;

namespace KinChart.FamilyTree;

/// <summary>The pool of hidden-branch indicators: 64 made at start, reused, never destroyed.</summary>
public sealed class MoreScript : Component
{
    public const int PoolSize = 64;

    private readonly List<MoreIconScript> _icons = [];

    // A pass over a large tree adds thousands: the shown ones are found by what they mark, and the first free one from
    // where the last search stopped (icons are freed only by the removals, which start it again from the first).
    private readonly Dictionary<(NodeBaseScript Node, MoreIconScript.TYPE Type), MoreIconScript> _shown = [];
    private int _freeFrom;

    public SceneTemplate? Template { get; set; }

    /// <summary>The active indicators.</summary>
    public IEnumerable<MoreIconScript> Active => _icons.Where(i => i.Owner.ActiveSelf);

    public int Count => _icons.Count;

    /// <summary>Makes the pool; called once when the controller sets the scene up.</summary>
    public void MakePool()
    {
        while (_icons.Count < PoolSize)
        {
            MakeIcon();
        }
    }

    public void Add(NodeBaseScript link_node, MoreIconScript.TYPE type)
    {
        if (_shown.TryGetValue((link_node, type), out var shown) && shown.IsEqual(link_node, type))
        {
            shown.RemoveReserve = false;
            return;
        }

        while (_freeFrom < _icons.Count && _icons[_freeFrom].Owner.ActiveSelf)
        {
            _freeFrom++;
        }

        var free = _freeFrom < _icons.Count ? _icons[_freeFrom] : MakeIcon();
        free.Show(link_node, type);
        _shown[(link_node, type)] = free;
    }

    public void RemoveAll()
    {
        foreach (var icon in _icons)
        {
            icon.Hide();
        }

        _shown.Clear();
        _freeFrom = 0;
    }

    public void RemoveReserve()
    {
        _freeFrom = 0;
        foreach (var icon in _icons)
        {
            if (icon.Owner.ActiveSelf)
            {
                icon.RemoveReserve = true;
            }
        }
    }

    public void RemoveCommit()
    {
        foreach (var icon in _icons)
        {
            if (icon.Owner.ActiveSelf && icon.RemoveReserve)
            {
                _shown.Remove((icon.link_node!, icon.type));
                icon.Hide();
            }
        }

        _freeFrom = 0;
    }

    private MoreIconScript MakeIcon()
    {
        var node = (Template ?? DefaultTemplate).Instantiate(Scene, Owner);
        var icon = node.GetComponent<MoreIconScript>() ?? node.AddComponent(new MoreIconScript());
        node.SetActive(false);
        _icons.Add(icon);
        return icon;
    }

    private static readonly SceneTemplate DefaultTemplate = new("More", o =>
    {
        o.LocalScale = new System.Numerics.Vector3(0.5f, 0.5f, 1);
        var line = o.AddComponent(new LineRenderer { UseWorldSpace = false, Width = 0.01f, Color = Palette.Accent, SortingOrder = 0 });
        var sprite = o.AddComponent(new SpriteRenderer { Sprite = DefaultPictures.Indicator(), SortingOrder = 4 });
        o.AddComponent(new MoreIconScript { sprite = sprite, line = line });
        sprite.Enabled = false;
        line.Enabled = false;
    });
}
