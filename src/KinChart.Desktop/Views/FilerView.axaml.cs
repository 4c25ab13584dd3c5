using Avalonia.Automation;
using Avalonia.Controls;
using Avalonia.Controls.Templates;
using Avalonia.Layout;
using KinChart.Localization;
using KinChart.Screens;

namespace KinChart.Desktop.Views;

/// <summary>
/// The file screen's view: a header with the modes, the import and the close button, and the grid of icons as rows
/// of five in a virtualizing list. Rows are made when the model's grid is rebuilt and only for what is in sight; each
/// frame only brings the icons in sight up to date. The grid mirrors in a right-to-left language.
/// </summary>
public sealed partial class FilerView : UserControl
{
    private static readonly Avalonia.Media.IBrush Ink = new Avalonia.Media.SolidColorBrush(Avalonia.Media.Color.FromRgb(51, 51, 51));
    private static readonly Avalonia.Media.IBrush ModeInk = new Avalonia.Media.SolidColorBrush(Avalonia.Media.Color.FromRgb(179, 107, 0));

    private readonly HashSet<FileRowView> _rows = [];
    private FilerScript? _filer;
    private bool _refreshing;

    public FilerView() => InitializeComponent();

    /// <summary>How many row views were ever made; they are reused for whichever rows come into sight.</summary>
    public int RowsMade { get; private set; }

    /// <summary>The rows made now, for what is in sight.</summary>
    public IReadOnlyCollection<FileRowView> RealizedRows => _rows;

    public void Attach(FilerScript filer)
    {
        _filer = filer;
        Rows.ItemTemplate = new FuncDataTemplate<FileIconScript?[]>((_, _) =>
        {
            RowsMade++;
            return new FileRowView(_rows);
        }, supportsRecycling: true);
        DeleteMode.IsCheckedChanged += (_, _) => Flip(filer.DeleteButton, DeleteMode);
        ExportMode.IsCheckedChanged += (_, _) => Flip(filer.ExportButton, ExportMode);
        CloseButton.Click += (_, _) => filer.Close();
        ImportButton.Click += async (_, _) => await filer.OnImportButton();
        RestoreButton.Click += (_, _) => filer.OnRestoreButton();
        HelpButton.Click += (_, _) => filer.OnImportHelp();
        filer.Changed += Rebuild;
        LocalizeText.OnChanged += _ => Avalonia.Threading.Dispatcher.UIThread.Post(ApplyTexts);
        ApplyTexts();
        Rebuild();
    }

    /// <summary>The view of an icon when its row is in sight.</summary>
    public FileIconView? ViewOf(FileIconScript icon) =>
        _rows.SelectMany(r => r.Icons).FirstOrDefault(v => ReferenceEquals(v.Icon, icon));

    /// <summary>Brings the header and the icons in sight up to date; called once a frame while the screen is shown.</summary>
    public void Present()
    {
        if (_filer is not { } f || !IsVisible)
        {
            return;
        }

        _refreshing = true;
        try
        {
            if ((CloseButton.IsVisible, ImportButton.IsVisible, HelpButton.IsVisible) != (f.CloseButtonShown, f.ImportButtonShown, f.ImportHelpShown))
            {
                CloseButton.IsVisible = f.CloseButtonShown;
                ImportButton.IsVisible = f.ImportButtonShown;
                HelpButton.IsVisible = f.ImportHelpShown;
                // The header's grid keeps the button column's width from before, so a button shown now would stand out
                // of the panel (past its edge, or over the title in a right-to-left language).
                Header.InvalidateMeasure();
            }

            DeleteMode.IsChecked = f.DeleteButton.State == 1;
            ExportMode.IsChecked = f.ExportButton.State == 1;
            // The title says which mode a tap is in, so the grid never moves when a mode is switched.
            var mode = (f.DeleteButton.State, f.ExportButton.State) switch
            {
                (1, 0) => "FileDeleteMode",
                (0, 1) => "FileExportMode",
                _ => null,
            };
            Title.Text = LocalizeText.GetText(mode ?? "FileTitle");
            Title.Foreground = mode is null ? Ink : ModeInk;
        }
        finally
        {
            _refreshing = false;
        }

        foreach (var row in _rows)
        {
            row.Present();
        }
    }

    private void Flip(Screens.Widgets.SwitchScript model, Avalonia.Controls.Primitives.ToggleButton view)
    {
        if (!_refreshing && (model.State == 1) != (view.IsChecked == true))
        {
            model.OnClick();
        }
    }

    private void Rebuild()
    {
        if (_filer is not { } f)
        {
            return;
        }

        // The "FileNew" icon takes the first place of the first row.
        var all = new List<FileIconScript> { f.FileNew };
        all.AddRange(f.Icons);
        var rows = new List<FileIconScript?[]>((all.Count / FilerScript.Columns) + 1);
        for (var i = 0; i < all.Count; i += FilerScript.Columns)
        {
            var row = new FileIconScript?[FilerScript.Columns];
            for (var c = 0; c < FilerScript.Columns && i + c < all.Count; c++)
            {
                row[c] = all[i + c];
            }

            rows.Add(row);
        }

        Rows.ItemsSource = rows;
    }

    private void ApplyTexts()
    {
        if (LocalizeText.GetLanguage().Length == 0)
        {
            return;
        }

        Panel.FlowDirection = InterfaceDirection.Current;
        Title.Text = LocalizeText.GetText("FileTitle");
        ImportLabel.Text = LocalizeText.GetText("FileImportButton");
        ToolTip.SetTip(ImportButton, LocalizeText.GetText("FileImportButton"));
        ToolTip.SetTip(RestoreButton, LocalizeText.GetText("RestoreBackupButton"));
        AutomationProperties.SetName(RestoreButton, LocalizeText.GetText("RestoreBackupButton"));
        ToolTip.SetTip(HelpButton, LocalizeText.GetText("SettingHelp"));
        ToolTip.SetTip(DeleteMode, LocalizeText.GetText("FileDeleteMode"));
        ToolTip.SetTip(ExportMode, LocalizeText.GetText("FileExportMode"));
        ToolTip.SetTip(CloseButton, LocalizeText.GetText("Close"));
    }
}

/// <summary>One row of five icons; it shows whichever row of the grid the list hands it.</summary>
public sealed class FileRowView : StackPanel
{
    private readonly HashSet<FileRowView> _realized;

    public FileRowView(HashSet<FileRowView> realized)
    {
        _realized = realized;
        Orientation = Orientation.Horizontal;
        for (var i = 0; i < FilerScript.Columns; i++)
        {
            Children.Add(new FileIconView());
        }

        AttachedToVisualTree += (_, _) => _realized.Add(this);
        DetachedFromVisualTree += (_, _) => _realized.Remove(this);
        DataContextChanged += (_, _) => Bind();
    }

    public IEnumerable<FileIconView> Icons => Children.OfType<FileIconView>();

    public void Present()
    {
        foreach (var icon in Icons)
        {
            icon.Present();
        }
    }

    private void Bind()
    {
        var row = DataContext as FileIconScript?[];
        var i = 0;
        foreach (var icon in Icons)
        {
            icon.Show(row is not null && i < row.Length ? row[i] : null);
            i++;
        }
    }
}
