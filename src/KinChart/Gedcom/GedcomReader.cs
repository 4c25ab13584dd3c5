/*
 * Turns GEDCOM bytes or text into a flat array of lines linked as trees by index. Read finds the
 * charset, decodes and hands the text to Parse, which splits each line into level, identifier, tag
 * and value and stores the identifier and value as offsets into the text. A stack of open lines,
 * kept in step with the levels, gives each new line its parent or previous sibling. The first line
 * that cannot be understood ends the parse with a GedcomFormatException, so no partial document is
 * returned.
 */
namespace KinChart.Gedcom;

/// <summary>A GEDCOM file that cannot be read: where and why.</summary>
public sealed class GedcomFormatException : Exception
{
    public GedcomFormatException()
    {
    }

    public GedcomFormatException(string message)
        : base(message)
    {
    }

    public GedcomFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>
    /// Puts the line number into the message and also keeps number and reason apart; the other
    /// constructors leave LineNumber at 0 and Reason empty.
    /// </summary>
    public GedcomFormatException(int lineNumber, string reason)
        : base($"Line {lineNumber}: {reason}")
    {
        LineNumber = lineNumber;
        Reason = reason;
    }

    /// <summary>The line, from 1; 0 when the fault lies in no one line.</summary>
    public int LineNumber { get; }

    public string Reason { get; } = string.Empty;
}

/// <summary>
/// Reads GEDCOM 5.5, 5.5.1 and 7.0 in one pass over the lines into a <see cref="GedcomDocument"/>. Lenient where
/// real files stray (any line end, leading spaces, blank lines, long lines, several spaces between the parts of a
/// line, levels that jump), strict only where a line cannot be understood at all: that is refused with its number.
/// </summary>
public static class GedcomReader
{
    /// <summary>Deeper than any real file goes; a deeper line is damage, and it keeps the tree's walks short.</summary>
    public const int MaxLevel = 99;

    public static GedcomDocument Read(byte[] bytes, Action<int>? personsRead = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var charset = GedcomEncoding.Detect(bytes, out var bom);
        var text = GedcomEncoding.Decode(bytes, charset, bom);
        return Parse(text, charset, personsRead, cancel);
    }

