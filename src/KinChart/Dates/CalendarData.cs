using System.Globalization;
using System.Reflection;

namespace KinChart.Dates;

/// <summary>Reads the calendar tables embedded in the program.</summary>
internal static class CalendarData
{
    /// <summary>The non-empty lines of an embedded data file that are not comments.</summary>
    public static IEnumerable<string> Lines(string fileName)
    {
        var name = "KinChart.Dates.Data." + fileName;
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The calendar table {name} is missing from the program.");
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length > 0 && line[0] != '#')
            {
                yield return line;
            }
        }
    }

    public static int Int(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
