/*
 * Checks that text is drawn with the right bundled faces, both on the Skia canvas and in the
 * Avalonia interface. One test walks the whole translation table looking for glyphs that are
 * absent or borrowed from another language's Han face. The others switch languages at run time and
 * look at the chosen family, the mapped font files and the pixels of a renderer that keeps its
 * picture. The language set on a font set or through LocalizeText stays until the next change, so
 * each check depends on the switch made before it.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Media;
using Avalonia.Media.TextFormatting;
using Avalonia.Threading;
using KinChart.Desktop.Hosting;
using KinChart.Engine.Rendering;
using KinChart.Localization;
using KinChart.Platform;
using SkiaSharp;

namespace KinChart.Desktop.Tests;

public sealed class TextTableFontTests
{
    // A Han character each of the four faces has, drawn differently in each.
    private const char Bone = '骨';

    /// <summary>
    /// Used only to test membership; the order that belongs to a language comes from
    /// HanFaceOrder.For.
    /// </summary>
    private static readonly string[] HanFamilies =
        [HanFaceOrder.Japanese, HanFaceOrder.SimplifiedChinese, HanFaceOrder.TraditionalChinese, HanFaceOrder.Korean];

    /// <summary>
    /// Covers the unified ideographs, Extension A, the compatibility ideographs and planes 2 and 3.
    /// U+9AA8 is inside; kana such as U+3042 and Hangul are outside, so for those only a missing
    /// glyph counts, not the face it came from.
    /// </summary>
    private static bool IsHan(System.Text.Rune rune) => rune.Value is (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF)
        or (>= 0xF900 and <= 0xFAFF) or (>= 0x20000 and <= 0x3FFFF);

    [AvaloniaFact]
    public void Every_text_of_every_language_has_its_glyphs_in_the_faces_it_is_drawn_with()
    {
        using var fonts = BundledFonts.LoadCanvasFonts();
        var loaded = fonts.Regular.Select(f => f.FamilyName).ToList();
        Assert.All(HanFamilies, family => Assert.Contains(family, loaded));
        // Regular and bold have to list the same families in the same order.
        Assert.Equal(loaded, fonts.Bold.Select(f => f.FamilyName));

        using var reader = new StreamReader(typeof(LocalizeText).Assembly.GetManifestResourceStream(LocalizeText.ResourceName)!);
        // The table is tab-separated with language codes in its first row. The carriage return is
        // trimmed because it would otherwise stick to the last column, both to its language code
        // and to its texts.
        var rows = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r').Split('\t')).ToList();
        var header = rows[0];
        // Entries do not name the weight or the row, so a character missing in both weights or in
        // many texts is counted once per language.
        var missing = new SortedSet<string>();
        // Column 0 holds no language. UseLanguage has to come before the lookups, because FaceFor
        // answers for the language last set on the fonts.
        for (var c = 1; c < header.Length; c++)
        {
            var language = header[c];
            fonts.UseLanguage(language);

            // A language of its own Han characters must find every one of them in its own face, not borrow another's.
            var own = HanFaceOrder.For(language)[0];
            var hasOwnHan = language is "ja" or "ko" or "zh" or "zh-Hans" or "zh-Hant";
            // A row that ends before this column has no text for the language and is passed over:
            // one with three cells is read for columns 1 and 2 only.
            foreach (var row in rows.Skip(1).Where(r => c < r.Length))
            {
                foreach (var rune in row[c].EnumerateRunes().Where(r => !System.Text.Rune.IsWhiteSpace(r)))
                {
                    foreach (var bold in new[] { false, true })
                    {
                        // The result is an index into the list of the same weight, or negative
                        // when no face has the glyph.
                        var face = fonts.FaceFor(rune.Value, bold);
                        var faces = bold ? fonts.Bold : fonts.Regular;
                        if (face < 0)
                        {
                            missing.Add($"{language} U+{rune.Value:X4} {rune} (none)");
                        }
                        else if (hasOwnHan && IsHan(rune) && faces[face].FamilyName != own)
                        {
                            missing.Add($"{language} U+{rune.Value:X4} {rune} (from {faces[face].FamilyName})");
                        }
                    }
                }
            }
        }

        // The message lists at most 60 entries, while the count covers all of them.
        Assert.True(missing.Count == 0, $"{missing.Count} glyphs missing: " + string.Join(", ", missing.Take(60)));
    }

    [AvaloniaTheory]
    [InlineData("ja", HanFaceOrder.Japanese)]
    [InlineData("zh", HanFaceOrder.SimplifiedChinese)]
    [InlineData("zh-Hans", HanFaceOrder.SimplifiedChinese)]
    [InlineData("zh-Hant", HanFaceOrder.TraditionalChinese)]
    [InlineData("ko", HanFaceOrder.Korean)]
    [InlineData("en", HanFaceOrder.Japanese)]
    [InlineData("ar", HanFaceOrder.Japanese)]
    public void A_language_switch_draws_Han_characters_from_the_languages_face_on_the_canvas_and_in_the_interface(
        string language, string family)
    {
        using var fonts = BundledFonts.LoadCanvasFonts();
        // The test never calls fonts.UseLanguage itself: setting the language through LocalizeText
        // has to be enough to reach the canvas fonts. Declared after the fonts, the host is
        // disposed before them.
        using var host = new SceneHost(new ManualClock(), new NoQuit(), fonts);
        var shown = new TextBlock { Text = Bone.ToString() };
        var window = new Window { Content = shown, Width = 200, Height = 100 };
        window.Show();
        try
        {
            // Shown and measured in another language first, so what is seen is the switch at run time.
            var before = language == "zh-Hant" ? "ko" : "zh-Hant";
            LocalizeText.SetLanguage(before);
            Settle(window);
            // Proves the text really was laid out in another face. For "ja" it starts in the
            // Traditional Chinese face, so finding the Japanese one later can only be the switch.
            Assert.Equal(HanFaceOrder.For(before)[0], InterfaceFace(shown));

            LocalizeText.SetLanguage(language);
            Settle(window);

            Assert.Equal(language, LocalizeText.GetLanguage());
            Assert.Equal(family, fonts.Regular[fonts.FaceFor(Bone, bold: false)].FamilyName);
            Assert.Equal(family, fonts.Bold[fonts.FaceFor(Bone, bold: true)].FamilyName);
            Assert.Equal(family, InterfaceFace(shown));
            // A block created after the switch is checked as well as the one already shown. This
            // call replaces the window's content, so it has to follow the check on the shown
            // block.
            Assert.Equal(family, InterfaceFace(new TextBlock { Text = Bone.ToString() }, window));
            // Compares the whole fallback order of the Han faces, not only the first; other
            // families are filtered out.
            Assert.Equal(HanFaceOrder.For(language), BundledFonts.Order.Where(HanFamilies.Contains));
        }
        finally
        {
            window.Close();
            LocalizeText.SetLanguage("en");
        }
    }

    [AvaloniaFact]
    public void The_interface_maps_every_bundled_face_from_its_file_in_both_weights()
    {
        // If there are no interface faces the value is null, and that fails the check too.
        Assert.True(BundledFonts.InterfaceFaces?.Mapped, "a face was copied into memory instead of mapped");
        foreach (var family in BundledFonts.Families)
        {
            foreach (var weight in new[] { FontWeight.Normal, FontWeight.Bold })
            {
                // Finding a face is not enough, since it could be a substitute; family and weight
                // are therefore compared with what was asked for.
                Assert.True(FontManager.Current.TryGetGlyphTypeface(new Typeface(BundledFonts.Family(family), weight: weight), out var face));
                Assert.Equal((family, weight), (face.FamilyName, face.Weight));
            }
        }
    }

    [AvaloniaFact]
    public void A_language_switch_redraws_the_kept_canvas_picture_in_the_new_languages_faces()
    {
        using var fonts = BundledFonts.LoadCanvasFonts();
        // The translation applies first and the mirroring about y = 50 second, so the text's
        // origin goes to (50, 80) and from there to (50, 20).
        var text = new TextCommand(Bone.ToString(), 60, false, SKColors.Black, Engine.Rendering.TextAlignment.Center,
            System.Numerics.Matrix3x2.CreateTranslation(50, 80) * System.Numerics.Matrix3x2.CreateScale(1, -1, new(50, 50)));
        var marker = new PlateCommand(new SKRect(0, 0, 4, 4), 1, SKColors.Red, SKColors.Transparent, 0, System.Numerics.Matrix3x2.Identity);
        // Every drawing below uses this one snapshot, so only the language of the fonts can make
        // the pictures differ.
        var snapshot = new RenderSnapshot(1, SKColors.White, System.Numerics.Matrix3x2.Identity, 100, 100, [text], [marker]);

        byte[] Draw(SceneRenderer renderer)
        {
            using var surface = SKSurface.Create(new SKImageInfo(100, 100));
            renderer.Render(surface.Canvas, snapshot);
            using var image = surface.Snapshot();
            using var bitmap = SKBitmap.FromImage(image);
            return bitmap.Bytes;
        }

        // Makes a reference picture with a renderer created after the language is set, so nothing
        // kept from an earlier language can get in. The fonts stay on that language afterwards.
        byte[] Fresh(string language)
        {
            fonts.UseLanguage(language);
            using var renderer = new SceneRenderer(fonts);
            return Draw(renderer);
        }

        var japanese = Fresh("ja");
        var traditional = Fresh("zh-Hant");
        // If the two pictures were equal, the comparisons below could not tell a stale picture
        // from a redrawn one.
        Assert.NotEqual(japanese, traditional);

        // The scene stands still under a moving marker, so the renderer keeps it as one picture.
        using var kept = new SceneRenderer(fonts);
        fonts.UseLanguage("ja");
        // The first drawing is thrown away; it gives the renderer a picture to keep, and the next
        // one is compared. After each switch, a renderer that replayed the kept picture would
        // return the previous language's pixels.
        Draw(kept);
        Assert.Equal(japanese, Draw(kept));
        fonts.UseLanguage("zh-Hant");
        Assert.Equal(traditional, Draw(kept));
        fonts.UseLanguage("ja");
        Assert.Equal(japanese, Draw(kept));
    }

    /// <summary>
    /// Jobs posted by a language switch run first and the layout follows, so that the layout sees
    /// their changes.
    /// </summary>
    private static void Settle(Window window)
    {
        Dispatcher.UIThread.RunJobs();
        window.UpdateLayout();
    }

    /// <summary>The family the interface laid the text block's first Han character out in.</summary>
    private static string InterfaceFace(TextBlock block, Window? host = null)
    {
        // A block not yet in a window is placed in the given one and laid out before it is read.
        if (host is not null)
        {
            host.Content = block;
            Settle(host);
        }

        // Throws when the block has no shaped text, so an empty block cannot pass for a match.
        var run = block.TextLayout.TextLines.SelectMany(l => l.TextRuns).OfType<ShapedTextRun>().First();
        return run.GlyphRun.GlyphTypeface.FamilyName;
    }
}
