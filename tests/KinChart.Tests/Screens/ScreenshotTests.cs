/*
 * Runs the picture export screen from its settings to the written file, and on to sharing and
 * clean-up. A test selects a person, calls Shot.Show, sets the toggles and starts an export, then
 * steps frames until IsWorking ends and reads the file back as pixels, text or raw bytes. Exports
 * land in a temporary folder of the test, and the test clock decides their names. The label layout
 * and the user data folders are static settings, so Dispose resets them. Two further tests compare
 * with reference pictures and measure the memory a huge poster takes.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using KinChart.Dates;
using KinChart.Engine.Input;
using KinChart.Engine.Rendering;
using KinChart.FamilyTree;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Screens;
using KinChart.Storage;
using KinChart.Tests.FamilyTree;
using SkiaSharp;

namespace KinChart.Tests.Screens;

[Collection(nameof(TreeCollection))]
public sealed class ScreenshotTests : IDisposable
{
    private readonly ControllerFixture _tree = new();
    private readonly AppScreens _screens;
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "kinchart-shot-" + Guid.NewGuid().ToString("N"));

    public ScreenshotTests()
    {
        LocalizeText.SetLanguage("en");
        UserDataScript.Configure(Path.Combine(_cache, "data"), _cache);
        _screens = new AppScreens(_tree.Scene, _tree.Manager, new MemorySettingsStore(), new AppConfig(), new NoLinks());
        _ages = PersonNameScript.LayoutAge;
        // Runs the work inside the call and hands back a finished task. The steps then fall on the
        // same frames in each run, which the test of the progress bar relies on when it lists the
        // values in order.
        Shot.Worker = static work =>
        {
            work();
            return Task.CompletedTask;
        };
        _tree.Frames(1);
    }

    // Whether the labels showed ages before a test turned them on.
    private readonly bool _ages;

    private ScreenshotScript Shot => _screens.Screenshot;

    private string ExportFolder => Path.Combine(_cache, UserDataScript.ExportDirName);

    /// <summary>
    /// Puts back what outlives the test. The label layout is static and the golden test changes it,
    /// so the saved age setting is written back. The data folders are disconnected before their
    /// directory is deleted, and the check covers a test that wrote nothing.
    /// </summary>
    public void Dispose()
    {
        Shot.Hide();
        _tree.Manager.SetLayoutVertical(false);
        PersonNameScript.SetLayoutParam(_ages, false, false, false, false);
        _screens.Dispose();
        _tree.Dispose();
        UserDataScript.Disconnect();
        if (Directory.Exists(_cache))
        {
            Directory.Delete(_cache, recursive: true);
        }
    }

    private sealed class NoLinks : ILinkOpener
    {
        public Task<bool> Open(Uri address) => Task.FromResult(true);
    }

    private static NodePersonScript Named(int sex, string name)
    {
        var p = ControllerFixture.Person(sex);
        p.Info.Name.Set(name, string.Empty, string.Empty, string.Empty);
        return p;
    }

    /// <summary>Father + Mother with a son and a daughter; the son is selected.</summary>
    private NodePersonScript Family()
    {
        var son = Named(1, "Son");
        ControllerFixture.Union(Named(1, "Father"), Named(2, "Mother"), son, Named(2, "Daughter"));
        _tree.Show(son);
        return son;
    }

    /// <summary>Runs the capture to its end, the fill and the share button recorded after each frame.</summary>
    private List<(float Fill, bool Share)> Capture()
    {
        // Each entry is read after its frame, so the last one shows the state in which IsWorking
        // had just turned false. The limit of 1000 frames turns an export that hangs into a failed
        // assertion instead of an endless loop.
        var seen = new List<(float, bool)>();
        Shot.OnClickCapture();
        for (var i = 0; i < 1000 && Shot.IsWorking; i++)
        {
            _tree.Frames(1);
            seen.Add((Shot.ProcessingIndicator, Shot.ExportButtonInteractable));
        }

        Assert.False(Shot.IsWorking);
        return seen;
    }

    /// <summary>
    /// SKBitmap.Decode gives null for a file it cannot read; throwing here names the path instead
    /// of failing later on a null bitmap. The caller disposes the result.
    /// </summary>
    private static SKBitmap Decode(string path) => SKBitmap.Decode(path) ?? throw new InvalidOperationException(path);

    /// <summary>
    /// The resolution is the long side, and the short side is about 0.707 of it: 1448 of 2048, 2896
    /// of 4096 and 724 of 1024. A square uses it for both.
    /// </summary>
    public static TheoryData<string, int, int, int> Sizes => new()
    {
        { "square", ScreenshotScript.ResolutionNormal, 2048, 2048 },
        { "portrait", ScreenshotScript.ResolutionNormal, 1448, 2048 },
        { "landscape", ScreenshotScript.ResolutionNormal, 2048, 1448 },
        { "landscape", ScreenshotScript.ResolutionHigh, 4096, 2896 },
        { "portrait", ScreenshotScript.ResolutionLow, 724, 1024 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_picture_is_the_shape_times_the_resolution_rounded_half_up(string shape, int resolution, int width, int height)
    {
        _tree.Show(Named(1, "Me"));
        Shot.Show();
        Shot.OnToggleResolutionLow(resolution == ScreenshotScript.ResolutionLow);
        Shot.OnToggleResolutionNormal(resolution == ScreenshotScript.ResolutionNormal);
        Shot.OnToggleResolutionHigh(resolution == ScreenshotScript.ResolutionHigh);
        Shot.OnToggleSquare(shape == "square");
        Shot.OnTogglePortrait(shape == "portrait");
        Shot.OnToggleLandscape(shape == "landscape");

        Assert.Equal((width, height), Shot.PictureSize);
    }

    /// <summary>
    /// At 1280 × 800 the long side gives 0.45 × 1280 = 576 and the short one 0.9 × 800 = 720, so
    /// 576 wins, and turning the window changes nothing. At 1000 × 400 it is 450 against 360, and
    /// the short side decides.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 576)]
    [InlineData(800, 1280, 576)]
    [InlineData(1000, 400, 360)]
    public void The_frame_is_the_smaller_of_045_of_the_long_side_and_09_of_the_short(int w, int h, float size)
    {
        _tree.Scene.Camera.SetViewport(w, h);
        _tree.Show(Named(1, "Me"));
        Shot.Show();
        Shot.OnTogglePortrait(true);

        Assert.Equal(size, Shot.DefaultCaptureRectSize, 3);
        Assert.Equal(new Vector2(size * ScreenshotScript.Ratio, size), Shot.CaptureRectSize);
    }

    /// <summary>
    /// The short side of the frame spans 1.5 world units, and the long side follows from the shape:
    /// 1.5 × 2048 / 1448 is about 2.12. WorldRect starts at the smallest X and Y, so half the width
    /// and height are taken off the person's position.
    /// </summary>
    [Theory]
    [InlineData("square", 1.5f, 1.5f)]
    // The picture's own rounding to pixels (2048 × 1448) decides the far side.
    [InlineData("landscape", 1.5f * 2048 / 1448, 1.5f)]
    [InlineData("portrait", 1.5f, 1.5f / ScreenshotScript.Ratio)]
    public void Auto_fit_of_a_single_person_frames_15_units_around_it(string shape, float width, float height)
    {
        var me = Named(1, "Me");
        _tree.Show(me);
        Shot.Show();
        Shot.OnToggleSquare(shape == "square");
        Shot.OnToggleLandscape(shape == "landscape");
        Shot.OnTogglePortrait(shape == "portrait");
        _tree.Frames(400);

        var (x, y, w, h) = Shot.CaptureView().WorldRect;
        Assert.Equal(me.TargetPosition.X - (width / 2), x, 3);
        Assert.Equal(me.TargetPosition.Y - (height / 2), y, 3);
        Assert.Equal(width, w, 3);
        Assert.Equal(height, h, 3);
    }

    /// <summary>
    /// Reduces the frames to the distinct fills and compares them with a fixed list. It has thirty
    /// values in five runs of six: four runs climb by 0.02 and the last by 0.04, with a jump of 0.1
    /// between runs. Cutting the export into other steps changes this list.
    /// </summary>
    [Fact]
    public void The_bar_moves_in_its_steps_and_the_share_button_waits_for_the_written_file()
    {
        Family();
        Shot.Show();
        var seen = Capture();

        var fills = new List<float>();
        foreach (var (fill, _) in seen)
        {
            if (fills.Count == 0 || MathF.Abs(fills[^1] - fill) > 1e-4f)
            {
                fills.Add(fill);
            }
        }

        float[] expected =
        [
            0f, 0.02f, 0.04f, 0.06f, 0.08f, 0.1f, 0.2f, 0.22f, 0.24f, 0.26f, 0.28f, 0.3f, 0.4f, 0.42f, 0.44f, 0.46f, 0.48f, 0.5f,
            0.6f, 0.62f, 0.64f, 0.66f, 0.68f, 0.7f, 0.8f, 0.84f, 0.88f, 0.92f, 0.96f, 1f,
        ];
        Assert.True(expected.Length == fills.Count, string.Join(" ", fills));
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], fills[i], 4);
        }

        // Usable exactly from the last frame on, and the file is there when it is.
        Assert.All(seen.Take(seen.Count - 1), s => Assert.False(s.Share));
        Assert.True(seen[^1].Share);
        Assert.True(File.Exists(Shot.ExportFilePath));
        Assert.Matches(@"^(\d+ms, ){4}$", Shot.DebugText);
        Assert.Matches(@"^kc_\d{8}_\d{6}\.png$", Path.GetFileName(Shot.ExportFilePath));
    }

    [Fact]
    public void The_png_is_24_bit_rgb_named_by_the_local_time()
    {
        Family();
        _tree.Clock.Now = new DateTime(2025, 3, 9, 7, 5, 3, DateTimeKind.Local);
        Shot.Show();
        Shot.OnToggleResolutionLow(true);
        Capture();

        // The seconds are left out, because the clock moves on while the frames of the capture
        // run.
        Assert.StartsWith("kc_20250309_0705", Path.GetFileName(Shot.ExportFilePath), StringComparison.Ordinal);
        var bytes = File.ReadAllBytes(Shot.ExportFilePath);
        // A PNG starts with 8 signature bytes and a 4-byte length, so the chunk name is at 12. Its
        // data follow at 16: width and height take 8 bytes, then come the bit depth at 24 and the
        // colour type at 25. Depth 8 with type 2, which is RGB without alpha, makes 24 bits.
        Assert.Equal("IHDR"u8.ToArray(), bytes[12..16]);
        Assert.Equal((8, 2), (bytes[24], bytes[25]));
        using var bitmap = Decode(Shot.ExportFilePath);
        Assert.Equal((1024, 1024), (bitmap.Width, bitmap.Height));
        Assert.Equal(Palette.Canvas, bitmap.GetPixel(1, 1));
        Assert.Equal(Array.Empty<string>(), Directory.GetFiles(ExportFolder, "*" + PictureFile.TempSuffix));
    }

    [Fact]
    public void The_logo_sits_in_the_bottom_right_corner_on_the_white_background()
    {
        Family();
        Shot.Show();
        Shot.OnToggleResolutionLow(true);
        Shot.OnToggleBgColorWhite(true);
        Assert.Equal(SKColors.White, _tree.Scene.Background);
        Capture();

        using var bitmap = Decode(Shot.ExportFilePath);
        // Counts pixels that are not pure white; right and bottom are exclusive, and a faint
        // anti-aliased pixel counts as well. A count of 0 therefore means the area is untouched.
        int Ink(int left, int top, int right, int bottom)
        {
            var n = 0;
            for (var y = top; y < bottom; y++)
            {
                for (var x = left; x < right; x++)
                {
                    n += bitmap.GetPixel(x, y) == SKColors.White ? 0 : 1;
                }
            }

            return n;
        }

        // 0.025 of the height high and a 256th of it from the edges: about 26 pixels over a margin of 4.
        var (w, h) = (bitmap.Width, bitmap.Height);
        Assert.Equal(SKColors.White, bitmap.GetPixel(1, 1));
        Assert.Equal(SKColors.White, bitmap.GetPixel(w - 2, 1));
        Assert.True(Ink(w - 140, h - 32, w - 4, h - 4) > 200, "the logo is in the corner");
        // The empty areas keep a little distance from the logo: the margin of 4 is tested over 3
        // pixels, and its top, about 30 from below, from 34 up.
        Assert.Equal(0, Ink(w - 3, h - 60, w, h));
        Assert.Equal(0, Ink(w - 160, h - 3, w, h));
        Assert.Equal(0, Ink(w - 160, h - 70, w, h - 34));
        Assert.Equal(0, Ink(0, h - 40, 140, h));
    }

    /// <summary>
    /// The name goes down to the second, so turning the clock back gives the second export the
    /// first one's name. Its white background then tells which picture the one remaining file
    /// holds.
    /// </summary>
    [Fact]
    public void Two_exports_in_the_same_second_leave_one_file_the_second()
    {
        Family();
        Shot.Show();
        Shot.OnToggleResolutionLow(true);
        var start = _tree.Clock.Now;
        Capture();
        var first = Shot.ExportFilePath;

        _tree.Clock.Now = start;
        Shot.OnClickBack();
        Shot.OnToggleBgColorWhite(true);
        Capture();

        Assert.Equal(first, Shot.ExportFilePath);
        Assert.Single(Directory.GetFiles(ExportFolder));
        using var bitmap = Decode(first);
        Assert.Equal(SKColors.White, bitmap.GetPixel(1, 1));
    }

    /// <summary>
    /// Lets the second export break off halfway, with the clock set back so that both have the same
    /// file name. FileMode.Create empties the file it opens, so the earlier picture can stay intact
    /// only if the path passed here is another one and the replacement waits for a complete write.
    /// </summary>
    [Fact]
    public void A_disk_that_fills_leaves_the_earlier_picture_whole_and_says_so()
    {
        Family();
        Shot.Show();
        Shot.OnToggleResolutionLow(true);
        var start = _tree.Clock.Now;
        Capture();
        var good = File.ReadAllBytes(Shot.ExportFilePath);

        _tree.Clock.Now = start;
        Shot.OpenFile = path => new CountingStream(new FileStream(path, FileMode.Create), good.Length / 2);
        Shot.OnClickBack();
        Shot.OnToggleBgColorWhite(true);
        var seen = Capture();

        Assert.All(seen, s => Assert.False(s.Share));
        Assert.Contains(LocalizeText.GetText("PictureSaveFailed"), Shot.StatusText, StringComparison.Ordinal);
        Assert.Contains("No space left", Shot.StatusText, StringComparison.Ordinal);
        Assert.Equal([Path.GetFileName(Shot.ExportFilePath)], Directory.GetFiles(ExportFolder).Select(Path.GetFileName));
        Assert.Equal(good, File.ReadAllBytes(Shot.ExportFilePath));
    }

    /// <summary>
    /// Notes the camera while it rests off the person and at a zoom of its own, changes shape,
    /// colour and zoom, and expects the noted values after closing. The 400 frames before the note
    /// matter: a camera still moving would have a Position and Size it does not come back to.
    /// </summary>
    [Fact]
    public void Closing_restores_the_view_limits_and_colour_and_clears_the_export_folder()
    {
        var son = Family();
        var cam = _tree.Camera;
        cam.TargetPosition = son.Position + new Vector2(1.25f, -0.5f);
        cam.TargetSize = 3.5f;
        _tree.Frames(400);
        var before = (cam.Position, cam.Size, cam.TargetPosition, cam.TargetSize, _tree.Scene.Background);

        Shot.Show();
        Assert.True(cam.DisableLimit);
        Shot.OnToggleLandscape(true);
        Shot.OnToggleBgColorWhite(true);
        cam.TargetSize = 100f;
        _tree.Frames(100);
        Assert.True(cam.TargetSize > 60f, "no limits while the screen is open");
        Capture();
        Assert.NotEmpty(Directory.GetFiles(ExportFolder));

        Shot.OnClickClose();
        _tree.Frames(600);

        Assert.False(cam.DisableLimit);
        Assert.Equal(before.TargetPosition, cam.TargetPosition);
        Assert.Equal(before.TargetSize, cam.TargetSize);
        Assert.Equal(before.Position, cam.Position);
        Assert.Equal(before.Size, cam.Size, 5);
        Assert.Equal(before.Background, _tree.Scene.Background);
        Assert.Empty(Directory.GetFiles(ExportFolder));

        // The screen's switches do nothing while it is closed (a view may set them up before it opens).
        Shot.OnToggleBGColorDefault(true);
        Shot.OnToggleSquare(true);
        Assert.Equal(before.Background, _tree.Scene.Background);
        Assert.Equal(before.TargetSize, cam.TargetSize);
    }

    /// <summary>A share sheet that holds each share open until the test answers it.</summary>
    private sealed class HeldShare : IShareSheet
    {
        private TaskCompletionSource<ShareResult>? _pending;

        public List<(string Path, string Mime)> Shared { get; } = [];

        /// <summary>
        /// True only while a share has been started and not answered: the pattern fails on null as
        /// well as on a finished task.
        /// </summary>
        public bool IsSharing => _pending is { Task.IsCompleted: false };

        public Task<ShareResult> Share(string file_path)
        {
            Shared.Add((file_path, IShareSheet.MimeType(file_path)));
            // Without RunContinuationsAsynchronously the code that awaits the share can run inside
            // SetResult. The tests count on this when they read StatusText right after End.
            _pending = new TaskCompletionSource<ShareResult>();
            return _pending.Task;
        }

        public void End(ShareResult result) => _pending!.SetResult(result);
    }

    /// <summary>A small picture of the family written, with the app's share sheet one the test answers.</summary>
    private HeldShare CaptureForHeldShare()
    {
        var share = new HeldShare();
        _screens.ShareSheet = share;
        Family();
        Shot.Show();
        Shot.OnToggleResolutionLow(true);
        Capture();
        return share;
    }

    /// <summary>
    /// Status, destination, error and the text key of the message. The failed row has a destination
    /// too, yet its message ends with the error; a cancelled share leaves the status empty.
    /// </summary>
    public static TheoryData<ShareStatus, string?, string?, string> Shares => new()
    {
        { ShareStatus.Shared, "/elsewhere/kc.png", null, "PictureSaved" },
        { ShareStatus.Failed, "/elsewhere/kc.png", "Read-only file system", "PictureSaveFailed" },
        { ShareStatus.Cancelled, null, null, "" },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void The_share_button_hands_the_png_to_the_apps_share_sheet_and_tells_how_it_ended(ShareStatus status, string? destination,
        string? error, string text)
    {
        var share = CaptureForHeldShare();

        Shot.OnClickExport();
        Assert.Equal([(Shot.ExportFilePath, "image/png")], share.Shared);
        Assert.True(Shot.IsShownCaptureView);
        Assert.Same(share, _screens.Filer.ShareSheet);

        share.End(new ShareResult(status, destination, error));
        // U+2066 and U+2069 isolate the path as left-to-right text, so that it keeps its order
        // inside a message in a right-to-left language. The error text goes in bare.
        var expected = text.Length == 0 ? string.Empty
            : LocalizeText.GetText(text) + "\n" + (status == ShareStatus.Shared ? "\u2066" + destination + "\u2069" : error);
        Assert.Equal(expected, Shot.StatusText);
    }

    /// <summary>
    /// Calls the same scan at three moments. The picture survives while the screen is open and,
    /// after closing, while the share is unanswered; once both are over the scan deletes it.
    /// Removing it earlier would take the file from under the dialog that copies it.
    /// </summary>
    [Fact]
    public void The_written_picture_stays_while_the_screen_is_open_or_a_share_reads_it_and_goes_after()
    {
        var share = CaptureForHeldShare();
        var picture = Shot.ExportFilePath;

        // The scan on a return to the window leaves the picture that waits for its share button.
        _tree.Manager.Import_iOS_Android();
        Assert.True(File.Exists(picture));

        // Closed while the save dialog still copies from it.
        Shot.OnClickExport();
        Shot.OnClickClose();
        _tree.Manager.Import_iOS_Android();
        Assert.True(File.Exists(picture));

        share.End(new ShareResult(ShareStatus.Shared, "/elsewhere/kc.png"));
        _tree.Manager.Import_iOS_Android();
        Assert.False(File.Exists(picture));
    }

    [Fact]
    public void The_back_key_goes_from_the_export_view_to_the_capture_view_and_then_closes()
    {
        Family();
        Shot.Show();
        Assert.Null(_screens.Back.Back());
        Capture();
        Assert.True(Shot.IsShownExportView);

        _tree.Scene.InputSource.KeyDown(KeyCode.Escape);
        _tree.Frames(1);
        // Released before the next press, so that the second KeyDown is a new one; each press is
        // meant to go back by a single step.
        _tree.Scene.InputSource.KeyUp(KeyCode.Escape);
        Assert.True(Shot.IsShownCaptureView);
        Assert.True(Shot.IsShown);

        _tree.Scene.InputSource.KeyDown(KeyCode.Escape);
        _tree.Frames(1);
        Assert.False(Shot.IsShown);
    }

    /// <summary>
    /// Compares references: equal sizes must reuse the same surface, and a new shape must replace
    /// it. Landscape at the low resolution is 1024 × 724, hence the height checked at the end.
    /// </summary>
    [Fact]
    public void The_render_target_is_kept_while_the_size_stays()
    {
        Family();
        Shot.Show();
        Shot.OnToggleResolutionLow(true);
        Capture();
        var first = Shot.Texture;
        Capture();
        Assert.Same(first, Shot.Texture);

        Shot.OnToggleLandscape(true);
        Capture();
        Assert.NotSame(first, Shot.Texture);
        Assert.Equal(724, Shot.Texture!.Canvas.DeviceClipBounds.Height);
    }

    [Fact]
    public void While_open_the_selection_marker_is_hidden_and_the_selection_kept()
    {
        var son = Family();
        Shot.Show();
        _tree.Frames(2);
        Assert.False(_tree.Manager.Cursor.IsActive);
        Assert.Same(son, _tree.Manager.SelectedNode);
    }

    /// <summary>
    /// Exports the family as PDF or SVG and returns the path. Success is read from the share
    /// button, which must be usable within 100 frames; if it is not, the status text becomes the
    /// failure message.
    /// </summary>
    private string Vector(bool pdf)
    {
        Family();
        Shot.Show();
        Shot.OnClickVector(pdf);
        for (var i = 0; i < 100 && Shot.IsWorking; i++)
        {
            _tree.Frames(1);
        }

        Assert.True(Shot.ExportButtonInteractable, Shot.StatusText);
        Assert.EndsWith(pdf ? ".pdf" : ".svg", Shot.ExportFilePath, StringComparison.Ordinal);
        return Shot.ExportFilePath;
    }

    [Fact]
    public void The_svg_keeps_every_name_as_text_and_the_shapes_as_paths()
    {
        var svg = System.Xml.Linq.XDocument.Load(Vector(pdf: false));
        System.Xml.Linq.XNamespace ns = "http://www.w3.org/2000/svg";
        // Four persons and the logo give five elements: a name split into glyphs or drawn as
        // outlines would change this list.
        var texts = svg.Descendants(ns + "text").Select(t => t.Value.Trim()).ToList();
        Assert.Equal(["Daughter", "Father", "KinChart", "Mother", "Son"], texts.Order(StringComparer.Ordinal));

        // One path for all the tree's link lines and one for the logo's, and each name plate's border.
        var strokes = svg.Descendants(ns + "path").Select(p => (string?)p.Attribute("stroke")).ToList();
        Assert.Equal(2, strokes.Count(c => c == "#8A7F70"));
        Assert.Equal(4, strokes.Count(c => c == "#D8D0C2"));
    }

    [Fact]
    public void The_pdf_holds_every_name_as_text()
    {
        var path = Vector(pdf: true);
        var text = PdfText(path);
        foreach (var name in new[] { "Father", "Mother", "Son", "Daughter", "KinChart" })
        {
            Assert.Contains(name, text, StringComparison.Ordinal);
        }
    }

    /// <summary>The text of a PDF as poppler's pdftotext reads it; the tool is part of the project's setup.</summary>
    private static string PdfText(string path)
    {
        var start = new System.Diagnostics.ProcessStartInfo("pdftotext", [path, "-"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        System.Diagnostics.Process process;
        try
        {
            process = System.Diagnostics.Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("pdftotext is missing: install poppler-utils (.ci/setup-packages installs it).", e);
        }

        using (process)
        {
            // Read to the end before waiting: a child whose output pipe is full stops until
            // somebody reads, and a wait placed first would hang.
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, process.StandardError.ReadToEnd());
            return output;
        }
    }

    [Fact]
    public void A_poster_draws_the_whole_tree_also_what_the_screen_leaves_out()
    {
        var son = Family();
        var cam = _tree.Camera;
        Shot.Show();

        // The screen looks far away from the tree: every node is culled from the window's drawing.
        cam.TargetPosition = son.Position + new Vector2(60, 40);
        _tree.Frames(300);
        Assert.All(NodePersonScript.list, p => Assert.False(p.isRenderNode));

        Shot.OnClickPoster(1200);
        for (var i = 0; i < 100 && Shot.IsWorking; i++)
        {
            _tree.Frames(1);
        }

        Assert.True(Shot.ExportButtonInteractable, Shot.StatusText);
        Assert.EndsWith("_poster.png", Shot.ExportFilePath, StringComparison.Ordinal);
        Assert.Null(_tree.Manager.CullingExtent);
        using var bitmap = Decode(Shot.ExportFilePath);
        Assert.Equal(1200, Math.Max(bitmap.Width, bitmap.Height));

        // The persons' bounds widened by 0.75 fill the poster: each face is where the bounds put it.
        Vector2 min = default, max = default;
        NodePersonScript.GetRenderRect(ref min, ref max);
        min -= new Vector2(0.75f);
        max += new Vector2(0.75f);
        foreach (var p in NodePersonScript.list)
        {
            // Maps world units to pixels by the distance from the left edge over the whole width.
            // Rows count downwards while world Y points up, so Y is measured from max.Y; a person
            // halfway between min.Y and max.Y lands on the middle row.
            var x = (int)((p.TargetPosition.X - min.X) / (max.X - min.X) * bitmap.Width);
            var y = (int)((max.Y - p.TargetPosition.Y) / (max.Y - min.Y) * bitmap.Height);
            Assert.NotEqual(Palette.Canvas, bitmap.GetPixel(x, y));
        }
    }

    /// <summary>
    /// Three generations with fixed dates, today set by the test clock: two grandparents, their son and his wife (her
    /// name in Japanese), and their two children; the younger child is selected.
    /// </summary>
    private NodePersonScript GoldenFamily()
    {
        // A died of 0 marks a living person; another value is the year of death, with 2 November
        // as the day. Arthur, born on 3 February 1940 with died 2015, therefore lived to 75,
        // whatever the clock says.
        NodePersonScript Born(int sex, string last, string first, int year, int month, int day, int died = 0)
        {
            var p = ControllerFixture.Person(sex);
            p.Info.Name.Set(last, first, string.Empty, string.Empty);
            p.Info.Birth = new EraDate(EraDate.TID_CommonEra, year, month, day);
            p.Info.Death = died == 0 ? new EraDate(EraDate.TID_Alive, 0, 0, 0) : new EraDate(EraDate.TID_CommonEra, died, 11, 2);
            return p;
        }

        var father = Born(1, "Lee", "James", 1968, 4, 12);
        var daughter = Born(2, "Lee", "Emily", 1999, 8, 30);
        var son = Born(1, "Lee", "Tom", 2003, 1, 5);
        ControllerFixture.Union(Born(1, "Lee", "Arthur", 1940, 2, 3, died: 2015), Born(2, "Lee", "Grace", 1943, 7, 21), father);
        ControllerFixture.Union(father, Born(2, "佐藤", "花子", 1971, 10, 9), daughter, son);
        _tree.Show(son);
        return son;
    }

    /// <summary>The bundled Latin and Japanese faces, so the names draw the same on every machine.</summary>
    private static FontSet BundledFonts()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Fonts");
        string[] files = ["NotoSans", "NotoSansJP"];
        var fonts = FontSet.FromStreams(files.Select(f => (Stream)File.OpenRead(Path.Combine(folder, f + "-Regular.ttf"))), []);
        fonts.UseLanguage("en");
        return fonts;
    }

    /// <summary>Averages each 2 × 2 block: the reference stays small and the comparison reads the whole picture.</summary>
    private static SKBitmap HalfSize(SKBitmap full)
    {
        // Integer halves: an odd last row or column would be dropped. The exported 2048 × 1448 has
        // none and becomes 1024 × 724.
        var half = new SKBitmap(new SKImageInfo(full.Width / 2, full.Height / 2, SKColorType.Rgba8888, SKAlphaType.Opaque));
        for (var y = 0; y < half.Height; y++)
        {
            for (var x = 0; x < half.Width; x++)
            {
                int r = 0, g = 0, b = 0;
                foreach (var c in (ReadOnlySpan<SKColor>)[full.GetPixel(2 * x, 2 * y), full.GetPixel((2 * x) + 1, 2 * y),
                    full.GetPixel(2 * x, (2 * y) + 1), full.GetPixel((2 * x) + 1, (2 * y) + 1)])
                {
                    (r, g, b) = (r + c.Red, g + c.Green, b + c.Blue);
                }

                // Adding 2 before dividing by 4 rounds to the nearest value, a half upwards: a sum
                // of 42 is 10.5 and gives 11, where plain division gives 10.
                half.SetPixel(x, y, new SKColor((byte)((r + 2) / 4), (byte)((g + 2) / 4), (byte)((b + 2) / 4)));
            }
        }

        return half;
    }

    private static void SavePng(SKBitmap bitmap, string path)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>Where the references live in the source tree, for <c>KINCHART_WRITE_GOLDEN=1</c> to write them.</summary>
    private static string GoldenSourceFolder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Golden");

    /// <summary>How far a channel may stray (anti-aliasing, text hinting) and what share of pixels may stray further.</summary>
    private const int GoldenChannelTolerance = 24;

    // One changed digit of an age moves about 100 pixels of the halved picture: the allowance stays well below that.
    private const double GoldenAllowedFraction = 0.00005;

    /// <summary>
    /// The family exported at the normal resolution through the capture screen, halved to 1024 px on the long side and
    /// compared with the committed reference. To make the references again after a deliberate change of the drawing, run
    /// <c>KINCHART_WRITE_GOLDEN=1 dotnet test --filter FullyQualifiedName~Golden</c>, look at the pictures in
    /// <c>tests/KinChart.Tests/Screens/Golden/</c> and commit them. On a mismatch the actual picture and a diff (the
    /// differing pixels red over a faded reference) are written beside the test binaries and named in the message.
    /// </summary>
    [Theory]
    [InlineData(false, "horizontal")]
    [InlineData(true, "vertical")]
    public void The_exported_family_matches_its_golden_picture(bool vertical, string name)
    {
        // The ages in the labels depend on today, so the test clock takes its place until the test
        // ends. This has to come before the family is drawn.
        using var today = DateClock.Override(_tree.Clock);
        using var fonts = BundledFonts();
        _tree.Manager.SetLayoutVertical(vertical);
        PersonNameScript.SetLayoutParam(age: true, vertical, multiline: false, order: false, additional: false);
        GoldenFamily();
        Shot.Fonts = fonts;
        Shot.Show();
        Shot.OnToggleResolutionNormal(true);
        Shot.OnToggleLandscape(!vertical);
        Shot.OnTogglePortrait(vertical);
        // Fits first and adjusts after: the fit sets the size and position that the next lines
        // multiply and shift, so a fit placed later would undo them.
        Shot.OnClickAutoFit();

        // The fit frames the faces; a little more room below keeps the bottom row's labels in the picture.
        _tree.Camera.TargetSize *= vertical ? 1.3f : 1.2f;
        _tree.Camera.TargetPosition -= new Vector2(0, vertical ? 0.6f : 0.25f);
        _tree.Frames(400);
        Capture();
        Assert.True(File.Exists(Shot.ExportFilePath), Shot.StatusText);

        using var full = Decode(Shot.ExportFilePath);
        Assert.Equal(ScreenshotScript.ResolutionNormal, Math.Max(full.Width, full.Height));
        using var actual = HalfSize(full);
        var file = "family-" + name + ".png";
        // Writing goes to the source tree and ends the test before the comparison. The comparison
        // reads the copy beside the test binaries, so new references count only after they have
        // been copied there.
        if (Environment.GetEnvironmentVariable("KINCHART_WRITE_GOLDEN") == "1")
        {
            Directory.CreateDirectory(GoldenSourceFolder());
            SavePng(actual, Path.Combine(GoldenSourceFolder(), file));
            return;
        }

        var golden = Path.Combine(AppContext.BaseDirectory, "Golden", file);
        Assert.True(File.Exists(golden), $"no reference {golden}: make it with KINCHART_WRITE_GOLDEN=1");
        using var expected = Decode(golden);
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));

        using var diff = new SKBitmap(new SKImageInfo(actual.Width, actual.Height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        var differing = 0;
        var worst = 0;
        for (var y = 0; y < actual.Height; y++)
        {
            for (var x = 0; x < actual.Width; x++)
            {
                var (a, e) = (actual.GetPixel(x, y), expected.GetPixel(x, y));
                var most = Math.Max(Math.Abs(a.Red - e.Red), Math.Max(Math.Abs(a.Green - e.Green), Math.Abs(a.Blue - e.Blue)));
                worst = Math.Max(worst, most);
                var off = most > GoldenChannelTolerance;
                differing += off ? 1 : 0;
                // The fading lifts each channel into the range 192 to 255: 0 becomes 192 and 255
                // becomes 192 + 63 = 255, so the cast to byte does not overflow and the red pixels
                // stand out.
                diff.SetPixel(x, y, off ? SKColors.Red : new SKColor((byte)(192 + (e.Red / 4)), (byte)(192 + (e.Green / 4)), (byte)(192 + (e.Blue / 4))));
            }
        }

        var fraction = (double)differing / (actual.Width * actual.Height);
        if (fraction > GoldenAllowedFraction)
        {
            var folder = Path.Combine(AppContext.BaseDirectory, "GoldenFailures");
            Directory.CreateDirectory(folder);
            var actualPath = Path.Combine(folder, "family-" + name + ".actual.png");
            var diffPath = Path.Combine(folder, "family-" + name + ".diff.png");
            SavePng(actual, actualPath);
            SavePng(diff, diffPath);
            Assert.Fail($"{differing} pixels ({fraction:P2}) differ from {golden} by more than {GoldenChannelTolerance} in a channel "
                + $"(worst {worst}); allowed {GoldenAllowedFraction:P2}. Actual: {actualPath}  Diff: {diffPath}");
        }
    }

    [Fact]
    public void A_20000_by_14000_poster_is_streamed_in_well_under_600_mb()
    {
        Family();
        Vector2 min = default, max = default;
        NodePersonScript.GetRenderRect(ref min, ref max);
        var view = new PictureView((min + max) / 2, (max.Y - min.Y + 1.5f) / 2 * 1.4f, 20000, 14000);
        var snapshot = view.Snapshot(_tree.Scene.Snapshot, _tree.Scene.Background);
        using var renderer = new SceneRenderer(FontSet.Default) { UseCards = false };
        using var output = new CountingStream();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        process.Refresh();
        var before = process.WorkingSet64;
        var peak = before;
        var done = false;
        // Looks at the process about every 5 ms, as a peak in the middle of the writing would not
        // show in a value taken at the end. Process caches its figures, hence the Refresh before
        // each reading.
        var sampler = new Thread(() =>
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            while (!Volatile.Read(ref done))
            {
                self.Refresh();
                peak = Math.Max(peak, self.WorkingSet64);
                Thread.Sleep(5);
            }
        });
        sampler.Start();
        PictureWriter.WritePngInBands(renderer, snapshot, output, cancel: TestContext.Current.CancellationToken);
        // Stops the sampler and waits for it before peak is read; Volatile makes the change
        // visible to the loop, and after Join no other thread writes peak.
        Volatile.Write(ref done, true);
        sampler.Join();

        var grew = (peak - before) / (1024.0 * 1024.0);
        Assert.True(output.Length > 1000, "a picture was written");
        Assert.True(grew < 600, $"the working set grew by {grew:F0} MB");
        TestContext.Current.TestOutputHelper?.WriteLine($"peak growth {grew:F0} MB for {output.Length} bytes of PNG");
        // Held whole, the picture takes 20000 × 14000 × 3 bytes, about 801 MB, and a quarter of
        // that is about 200 MB. This is the stricter of the two limits and fails if the rows are
        // all kept in memory.
        Assert.True(grew < 20000.0 * 14000 * 3 / (1024 * 1024) / 4, $"{grew:F0} MB: the picture was held whole");
    }
}
