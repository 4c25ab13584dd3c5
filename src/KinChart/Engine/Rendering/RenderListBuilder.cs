namespace KinChart.Engine.Rendering;

/// <summary>Gathers a frame's draw commands and orders them by sorting order, keeping scene order within one.</summary>
internal sealed class RenderListBuilder
{
    private readonly List<(int Order, int Index, DrawCommand Command)> _items = [];

    public void Add(int order, DrawCommand command) => _items.Add((order, _items.Count, command));

    public DrawCommand[] Build()
    {
        _items.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        var result = new DrawCommand[_items.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = _items[i].Command;
        }

        _items.Clear();
        return result;
    }
}
