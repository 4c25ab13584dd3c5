using Avalonia;
using Avalonia.Media;
using Avalonia.Rendering.SceneGraph;
using Avalonia.Skia;
using KinChart.Engine.Rendering;

namespace KinChart.Desktop.Canvas;

/// <summary>Hands one snapshot to the Skia renderer on the toolkit's drawing thread.</summary>
internal sealed class SceneDrawOperation : ICustomDrawOperation
{
    private readonly RenderSnapshot _snapshot;
    private readonly SceneRenderer _renderer;

    public SceneDrawOperation(Rect bounds, RenderSnapshot snapshot, SceneRenderer renderer)
    {
        Bounds = bounds;
        _snapshot = snapshot;
        _renderer = renderer;
    }

    public Rect Bounds { get; }

    public bool HitTest(Point p) => Bounds.Contains(p);

    public bool Equals(ICustomDrawOperation? other) =>
        other is SceneDrawOperation o && o._snapshot == _snapshot && o.Bounds == Bounds;

    public void Render(ImmediateDrawingContext context)
    {
        var lease = context.TryGetFeature<ISkiaSharpApiLeaseFeature>();
        if (lease is null)
        {
            return;
        }

        using var api = lease.Lease();
        lock (_renderer)
        {
            _renderer.Render(api.SkCanvas, _snapshot);
        }
    }

    public void Dispose()
    {
    }
}
