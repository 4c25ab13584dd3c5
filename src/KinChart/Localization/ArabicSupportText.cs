using System.Numerics;

namespace KinChart.Localization;

/// <summary>
/// A text element that knows whether its text runs right to left: it mirrors its alignment and the horizontal
/// placement of companion elements, and enlarges scripts that render small. The text engine shapes and orders
/// right-to-left text itself, so the text is handed on as written — never pre-shaped or reversed, which would come
/// out reversed twice. Placement and sizes always start again from the values the element was built with.
/// </summary>
public sealed class ArabicSupportText
{
    /// <summary>Anchors 0 to 8 (upper left … lower right) mirrored: left and right swap, centre stays.</summary>
    private static readonly int[] Mirror = [2, 1, 0, 5, 4, 3, 8, 7, 6];

    private static readonly (int First, int Last)[] RtlRanges =
    [
        (0x0590, 0x08FF), (0xFB50, 0xFDFF), (0xFE70, 0xFEFF), (0x10800, 0x10FFF),
        (0x1E800, 0x1E8DF), (0x1EC70, 0x1ECBF), (0x1ED00, 0x1ED4F), (0x1EE00, 0x1EEFF),
    ];

    private string _text = string.Empty;
    private TextValues? textValues;
    private RTValues[]? rtValues;

    /// <param name="element">The element's alignment and font sizes as built; captured on first use.</param>
    public ArabicSupportText(TextElementState element) => Element = element ?? throw new ArgumentNullException(nameof(element));

    /// <summary>The element whose alignment, sizes and companions this text drives.</summary>
    public TextElementState Element { get; }

    public char LineEnding { get; set; } = '\n';

    public float SmallFontScale { get; set; } = 1.375f;

    public bool AutoAlignment { get; set; } = true;

    /// <summary>Companion elements whose horizontal placement is mirrored for right-to-left text.</summary>
    public IList<RectState> AutoPosition { get; } = new List<RectState>();

    public event Action<string>? OnTextChanged;

    public bool RTL { get; private set; }

    public bool Small { get; private set; }

    /// <summary>The text to show: the stored text, since the engine orders right-to-left text itself.</summary>
    public string text
    {
        get => RTL ? Convert(_text) : _text;
        set
        {
            _text = value ?? string.Empty;
            RTL = IsRtl(_text);
            Small = IsSmall(_text);
            Apply(reset: false);
            OnTextChanged?.Invoke(_text);
        }
    }

    /// <summary>The text as assigned, for copying into an input field.</summary>
    public string BaseText => _text;

    public static bool IsRtl(string? str) => Any(str, 0x0590);

    /// <summary>Like <see cref="IsRtl"/> without Hebrew: the scripts that render small at the same size.</summary>
    public static bool IsSmall(string? str) => Any(str, 0x0600);

    /// <summary>The display form: the text itself, as the engine shapes, joins and orders it when it lays it out.</summary>
    public static string Convert(string src) => src;

    /// <summary>The element is shown: mirror and scale for the text.</summary>
    public void OnEnable() => Apply(reset: false);

    /// <summary>The element is hidden: back to the values it was built with.</summary>
    public void OnDisable() => Apply(reset: true);

    private static bool Any(string? str, int firstRangeStart)
    {
        if (string.IsNullOrWhiteSpace(str))
        {
            return false;
        }

        foreach (var rune in str.EnumerateRunes())
        {
            var c = rune.Value;
            for (var i = 0; i < RtlRanges.Length; i++)
            {
                var (first, last) = RtlRanges[i];
                if (c >= (i == 0 ? firstRangeStart : first) && c <= last)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void Apply(bool reset)
    {
        var mirror = !reset && RTL;
        var scale = !reset && Small ? SmallFontScale : 1f;
        var values = textValues ??= new TextValues(Element.Alignment, Element.FontSize, Element.FontSizeMin, Element.FontSizeMax);
        Element.Alignment = mirror && AutoAlignment && values.Alignment is >= 0 and <= 8 ? Mirror[values.Alignment] : values.Alignment;
        Element.FontSize = scale == 1f ? values.Size : (int)(values.Size * scale);
        Element.FontSizeMin = scale == 1f ? values.MinSize : (int)(values.MinSize * scale);
        Element.FontSizeMax = scale == 1f ? values.MaxSize : (int)(values.MaxSize * scale);

        if (AutoPosition.Count == 0)
        {
            return;
        }

        if (rtValues is null || rtValues.Length != AutoPosition.Count)
        {
            rtValues = AutoPosition.Select(r => new RTValues(r.AnchoredPosition, r.Pivot, r.AnchorMin, r.AnchorMax)).ToArray();
        }

        for (var i = 0; i < AutoPosition.Count; i++)
        {
            var rect = AutoPosition[i];
            var v = rtValues[i];
            if (mirror)
            {
                var min = 1 - v.AnchorMin.X;
                var max = 1 - v.AnchorMax.X;
                rect.AnchoredPosition = v.AnchoredPosition with { X = -v.AnchoredPosition.X };
                rect.Pivot = v.Pivot with { X = 1 - v.Pivot.X };
                rect.AnchorMin = v.AnchorMin with { X = Math.Min(min, max) };
                rect.AnchorMax = v.AnchorMax with { X = Math.Max(min, max) };
            }
            else
            {
                (rect.AnchoredPosition, rect.Pivot, rect.AnchorMin, rect.AnchorMax) = (v.AnchoredPosition, v.Pivot, v.AnchorMin, v.AnchorMax);
            }
        }
    }

    /// <summary>The alignment and font sizes the element was built with.</summary>
    public readonly record struct TextValues(int Alignment, int Size, int MinSize, int MaxSize);

    /// <summary>The placement a companion element was built with.</summary>
    public readonly record struct RTValues(Vector2 AnchoredPosition, Vector2 Pivot, Vector2 AnchorMin, Vector2 AnchorMax);
}
