using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Layout;
using Avalonia.Media;
using KinChart.Engine;
using KinChart.Localization;
using KinChart.Screens;
using Path = Avalonia.Controls.Shapes.Path;

namespace KinChart.Desktop.Views;

/// <summary>
/// The person menu over the canvas: the dimming with its spotlight, the ring of buttons around the person, the open
/// groups' sub-buttons and the person's name, placed in canvas units through the camera every frame.
/// </summary>
public sealed class PersonMenuView : Panel
{
    // Sizes in canvas units at the full opening scale (1.5), where the camera shows 2.6 units above and below.
    private const float RingRadius = 0.55f;
    private const float ButtonSize = 0.30f;
    private const float SubRadius = 0.4f;
    private const float SubSize = 0.3f;
    private const float SpotRadius = 0.27f;

    // In device-independent pixels: the ring grows to keep its buttons this large in a small window.
    private const double MinButtonPixels = 64;
    private const double BorderWidth = 2;
    private const double LabelMargin = 3;
    private const double MinLabelSize = 7;

    private static readonly IBrush Accent = PaletteBrushes.Accent;
    private static readonly IBrush Plain = Brushes.White;
    private static readonly IBrush Off = new SolidColorBrush(Color.FromRgb(217, 217, 217));

    private readonly Cursor _hand = new(StandardCursorType.Hand);
    private readonly RectangleGeometry _screenRect = new();
    private readonly EllipseGeometry _spot = new();
    private readonly Path _dim = new() { Fill = Brushes.Black };
    private readonly Avalonia.Controls.Canvas _layer = new();
    private readonly Border _name = new()
    {
        Background = Brushes.White,
        CornerRadius = new CornerRadius(8),
        Padding = new Thickness(12, 4),
        BoxShadow = BoxShadows.Parse("0 2 8 0 #40000000"),
    };

    private readonly TextBlock _nameText = new() { FontSize = 16, FontWeight = FontWeight.SemiBold, Foreground = PaletteBrushes.Ink };
    private readonly List<(Border View, TextBlock Label, RadialButtonScript Model)> _buttons = [];

    // Labels fitted to a button's size, kept per text and size: the ring changes size every frame while the view zooms.
    private readonly Dictionary<(string Text, int Size), (string Text, double FontSize)> _fitted = [];
    private PersonMenuScript? _menu;
    private Camera2D? _camera;
    private string _tipLanguage = string.Empty;
    private Visual? _canvas;

    public PersonMenuView()
    {
        IsVisible = false;
        _name.Child = _nameText;
        _dim.Data = new GeometryGroup { FillRule = FillRule.EvenOdd, Children = { _screenRect, _spot } };
        Children.Add(_dim);
        Children.Add(_layer);
        _layer.Children.Add(_name);
    }

    /// <summary>The camera's screen points are the canvas control's own: <paramref name="canvas"/> places them in this view.</summary>
    public void Attach(PersonMenuScript menu, Camera2D camera, Visual canvas, Action closeFromOutside)
    {
        _menu = menu;
        _camera = camera;
        _canvas = canvas;
        _dim.PointerPressed += (_, e) =>
        {
            closeFromOutside();
            e.Handled = true;
        };
        foreach (var model in menu.Ring.Concat([menu.LinkParent, menu.LinkSpouse, menu.UnlinkParent, menu.UnlinkSpouse]))
        {
            // The label's lines are ours (broken only between words), never the toolkit's wrapping.
            var label = new TextBlock
            {
                TextWrapping = TextWrapping.NoWrap,
                TextAlignment = TextAlignment.Center,
                FontSize = 11,
                FontWeight = FontWeight.SemiBold,
                HorizontalAlignment = HorizontalAlignment.Center,
                VerticalAlignment = VerticalAlignment.Center,
            };

            // A plain round face of our own: the toolkit's button would repaint it on hover and press. It is laid out
            // at its open size and scaled by the opening animation, so the label is fitted once per size.
            var view = new Border
            {
                Child = label,
                BorderThickness = new Thickness(BorderWidth),
                BorderBrush = Accent,
                Cursor = _hand,
                RenderTransform = new ScaleTransform(),
            };
            var pressed = false;
            view.PointerEntered += (_, _) => model.OnPointerEnter();
            view.PointerExited += (_, _) =>
            {
                pressed = false;
                model.OnPointerExit();
            };
            view.PointerPressed += (_, e) =>
            {
                pressed = true;
                e.Handled = true;
            };
            view.PointerReleased += (_, e) =>
            {
                if (pressed)
                {
                    pressed = false;
                    model.OnPointerClick();
                }

                e.Handled = true;
            };
            _layer.Children.Add(view);
            _buttons.Add((view, label, model));
        }
    }

    /// <summary>The buttons that a key also works name it, in the interface language.</summary>
    private void ApplyKeyTips(PersonMenuScript menu)
    {
        if (_tipLanguage == LocalizeText.GetLanguage())
        {
            return;
        }

        _tipLanguage = LocalizeText.GetLanguage();
        ToolTip.SetTip(ViewOf(menu.Edit), KeyTip.Of(menu.Edit.Key, "Enter, F2"));
        ToolTip.SetTip(ViewOf(menu.DelPerson), KeyTip.Of(menu.DelPerson.Key, "Delete"));
    }

    /// <summary>The view of a button of the menu (for tests that press it as a user would).</summary>
    internal Border ViewOf(RadialButtonScript model) => _buttons.First(b => b.Model == model).View;


