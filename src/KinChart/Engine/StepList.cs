namespace KinChart.Engine;

/// <summary>
/// Components in registration order, each entry carrying that order, so that placing a component never reaches the
/// others. A component that leaves stays as a gap, skipped by the rounds, until gaps are many; then one sweep closes
/// them. A frame costs in proportion to what steps, not to everything that ever stepped.
/// </summary>
internal sealed class StepList
{
    private Entry[] _items = new Entry[16];
    private Entry[] _spare = [];

    public int Count { get; private set; }

    /// <summary>The entries in order; valid until the next insertion or sweep (appending leaves it as it was).</summary>
    public ReadOnlySpan<Entry> Items => _items.AsSpan(0, Count);

    public void Append(Component component)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, Count * 2);
        }

        _items[Count++] = new Entry(component.StepOrder, component);
    }

    /// <summary>Puts components at their places; <paramref name="sorted"/> is in order and holds none already here.</summary>
    public void Insert(List<Component> sorted)
    {
        if (sorted.Count == 0)
        {
            return;
        }

        // A few go in by search; many in one merge, which reads only the entries, never the components.
        if (sorted.Count <= 4)
        {
            foreach (var c in sorted)
            {
                InsertOne(c);
            }

            return;
        }

        var total = Count + sorted.Count;
        if (_spare.Length < total)
        {
            _spare = new Entry[Math.Max(total, _items.Length)];
        }

        int i = 0, j = 0, k = 0;
        while (j < sorted.Count)
        {
            var order = sorted[j].StepOrder;
            while (i < Count && _items[i].Order < order)
            {
                _spare[k++] = _items[i++];
            }

            _spare[k++] = new Entry(order, sorted[j++]);
        }

        Array.Copy(_items, i, _spare, k, Count - i);
        Array.Clear(_items, 0, Count);
        (_items, _spare) = (_spare, _items);
        Count = total;
    }

    /// <summary>Closes the gaps of the components that left (<see cref="Component.InStepLists"/> cleared).</summary>
    public void Sweep(bool unlist)
    {
        var kept = 0;
        for (var i = 0; i < Count; i++)
        {
            var e = _items[i];
            if (e.Component.InStepLists)
            {
                _items[kept++] = e;
            }
            else if (unlist)
            {
                e.Component.Listed = false;
            }
        }

        Array.Clear(_items, kept, Count - kept);
        Count = kept;
    }

    private void InsertOne(Component component)
    {
        var order = component.StepOrder;
        int lo = 0, hi = Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_items[mid].Order < order)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        if (Count == _items.Length)
        {
            Array.Resize(ref _items, Count * 2);
        }

        Array.Copy(_items, lo, _items, lo + 1, Count - lo);
        _items[lo] = new Entry(order, component);
        Count++;
    }

    internal readonly struct Entry(long order, Component component)
    {
        public readonly long Order = order;
        public readonly Component Component = component;
    }
}
