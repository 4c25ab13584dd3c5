using Avalonia;
using Avalonia.Controls;
using Avalonia.Media;
using Avalonia.Threading;
using KinChart.Engine.Rendering;

namespace KinChart.Desktop.Canvas;

/// <summary>
/// The tree canvas: shows the latest frame snapshot, drawn by our own Skia renderer. The overlay (the selection and
/// drag markers) is drawn by a view of its own over the scene, so that a marker that moves over a still scene makes
/// the toolkit redraw only where the marker is.
/// </summary>
public sealed class TreeCanvas : Control
{
    // A snapshot is drawn again at most this often for its cards: a picture that keeps failing must not spin.
    private const int MaxRedraws = 8;

    private readonly OverlayView _overlay = new();
    private readonly Action<Task, RenderSnapshot> _redrawWhenBuilt;
    private SceneRenderer? _renderer;
    private RenderSnapshot _snapshot = RenderSnapshot.Empty;
    private int _redraws;
    private bool _redrawDue;

    public TreeCanvas()
    {
        ClipToBounds = true;
        Focusable = true;
        VisualChildren.Add(_overlay);
        _redrawWhenBuilt = RedrawWhenBuilt;
    }

    /// <summary>The snapshot shown now.</summary>
    public RenderSnapshot Shown => _snapshot;

    /// <summary>How many times the scene, the overlay alone, and the scene for its card pictures were asked to be drawn again.</summary>
    internal (int Scene, int Overlay, int Cards) Invalidations { get; private set; }

    /// <summary>Whether frames run now: a drawing asked for by the cards then waits for the next frame's <see cref="Present"/>.</summary>
    public Func<bool> FramesRunning { get; set; } = static () => false;

    /// <summary>The canvas's renderer, while attached.</summary>
    internal SceneRenderer? Renderer => _renderer;

    /// <summary>Set once by the window; the renderer's text cache lives as long as the canvas.</summary>
    public void Attach(FontSet fonts) => _renderer = new SceneRenderer(fonts);

    /// <summary>
    /// Shows a frame. A still scene hands out the same snapshot and draw lists again, so the tests are by reference:
    /// nothing is drawn again for a frame that changed nothing, and only the overlay for one that moved only it.
    /// </summary>
    public void Present(RenderSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var last = _snapshot;
        if (ReferenceEquals(snapshot, last))
        {
            if (_redrawDue)
            {
                Redraw();
            }

            return;
        }

        _snapshot = snapshot;
        _redraws = 0;
        _redrawDue = false;
        var view = snapshot.WorldToScreen != last.WorldToScreen || snapshot.Width != last.Width || snapshot.Height != last.Height
            || snapshot.Background != last.Background;
        if (view || !ReferenceEquals(snapshot.Commands, last.Commands))
        {
            Invalidations = Invalidations with { Scene = Invalidations.Scene + 1 };
            InvalidateVisual();
        }

        if (view || !ReferenceEquals(snapshot.Overlay, last.Overlay))
        {
            Invalidations = Invalidations with { Overlay = Invalidations.Overlay + 1 };
            _overlay.Show(snapshot, _renderer);
        }
    }

    public override void Render(DrawingContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (_renderer is null)
        {
            context.FillRectangle(new SolidColorBrush(Color.FromRgb(_snapshot.Background.Red, _snapshot.Background.Green,
                _snapshot.Background.Blue)), new Rect(Bounds.Size));
            return;
        }

        context.Custom(new SceneDrawOperation(new Rect(Bounds.Size), _snapshot, _renderer, pass: _redraws, redraw: _redrawWhenBuilt));
    }

    /// <summary>
    /// Cards drawn scaled from pictures of another zoom are drawn again once their own pictures are made, as frames
    /// may rest after the zoom ends. A newer snapshot is drawn anyway, and while frames run the drawing waits for the
    /// next one, which mostly brings a newer snapshot: a drawing between two frames would be one too many. Called on
    /// the drawing thread.
    /// </summary>
    private void RedrawWhenBuilt(Task built, RenderSnapshot drawn) =>
        built.ContinueWith(_ => Dispatcher.UIThread.Post(() =>
            {
                if (ReferenceEquals(drawn, _snapshot))
                {
                    _redrawDue = true;
                    if (!FramesRunning())
                    {
                        Redraw();
                    }
                }
            }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    private void Redraw()
    {
        _redrawDue = false;
        if (_redraws < MaxRedraws)
        {
            _redraws++;
            Invalidations = Invalidations with { Cards = Invalidations.Cards + 1 };
            InvalidateVisual();
        }
    }

    protected override void OnDetachedFromVisualTree(VisualTreeAttachmentEventArgs e)
    {
        base.OnDetachedFromVisualTree(e);
        _overlay.Show(RenderSnapshot.Empty, null);
        _renderer?.Dispose();
        _renderer = null;
    }

    /// <summary>The overlay's view: as large as the canvas, but its drawing claims only the overlay's own bounds.</summary>
    private sealed class OverlayView : Control
    {
        private RenderSnapshot _snapshot = RenderSnapshot.Empty;
        private SceneRenderer? _renderer;

        public OverlayView() => IsHitTestVisible = false;

        public void Show(RenderSnapshot snapshot, SceneRenderer? renderer)
        {
            _snapshot = snapshot;
            _renderer = renderer;
            InvalidateVisual();
        }

        public override void Render(DrawingContext context)
        {
            ArgumentNullException.ThrowIfNull(context);
            var box = SceneRenderer.OverlayBounds(_snapshot);
            if (_renderer is null || box.IsEmpty)
            {
                return;
            }

            var bounds = new Rect(box.Left, box.Top, box.Width, box.Height).Intersect(new Rect(Bounds.Size));
            if (bounds.Width > 0 && bounds.Height > 0)
            {
                context.Custom(new SceneDrawOperation(bounds, _snapshot, _renderer, overlay: true));
            }
        }
    }
}
