using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using KinChart.Engine;
using KinChart.Engine.Input;
using KinChart.Engine.Rendering;
using KinChart.FamilyTree;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Storage;
using SkiaSharp;

namespace KinChart.Screens;

/// <summary>
/// The picture export screen. In the capture view the user frames part of the canvas (shape, resolution, background,
/// auto-fit) and moves the canvas under the frame; the capture renders that part with the same renderer as the window
/// into a PNG in the export folder, one slow step a frame while a progress bar moves, and the share button then hands
/// it on. The export view's menu also writes the framed view as SVG or PDF and the whole tree as a poster PNG.
/// </summary>
public sealed class ScreenshotScript : Component
{
    /// <summary>The short side of the portrait and landscape frames: 1 / √2, the proportion of paper sizes.</summary>
    public const float Ratio = 0.70710677f;

    public const int ResolutionLow = 1024;
    public const int ResolutionNormal = 2048;
    public const int ResolutionHigh = 4096;

    /// <summary>The longest side a poster may have.</summary>
    public const int PosterMaxSide = 32768;

    /// <summary>The poster sizes the menu offers, by their long side.</summary>
    public static readonly int[] PosterSides = [8192, 16384, PosterMaxSide];

    /// <summary>Points of a PDF page to a pixel of the picture: the picture's size printed at 300 dots an inch.</summary>
    public const float PdfPointsPerPixel = 72f / 300f;

    private const double StepWait = 0.1;

    private IEnumerator<double>? _routine;
    private double _resumeAt;
    private (float W, float H) _screen;
    private SceneRenderer? _renderer;
    private FontSet? _rendererFonts;
    private Task? _work;
    private CancellationTokenSource? _cancel;
    private volatile float _workProgress;
    private bool _opened;

    public UIScript UI { get; private set; } = null!;

    public ManagerScript Manager { get; private set; } = null!;

    public CameraScript Cam { get; private set; } = null!;

    /// <summary>The full-screen advertisement shown while a picture is made.</summary>
    public IAdvertising ad_inter { get; set; } = new NoAdvertising();

    /// <summary>A full-screen advertisement covers the screen.</summary>
    public Func<bool> IsCovered { get; set; } = static () => false;

    /// <summary>The banner of the export view; none without advertising.</summary>
    public IBannerAd? ad_banner { get; set; }

    /// <summary>Where the share button sends the finished file: the app's one share sheet.</summary>
    public IShareSheet ShareSheet { get; internal set; } = new NoShareSheet();

    /// <summary>The faces pictures are drawn with: the window's.</summary>
    public FontSet Fonts { get; set; } = FontSet.Default;

    /// <summary>Runs the slow work off the frame; tests may run it at once.</summary>
    public Func<Action, Task> Worker { get; set; } = static work => Task.Run(work);

    /// <summary>Opens the files pictures are written to (through a temporary file); tests put a full disk here.</summary>
    public Func<string, Stream> OpenFile { get; set; } = PictureFile.OpenFile;

    /// <summary>The frame's centre, in screen pixels from the screen's centre, y up.</summary>
    public Vector2 CaptureRectPosition { get; set; }

    /// <summary>The frame's size in screen pixels.</summary>
    public Vector2 CaptureRectSize { get; private set; }

    /// <summary>The frame's size for the square shape.</summary>
    public float DefaultCaptureRectSize { get; private set; }

    /// <summary>The frame's shape; (0, 0) until one is chosen.</summary>
    public Vector2 CaptureRectRatio { get; private set; }

    public SKColor BgColorDefault { get; private set; }

    /// <summary>The render target, kept between pictures of the same size.</summary>
    public SKSurface? Texture { get; private set; }

    public string ExportFilePath { get; private set; } = string.Empty;

    public int Resolution { get; private set; } = ResolutionNormal;

    /// <summary>The progress bar's fill, 0 to 1.</summary>
    public float ProcessingIndicator { get; private set; }

    /// <summary>The milliseconds of each working step of the last picture.</summary>
    public string DebugText { get; private set; } = string.Empty;

    /// <summary>What went wrong with the last picture or copy, or where the copy went; empty when nothing to tell.</summary>
    public string StatusText { get; private set; } = string.Empty;

