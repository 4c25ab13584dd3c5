namespace KinChart.Engine.Rendering;

/// <summary>
/// Gathers a frame's draw commands and orders them by sorting order, keeping scene order within one. Sorting orders
/// are few, so each has its own list and the lists are joined in order: no sort over every command.
/// </summary>
/// <remarks>
/// Renderers find their last frame's commands here, by the place <see cref="Add"/> gave them, rather than each keeping
/// its newest command: a moving tree makes new commands every frame, and a young command stored in an old renderer
/// marks the renderer for the next collection, which then scans every such renderer scattered over the heap (tens of
/// milliseconds at 100,000 persons). Stored in one array instead, they are scanned as one run.
/// </remarks>
internal sealed class RenderListBuilder
{
    // Frames of every builder share one count, so a place given by another scene's builder is not taken for one of ours.
    // The count may wrap: a place found by mistake gives a command that is compared as any other before it is used.
    private static int s_frames;

    private readonly Layer _items = new();
    private readonly Layer _overlay = new();

    // This frame's commands in the order they came, and the last frame's.
    private DrawCommand[] _added = new DrawCommand[16];
    private int _addedCount;
    private DrawCommand[] _lastAdded = new DrawCommand[16];
    private int _lastAddedCount;
    private int _frame = Interlocked.Increment(ref s_frames);
    private int _lastFrame;

    /// <summary>Whether the renderer now collecting draws over the still picture.</summary>
    public bool CollectingOverlay { get; set; }

    /// <summary>Adds a command; returns its place, by which <see cref="Last"/> finds it in the next frame.</summary>
    public AddedAt Add(int order, DrawCommand command)
    {
        (CollectingOverlay ? _overlay : _items).Add(order, command);
        if (_addedCount == _added.Length)
        {
            Array.Resize(ref _added, _added.Length * 2);
        }

        _added[_addedCount] = command;
        return new AddedAt(_frame, _addedCount++);
    }

    /// <summary>
    /// The command added <paramref name="offset"/> places after <paramref name="at"/> in the last frame built, or null
    /// when that frame is not the last (the renderer was not drawn in it) or had no such place.
    /// </summary>
    public DrawCommand? Last(AddedAt at, int offset = 0)
    {
        var index = at.Index + offset;
        return at.Frame == _lastFrame && (uint)index < (uint)_lastAddedCount ? _lastAdded[index] : null;
    }

    /// <summary>The overlay's commands in order; call before <see cref="Build()"/>.</summary>
    public DrawCommand[] BuildOverlay() => _overlay.Build();

    /// <summary>The frame's commands in order; ends the frame.</summary>
    public DrawCommand[] Build()
    {
        var result = _items.Build();
        // The frame before last's commands are let go; their array takes the next frame's.
        Array.Clear(_lastAdded, 0, _lastAddedCount);
        (_added, _lastAdded) = (_lastAdded, _added);
        (_addedCount, _lastAddedCount) = (0, _addedCount);
        _lastFrame = _frame;
        _frame = Interlocked.Increment(ref s_frames);
        return result;
    }

    private sealed class Layer
    {
        // The lists by order, and the same lists in ascending order: walking a sorted dictionary allocates every time.
        private readonly Dictionary<int, List<DrawCommand>> _byOrder = [];
        private readonly List<(int Order, List<DrawCommand> List)> _ordered = [];
        private int _count;
        private int _lastOrder;
        private List<DrawCommand>? _lastList;
        private DrawCommand[] _previous = [];

        public void Add(int order, DrawCommand command)
        {
            // Neighbours in the scene mostly share an order.
            var list = _lastList;
            if (list is null || order != _lastOrder)
            {
                if (!_byOrder.TryGetValue(order, out list))
                {
                    list = [];
                    _byOrder[order] = list;
                    var at = 0;
                    while (at < _ordered.Count && _ordered[at].Order < order)
                    {
                        at++;
                    }

                    _ordered.Insert(at, (order, list));
                }

                _lastOrder = order;
                _lastList = list;
            }

            list.Add(command);
            _count++;
        }

        public DrawCommand[] Build()
        {
            // A still scene gives the same commands as before: hand out the same array (no large allocation per frame).
            var result = _count == _previous.Length && SameAsPrevious() ? _previous : new DrawCommand[_count];
            if (!ReferenceEquals(result, _previous))
            {
                var at = 0;
                foreach (var (_, list) in _ordered)
                {
                    list.CopyTo(result, at);
                    at += list.Count;
                }
            }

            foreach (var (_, list) in _ordered)
            {
                list.Clear();
            }

            _count = 0;
            _previous = result;
            return result;
        }

        private bool SameAsPrevious()
        {
            var at = 0;
            foreach (var (_, list) in _ordered)
            {
                for (var i = 0; i < list.Count; i++)
                {
                    if (!ReferenceEquals(list[i], _previous[at++]))
                    {
                        return false;
                    }
                }
            }

            return true;
        }
    }
}

/// <summary>Where a command was added: the builder's frame and its place in it.</summary>
internal readonly record struct AddedAt(int Frame, int Index);
