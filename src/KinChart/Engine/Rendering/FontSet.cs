using SkiaSharp;

namespace KinChart.Engine.Rendering;

/// <summary>
/// The typefaces the canvas draws with, in fallback order: each character takes the first face that has a glyph
/// for it. Skia's own fallback finds system fonts, not the ones we ship, so the choice is made here.
/// </summary>
public sealed class FontSet : IDisposable
{
    private readonly SKTypeface[] _regular;
    private readonly SKTypeface[] _bold;

    public FontSet(IReadOnlyList<SKTypeface> regular, IReadOnlyList<SKTypeface>? bold = null)
    {
        ArgumentNullException.ThrowIfNull(regular);
        _regular = regular.Count > 0 ? [.. regular] : [SKTypeface.Default];
        _bold = bold is { Count: > 0 } ? [.. bold] : _regular;
    }

    /// <summary>Skia's default face alone; enough for Latin text in tests.</summary>
    public static FontSet Default { get; } = new([SKTypeface.Default]);

    /// <summary>Loads faces from font file streams; streams that hold no font are skipped.</summary>
    public static FontSet FromStreams(IEnumerable<Stream> regular, IEnumerable<Stream> bold)
    {
        ArgumentNullException.ThrowIfNull(regular);
        ArgumentNullException.ThrowIfNull(bold);
        return new FontSet(Load(regular), Load(bold));
    }

    public IReadOnlyList<SKTypeface> Regular => _regular;

    public IReadOnlyList<SKTypeface> Bold => _bold;

    /// <summary>The first face with a glyph for <paramref name="codePoint"/>, or −1 when none has one.</summary>
    public int FaceFor(int codePoint, bool bold)
    {
        var faces = bold ? _bold : _regular;
        for (var i = 0; i < faces.Length; i++)
        {
            if (faces[i].ContainsGlyph(codePoint))
            {
                return i;
            }
        }

        return -1;
    }

    public void Dispose()
    {
        foreach (var face in _regular.Concat(_bold).Distinct())
        {
            if (face != SKTypeface.Default)
            {
                face.Dispose();
            }
        }
    }

    private static List<SKTypeface> Load(IEnumerable<Stream> streams)
    {
        var faces = new List<SKTypeface>();
        foreach (var stream in streams)
        {
            using (stream)
            {
                using var data = SKData.Create(stream);
                if (data is not null && SKTypeface.FromData(data) is { } face)
                {
                    faces.Add(face);
                }
            }
        }

        return faces;
    }
}
