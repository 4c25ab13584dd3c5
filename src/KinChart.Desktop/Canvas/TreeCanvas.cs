using Avalonia;
using Avalonia.Controls;
using Avalonia.Media;
using KinChart.Engine.Rendering;

namespace KinChart.Desktop.Canvas;

/// <summary>The tree canvas: shows the latest frame snapshot, drawn by our own Skia renderer.</summary>
public sealed class TreeCanvas : Control
{
    private SceneRenderer? _renderer;
    private RenderSnapshot _snapshot = RenderSnapshot.Empty;

    public TreeCanvas()
    {
        ClipToBounds = true;
        Focusable = true;
    }

    /// <summary>Set once by the window; the renderer's text cache lives as long as the canvas.</summary>
    public void Attach(FontSet fonts) => _renderer = new SceneRenderer(fonts);

    /// <summary>Shows a new frame.</summary>
    public void Present(RenderSnapshot snapshot)
    {
        _snapshot = snapshot;
        InvalidateVisual();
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

        context.Custom(new SceneDrawOperation(new Rect(Bounds.Size), _snapshot, _renderer));
    }

    protected override void OnDetachedFromVisualTree(VisualTreeAttachmentEventArgs e)
    {
        base.OnDetachedFromVisualTree(e);
        _renderer?.Dispose();
        _renderer = null;
    }
}