    /// <summary>
    /// Text without any non-blank line gives a document with no records. The charset does not
    /// affect parsing; it is handed on to the document.
    /// </summary>
    public static GedcomDocument Parse(string text, GedcomCharset charset = GedcomCharset.Utf8, Action<int>? personsRead = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(text);
        // A first guess of one line per 24 characters, so 2,400 characters give 100 slots; the
        // array doubles when it fills.
        var lines = new GedcomLine[Math.Max(16, text.Length / 24)];
        var count = 0;
        // Maps each spelling met to a tag id, which is an index into tags. The span lookup finds a
        // known tag without allocating a string.
        var tagIds = new Dictionary<string, int>(StringComparer.Ordinal);
        var lookup = tagIds.GetAlternateLookup<ReadOnlySpan<char>>();
        var tags = new List<string>();
        var records = new List<int>();

        // The open lines from the record down, with the last child each has so far.
        Span<int> open = stackalloc int[MaxLevel + 1];
        Span<int> lastChild = stackalloc int[MaxLevel + 1];
        // Number of open lines. Levels strictly rise along the stack, so it cannot pass MaxLevel +
        // 1, the size of both spans.
        var depth = 0;
        var lastRecord = -1;
        var persons = 0;

        var pos = 0;
        var number = 0;
        var span = text.AsSpan();
        while (pos < span.Length)
        {
            // Counted before blank lines are skipped, so reported numbers match the file.
            number++;
            var rest = span[pos..];
            var end = rest.IndexOfAny('\r', '\n');
            var line = end < 0 ? rest : rest[..end];
            var lineStart = pos;
            pos = end < 0 ? span.Length : pos + end + 1;
            // CR LF is one line end; taking the LF separately would add a blank line and shift
            // every later number.
            if (end >= 0 && rest[end] == '\r' && end + 1 < rest.Length && rest[end + 1] == '\n')
            {
                pos++;
            }

            if ((number & 0xFFFF) == 0)
            {
                cancel.ThrowIfCancellationRequested();
            }

            var i = 0;
            while (i < line.Length && line[i] is ' ' or '\t' or '\uFEFF')
            {
                i++;
            }

            if (i == line.Length)
            {
                continue;
            }

            var level = 0;
            var digits = 0;
            while (i < line.Length && char.IsAsciiDigit(line[i]))
            {
                // Two digits at most keep the level within 0 to 99, so a padded "001" is refused
                // too.
                if (++digits > 2)
                {
                    throw new GedcomFormatException(number, $"the level is deeper than {MaxLevel}.");
                }

                level = (level * 10) + (line[i] - '0');
                i++;
            }

            if (digits == 0)
            {
                throw new GedcomFormatException(number, "the line does not begin with a level number.");
            }

            if (i < line.Length && line[i] is not (' ' or '\t'))
            {
                throw new GedcomFormatException(number, "the level number runs into the tag.");
            }

            i = SkipSpaces(line, i);
            int xrefStart = 0, xrefLength = 0;
            if (i < line.Length && line[i] == '@')
            {
                var close = line[(i + 1)..].IndexOf('@');
                if (close < 0)
                {
                    throw new GedcomFormatException(number, "a record identifier has no closing \"@\".");
                }

                xrefStart = lineStart + i;
                xrefLength = close + 2;
                i += close + 2;
                i = SkipSpaces(line, i);
            }

            var tagStart = i;
            while (i < line.Length && line[i] is not (' ' or '\t'))
            {
                i++;
            }

            if (i == tagStart)
            {
                throw new GedcomFormatException(number, "the line has no tag.");
            }

            var tagSpan = line[tagStart..i];
            if (!lookup.TryGetValue(tagSpan, out var tag))
            {
                // A new spelling shares the id of its upper-case form, so "indi" and "INDI" are
                // one tag; the spelling is then stored to make the next lookup direct.
                var upper = tagSpan.ToString().ToUpperInvariant();
                if (!tagIds.TryGetValue(upper, out tag))
                {
                    tag = tags.Count;
                    tags.Add(upper);
                    tagIds[upper] = tag;
                }

                tagIds.TryAdd(tagSpan.ToString(), tag);
            }

            // One delimiter; every further space belongs to the value (a note's indentation, a padded date).
            var valueStart = i < line.Length ? i + 1 : i;

            if (level == 0)
            {
                depth = 0;
            }
            else
            {
                if (count == 0 || lastRecord < 0)
                {
                    throw new GedcomFormatException(number, "the file does not begin with a level-0 record.");
                }

                // Closes lines at the same or a deeper level; what remains on top is the parent.
                // After levels 0, 1, 3 a level 2 closes the 3 and becomes a child of the 1, so
                // jumps need no filler lines.
                while (depth > 0 && lines[open[depth - 1]].Level >= level)
                {
                    depth--;
                }

                if (depth == 0)
                {
                    throw new GedcomFormatException(number, "a line of a level above 0 has no record to belong to.");
                }
            }

            if (count == lines.Length)
            {
                Array.Resize(ref lines, lines.Length * 2);
            }

            var index = count++;
            lines[index] = new GedcomLine
            {
                Level = level,
                Tag = tag,
                Number = number,
                XrefStart = xrefStart,
                XrefLength = xrefLength,
                ValueStart = lineStart + valueStart,
                ValueLength = line.Length - valueStart,
                FirstChild = -1,
                NextSibling = -1,
            };

            // Records are chained through NextSibling like children, and are also listed by index.
            if (level == 0)
            {
                if (lastRecord >= 0)
                {
                    lines[lastRecord].NextSibling = index;
                }

                lastRecord = index;
                records.Add(index);
                // Reports each full thousand; the call after the loop gives the final total, so
                // 2,500 persons report 1,000, 2,000 and 2,500.
                if (tags[tag] == "INDI" && (++persons % 1000) == 0)
                {
                    personsRead?.Invoke(persons);
                }
            }
            else
            {
                var parent = depth - 1;
                if (lastChild[parent] < 0)
                {
                    lines[open[parent]].FirstChild = index;
                }
                else
                {
                    lines[lastChild[parent]].NextSibling = index;
                }

                lastChild[parent] = index;
            }

            open[depth] = index;
            // The slot may still hold a child of an earlier line at this depth; without the reset,
            // this line's first child would be chained to that one.
            lastChild[depth] = -1;
            depth++;
        }

        personsRead?.Invoke(persons);
        return new GedcomDocument(text, lines, count, [.. tags], [.. records], charset);
    }

    private static int SkipSpaces(ReadOnlySpan<char> line, int i)
    {
        while (i < line.Length && line[i] is ' ' or '\t')
        {
            i++;
        }

        return i;
    }
}
