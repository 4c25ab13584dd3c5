using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Shapes;
using Avalonia.Input;
using Avalonia.Layout;
using Avalonia.Media;
using KinChart.Screens;
using BidiText = KinChart.Engine.Rendering.BidiText;

namespace KinChart.Desktop.Views;

/// <summary>
/// One icon of the file screen: the file picture as a button, the overlay of the mode that is on, the pulsing ring
/// of the open tree and the name, which is edited in place. It shows whichever <see cref="FileIconScript"/> its row
/// hands it, so rows scrolled out and in again reuse their icons. The name is shown by a label over its edit box: the
/// label takes the lines there is room for and ends a longer name with an ellipsis (the whole name is the picture's
/// tip), the box under it takes the clicks and shows the text only while it is being edited.
/// </summary>
public sealed class FileIconView : Grid
{
    public const double IconWidth = FilerScript.ColumnWidth;
    public const double IconHeight = FilerScript.RowHeight;

    private static readonly IBrush Colour = new SolidColorBrush(Color.FromRgb(242, 159, 52));
    private static readonly IBrush Grey = new SolidColorBrush(Color.FromRgb(191, 191, 191));
    private static readonly IBrush Ink = new SolidColorBrush(Color.FromRgb(51, 51, 51));

    private readonly Ellipse _cursor;
    private readonly PathIcon _file;
    private readonly Border _overlay;
    private readonly PathIcon _overlayIcon;
    private readonly TextBox _name;
    private readonly TextBlock _label;
    private bool _editing;

    public FileIconView()
    {
        Width = IconWidth;
        Height = IconHeight;
        IsVisible = false;
        // The picture's row leaves the name room for three lines of the tallest scripts.
        RowDefinitions = new RowDefinitions("76,*");
        _cursor = new Ellipse
        {
            Width = 76,
            Height = 76,
            Stroke = Colour,
            StrokeThickness = 4,
            IsHitTestVisible = false,
            IsVisible = false,
            RenderTransform = new ScaleTransform(),
        };
        // A picture, not writing: it keeps its shape in a right-to-left interface.
        _file = new PathIcon { Data = Geometry("IconFile"), Width = 56, Height = 56, FlowDirection = FlowDirection.LeftToRight };
        _overlayIcon = new PathIcon { Width = 14, Height = 14, Foreground = Brushes.White };
        _overlay = new Border
        {
            Width = 26,
            Height = 26,
            CornerRadius = new CornerRadius(13),
            Child = _overlayIcon,
            HorizontalAlignment = HorizontalAlignment.Right,
            VerticalAlignment = VerticalAlignment.Bottom,
            IsVisible = false,
        };
        Picture = new Button
        {
            Background = Brushes.Transparent,
            BorderThickness = default,
            Padding = default,
            Width = 72,
            Height = 72,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
            HorizontalContentAlignment = HorizontalAlignment.Stretch,
            VerticalContentAlignment = VerticalAlignment.Stretch,
            Content = new Panel { Children = { _file, _overlay } },
        };
        Picture.Click += (_, _) => Icon?.OnClick();
        _name = new TextBox
        {
            TextWrapping = TextWrapping.Wrap,
            TextAlignment = TextAlignment.Center,
            FontSize = 13,
            MinHeight = 0,
            Padding = new Thickness(2),
            BorderThickness = default,
            Background = Brushes.Transparent,
            MaxLines = NameLines,
            VerticalAlignment = VerticalAlignment.Top,
            Margin = new Thickness(4, 0),
            Foreground = Brushes.Transparent,
        };
        // A long name scrolls inside the box while it is edited; a bar would stand beside the label when it is not.
        ScrollViewer.SetVerticalScrollBarVisibility(_name, Avalonia.Controls.Primitives.ScrollBarVisibility.Hidden);
        _name.GotFocus += (_, _) => SetEditing(true);
        _name.LostFocus += (_, _) => Commit();
        _name.KeyDown += OnNameKey;
        _label = new TextBlock
        {
            TextWrapping = TextWrapping.Wrap,
            TextAlignment = TextAlignment.Center,
            FontSize = 13,
            Foreground = Ink,
            MaxLines = NameLines,
            TextTrimming = TextTrimming.CharacterEllipsis,
            // Where the edit box has its text, so a click into the name puts the caret where it was read.
            Margin = new Thickness(6, 2),
            IsHitTestVisible = false,
        };
        SetRow(_name, 1);
        SetRow(_label, 1);
        Children.Add(_cursor);
        Children.Add(Picture);
        Children.Add(_name);
        Children.Add(_label);
    }

