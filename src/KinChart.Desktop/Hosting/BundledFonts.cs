using System.Collections;
using Avalonia;
using Avalonia.Media;
using Avalonia.Threading;
using KinChart.Engine.Rendering;

namespace KinChart.Desktop.Hosting;

/// <summary>
/// The fonts we ship: a fresh machine has too few to show Japanese, Chinese, Korean, Arabic, Hebrew or Thai. The interface and the
/// canvas use the same files, in the same fallback order; the Han faces follow the interface language
/// (<see cref="HanFaceOrder"/>).
/// </summary>
public static class BundledFonts
{
    public const string CollectionKey = "fonts:KinChart";

    /// <summary>The theme's resource for the family of every control's text.</summary>
    public const string ThemeFontResource = "ContentControlThemeFontFamily";


    /// <summary>Family names in fallback order before any language is chosen; the first is the default.</summary>
    public static readonly IReadOnlyList<string> Families =
    [
        "Noto Sans", HanFaceOrder.Japanese, HanFaceOrder.SimplifiedChinese, HanFaceOrder.TraditionalChinese, HanFaceOrder.Korean,
        "Noto Sans Arabic", "Noto Sans Hebrew", "Noto Sans Thai",
    ];

    // The font manager keeps the list it was given and reads it at every fallback, so this list is the one to change.
    private static readonly LiveFallbacks Fallbacks = new(Families);

    /// <summary>
    /// Where the font files lie: beside the program, so that they are mapped into memory page by page instead of read
    /// into it whole (the Han faces alone are some 60 MB).
    /// </summary>
    public static string Folder { get; } = Path.Combine(AppContext.BaseDirectory, "Fonts");

    /// <summary>The interface's faces, once the font manager has asked for them.</summary>
    internal static MappedFontCollection? InterfaceFaces { get; private set; }

    public static FontFamily Family(string name) => new($"{CollectionKey}#{name}");

    /// <summary>The interface's family names in the order they are tried now; the first is the default.</summary>
    public static IReadOnlyList<string> Order => Fallbacks.Names;

    public static AppBuilder UseBundledFonts(this AppBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        return builder
            .ConfigureFonts(manager => manager.AddFontCollection(
                InterfaceFaces = new MappedFontCollection(new Uri(CollectionKey), Paths("Regular").Concat(Paths("Bold")))))
            .With(new FontManagerOptions
            {
                DefaultFamilyName = $"{CollectionKey}#{Families[0]}",
                FontFallbacks = Fallbacks,
            });
    }

    /// <summary>
    /// Puts the interface's Han faces in the order <paramref name="language"/> reads them, and has every text already
    /// laid out laid out again: the theme's family becomes the same faces in the new order, which also reaches texts
    /// that read the same in both languages.
    /// </summary>
    public static void UseLanguage(string? language)
    {
        var order = HanFaceOrder.Arrange(Families, f => f, language);
        Fallbacks.Use(order);
        var family = new FontFamily(string.Join(", ", order.Select(f => $"{CollectionKey}#{f}")));
        if (Dispatcher.UIThread.CheckAccess())
        {
            Apply();
        }
        else
        {
            Dispatcher.UIThread.Post(Apply);
        }

        void Apply()
        {
            if (Application.Current is { } app)
            {
                app.Resources[ThemeFontResource] = family;
            }
        }
    }

    /// <summary>The same faces for the canvas renderer, mapped from the same files.</summary>
    public static FontSet LoadCanvasFonts() => FontSet.FromFolder(Folder);

    private static IEnumerable<string> Paths(string style) => FontSet.BundledFiles(Folder, style);

    /// <summary>Every face but the default, as fallbacks; replaced whole, so a reader on another thread sees one order.</summary>
    private sealed class LiveFallbacks(IReadOnlyList<string> families) : IReadOnlyList<FontFallback>
    {
        private volatile State _state = new(families);

        public IReadOnlyList<string> Names => _state.Names;

        public int Count => _state.Fallbacks.Length;

        public FontFallback this[int index] => _state.Fallbacks[index];

        public void Use(IReadOnlyList<string> names) => _state = new State(names);

        public IEnumerator<FontFallback> GetEnumerator() => ((IEnumerable<FontFallback>)_state.Fallbacks).GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        private sealed class State(IReadOnlyList<string> names)
        {
            public string[] Names { get; } = [.. names];

            public FontFallback[] Fallbacks { get; } = [.. names.Skip(1).Select(f => new FontFallback { FontFamily = Family(f) })];
        }
    }
}
