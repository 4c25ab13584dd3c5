using Avalonia;
using Avalonia.Media;
using Avalonia.Rendering.SceneGraph;
using Avalonia.Skia;
using KinChart.Engine.Rendering;

namespace KinChart.Desktop.Canvas;

/// <summary>
/// Hands one snapshot to the Skia renderer on the toolkit's drawing thread: the scene, or only its overlay. The
/// bounds are where it draws, which is what the toolkit redraws when it changes.
/// </summary>
internal sealed class SceneDrawOperation : ICustomDrawOperation
{
    private readonly RenderSnapshot _snapshot;
    private readonly SceneRenderer _renderer;
    private readonly bool _overlay;
    private readonly int _pass;
    private readonly Action<Task, RenderSnapshot>? _redraw;

    /// <summary>
    /// <paramref name="pass"/> tells apart draws of one snapshot; <paramref name="redraw"/> is told, on the drawing
    /// thread, when the scene should be drawn again once the renderer's card pictures are made.
    /// </summary>
    public SceneDrawOperation(Rect bounds, RenderSnapshot snapshot, SceneRenderer renderer, bool overlay = false, int pass = 0,
        Action<Task, RenderSnapshot>? redraw = null)
    {
        Bounds = bounds;
        _snapshot = snapshot;
        _renderer = renderer;
        _overlay = overlay;
        _pass = pass;
        _redraw = redraw;
    }

    public Rect Bounds { get; }

    public bool HitTest(Point p) => Bounds.Contains(p);

    public bool Equals(ICustomDrawOperation? other) =>
        other is SceneDrawOperation o && o._snapshot == _snapshot && o.Bounds == Bounds && o._overlay == _overlay && o._pass == _pass;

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
            if (_overlay)
            {
                _renderer.RenderOverlay(api.SkCanvas, _snapshot);
            }
            else
            {
                _renderer.RenderScene(api.SkCanvas, _snapshot);
                if (_renderer.RedrawWanted)
                {
                    _redraw?.Invoke(_renderer.CardsBuilt, _snapshot);
                }
            }
        }
    }

    public void Dispose()
    {
    }
}
