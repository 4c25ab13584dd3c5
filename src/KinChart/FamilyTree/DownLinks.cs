namespace KinChart.FamilyTree;

/// <summary>
/// A node's down-list as slots of the node records, its first entries held inside the record: the passes read it on
/// every visit, most nodes have one to three entries, and a list object with its own array would be two more cache
/// misses each time.
/// A mutable struct: use it only as a field, never through a copy that is changed.
/// </summary>
internal struct DownLinks
{
    private const int Inline = 3;
    private Slots _first;
    private int[]? _rest;
    private int _count;

    public readonly int Count => _count;

    public readonly int this[int i] => i < Inline ? _first[i] : _rest![i - Inline];

    public void Add(int node)
    {
        Grow();
        Set(_count++, node);
    }

    /// <summary>Puts <paramref name="node"/> at place <paramref name="at"/> (0 to Count), moving the rest back.</summary>
    public void Insert(int at, int node)
    {
        Grow();
        for (var i = _count; i > at; i--)
        {
            Set(i, this[i - 1]);
        }

        Set(at, node);
        _count++;
    }

    public bool Remove(int node)
    {
        var at = IndexOf(node);
        if (at < 0)
        {
            return false;
        }

        for (var i = at; i < _count - 1; i++)
        {
            Set(i, this[i + 1]);
        }

        Set(--_count, 0);
        return true;
    }

    public readonly int IndexOf(int node)
    {
        for (var i = 0; i < _count; i++)
        {
            if (this[i] == node)
            {
                return i;
            }
        }

        return -1;
    }

    public readonly bool Contains(int node) => IndexOf(node) >= 0;

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            Set(i, 0);
        }

        _count = 0;
    }

    public readonly int[] ToArray()
    {
        var result = new int[_count];
        for (var i = 0; i < _count; i++)
        {
            result[i] = this[i];
        }

        return result;
    }

    /// <summary>Replaces the entries, in order, with <paramref name="nodes"/>.</summary>
    public void SetAll(IEnumerable<int> nodes)
    {
        Clear();
        foreach (var node in nodes)
        {
            Add(node);
        }
    }

    private void Grow()
    {
        var need = _count + 1 - Inline;
        if (need > (_rest?.Length ?? 0))
        {
            Array.Resize(ref _rest, Math.Max(need, Math.Max(4, (_rest?.Length ?? 0) * 2)));
        }
    }

    private void Set(int i, int node)
    {
        if (i < Inline)
        {
            _first[i] = node;
        }
        else
        {
            _rest![i - Inline] = node;
        }
    }

    [System.Runtime.CompilerServices.InlineArray(Inline)]
    private struct Slots
    {
        private int _slot;
    }
}