    /// <summary>Places everything for this frame.</summary>
    public void Present()
    {
        if (_menu is not { } menu || _camera is not { } camera)
        {
            return;
        }

        IsVisible = menu.IsShown;
        if (!menu.IsShown)
        {
            return;
        }

        ApplyKeyTips(menu);

        // Canvas screen points are the canvas control's; this view also covers the toolbar's row above it.
        var origin = _canvas?.TranslatePoint(default, this) ?? default;
        var unit = camera.UnitsToPixels;
        var spot = ToView(camera.WorldToScreenPoint(menu.MaskPosition), origin);
        var r = SpotRadius * menu.MaskScale * unit;
        _screenRect.Rect = new Rect(Bounds.Size);
        _spot.Rect = new Rect(spot.X - r, spot.Y - r, 2 * r, 2 * r);
        _dim.Opacity = menu.DimShown ? menu.DimOpacity : 0;

        var scale = menu.WindowScale / 1.5f;

        // At the open size the ring's buttons are ButtonSize × 1.5 canvas units across; a small window enlarges the
        // whole ring so they stay large enough to read.
        var grow = Math.Max(1, MinButtonPixels / (ButtonSize * 1.5 * unit));
        var open = 1.5 * unit * grow;
        var centre = ToView(camera.WorldToScreenPoint(menu.WindowPosition), origin);
        var ring = menu.Ring;
        for (var i = 0; i < _buttons.Count; i++)
        {
            var (view, label, model) = _buttons[i];
            var onRing = i < ring.Count;
            view.IsVisible = model.Shown && scale > 0.01f;
            if (!view.IsVisible)
            {
                continue;
            }

            double angle, radius, size;
            if (onRing)
            {
                angle = (-Math.PI / 2) + (2 * Math.PI * i / ring.Count);
                radius = RingRadius;
                size = ButtonSize;
            }
            else
            {
                // A group's two sub-buttons stand outside the ring, either side of their group button.
                var owner = i - ring.Count < 2 ? ring.Count - 3 : ring.Count - 2;
                angle = (-Math.PI / 2) + (2 * Math.PI * owner / ring.Count) + ((i - ring.Count) % 2 == 0 ? -0.3 : 0.3);
                radius = RingRadius + SubRadius;
                size = SubSize;
            }

            // The face is laid out at its open size in steps of 4 pixels, and scaled to the exact size and the
            // animation's scale: a zooming view fits a label again only now and then.
            var exact = size * open;
            var laid = Math.Max(16, Math.Round(exact / 4) * 4);
            var x = centre.X + (Math.Cos(angle) * radius * open * scale);
            var y = centre.Y + (Math.Sin(angle) * radius * open * scale);
            if (view.Width != laid)
            {
                view.Width = view.Height = laid;
                view.CornerRadius = new CornerRadius(laid / 2);
            }

            var transform = (ScaleTransform)view.RenderTransform!;
            transform.ScaleX = transform.ScaleY = exact / laid * scale;
            Avalonia.Controls.Canvas.SetLeft(view, x - (laid / 2));
            Avalonia.Controls.Canvas.SetTop(view, y - (laid / 2));
            view.Opacity = menu.ButtonOpacity;
            // A disabled button still takes its clicks (and leaves them to the model, which ignores them): were it
            // transparent, the click would fall through to the dimmed canvas, whose press closes the menu.
            view.Cursor = model.isClickable() ? _hand : null;
            view.Background = model.Sprite switch
            {
                RadialButtonScript.Picture.Push => Accent,
                RadialButtonScript.Picture.Disable => Off,
                _ => Plain,
            };
            var text = model.LabelShown || !onRing ? LocalizeText.GetText(model.Key) : string.Empty;
            var (lines, fontSize) = Fit(label, text, laid);
            label.Text = lines;
            label.Foreground = PaletteBrushes.Of(model.LabelColor);
            if (label.FontSize != fontSize)
            {
                label.FontSize = fontSize;
            }
        }

        _name.IsVisible = menu.NameShown && menu.NameText.Length > 0;
        _nameText.Text = menu.NameText;
        _name.Measure(Size.Infinity);
        var top = centre.Y - ((RingRadius + ButtonSize) * open * scale) - _name.DesiredSize.Height - 8;
        var left = centre.X - (_name.DesiredSize.Width / 2);
        Avalonia.Controls.Canvas.SetLeft(_name, Math.Clamp(left, 4, Math.Max(4, Bounds.Width - _name.DesiredSize.Width - 4)));
        Avalonia.Controls.Canvas.SetTop(_name, Math.Max(4, top));
        _name.Opacity = menu.ButtonOpacity;
    }

    private static Point ToView(System.Numerics.Vector2 canvas, Point origin) => new(canvas.X + origin.X, canvas.Y + origin.Y);

    /// <summary>The label's lines and size inside a face of <paramref name="face"/> pixels, inside its rim with a margin.</summary>
    private (string Text, double FontSize) Fit(TextBlock label, string text, double face)
    {
        if (text.Length == 0)
        {
            return (string.Empty, label.FontSize);
        }

        var key = (text, (int)face);
        if (!_fitted.TryGetValue(key, out var fitted))
        {
            if (_fitted.Count > 512)
            {
                _fitted.Clear();
            }

            var maxSize = Math.Clamp(Math.Round(face * 0.2), 9, 14);
            fitted = TextFit.InCircle(text, (face / 2) - BorderWidth - LabelMargin, TextFit.TypefaceOf(label), maxSize, MinLabelSize);
            _fitted[key] = fitted;
        }

        return fitted;
    }
}
