using System.Text;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace KinChart.Engine.Rendering;

/// <summary>
/// Shapes text with HarfBuzz, split into runs of one direction and then of the face that has each character's glyph,
/// and keeps the result. Runs are put in visual order here and each is shaped in its direction, right-to-left
/// scripts included: callers pass logical text, never a pre-shaped or reversed one.
/// </summary>
public sealed class TextShaper : ITextMeasurer, IDisposable
{
    /// <summary>The em size text is shaped at; drawing scales from it.</summary>
    public const float ReferenceSize = 64f;

    private readonly FontSet _fonts;
    private readonly Dictionary<(string Text, bool Bold), ShapedText> _cache = [];
    private readonly Dictionary<SKTypeface, SKShaper> _shapers = [];
    private FaceOrder _order;

    public TextShaper(FontSet fonts)
    {
        _fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
        _order = fonts.Current;
    }

    public FontSet Fonts => _fonts;

    public int CachedCount => _cache.Count;

    public ShapedText Shape(string text, bool bold)
    {
        ArgumentNullException.ThrowIfNull(text);

        // Lines shaped with the faces of another language would keep that language's Han glyphs.
        var order = _fonts.Current;
        if (!ReferenceEquals(order, _order))
        {
            Clear();
            _order = order;
        }

        if (_cache.TryGetValue((text, bold), out var shaped))
        {
            return shaped;
        }

        shaped = ShapeUncached(text, bold, order);
        _cache[(text, bold)] = shaped;
        return shaped;
    }

    public float MeasureEm(string line, bool bold) => Shape(line, bold).Width / ReferenceSize;

    /// <summary>Forgets every shaped line, for example when the text of many labels changed at once.</summary>
    public void Clear()
    {
        foreach (var s in _cache.Values)
        {
            s.Dispose();
        }

        _cache.Clear();
    }

    public void Dispose()
    {
        Clear();
        foreach (var s in _shapers.Values)
        {
            s.Dispose();
        }

        _shapers.Clear();
    }

    private ShapedText ShapeUncached(string text, bool bold, FaceOrder order)
    {
        var faces = bold ? order.Bold : order.Regular;
        using var builder = new SKTextBlobBuilder();
        var x = 0f;
        float ascent = 0, descent = 0;
        foreach (var (runStart, runLength, rtl) in BidiText.VisualRuns(text))
        {
            var pieces = Runs(text, runStart, runLength, bold, order);
            if (rtl)
            {
                pieces.Reverse();
            }

            foreach (var (start, length, face) in pieces)
            {
                var typeface = faces[face];
                using var font = new SKFont(typeface, ReferenceSize) { Subpixel = true, Edging = SKFontEdging.Antialias };
                ascent = Math.Max(ascent, -font.Metrics.Ascent);
                descent = Math.Max(descent, font.Metrics.Descent);
                using var buffer = new HarfBuzzSharp.Buffer();
                buffer.AddUtf16(text, start, length);
                buffer.GuessSegmentProperties();
                buffer.Direction = rtl ? HarfBuzzSharp.Direction.RightToLeft : HarfBuzzSharp.Direction.LeftToRight;
                var result = ShaperFor(typeface).Shape(buffer, x, 0, font);
                if (result.Codepoints.Length > 0)
                {
                    var glyphs = new ushort[result.Codepoints.Length];
                    for (var i = 0; i < glyphs.Length; i++)
                    {
                        glyphs[i] = (ushort)result.Codepoints[i];
                    }

                    builder.AddPositionedRun(glyphs, font, result.Points);
                }

                x += result.Width;
            }
        }

        return new ShapedText(builder.Build(), x, ascent, descent);
    }

    private SKShaper ShaperFor(SKTypeface typeface)
    {
        if (!_shapers.TryGetValue(typeface, out var shaper))
        {
            shaper = new SKShaper(typeface);
            _shapers[typeface] = shaper;
        }

        return shaper;
    }

    /// <summary>Splits part of a text into runs of one face; spaces and marks stay with the run before them.</summary>
    private static List<(int Start, int Length, int Face)> Runs(string text, int from, int count, bool bold, FaceOrder order)
    {
        var runs = new List<(int Start, int Length, int Face)>();
        var runStart = from;
        var runFace = -1;
        var index = from;
        foreach (var rune in text.AsSpan(from, count).EnumerateRunes())
        {
            var neutral = Rune.IsWhiteSpace(rune) || Rune.GetUnicodeCategory(rune) is
                System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark
                or System.Globalization.UnicodeCategory.Format;
            if (!neutral)
            {
                var face = Math.Max(0, order.FaceFor(rune.Value, bold));
                if (runFace == -1)
                {
                    runFace = face;
                }
                else if (face != runFace)
                {
                    runs.Add((runStart, index - runStart, runFace));
                    runStart = index;
                    runFace = face;
                }
            }

            index += rune.Utf16SequenceLength;
        }

        if (index > runStart)
        {
            runs.Add((runStart, index - runStart, Math.Max(0, runFace)));
        }

        return runs;
    }
}
