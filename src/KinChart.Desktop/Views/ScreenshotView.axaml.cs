/*
 * Clicks and toggles go straight to the attached ScreenshotScript, and Present copies the model's
 * state back to the controls. Attach comes first: it wires the handlers, and Present does nothing
 * until it has run. The shape, size and background toggles are loaded from the model only when the
 * screen goes from hidden to shown; visibility, progress, status and enabled states are copied on
 * every call while it is shown. PlaceFrame turns the model's frame, kept relative to the canvas
 * centre, into this view's coordinates and cuts it out of the dimming.
 */
using System.Globalization;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Media;
using KinChart.Localization;
using KinChart.Screens;

namespace KinChart.Desktop.Views;

/// <summary>
/// The picture export's view: the frame over the live canvas with its shape, size and background choices, and the
/// export view with the progress bar, the share button and the other formats. Reads the model once a frame.
/// </summary>
public sealed partial class ScreenshotView : UserControl
{
    private ScreenshotScript? _shot;
    private Control? _canvas;
    /// <summary>
    /// The frame and canvas size last drawn, which let PlaceFrame skip frames where neither has
    /// changed.
    /// </summary>
    private Rect _frame;
    private Size _area;

    public ScreenshotView()
    {
        InitializeComponent();
        // Starting hidden makes the first Present of a shown model count as an opening, which
        // loads the toggles.
        IsVisible = false;
    }

    /// <summary>Joins the view to its screen; <paramref name="canvas"/> is the control the frame lies over.</summary>
    public void Attach(ScreenshotScript shot, Control canvas)
    {
        _shot = shot;
        _canvas = canvas;
        // These handlers run on checking and unchecking alike and pass the new state on. They also
        // run when Present changes IsChecked on an opening, so the model hears of that too.
        Square.IsCheckedChanged += (_, _) => shot.OnToggleSquare(Square.IsChecked == true);
        Portrait.IsCheckedChanged += (_, _) => shot.OnTogglePortrait(Portrait.IsChecked == true);
        Landscape.IsCheckedChanged += (_, _) => shot.OnToggleLandscape(Landscape.IsChecked == true);
        Small.IsCheckedChanged += (_, _) => shot.OnToggleResolutionLow(Small.IsChecked == true);
        Medium.IsCheckedChanged += (_, _) => shot.OnToggleResolutionNormal(Medium.IsChecked == true);
        Large.IsCheckedChanged += (_, _) => shot.OnToggleResolutionHigh(Large.IsChecked == true);
        BgDefault.IsCheckedChanged += (_, _) => shot.OnToggleBGColorDefault(BgDefault.IsChecked == true);
        BgWhite.IsCheckedChanged += (_, _) => shot.OnToggleBgColorWhite(BgWhite.IsChecked == true);
        AutoFit.Click += (_, _) => shot.OnClickAutoFit();
        ShowHide.Click += (_, _) => shot.OnClickShowHide();
        Capture.Click += (_, _) => shot.OnClickCapture();
        Close.Click += (_, _) => shot.OnClickClose();
        Back.Click += (_, _) => shot.OnClickBack();
        Share.Click += (_, _) => shot.OnClickExport();
        Svg.Click += (_, _) => shot.OnClickVector(pdf: false);
        Pdf.Click += (_, _) => shot.OnClickVector(pdf: true);
        // The index ties each poster item to the side length in its header, set in ApplyTexts; the
        // two must stay in step, and PosterSides needs at least three entries.
        Poster0.Click += (_, _) => shot.OnClickPoster(ScreenshotScript.PosterSides[0]);
        Poster1.Click += (_, _) => shot.OnClickPoster(ScreenshotScript.PosterSides[1]);
        Poster2.Click += (_, _) => shot.OnClickPoster(ScreenshotScript.PosterSides[2]);
        // Posting puts the update on the interface thread whichever thread raises the event, and
        // lets the model's current call finish first.
        shot.Changed += () => Avalonia.Threading.Dispatcher.UIThread.Post(Present);
        LocalizeText.OnChanged += _ => Avalonia.Threading.Dispatcher.UIThread.Post(ApplyTexts);
        ApplyTexts();
    }

