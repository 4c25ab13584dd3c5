using Avalonia;
using Avalonia.Media;
using Avalonia.Media.Fonts;
using Avalonia.Platform;
using KinChart.Engine.Rendering;

namespace KinChart.Desktop.Hosting;

/// <summary>
/// The fonts we ship: a fresh machine has too few to show Japanese, Chinese, Korean, Arabic, Hebrew or Thai. The interface and the
/// canvas use the same files, in the same fallback order.
/// </summary>
public static class BundledFonts
{
    public const string CollectionKey = "fonts:KinChart";

    private const string Folder = "avares://KinChart.Desktop/Assets/Fonts";

    /// <summary>Family names in fallback order; the first is the default.</summary>
    public static readonly IReadOnlyList<string> Families =
        ["Noto Sans", "Noto Sans JP", "Noto Sans SC", "Noto Sans KR", "Noto Sans Arabic", "Noto Sans Hebrew", "Noto Sans Thai"];

    private static readonly string[] Files = ["NotoSans", "NotoSansJP", "NotoSansSC", "NotoSansKR", "NotoSansArabic", "NotoSansHebrew", "NotoSansThai"];

    public static FontFamily Family(string name) => new($"{CollectionKey}#{name}");

    public static AppBuilder UseBundledFonts(this AppBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        return builder
            .ConfigureFonts(manager => manager.AddFontCollection(
                new EmbeddedFontCollection(new Uri(CollectionKey), new Uri(Folder))))
            .With(new FontManagerOptions
            {
                DefaultFamilyName = $"{CollectionKey}#{Families[0]}",
                FontFallbacks = [.. Families.Skip(1).Select(f => new FontFallback { FontFamily = Family(f) })],
            });
    }

    /// <summary>The same faces for the canvas renderer, loaded from the app's resources.</summary>
    public static FontSet LoadCanvasFonts() =>
        FontSet.FromStreams(
            Files.Select(f => AssetLoader.Open(new Uri($"{Folder}/{f}-Regular.ttf"))),
            Files.Select(f => AssetLoader.Open(new Uri($"{Folder}/{f}-Bold.ttf"))));
}
