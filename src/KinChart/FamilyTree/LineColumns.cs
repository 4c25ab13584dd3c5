using System.Globalization;

namespace KinChart.FamilyTree;

/// <summary>How the tree file's columns are read: lenient and strict integers, and positions in either decimal form.</summary>
public static class LineColumns
{
    private static readonly NumberFormatInfo DecimalComma = new() { NumberDecimalSeparator = ",", NumberGroupSeparator = "\u00A0" };

    /// <summary>The column as an integer; a missing column or a non-number reads as 0.</summary>
    public static int Int(string[] cols, int i) =>
        i < cols.Length && int.TryParse(cols[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>The column as an integer; anything else is a damaged file.</summary>
    public static int StrictInt(string[] cols, int i, string what)
    {
        if (i < cols.Length && int.TryParse(cols[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            return v;
        }

        throw new FormatException($"The tree file's {what} is not a number.");
    }

    /// <summary>A position: the full-stop form, else the decimal-comma form older writers used, else 0.</summary>
    public static float Position(string[] cols, int i)
    {
        if (i >= cols.Length)
        {
            return 0f;
        }

        var s = cols[i];
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            || float.TryParse(s, NumberStyles.Float, DecimalComma, out v))
        {
            return v;
        }

        return 0f;
    }

    public static string Text(string[] cols, int i) => i < cols.Length ? cols[i] : string.Empty;
}
