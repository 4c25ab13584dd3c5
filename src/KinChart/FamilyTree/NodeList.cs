using System.Collections;

namespace KinChart.FamilyTree;

/// <summary>
/// The ordered list of all nodes of one kind, with a lookup by guid: loading, guid drawing and the file's links
/// find nodes by guid, which must not cost a walk of the list on trees of a hundred thousand persons.
/// </summary>
public sealed class NodeList<T> : IReadOnlyList<T>
    where T : NodeBaseScript
{
    private readonly List<T> _items = [];
    private readonly List<int> _slots = [];
    private readonly Dictionary<int, T> _byGuid = [];

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    /// <summary>The nodes' record slots in list order, for the passes that sweep every node without the objects.</summary>
    internal ReadOnlySpan<int> Slots => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_slots);

    /// <summary>Appends the node; a guid already held keeps its first node for lookups.</summary>
    public void Add(T node)
    {
        ArgumentNullException.ThrowIfNull(node);
        _items.Add(node);
        _slots.Add(node.Slot);
        _byGuid.TryAdd(node.Guid, node);
        TreeHistory.Recorder?.Added(node, _items.Count - 1);
    }

    /// <summary>Puts the node at <paramref name="index"/>, where it stood before it was removed.</summary>
    public void Insert(int index, T node)
    {
        ArgumentNullException.ThrowIfNull(node);
        index = Math.Clamp(index, 0, _items.Count);
        _items.Insert(index, node);
        _slots.Insert(index, node.Slot);
        _byGuid.TryAdd(node.Guid, node);
        TreeHistory.Recorder?.Added(node, index);
    }

    public bool Remove(T node)
    {
        // Searched from the end: clearing a tree removes the last node first.
        var i = _items.LastIndexOf(node);
        if (i < 0)
        {
            return false;
        }

        TreeHistory.Recorder?.Removing(node, i);
        _items.RemoveAt(i);
        _slots.RemoveAt(i);
        if (_byGuid.TryGetValue(node.Guid, out var held) && held == node)
        {
            _byGuid.Remove(node.Guid);
        }

        return true;
    }

    public void Clear()
    {
        _items.Clear();
        _slots.Clear();
        _byGuid.Clear();
    }

    /// <summary>Makes room for <paramref name="count"/> nodes in all, as a file announces them.</summary>
    public void Reserve(int count)
    {
        _items.EnsureCapacity(count);
        _slots.EnsureCapacity(count);
        _byGuid.EnsureCapacity(count);
    }

    public T? Find(int guid) => _byGuid.GetValueOrDefault(guid);

    public bool Contains(int guid) => _byGuid.ContainsKey(guid);

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
