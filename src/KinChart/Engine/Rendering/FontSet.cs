using SkiaSharp;

namespace KinChart.Engine.Rendering;

/// <summary>
/// The typefaces the canvas draws with, in fallback order: each character takes the first face that has a glyph
/// for it. Skia's own fallback finds system fonts, not the ones we ship, so the choice is made here. The Han faces
/// follow the interface language (<see cref="UseLanguage"/>, by <see cref="HanFaceOrder"/>).
/// </summary>
public sealed class FontSet : IDisposable
{
    private readonly SKTypeface[] _regular;
    private readonly SKTypeface[] _bold;

    // Replaced whole, never changed: a drawing thread keeps the order it began a line with.
    private volatile FaceOrder _current;

    public FontSet(IReadOnlyList<SKTypeface> regular, IReadOnlyList<SKTypeface>? bold = null)
    {
        ArgumentNullException.ThrowIfNull(regular);
        _regular = regular.Count > 0 ? [.. regular] : [SKTypeface.Default];
        _bold = bold is { Count: > 0 } ? [.. bold] : _regular;
        _current = new FaceOrder(_regular, _bold, null);
    }

    /// <summary>Skia's default face alone; enough for Latin text in tests.</summary>
    public static FontSet Default { get; } = new([SKTypeface.Default]);

    /// <summary>
    /// Maps font files into memory instead of reading them: a face then costs only the pages its glyphs are read from, not
    /// the whole file. Files that are missing or hold no font are skipped.
    /// </summary>
    public static FontSet FromFiles(IEnumerable<string> regular, IEnumerable<string> bold)
    {
        ArgumentNullException.ThrowIfNull(regular);
        ArgumentNullException.ThrowIfNull(bold);
        return new FontSet(Map(regular), Map(bold));
    }

    /// <summary>The font files the app ships, by name without style and extension, in fallback order.</summary>
    public static readonly IReadOnlyList<string> BundledFaces =
        ["NotoSans", "NotoSansJP", "NotoSansSC", "NotoSansTC", "NotoSansKR", "NotoSansArabic", "NotoSansHebrew", "NotoSansThai"];

    /// <summary>The shipped faces from <paramref name="folder"/> ("NotoSans-Regular.ttf" and so on), mapped as <see cref="FromFiles"/> does.</summary>
    public static FontSet FromFolder(string folder) =>
        FromFiles(BundledFiles(folder, "Regular"), BundledFiles(folder, "Bold"));

    /// <summary>The paths of the shipped faces of one style in <paramref name="folder"/>.</summary>
    public static IEnumerable<string> BundledFiles(string folder, string style) =>
        BundledFaces.Select(f => Path.Combine(folder, $"{f}-{style}.ttf"));

    /// <summary>Loads faces from font file streams; streams that hold no font are skipped.</summary>
    public static FontSet FromStreams(IEnumerable<Stream> regular, IEnumerable<Stream> bold)
    {
        ArgumentNullException.ThrowIfNull(regular);
        ArgumentNullException.ThrowIfNull(bold);
        return new FontSet(Load(regular), Load(bold));
    }

    /// <summary>The faces in the order they are tried now.</summary>
    public FaceOrder Current => _current;

    public IReadOnlyList<SKTypeface> Regular => _current.Regular;

    public IReadOnlyList<SKTypeface> Bold => _current.Bold;

    /// <summary>The first face with a glyph for <paramref name="codePoint"/>, or −1 when none has one.</summary>
    public int FaceFor(int codePoint, bool bold) => _current.FaceFor(codePoint, bold);

    /// <summary>Puts the Han faces in the order <paramref name="language"/> reads them; the other faces stay.</summary>
    public void UseLanguage(string? language)
    {
        if (_current.Language == language && language is not null)
        {
            return;
        }

        _current = new FaceOrder(HanFaceOrder.Arrange(_regular, f => f.FamilyName, language),
            HanFaceOrder.Arrange(_bold, f => f.FamilyName, language), language);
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

    private static List<SKTypeface> Map(IEnumerable<string> paths)
    {
        var faces = new List<SKTypeface>();
        foreach (var path in paths)
        {
            if (File.Exists(path) && SKTypeface.FromFile(path) is { } face)
            {
                faces.Add(face);
            }
        }

        return faces;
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

/// <summary>One order of a <see cref="FontSet"/>'s faces, for the language it was made for.</summary>
public sealed class FaceOrder
{
    private readonly SKTypeface[] _regular;
    private readonly SKTypeface[] _bold;

    internal FaceOrder(IReadOnlyList<SKTypeface> regular, IReadOnlyList<SKTypeface> bold, string? language)
    {
        _regular = [.. regular];
        _bold = [.. bold];
        Language = language;
    }

    /// <summary>The text-table code the order was made for; none for the order the faces were given in.</summary>
    public string? Language { get; }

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
}
