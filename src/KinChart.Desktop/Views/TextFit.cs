using Avalonia.Controls;
using Avalonia.Controls.Primitives;
using Avalonia.Media;
using Avalonia.Media.TextFormatting;

namespace KinChart.Desktop.Views;

/// <summary>Sizes controls to their texts in the current language, measured with the faces the toolkit will draw them in.</summary>
internal static class TextFit
{
    /// <summary>What a closed drop-down spends beside its text: the left padding and the arrow's column.</summary>
    private const double DropDownArrow = 32;

    public static TextLayout Layout(string text, Typeface typeface, double fontSize) => new(text, typeface, fontSize, null);

    public static double Width(string text, Typeface typeface, double fontSize)
    {
        using var layout = Layout(text, typeface, fontSize);
        return layout.WidthIncludingTrailingWhitespace;
    }

    public static Typeface TypefaceOf(TemplatedControl control) => new(control.FontFamily, control.FontStyle, control.FontWeight);

    public static Typeface TypefaceOf(TextBlock block) => new(block.FontFamily, block.FontStyle, block.FontWeight);

    /// <summary>A drop-down at least as wide as its longest entry, and never narrower than <paramref name="minimum"/>.</summary>
    public static void DropDown(ComboBox box, IEnumerable<string> entries, double minimum)
    {
        var typeface = TypefaceOf(box);
        var longest = 0.0;
        foreach (var entry in entries)
        {
            longest = Math.Max(longest, Width(entry, typeface, box.FontSize));
        }

        var wanted = Math.Max(minimum, Math.Ceiling(longest + box.Padding.Left + box.Padding.Right + DropDownArrow + 2));
        if (Math.Abs(box.MinWidth - wanted) > 0.5)
        {
            box.MinWidth = wanted;
        }
    }

    /// <summary>
    /// A label laid out to fit inside a circle of <paramref name="radius"/>: broken only where the text has spaces (a
    /// word, and a whole run of Chinese or Japanese, stays on one line), at the largest size from
    /// <paramref name="maxSize"/> down to <paramref name="minSize"/> whose block has all its corners in the circle.
    /// </summary>
    public static (string Text, double FontSize) InCircle(string text, double radius, Typeface typeface, double maxSize, double minSize)
    {
        var words = Words(text);
        if (words.Count == 0 || radius <= 0)
        {
            return (string.Empty, maxSize);
        }

        for (var size = maxSize; size >= minSize; size -= 0.5)
        {
            double lineHeight;
            using (var one = Layout(words[0].Text, typeface, size))
            {
                lineHeight = one.Height;
            }

            for (var lines = 1; lines <= Math.Min(3, words.Count); lines++)
            {
                var half = lines * lineHeight / 2;
                if (half >= radius)
                {
                    break;
                }

                var broken = Break(words, 2 * Math.Sqrt((radius * radius) - (half * half)), typeface, size);
                if (broken is null)
                {
                    // A word wider than the widest line there can be at this size: more lines only make lines narrower.
                    break;
                }

                if (broken.Count > lines)
                {
                    continue;
                }

                var joined = string.Join('\n', broken);
                using var layout = Layout(joined, typeface, size);
                if (Fits(layout.WidthIncludingTrailingWhitespace, layout.Height, radius))
                {
                    return (joined, size);
                }
            }
        }

        return (string.Join('\n', words.Select(w => w.Text)), minSize);
    }

    /// <summary>
    /// The places a label may break: at spaces, and in Japanese after a particle that stands between two words
    /// written in kanji or katakana ("配偶者を|追加"); never inside a word ("切り離す"), nor inside Chinese.
    /// </summary>
    public static List<(string Text, bool Spaced)> Words(string text)
    {
        var words = new List<(string Text, bool Spaced)>();
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var start = 0;
            for (var i = 1; i < part.Length; i++)
            {
                if (i >= 2 && IsParticle(part[i - 1]) && IsWordChar(part[i - 2]) && IsWordChar(part[i]))
                {
                    words.Add((part[start..i], start == 0 && words.Count > 0));
                    start = i;
                }
            }

            words.Add((part[start..], start == 0 && words.Count > 0));
        }

        return words;

        static bool IsParticle(char c) => "をのにがでとへはも".Contains(c, StringComparison.Ordinal);
        static bool IsWordChar(char c) => c is >= '\u30A1' and <= '\u30FA' or >= '\u4E00' and <= '\u9FFF' or >= '\u3400' and <= '\u4DBF';
    }

    /// <summary>Whether a centred block of this size has its corners inside the circle.</summary>
    public static bool Fits(double width, double height, double radius) =>
        ((width / 2) * (width / 2)) + ((height / 2) * (height / 2)) <= radius * radius;

    // Words onto lines no wider than maxWidth, as many to a line as fit; null when one word alone is wider.
    private static List<string>? Break(List<(string Text, bool Spaced)> words, double maxWidth, Typeface typeface, double size)
    {
        var lines = new List<string>();
        var current = string.Empty;
        foreach (var (word, spaced) in words)
        {
            var candidate = current.Length == 0 ? word : current + (spaced ? " " : string.Empty) + word;
            if (Width(candidate, typeface, size) <= maxWidth)
            {
                current = candidate;
                continue;
            }

            if (current.Length == 0 || Width(word, typeface, size) > maxWidth)
            {
                return null;
            }

            lines.Add(current);
            current = word;
        }

        lines.Add(current);
        return lines;
    }
}
