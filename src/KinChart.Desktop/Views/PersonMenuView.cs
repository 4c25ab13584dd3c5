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
    private PersonMenuScript? _menu;
    private Camera2D? _camera;
    private string _tipLanguage = string.Empty;

    public PersonMenuView()
    {
        IsVisible = false;
        _name.Child = _nameText;
        _dim.Data = new GeometryGroup { FillRule = FillRule.EvenOdd, Children = { _screenRect, _spot } };
        Children.Add(_dim);
        Children.Add(_layer);
        _layer.Children.Add(_name);
    }

    public void Attach(PersonMenuScript menu, Camera2D camera, Action closeFromOutside)
    {
        _menu = menu;
        _camera = camera;
        _dim.PointerPressed += (_, e) =>
        {
            closeFromOutside();
            e.Handled = true;
        };
        foreach (var model in menu.Ring.Concat([menu.LinkParent, menu.LinkSpouse, menu.UnlinkParent, menu.UnlinkSpouse]))
        {
            var label = new TextBlock
            {
                TextWrapping = TextWrapping.Wrap,
                TextAlignment = TextAlignment.Center,
                FontSize = 11,
                FontWeight = FontWeight.SemiBold,
                HorizontalAlignment = HorizontalAlignment.Center,
                VerticalAlignment = VerticalAlignment.Center,
            };

            // A plain round face of our own: the toolkit's button would repaint it on hover and press.
            var view = new Border { Child = label, BorderThickness = new Thickness(2), BorderBrush = Accent, Cursor = _hand };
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

        var unit = camera.UnitsToPixels;
        var spot = camera.WorldToScreenPoint(menu.MaskPosition);
        var r = SpotRadius * menu.MaskScale * unit;
        _screenRect.Rect = new Rect(Bounds.Size);
        _spot.Rect = new Rect(spot.X - r, spot.Y - r, 2 * r, 2 * r);
        _dim.Opacity = menu.DimShown ? menu.DimOpacity : 0;

        var scale = menu.WindowScale / 1.5f;
        var centre = camera.WorldToScreenPoint(menu.WindowPosition);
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

            var px = size * 1.5 * scale * unit;
            var x = centre.X + (Math.Cos(angle) * radius * 1.5 * scale * unit);
            var y = centre.Y + (Math.Sin(angle) * radius * 1.5 * scale * unit);
            view.Width = view.Height = px;
            view.CornerRadius = new CornerRadius(px / 2);
            Avalonia.Controls.Canvas.SetLeft(view, x - (px / 2));
            Avalonia.Controls.Canvas.SetTop(view, y - (px / 2));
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
            label.Text = model.LabelShown || !onRing ? LocalizeText.GetText(model.Key) : string.Empty;
            label.Foreground = PaletteBrushes.Of(model.LabelColor);
            var fontSize = Math.Round(Math.Max(8, 11 * scale * unit / 120));
            if (label.FontSize != fontSize)
            {
                label.FontSize = fontSize;
            }

            label.Width = Math.Max(1, px - 10);
        }

        _name.IsVisible = menu.NameShown && menu.NameText.Length > 0;
        _nameText.Text = menu.NameText;
        _name.Measure(Size.Infinity);
        var top = centre.Y - ((RingRadius + ButtonSize) * 1.5 * scale * unit) - _name.DesiredSize.Height - 8;
        Avalonia.Controls.Canvas.SetLeft(_name, centre.X - (_name.DesiredSize.Width / 2));
        Avalonia.Controls.Canvas.SetTop(_name, top);
        _name.Opacity = menu.ButtonOpacity;
    }
}
