using System.Globalization;
using System.Text;

namespace KinChart.Engine.Rendering;

/// <summary>
/// The order of directional runs in one line of text: the essentials of the bidirectional algorithm for the short
/// texts of the canvas (names, years, ages). The paragraph takes the direction of its first strong character;
/// numbers run left to right; spaces and punctuation take the direction around them, else the paragraph's.
/// </summary>
public static class BidiText
{
    private enum Kind : byte
    {
        Neutral,
        Left,
        Right,
        Number,
    }

    /// <summary>The runs of <paramref name="text"/> in visual order, left to right, each with its direction.</summary>
    public static IReadOnlyList<(int Start, int Length, bool Rtl)> VisualRuns(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0)
        {
            return [];
        }

        var kinds = new Kind[text.Length];
        var anyRight = false;
        for (var i = 0; i < text.Length;)
        {
            var rune = Rune.GetRuneAt(text, i);
            var kind = Classify(rune);
            anyRight |= kind == Kind.Right;
            for (var k = 0; k < rune.Utf16SequenceLength; k++)
            {
                kinds[i + k] = kind;
            }

            i += rune.Utf16SequenceLength;
        }

        if (!anyRight)
        {
            return [(0, text.Length, false)];
        }

        var paragraphRtl = Array.Find(kinds, k => k is Kind.Left or Kind.Right) == Kind.Right;
        ResolveNumbers(kinds, paragraphRtl);
        ResolveNeutrals(kinds, paragraphRtl);

        // Levels: the paragraph 0 or 1; right-to-left text odd, left-to-right text and numbers even above it.
        var levels = new int[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            levels[i] = (kinds[i], paragraphRtl) switch
            {
                (Kind.Right, _) => 1,
                (Kind.Number, _) => 2,
                (_, true) => 2,
                _ => 0,
            };
        }

        var runs = new List<(int Start, int Length, int Level)>();
        for (var i = 0; i < text.Length;)
        {
            var j = i + 1;
            while (j < text.Length && levels[j] == levels[i])
            {
                j++;
            }

            runs.Add((i, j - i, levels[i]));
            i = j;
        }

        // From the highest level down to the lowest odd one, every stretch at that level or above is reversed.
        var highest = runs.Max(r => r.Level);
        for (var level = highest; level >= 1; level--)
        {
            for (var i = 0; i < runs.Count;)
            {
                if (runs[i].Level < level)
                {
                    i++;
                    continue;
                }

                var j = i;
                while (j < runs.Count && runs[j].Level >= level)
                {
                    j++;
                }

                runs.Reverse(i, j - i);
                i = j;
            }
        }

        return runs.Select(r => (r.Start, r.Length, r.Level % 2 == 1)).ToList();
    }

    /// <summary>
    /// The direction a paragraph of <paramref name="text"/> takes: that of its first strong character; none when it has
    /// none (only numbers and punctuation), so the caller's own direction holds.
    /// </summary>
    public static bool? ParagraphRtl(string? text)
    {
        if (text is null)
        {
            return null;
        }

        for (var i = 0; i < text.Length;)
        {
            var rune = Rune.GetRuneAt(text, i);
            switch (Classify(rune))
            {
                case Kind.Right:
                    return true;
                case Kind.Left:
                    return false;
            }

            i += rune.Utf16SequenceLength;
        }

        return null;
    }

    private static Kind Classify(Rune rune)
    {
        var c = rune.Value;
        if (c is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF or >= 0x10800 and <= 0x10FFF
            or >= 0x1E800 and <= 0x1EFFF)
        {
            return Rune.IsDigit(rune) ? Kind.Number : Kind.Right;
        }

        if (Rune.IsDigit(rune))
        {
            return Kind.Number;
        }

        return Rune.GetUnicodeCategory(rune) is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter
            or UnicodeCategory.TitlecaseLetter or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
            or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.LetterNumber
            ? Kind.Left
            : Kind.Neutral;
    }

    // A number after left-to-right text (or at the start of a left-to-right paragraph) is simply part of it.
    private static void ResolveNumbers(Kind[] kinds, bool paragraphRtl)
    {
        var previous = paragraphRtl ? Kind.Right : Kind.Left;
        for (var i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] is Kind.Left or Kind.Right)
            {
                previous = kinds[i];
            }
            else if (kinds[i] == Kind.Number && previous == Kind.Left)
            {
                kinds[i] = Kind.Left;
            }
        }
    }

    // Neutrals between two of one direction take it (numbers count as right-to-left here); others the paragraph's.
    private static void ResolveNeutrals(Kind[] kinds, bool paragraphRtl)
    {
        var edge = paragraphRtl ? Kind.Right : Kind.Left;
        for (var i = 0; i < kinds.Length;)
        {
            if (kinds[i] != Kind.Neutral)
            {
                i++;
                continue;
            }

            var j = i;
            while (j < kinds.Length && kinds[j] == Kind.Neutral)
            {
                j++;
            }

            var before = i > 0 ? Strong(kinds[i - 1]) : edge;
            var after = j < kinds.Length ? Strong(kinds[j]) : edge;
            var resolved = before == after ? before : edge;
            Array.Fill(kinds, resolved, i, j - i);
            i = j;
        }

        static Kind Strong(Kind k) => k == Kind.Number ? Kind.Right : k;
    }
}