    /// <summary>The icon's model; none while the row has no icon at this place.</summary>
    public FileIconScript? Icon { get; private set; }

    public Button Picture { get; }

    public TextBox NameField => _name;

    /// <summary>The name as it is read while not being edited.</summary>
    public TextBlock NameLabel => _label;

    /// <summary>The lines a name may take below its picture.</summary>
    public const int NameLines = 3;

    public void Show(FileIconScript? icon)
    {
        if (ReferenceEquals(Icon, icon))
        {
            return;
        }

        Icon = icon;
        SetEditing(false);
        IsVisible = icon is not null;
        if (icon is null)
        {
            return;
        }

        _name.IsVisible = !icon.IsFileNew;
        _name.Text = icon.FileName;
        Present();
    }

    /// <summary>The icon as its model has it this frame; only what changed is touched.</summary>
    public void Present()
    {
        if (Icon is not { } icon)
        {
            return;
        }

        Set(_file, PathIcon.ForegroundProperty, icon.IsGray ? Grey : Colour);
        Set(this, OpacityProperty, (double)icon.Opacity);
        Set(Picture, IsHitTestVisibleProperty, icon.Interactable);
        // The new-tree icon carries a plus; a tree's icon the mark of the mode that is on.
        string? overlay = icon.IsFileNew ? "IconPlus" : icon.IsTrash ? "IconTrash" : icon.IsExport ? "IconShare" : null;
        IBrush? badge = icon.IsFileNew ? (icon.IsGray ? Grey : Colour) : icon.IsTrash ? Brushes.IndianRed : icon.IsExport ? Brushes.SteelBlue : null;
        Set(_overlay, IsVisibleProperty, overlay is not null);
        if (overlay is not null && !ReferenceEquals(_overlay.Tag, overlay))
        {
            _overlay.Tag = overlay;
            _overlayIcon.Data = Geometry(overlay);
        }

        if (badge is not null)
        {
            Set(_overlay, Border.BackgroundProperty, badge);
        }

        Set(_name, TextBox.IsReadOnlyProperty, !icon.IsNameEditable);
        Set(_name, FocusableProperty, icon.IsNameEditable);
        if (!_editing && _name.Text != icon.FileName)
        {
            _name.Text = icon.FileName;
        }

        if (!_editing && _label.Text != icon.FileName)
        {
            _label.Text = icon.FileName;
            // A name runs in its own direction, whatever the interface's, so its lines and its ellipsis fall right.
            var direction = BidiText.ParagraphRtl(icon.FileName) switch
            {
                true => FlowDirection.RightToLeft,
                false => FlowDirection.LeftToRight,
                null => InterfaceDirection.Current,
            };
            _label.FlowDirection = _name.FlowDirection = direction;
        }

        // A name cut short is read whole in the picture's tip.
        var cut = _label.IsVisible && _label.IsArrangeValid && _label.TextLayout.TextLines.Any(static l => l.HasCollapsed);
        var tip = cut ? icon.FileName : null;
        if (!Equals(ToolTip.GetTip(Picture), tip))
        {
            ToolTip.SetTip(Picture, tip);
        }

        Set(_cursor, IsVisibleProperty, icon.CursorShown);
        if (icon.CursorShown)
        {
            var scale = (ScaleTransform)_cursor.RenderTransform!;
            scale.ScaleX = scale.ScaleY = icon.CursorScale;
            _cursor.Opacity = icon.CursorOpacity;
        }
    }

    private void OnNameKey(object? sender, KeyEventArgs e)
    {
        if (e.Key == Key.Enter)
        {
            Commit();
            e.Handled = true;
        }
        else if (e.Key == Key.Escape && _editing && Icon is { } icon)
        {
            // The old name comes back and the keys go to the icon, so the next Escape is the back key again.
            _name.Text = icon.FileName;
            SetEditing(false);
            Picture.Focus();
            e.Handled = true;
        }
    }

    private void Commit()
    {
        if (!_editing || Icon is not { } icon)
        {
            return;
        }

        SetEditing(false);
        var text = _name.Text ?? string.Empty;
        if (text != icon.FileName)
        {
            icon.OnRename(text);
        }
    }

    private void SetEditing(bool editing)
    {
        _editing = editing;
        _label.IsVisible = !editing;
        _name.Foreground = editing ? Ink : Brushes.Transparent;
    }

    private static void Set<T>(AvaloniaObject target, AvaloniaProperty<T> property, T value)
    {
        if (!Equals(target.GetValue(property), value))
        {
            target.SetValue(property, value);
        }
    }

    private static Geometry? Geometry(string key) =>
        Application.Current?.TryGetResource(key, null, out var value) == true ? value as Geometry : null;
}
