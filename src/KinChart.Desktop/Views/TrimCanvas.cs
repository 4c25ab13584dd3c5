using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Media;
using KinChart.Screens;

namespace KinChart.Desktop.Views;

/// <summary>
/// The trimming screen's scroll view: the photo where the model has it, dimmed outside the centre window and outside
/// the portrait's disc, with the frame over the window. A drag pans, the wheel zooms.
/// </summary>
public sealed class TrimCanvas : Control
{
    private static readonly IBrush Dim = new SolidColorBrush(Color.FromArgb(0x99, 0x1E, 0x1B, 0x16));
    private static readonly IBrush Backdrop = new SolidColorBrush(Color.FromRgb(0x3A, 0x36, 0x30));
    private ImageTrimmerScript? _trimmer;
    private Point? _drag;

    public TrimCanvas() => ClipToBounds = true;

    /// <summary>A photo is never mirrored, whatever the direction of the interface's writing.</summary>
    protected override bool BypassFlowDirectionPolicies => true;

    public void Attach(ImageTrimmerScript trimmer)
    {
        _trimmer = trimmer;
        trimmer.Changed += InvalidateVisual;
    }

    protected override void OnPointerPressed(PointerPressedEventArgs e)
    {
        base.OnPointerPressed(e);
        _drag = e.GetPosition(this);
        e.Pointer.Capture(this);
        e.Handled = true;
    }

    protected override void OnPointerMoved(PointerEventArgs e)
    {
        base.OnPointerMoved(e);
        if (_drag is { } from && _trimmer is { } t)
        {
            var to = e.GetPosition(this);
            t.Pan((float)(to.X - from.X), (float)(to.Y - from.Y));
            _drag = to;
            e.Handled = true;
        }
    }

    protected override void OnPointerReleased(PointerReleasedEventArgs e)
    {
        base.OnPointerReleased(e);
        _drag = null;
        e.Pointer.Capture(null);
    }

    protected override void OnPointerCaptureLost(PointerCaptureLostEventArgs e)
    {
        base.OnPointerCaptureLost(e);
        _drag = null;
    }

    protected override void OnPointerWheelChanged(PointerWheelEventArgs e)
    {
        base.OnPointerWheelChanged(e);
        if (_trimmer is { } t && e.Delta.Y != 0)
        {
            if (e.Delta.Y > 0)
            {
                t.OnClickZoomIn();
            }
            else
            {
                t.OnClickZoomOut();
            }

            e.Handled = true;
        }
    }

    public override void Render(DrawingContext context)
    {
        var size = Bounds.Size;
        context.FillRectangle(Backdrop, new Rect(size));
        if (_trimmer is not { PhotoImage: { } photo } t || SpriteBitmaps.Of(photo) is not { } bitmap)
        {
            return;
        }

        // Model units are this control's pixels; the model's y runs up, its turns anticlockwise.
        var centre = new Point(size.Width / 2, size.Height / 2);
        var at = t.CenterPosition;
        var photoSize = t.PhotoSize * t.PhotoScale;
        var turn = Matrix.CreateRotation(-t.PhotoRotation * Math.PI / 180)
            * Matrix.CreateTranslation(centre.X + at.X, centre.Y - at.Y);
        using (context.PushTransform(turn))
        {
            context.DrawImage(bitmap, new Rect(bitmap.Size), new Rect(-photoSize.X / 2, -photoSize.Y / 2, photoSize.X, photoSize.Y));
        }

        // Around the window and around the disc inside it, dimmed: only the disc becomes the face.
        var w = t.WindowSize;
        var window = new Rect(centre.X - (w / 2), centre.Y - (w / 2), w, w);
        var disc = new EllipseGeometry(window.Deflate(w * 0.1));
        var outside = new CombinedGeometry(GeometryCombineMode.Exclude, new RectangleGeometry(new Rect(size)), disc);
        context.DrawGeometry(Dim, null, outside);
        if (SpriteBitmaps.Of(t.CenterFrame) is { } frame)
        {
            context.DrawImage(frame, new Rect(frame.Size), window);
        }
    }
}
