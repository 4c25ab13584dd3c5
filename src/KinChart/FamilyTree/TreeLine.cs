using System.Globalization;

namespace KinChart.FamilyTree;

/// <summary>
/// One TAB-separated line of the tree file, read column by column in place: a tree of a hundred thousand persons
/// has millions of columns, and a string for each would be garbage that the loading pays for in collections.
/// </summary>
public sealed class TreeLine
{
    private static readonly NumberFormatInfo DecimalComma = new() { NumberDecimalSeparator = ",", NumberGroupSeparator = "\u00A0" };

    private readonly string _line;
    private readonly int[] _starts;

    /// <summary>Splits <paramref name="line"/> on TAB; empty columns are kept.</summary>
    public TreeLine(string line)
    {
        _line = line ?? throw new ArgumentNullException(nameof(line));
        var count = line.AsSpan().Count(NodeBaseScript.SaveStringSplit) + 1;
        _starts = new int[count + 1];
        var k = 0;
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == NodeBaseScript.SaveStringSplit)
            {
                _starts[++k] = i + 1;
            }
        }

        // One past the end of the last column, as if a separator followed it.
        _starts[count] = line.Length + 1;
    }

    public int Count => _starts.Length - 1;

    public ReadOnlySpan<char> this[int i] =>
        i < Count ? _line.AsSpan(_starts[i], _starts[i + 1] - _starts[i] - 1) : ReadOnlySpan<char>.Empty;

    /// <summary>The column's text; a missing column is empty.</summary>
    public string Text(int i) => i < Count ? _line.Substring(_starts[i], _starts[i + 1] - _starts[i] - 1) : string.Empty;

    /// <summary>The column as an integer; a missing column or a non-number reads as 0.</summary>
    public int Int(int i) => int.TryParse(this[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>The column as an integer; anything else is a damaged file.</summary>
    public int StrictInt(int i, string what)
    {
        if (i < Count && int.TryParse(this[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            return v;
        }

        throw new FormatException($"The tree file's {what} is not a number.");
    }

    /// <summary>
    /// A position: the full-stop form, else the decimal-comma form older writers used, else 0. "NaN", "Infinity" and
    /// numbers too large for a float read as 0 too: one of them would spread through every shift of the tree.
    /// </summary>
    public float Position(int i)
    {
        var s = this[i];
        return (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            || float.TryParse(s, NumberStyles.Float, DecimalComma, out v)) && float.IsFinite(v)
            ? v
            : 0f;
    }

    /// <summary>A position as the file holds it: two decimals after a full stop; anything but a finite number is 0.</summary>
    public static string FormatPosition(float v) => (float.IsFinite(v) ? v : 0f).ToString("F2", CultureInfo.InvariantCulture);
}
