using Avalonia.Headless.XUnit;
using KinChart.Desktop.Hosting;
using KinChart.Localization;

namespace KinChart.Desktop.Tests;

public sealed class TextTableFontTests
{
    [AvaloniaFact]
    public void Every_text_of_every_language_has_its_glyphs_in_the_bundled_fonts()
    {
        using var fonts = BundledFonts.LoadCanvasFonts();
        using var reader = new StreamReader(typeof(LocalizeText).Assembly.GetManifestResourceStream(LocalizeText.ResourceName)!);
        var rows = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')).ToList();
        var header = rows[0];
        var missing = new SortedSet<string>();
        foreach (var row in rows.Skip(1))
        {
            for (var c = 1; c < row.Length; c++)
            {
                foreach (var rune in row[c].EnumerateRunes())
                {
                    if (!System.Text.Rune.IsWhiteSpace(rune) && (fonts.FaceFor(rune.Value, bold: false) < 0 || fonts.FaceFor(rune.Value, bold: true) < 0))
                    {
                        missing.Add($"{header[c]} U+{rune.Value:X4} {rune}");
                    }
                }
            }
        }

        Assert.True(missing.Count == 0, $"{missing.Count} glyphs missing: " + string.Join(", ", missing.Take(60)));
    }
}
