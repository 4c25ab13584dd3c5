using Avalonia;
using Avalonia.Media;
using Avalonia.Media.Fonts;
using KinChart.Platform;
using SkiaSharp;

namespace KinChart.Desktop.Hosting;

/// <summary>
/// The interface's faces, each mapped from its file. Every public way of giving Avalonia a face copies the whole file
/// into memory; its Skia backend draws only with its own typeface wrapper, which is made here around a mapped face. Where
/// that wrapper is not found (another Avalonia), a face is read as Avalonia reads it, and <see cref="Mapped"/> says so.
/// </summary>
internal sealed class MappedFontCollection : FontCollectionBase
{
    private static readonly Type? SkiaTypeface = typeof(SkiaOptions).Assembly.GetType("Avalonia.Skia.SkiaTypeface");

    public MappedFontCollection(Uri key, IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        Key = key;
        foreach (var path in paths)
        {
            Add(path);
        }
    }

    public override Uri Key { get; }

    /// <summary>Whether every face was mapped rather than copied.</summary>
    public bool Mapped { get; private set; } = true;

    private void Add(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Font file missing: {path}");
            return;
        }

        if (SkiaTypeface is not null && SKTypeface.FromFile(path) is { } face)
        {
            if (Activator.CreateInstance(SkiaTypeface, face, FontSimulations.None) is IPlatformTypeface platform)
            {
                TryAddGlyphTypeface(new GlyphTypeface(platform));
                return;
            }

            face.Dispose();
        }

        Mapped = false;
        using var stream = File.OpenRead(path);
        TryAddGlyphTypeface(stream, out _);
    }
}
