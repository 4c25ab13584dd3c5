namespace KinChart.Engine.Rendering;

/// <summary>
/// Gathers a frame's draw commands and orders them by sorting order, keeping scene order within one. Sorting orders
/// are few, so each has its own list and the lists are joined in order: no sort over every command.
/// </summary>
internal sealed class RenderListBuilder
{
    private readonly Layer _items = new();
    private readonly Layer _overlay = new();

    /// <summary>Whether the renderer now collecting draws over the still picture.</summary>
    public bool CollectingOverlay { get; set; }

    public void Add(int order, DrawCommand command) => (CollectingOverlay ? _overlay : _items).Add(order, command);

    /// <summary>The overlay's commands in order; call before <see cref="Build()"/>.</summary>
    public DrawCommand[] BuildOverlay() => _overlay.Build();

    public DrawCommand[] Build() => _items.Build();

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