    /// <summary>Shows the screen as the model has it now; called once a frame.</summary>
    public void Present()
    {
        if (_shot is not { } s)
        {
            return;
        }

        // Read before the next line overwrites it, since the old value is what tells an opening
        // from an ordinary frame.
        var wasVisible = IsVisible;
        IsVisible = s.IsShown;
        if (!s.IsShown)
        {
            return;
        }

        if (!wasVisible)
        {
            // A new opening starts from the model's choices.
            Square.IsChecked = s.CaptureRectRatio.X == s.CaptureRectRatio.Y;
            // Comparing the ratio's two sides checks one shape: 3 by 4 gives Portrait, 4 by 3
            // Landscape, and equal sides Square.
            Portrait.IsChecked = s.CaptureRectRatio.X < s.CaptureRectRatio.Y;
            Landscape.IsChecked = s.CaptureRectRatio.X > s.CaptureRectRatio.Y;
            Small.IsChecked = s.Resolution == ScreenshotScript.ResolutionLow;
            Medium.IsChecked = s.Resolution == ScreenshotScript.ResolutionNormal;
            Large.IsChecked = s.Resolution == ScreenshotScript.ResolutionHigh;
            BgDefault.IsChecked = !s.WhiteBackground;
            BgWhite.IsChecked = s.WhiteBackground;
            ApplyTexts();
        }

        // The frame lies over the canvas, which is never mirrored; only the controls follow the language.
        Controls.FlowDirection = InterfaceDirection.Current;
        ExportRoot.FlowDirection = InterfaceDirection.Current;
        CaptureRoot.IsVisible = s.IsShownCaptureView && s.ControlsShown;
        // Visibility here does not depend on ControlsShown, so the button that hid the controls
        // remains to bring them back. It is checked while they are hidden, and as it reports
        // through Click, setting IsChecked does not call the model.
        ShowHide.IsVisible = s.IsShownCaptureView;
        ShowHide.IsChecked = !s.ControlsShown;
        ExportRoot.IsVisible = s.IsShownExportView;
        if (CaptureRoot.IsVisible)
        {
            PlaceFrame(s);
        }

        Progress.Value = s.ProcessingIndicator;
        Share.IsEnabled = s.ExportButtonInteractable;
        Back.IsEnabled = !s.IsWorking;
        Formats.IsEnabled = !s.IsWorking;
        Status.Text = s.StatusText;
        Status.IsVisible = s.StatusText.Length > 0;
        CaptureStatus.Text = s.StatusText;
        CaptureStatus.IsVisible = s.StatusText.Length > 0;
        Debug.Text = s.DebugText;
    }

    /// <summary>The frame where the model has it over the canvas, the rest of the canvas dimmed.</summary>
    private void PlaceFrame(ScreenshotScript s)
    {
        // TranslatePoint gives null when the two controls share no visual tree; the frame then
        // stays as it was until a later call succeeds.
        if (_canvas is null || _canvas.TranslatePoint(default, this) is not { } origin)
        {
            return;
        }

        var size = _canvas.Bounds.Size;
        // The model's position is an offset from the canvas centre with Y pointing up, hence the
        // minus. For an 800 by 600 canvas at (0, 40) and a position of (100, 50), the centre is
        // (500, 290); a 200 by 200 frame then starts at (400, 190).
        var centre = new Point(origin.X + (size.Width / 2) + s.CaptureRectPosition.X, origin.Y + (size.Height / 2) - s.CaptureRectPosition.Y);

        var frame = new Rect(centre.X - (s.CaptureRectSize.X / 2), centre.Y - (s.CaptureRectSize.Y / 2), s.CaptureRectSize.X, s.CaptureRectSize.Y);
        if (frame == _frame && size == _area)
        {
            return;
        }

        _frame = frame;
        _area = size;
        // The outline control reaches 2 units past the frame on each side: a frame at 400 and 200
        // wide gives a left margin of 398 and a width of 204.
        Frame.Margin = new Thickness(frame.X - 2, frame.Y - 2, 0, 0);
        Frame.Width = frame.Width + 4;
        Frame.Height = frame.Height + 4;
        // Under the even-odd rule a point inside both rectangles is left unfilled, so the frame
        // stays clear while the canvas around it is dimmed.
        var dim = new PathGeometry { FillRule = FillRule.EvenOdd };
        dim.Figures!.Add(Figure(new Rect(origin, size)));
        dim.Figures.Add(Figure(frame));
        Dim.Data = dim;
    }