    /// <summary>Whether the share button can be used: only once the picture is written.</summary>
    public bool ExportButtonInteractable { get; private set; }

    /// <summary>Whether the background is the white one.</summary>
    public bool WhiteBackground { get; private set; }

    public bool IsShown => Owner.ActiveSelf;

    public bool IsShownCaptureView { get; private set; }

    public bool IsShownExportView { get; private set; }

    /// <summary>Whether the screen's own controls and frame are shown; the show/hide button switches them.</summary>
    public bool ControlsShown { get; private set; } = true;

    /// <summary>A picture is being made.</summary>
    public bool IsWorking => _routine is not null;

    /// <summary>Raised when the views should read the screen again outside a frame (a copy finished).</summary>
    public event Action? Changed;

    public static ScreenshotScript Create(Scene scene, ManagerScript manager, UIScript ui)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(manager);
        var o = scene.CreateObject("Screenshot");
        var screen = o.AddComponent(new ScreenshotScript());
        screen.Manager = manager;
        screen.Cam = manager.Cam;
        screen.UI = ui;
        o.SetActive(false);
        return screen;
    }

    /// <summary>Opens the screen over the tree: the canvas is lent to the frame, its view saved for the close.</summary>
    public void Show()
    {
        if (IsShown)
        {
            return;
        }

        Owner.SetActive(true);
        _opened = true;
        UI.Hide(true, false);
        Cam.DisableLimit = true;
        Cam.PushTargetSize();
        Cam.PushTargetPosition();
        BgColorDefault = Scene.Background;
        WhiteBackground = false;
        ControlsShown = true;
        StatusText = string.Empty;
        SetCaptureRect();
        OnClickAutoFit();
        ShowCaptureView();
    }

    /// <summary>Closes the screen: the canvas's view, limits and colour come back, and the export folder is emptied.</summary>
    public void Hide()
    {
        if (!IsShown)
        {
            return;
        }

        Owner.SetActive(false);
    }

    protected override void OnDisable()
    {
        // The object is made switched off: only a screen that was opened has anything to give back.
        if (!_opened)
        {
            return;
        }

        _opened = false;
        StopWork();
        IsShownCaptureView = false;
        IsShownExportView = false;
        ad_banner?.Hide();
        UI.Unhide();
        Cam.DisableLimit = false;
        Cam.PopTargetSize();
        Cam.PopTargetPosition();
        Scene.Background = BgColorDefault;
        Manager.CullingExtent = null;
        ExportFilePath = string.Empty;
        ExportButtonInteractable = false;
        Manager.ClearExportFolder();
    }

    public void ShowCaptureView()
    {
        IsShownCaptureView = true;
        IsShownExportView = false;
        ad_banner?.Hide();
    }

    public void ShowExportView()
    {
        IsShownCaptureView = false;
        IsShownExportView = true;
        ad_banner?.Show();
    }

    /// <summary>The frame's size from the screen's and the shape; no shape chosen yet is the square.</summary>
    public void SetCaptureRect()
    {
        var (w, h) = ScreenSize;
        _screen = (w, h);
        DefaultCaptureRectSize = MathF.Min(MathF.Max(w, h) * 0.45f, MathF.Min(w, h) * 0.9f);
        if (CaptureRectRatio == Vector2.Zero)
        {
            CaptureRectRatio = Vector2.One;
        }

        CaptureRectSize = DefaultCaptureRectSize * CaptureRectRatio;
    }

    public void OnToggleSquare(bool is_on) => SetShape(is_on, Vector2.One);

    public void OnTogglePortrait(bool is_on) => SetShape(is_on, new Vector2(Ratio, 1));

    public void OnToggleLandscape(bool is_on) => SetShape(is_on, new Vector2(1, Ratio));

    public void OnToggleResolutionLow(bool is_on) => SetResolution(is_on, ResolutionLow);

    public void OnToggleResolutionNormal(bool is_on) => SetResolution(is_on, ResolutionNormal);

    public void OnToggleResolutionHigh(bool is_on) => SetResolution(is_on, ResolutionHigh);

    public void OnToggleBGColorDefault(bool is_on)
    {
        // Only while open: the colour to go back to is the one the canvas had when the screen opened.
        if (is_on && IsShown)
        {
            Scene.Background = BgColorDefault;
            WhiteBackground = false;
        }
    }

    public void OnToggleBgColorWhite(bool is_on)
    {
        if (is_on && IsShown)
        {
            Scene.Background = SKColors.White;
            WhiteBackground = true;
        }
    }

    /// <summary>The persons' bounds, widened by 0.75 on every side, fill the frame.</summary>
    public void OnClickAutoFit()
    {
        var (w, h, centre) = TreeBounds();
        var (sw, sh) = ScreenSize;
        var frame = CaptureRectSize;
        if (frame.X <= 0 || frame.Y <= 0)
        {
            return;
        }

        if (frame.X / frame.Y > w / h)
        {
            Cam.TargetSize = h * (sh / frame.Y) * 0.5f;
        }
        else
        {
            Cam.TargetSize = w * (sw / frame.X) * 0.5f * sh / sw;
        }

        Cam.TargetPosition = centre - GetCaptureRectWorldOffset();
    }

    public void OnClickShowHide() => ControlsShown = !ControlsShown;

    /// <summary>Switches to the export view and makes the PNG.</summary>
    public void OnClickCapture()
    {
        if (IsWorking)
        {
            return;
        }

        ShowExportView();
        Start(Sample());
    }

    public void OnClickClose() => Hide();

    /// <summary>Hands the written file on, then goes back to the capture view.</summary>
    public void OnClickExport()
    {
        if (!ExportButtonInteractable)
        {
            return;
        }

        var path = ExportFilePath;
        if (File.Exists(path))
        {
            _ = ShareAndTell(path);
        }

        ShowCaptureView();
    }

    public void OnClickBack()
    {
        if (IsWorking)
        {
            return;
        }

        ShowCaptureView();
    }

    /// <summary>The framed view as a drawing that stays sharp at any size.</summary>
    public void OnClickVector(bool pdf)
    {
        if (IsWorking)
        {
            return;
        }

        ShowExportView();
        Start(Vector(pdf));
    }

    /// <summary>The whole tree as a PNG whose long side is <paramref name="longSide"/> pixels.</summary>
    public void OnClickPoster(int longSide)
    {
        if (IsWorking)
        {
            return;
        }

        ShowExportView();
        Start(Poster(Math.Clamp(longSide, 16, PosterMaxSide)));
    }

    /// <summary>The picture's size: the shape times the resolution, rounded half up.</summary>
    public (int Width, int Height) PictureSize =>
        ((int)((CaptureRectRatio.X * Resolution) + 0.5f), (int)((CaptureRectRatio.Y * Resolution) + 0.5f));

    /// <summary>Where the frame lies from the screen's centre, in canvas units at the target zoom.</summary>
    public Vector2 GetCaptureRectWorldOffset()
    {
        var (cw, ch) = ScreenSize;
        if (cw <= 0 || ch <= 0)
        {
            return Vector2.Zero;
        }

        var s = Cam.TargetSize;
        var p = CaptureRectPosition;
        return new Vector2(p.X / (cw / 2) * s * cw / ch, p.Y / (ch / 2) * s);
    }

    /// <summary>The part of the canvas the frame shows now, at the picture's size.</summary>
    public PictureView CaptureView()
    {
        var (width, height) = PictureSize;
        var (_, ch) = ScreenSize;
        var size = Cam.Size / (ch / CaptureRectSize.Y);
        return new PictureView(Cam.Position + GetCaptureRectWorldOffset(), size, width, height);
    }

    /// <summary>The logo's pieces for <paramref name="view"/>: 0.05 of its half-height high, a 128th of it from the corner.</summary>
    public IReadOnlyList<DrawCommand> LogoFor(PictureView view) => LogoFor(view, Scene.TextMeasurer);

    /// <summary>The logo's pieces for <paramref name="view"/>, its text measured by <paramref name="measurer"/>.</summary>
    public static IReadOnlyList<DrawCommand> LogoFor(PictureView view, ITextMeasurer measurer)
    {
        var size = view.HalfHeight;
        var height = 0.05f * size;
        var halfWidth = ScreenshotLogo.Aspect(measurer) * height / 2;
        var m = size / 128f;
        var centre = new Vector2(view.Centre.X + (size * view.Width / view.Height) - halfWidth - m, view.Centre.Y - size + (height / 2) + m);
        return ScreenshotLogo.Commands(centre, height, measurer);
    }

    /// <summary>The file name of a picture written now: "kc_" and the local date and time.</summary>
    public string FileNameNow(string extension, string suffix = "") =>
        "kc_" + Scene.Clock.Now.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture) + suffix + extension;

    protected internal override void Update()
    {
        var (w, h) = ScreenSize;
        if ((w, h) != _screen)
        {
            SetCaptureRect();
        }

        // A full-screen advertisement over the screen takes the key itself.
        if ((Scene.Input.GetKeyDown(KeyCode.Escape) || Scene.Input.GetKeyDown(KeyCode.Back)) && !IsCovered())
        {
            OnBackKey();
        }

        Step();
    }

    /// <summary>The back key: from the export view to the capture view, from the capture view out of the screen.</summary>
    public void OnBackKey()
    {
        if (IsShownExportView)
        {
            OnClickBack();
        }
        else if (IsShownCaptureView)
        {
            Hide();
        }
    }

    private (float W, float H) ScreenSize => (Scene.Camera.ViewportWidth, Scene.Camera.ViewportHeight);

    private void SetShape(bool is_on, Vector2 ratio)
    {
        if (!is_on || !IsShown)
        {
            return;
        }

        CaptureRectRatio = ratio;
        SetCaptureRect();
        OnClickAutoFit();
    }

    private void SetResolution(bool is_on, int resolution)
    {
        if (is_on)
        {
            Resolution = resolution;
        }
    }

    /// <summary>
    /// The whole tree (<see cref="TreeBounds"/>) in a picture whose long side, or with <paramref name="byWidth"/> whose
    /// width, is <paramref name="side"/> pixels; the other side follows the tree's shape, at most <see cref="PosterMaxSide"/>.
    /// </summary>
    public static PictureView WholeTreeView(int side, bool byWidth = false)
    {
        var (w, h, centre) = TreeBounds();
        var (width, height) = byWidth || w >= h
            ? (side, Math.Clamp((int)((side * h / w) + 0.5f), 1, PosterMaxSide))
            : (Math.Clamp((int)((side * w / h) + 0.5f), 1, PosterMaxSide), side);

        // A height cut at the largest side leaves the tree filling the height, with room at the sides.
        return new PictureView(centre, byWidth ? MathF.Max(h / 2, w / 2 * height / width) : h / 2, width, height);
    }

    /// <summary>The shown persons' bounds widened by 0.75 on every side: what a picture of the whole tree takes in.</summary>
    public static (float W, float H, Vector2 Centre) TreeBounds()
    {
        Vector2 min = default, max = default;
        NodePersonScript.GetRenderRect(ref min, ref max);
        min -= new Vector2(0.75f);
        max += new Vector2(0.75f);
        return (max.X - min.X, max.Y - min.Y, (min + max) / 2);
    }

    private void Start(IEnumerator<double> routine)
    {
        _routine = routine;
        _resumeAt = 0;
        Step();
    }

    /// <summary>Runs the routine on to its next wait.</summary>
    private void Step()
    {
        if (_routine is not { } routine || Scene.Time.Time < _resumeAt)
        {
            return;
        }

        if (routine.MoveNext())
        {
            _resumeAt = Scene.Time.Time + routine.Current;
        }
        else
        {
            routine.Dispose();
            _routine = null;
        }
    }

    /// <summary>The fill rises by <paramref name="step"/> after each wait of 0.1 s, <paramref name="count"/> times.</summary>
    private IEnumerable<double> Animate(float from, float step, int count)
    {
        for (var k = 1; k <= count; k++)
        {
            yield return StepWait;
            ProcessingIndicator = MathF.Min(1f, from + (k * step));
        }
    }

    /// <summary>Runs <paramref name="work"/> on the worker and waits for it frame by frame; false when it failed.</summary>
    private IEnumerable<double> RunWork(Action work, Action<Exception> failed)
    {
        var watch = Stopwatch.StartNew();
        Exception? error = null;
        _work = Worker(() =>
        {
            try
            {
                work();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
                or OperationCanceledException or ArgumentException)
            {
                error = e;
            }
        });
        while (!_work.IsCompleted)
        {
            yield return 0;
        }

        _work = null;
        DebugText += watch.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + "ms, ";
        if (error is not null)
        {
            failed(error);
        }
    }

    private void Begin()
    {
        // An export draws the tree as it stands once laid out: its lines are drawn as the nodes step.
        Manager.FinishPass();
        ProcessingIndicator = 0;
        ExportButtonInteractable = false;
        DebugText = string.Empty;
        StatusText = string.Empty;
        _workProgress = 0;
    }

    private void Fail(Exception e)
    {
        Log.Warning("ScreenshotScript: " + e.Message);
        StatusText = LocalizeText.GetText("PictureSaveFailed") + "\n" + e.Message;
    }

    private SceneRenderer Renderer()
    {
        if (_renderer is null || !ReferenceEquals(_rendererFonts, Fonts))
        {
            _renderer?.Dispose();

            // A picture draws every piece itself, at full quality, at once: no kept cards, nothing made later.
            _renderer = new SceneRenderer(Fonts) { UseCards = false };
            _rendererFonts = Fonts;
        }

        return _renderer;
    }

    /// <summary>The PNG, one working step a frame, the bar moving between them.</summary>
    private IEnumerator<double> Sample()
    {
        Begin();
        yield return 0;
        foreach (var wait in Animate(0f, 0.02f, 5))
        {
            yield return wait;
        }

        // Render.
        yield return 0;
        var view = CaptureView();
        var snapshot = view.Snapshot(Scene.Snapshot, Scene.Background, LogoFor(view));
        if (Texture is null || Texture.Canvas.DeviceClipBounds.Width != view.Width || Texture.Canvas.DeviceClipBounds.Height != view.Height)
        {
            Texture?.Dispose();
            Texture = PictureWriter.CreateSurface(view.Width, view.Height);
        }

        var renderer = Renderer();
        var texture = Texture;
        var failed = false;
        foreach (var wait in RunWork(() => PictureWriter.Render(renderer, texture, snapshot), e => { failed = true; Fail(e); }))
        {
            yield return wait;
        }

        if (failed)
        {
            yield break;
        }

        ProcessingIndicator = 0.2f;
        foreach (var wait in Animate(0.2f, 0.02f, 5))
        {
            yield return wait;
        }

        // Read back.
        yield return 0;
        byte[] rgb = [];
        foreach (var wait in RunWork(() => rgb = PictureWriter.ReadRgb(texture), e => { failed = true; Fail(e); }))
        {
            yield return wait;
        }

        if (failed)
        {
            yield break;
        }

        ProcessingIndicator = 0.4f;
        foreach (var wait in Animate(0.4f, 0.02f, 5))
        {
            yield return wait;
        }

        if (ad_inter.IsInterstitialLoaded)
        {
            ad_inter.ShowInterstitial(static () => { });
        }

        // Encode.
        yield return 0;
        using var png = new MemoryStream();
        foreach (var wait in RunWork(() => PictureWriter.EncodePng(rgb, view.Width, view.Height, png), e => { failed = true; Fail(e); }))
        {
            yield return wait;
        }

        if (failed)
        {
            yield break;
        }

        rgb = [];
        ProcessingIndicator = 0.6f;
        foreach (var wait in Animate(0.6f, 0.02f, 5))
        {
            yield return wait;
        }

        // Write.
        yield return 0;
        if (!ExportFolderReady(out var folder))
        {
            yield break;
        }

        var path = Path.Combine(folder, FileNameNow(".png"));
        var open = OpenFile;
        foreach (var wait in RunWork(() => PictureFile.Write(path, s => png.WriteTo(s), open), e => { failed = true; Fail(e); }))
        {
            yield return wait;
        }

        if (failed)
        {
            yield break;
        }

        ExportFilePath = path;
        ProcessingIndicator = 0.8f;
        foreach (var wait in Animate(0.8f, 0.04f, 10))
        {
            yield return wait;
        }

        ExportButtonInteractable = true;
        ProcessingIndicator = 1f;
    }

    /// <summary>The framed view as SVG or PDF, written on the worker.</summary>
    private IEnumerator<double> Vector(bool pdf)
    {
        Begin();
        yield return 0;
        var view = CaptureView();
        var snapshot = view.Snapshot(Scene.Snapshot, Scene.Background, LogoFor(view));
        foreach (var wait in Write(pdf ? ".pdf" : ".svg", string.Empty, stream =>
        {
            if (pdf)
            {
                PictureWriter.WritePdf(Renderer(), snapshot, stream, PdfPointsPerPixel, UserDataScript.LoadedDataName);
            }
            else
            {
                PictureWriter.WriteSvg(Renderer(), snapshot, stream);
            }
        }, null))
        {
            yield return wait;
        }
    }

    /// <summary>The whole tree in bands straight into the PNG: the drawing first takes in every node beyond the screen.</summary>
    private IEnumerator<double> Poster(int longSide)
    {
        Begin();
        var (w, h, centre) = TreeBounds();
        Manager.CullingExtent = (centre.X - (w / 2), centre.Y - (h / 2), w, h);

        // One frame marks the nodes as drawn, the next makes their labels and lines.
        yield return 0;
        yield return 0;
        yield return 0;
        var view = WholeTreeView(longSide);
        var snapshot = view.Snapshot(Scene.Snapshot, Scene.Background, LogoFor(view));
        Manager.CullingExtent = null;
        var cancel = _cancel = new CancellationTokenSource();
        foreach (var wait in Write(".png", "_poster",
            stream => PictureWriter.WritePngInBands(Renderer(), snapshot, stream, p => _workProgress = p, cancel.Token), null))
        {
            yield return wait;
        }
    }

    /// <summary>Writes a file of the export folder on the worker while the bar follows the work's progress.</summary>
    private IEnumerable<double> Write(string extension, string suffix, Action<Stream> fill, Action<string>? written)
    {
        ProcessingIndicator = 0.1f;
        if (!ExportFolderReady(out var folder))
        {
            yield break;
        }

        var path = Path.Combine(folder, FileNameNow(extension, suffix));
        var open = OpenFile;
        var failed = false;
        var watch = Stopwatch.StartNew();
        Exception? error = null;
        _work = Worker(() =>
        {
            try
            {
                PictureFile.Write(path, fill, open);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
                or OperationCanceledException or ArgumentException)
            {
                error = e;
            }
        });
        while (!_work.IsCompleted)
        {
            ProcessingIndicator = 0.1f + (0.8f * _workProgress);
            yield return 0;
        }

        _work = null;
        DebugText += watch.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + "ms, ";
        if (error is not null)
        {
            failed = true;
            Fail(error);
        }

        if (failed)
        {
            yield break;
        }

        ExportFilePath = path;
        written?.Invoke(path);
        ExportButtonInteractable = true;
        ProcessingIndicator = 1f;
    }

    private bool ExportFolderReady(out string folder)
    {
        folder = UserDataScript.ExportPath;
        if (folder.Length > 0)
        {
            return true;
        }

        Fail(new IOException("No folder for exports is configured."));
        return false;
    }

    private async Task ShareAndTell(string path)
    {
        ShareResult result;
        try
        {
            result = await ShareSheet.Share(path).ConfigureAwait(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            result = new ShareResult(ShareStatus.Failed, Error: e.Message);
        }

        StatusText = result.Status switch
        {
            ShareStatus.Shared => LocalizeText.GetText("PictureSaved") + (result.Destination is { } d ? "\n\u2066" + d + "\u2069" : string.Empty),
            ShareStatus.Failed => LocalizeText.GetText("PictureSaveFailed") + "\n" + result.Error,
            _ => StatusText,
        };
        Changed?.Invoke();
    }

    /// <summary>Stops what is under way; a poster stops at its next band, the rest is short and is waited for.</summary>
    private void StopWork()
    {
        _routine?.Dispose();
        _routine = null;
        _cancel?.Cancel();
        try
        {
            _work?.Wait();
        }
        catch (AggregateException e)
        {
            Log.Warning("ScreenshotScript: " + e.InnerException?.Message);
        }

        _work = null;
        _cancel?.Dispose();
        _cancel = null;
    }

    protected override void OnDestroy()
    {
        StopWork();
        Texture?.Dispose();
        _renderer?.Dispose();
    }
}
