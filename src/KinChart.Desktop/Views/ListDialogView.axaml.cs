using Avalonia.Controls;
using Avalonia.Controls.Primitives;
using Avalonia.Controls.Templates;
using Avalonia.Layout;
using Avalonia.Media;
using Avalonia.Threading;
using KinChart.Localization;
using KinChart.Screens;
using KinChart.Screens.Widgets;

namespace KinChart.Desktop.Views;

/// <summary>
/// The person list's view. The list box virtualizes its rows (only those in sight exist), which is the row
/// recycling of the dialog; every choice, filter, keystroke and sort goes to <see cref="ListDialogScript"/>.
/// </summary>
public sealed partial class ListDialogView : UserControl
{
    private const double ListHeight = 320;
    private const double MinListHeight = 120;

    private ListDialogScript? _list;
    private bool _refreshing;
    private int _rebuilds = -1;

    public ListDialogView()
    {
        InitializeComponent();
        Items.ItemTemplate = new FuncDataTemplate<Row>((_, _) => RowFace());
    }

    public void Attach(ListDialogScript list)
    {
        _list = list;
        foreach (var (button, filter) in new (ToggleButton, SwitchScript)[]
                 {
                     (FilterMale, list.FilterMale), (FilterFemale, list.FilterFemale), (FilterUnknown, list.FilterUnknown), (SortOrder, list.SortOrder),
                 })
        {
            button.IsCheckedChanged += (_, _) =>
            {
                if (!_refreshing && (button.IsChecked == true ? 1 : 0) != filter.State)
                {
                    filter.OnClick();
                    list.UpdateNodeList();
                }
            };
        }

        // Each keystroke rebuilds the list; the trimmed text goes back into the field when typing ends.
        Keyword.TextChanged += (_, _) =>
        {
            if (!_refreshing)
            {
                list.OnKeywordChanged(Keyword.Text ?? string.Empty);
            }
        };
        Keyword.LostFocus += (_, _) => Keyword.Text = list.FilterKeyword;
        ClearKeyword.Click += (_, _) =>
        {
            list.FilterKeyword = Keyword.Text ?? string.Empty;
            list.OnClickClearKeyword();
        };
        Items.SelectionChanged += (_, _) =>
        {
            if (!_refreshing)
            {
                list.OnClickListItem(Items.SelectedIndex);
            }
        };
        Yes.Click += (_, _) => list.Hide(true);
        No.Click += (_, _) => list.Hide(false);
        list.Changed += Refresh;
    }

    /// <summary>Shows the dialog as the model has it; called once a frame and after each change.</summary>
    public void Present()
    {
        if (_list is { } list && IsVisible != list.isShown())
        {
            IsVisible = list.isShown();
            Refresh();
            // The keyboard goes to the search field, not to the button that opened the list. A field never shown
            // before refuses the focus until it has been laid out: it then takes it before any input is handled.
            if (IsVisible && !Keyword.Focus())
            {
                Dispatcher.UIThread.Post(() =>
                {
                    if (IsVisible)
                    {
                        Keyword.Focus();
                    }
                }, DispatcherPriority.Loaded);
            }
        }

        if (IsVisible)
        {
            FitHeight();
        }
    }

    /// <summary>The list keeps its usual height where the window has room, and gives way in a small window.</summary>
    private void FitHeight()
    {
        var room = Bounds.Height - Panel.Margin.Top - Panel.Margin.Bottom;
        var rest = Panel.Bounds.Height - Items.Bounds.Height;
        if (room <= 0 || rest <= 0)
        {
            return;
        }

        var wanted = Math.Clamp(room - rest, MinListHeight, ListHeight);
        if (Math.Abs(Items.Height - wanted) > 1)
        {
            Items.Height = wanted;
        }
    }

    private void Refresh()
    {
        if (_list is not { } list || !list.isShown())
        {
            return;
        }

        _refreshing = true;
        try
        {
            Panel.FlowDirection = InterfaceDirection.Current;
            Title.Text = list.TitleText;
            Yes.Content = list.YesText;
            No.Content = list.NoText;
            Yes.IsEnabled = list.OkInteractable;
            FilterMale.Content = LocalizeText.GetText("FilterMale");
            FilterFemale.Content = LocalizeText.GetText("FilterFemale");
            FilterUnknown.Content = LocalizeText.GetText("FilterUnknown");
            FilterMale.IsVisible = FilterFemale.IsVisible = FilterUnknown.IsVisible = list.FilterShown;
            FilterMale.IsChecked = list.FilterMale.State == 1;
            FilterFemale.IsChecked = list.FilterFemale.State == 1;
            FilterUnknown.IsChecked = list.FilterUnknown.State == 1;
            SortOrder.IsChecked = list.SortOrder.State == 1;
            SortOrder.Content = LocalizeText.GetText(list.SortOrder.State == 1 ? "ListSortDescending" : "ListSortAscending");
            Keyword.PlaceholderText = LocalizeText.GetText("ListSearch");
            if (!Keyword.IsFocused && Keyword.Text != list.FilterKeyword)
            {
                Keyword.Text = list.FilterKeyword;
            }

            Count.Text = list.ListCount;
            if (_rebuilds != list.Rebuilds)
            {
                _rebuilds = list.Rebuilds;
                ShowRows(list);
            }

            Items.SelectedIndex = list.ItemIndex;
        }
        finally
        {
            _refreshing = false;
        }
    }

    /// <summary>The rows of a rebuilt list, from its top.</summary>
    private void ShowRows(ListDialogScript list)
    {
        var rows = new Row[list.ItemDataList.Count];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = new Row(list, list.ItemDataList[i]);
        }

        // The same rows are kept rather than handed over again, so the list box keeps the rows it made.
        if (Items.ItemsSource is not Row[] shown || !shown.AsSpan().SequenceEqual(rows))
        {
            Items.ItemsSource = rows;
        }

        if (Items.Scroll is { } scroll)
        {
            scroll.Offset = default;
        }
    }

    /// <summary>A row's face: the name, then its years dimmed. Faces are reused for other rows as the list scrolls.</summary>
    private static Control RowFace()
    {
        var name = new TextBlock { VerticalAlignment = VerticalAlignment.Center, TextWrapping = TextWrapping.Wrap };
        var years = new TextBlock { VerticalAlignment = VerticalAlignment.Center, TextWrapping = TextWrapping.Wrap, FontSize = 12, Foreground = Dimmed };
        // A long name and its years share the line while they fit; the years move below when they do not.
        var face = new WrapPanel { ItemSpacing = 10, Children = { name, years } };
        face.DataContextChanged += (_, _) =>
        {
            if (face.DataContext is Row row)
            {
                name.Text = row.Name;
                years.Text = row.Years;
                years.IsVisible = row.Years.Length > 0;
            }
        };
        return face;
    }

    private static readonly IBrush Dimmed = new SolidColorBrush(Color.FromRgb(0x8A, 0x85, 0x7C));

    /// <summary>One row of the list: the name the list is sorted and searched by, and the years, looked up once in sight.</summary>
    internal sealed class Row : IEquatable<Row>
    {
        private readonly ListDialogScript _list;
        private readonly ListDialogScript.ItemData _item;
        private string? _years;

        public Row(ListDialogScript list, ListDialogScript.ItemData item)
        {
            _list = list;
            _item = item;
        }

        public string Name => _item.text;

        public string Years => _years ??= _list.YearsLine(_item);

        public bool Equals(Row? other) => other is not null && other._item == _item;

        public override bool Equals(object? obj) => Equals(obj as Row);

        public override int GetHashCode() => _item.GetHashCode();

        public override string ToString() => Name;
    }
}