    /// <summary>
    /// Three segments are enough because IsClosed joins the last corner to the start.
    /// </summary>
    private static PathFigure Figure(Rect r) => new()
    {
        StartPoint = r.TopLeft,
        IsClosed = true,
        Segments = [new LineSegment { Point = r.TopRight }, new LineSegment { Point = r.BottomRight }, new LineSegment { Point = r.BottomLeft }],
    };

    private void ApplyTexts()
    {
        // With no language set there are no texts to look up; the language's change event or the
        // next opening calls this again.
        if (LocalizeText.GetLanguage().Length == 0)
        {
            return;
        }

        ShapeLabel.Text = LocalizeText.GetText("PictureShape");
        Square.Content = LocalizeText.GetText("PictureSquare");
        Portrait.Content = LocalizeText.GetText("PicturePortrait");
        Landscape.Content = LocalizeText.GetText("PictureLandscape");
        SizeLabel.Text = LocalizeText.GetText("PictureSize");
        Small.Content = Pixels(ScreenshotScript.ResolutionLow);
        Medium.Content = Pixels(ScreenshotScript.ResolutionNormal);
        Large.Content = Pixels(ScreenshotScript.ResolutionHigh);
        ToolTip.SetTip(Small, LocalizeText.GetText("PictureSmall"));
        ToolTip.SetTip(Medium, LocalizeText.GetText("PictureMedium"));
        ToolTip.SetTip(Large, LocalizeText.GetText("PictureLarge"));
        BackgroundLabel.Text = LocalizeText.GetText("PictureBackground");
        BgDefault.Content = LocalizeText.GetText("PictureBgDefault");
        BgWhite.Content = LocalizeText.GetText("PictureBgWhite");
        AutoFit.Content = LocalizeText.GetText("PictureAutoFit");
        Close.Content = LocalizeText.GetText("Close");
        Capture.Content = LocalizeText.GetText("PictureCapture");
        ToolTip.SetTip(ShowHide, LocalizeText.GetText("PictureShowHide"));
        ExportTitle.Text = LocalizeText.GetText("PictureExport");
        Back.Content = LocalizeText.GetText("Back");
        Share.Content = LocalizeText.GetText("PictureSaveAs");
        Formats.Content = LocalizeText.GetText("PictureFormats");
        Svg.Header = LocalizeText.GetText("PictureVector", "SVG");
        Pdf.Header = LocalizeText.GetText("PictureVector", "PDF");
        Poster0.Header = LocalizeText.GetText("PicturePoster", Number(ScreenshotScript.PosterSides[0]));
        Poster1.Header = LocalizeText.GetText("PicturePoster", Number(ScreenshotScript.PosterSides[1]));
        Poster2.Header = LocalizeText.GetText("PicturePoster", Number(ScreenshotScript.PosterSides[2]));
    }

    /// <summary>
    /// Grouped by the user's culture: 12000 reads "12,000" in US English.
    /// </summary>
    private static string Number(int n) => n.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>
    /// The isolate characters U+2066 and U+2069 keep the number left of "px" inside right-to-left
    /// text. The digits are ungrouped, as in "2048 px".
    /// </summary>
    private static string Pixels(int n) => "\u2066" + n.ToString(CultureInfo.InvariantCulture) + " px\u2069";
}
