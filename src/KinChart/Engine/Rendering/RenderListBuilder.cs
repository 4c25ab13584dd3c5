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
        private readonly SortedDictionary<int, List<DrawCommand>> _byOrder = [];
        private int _count;

        public void Add(int order, DrawCommand command)
        {
            if (!_byOrder.TryGetValue(order, out var list))
            {
                list = [];
                _byOrder[order] = list;
            }

            list.Add(command);
            _count++;
        }

        public DrawCommand[] Build()
        {
            var result = new DrawCommand[_count];
            var at = 0;
            foreach (var list in _byOrder.Values)
            {
                list.CopyTo(result, at);
                at += list.Count;
                list.Clear();
            }

            _count = 0;
            return result;
        }
    }
}
