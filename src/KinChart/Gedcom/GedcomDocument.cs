namespace KinChart.Gedcom;

/// <summary>
/// A GEDCOM file as a light record tree: every line once, in file order, with its level, identifier, tag and value
/// as places in the decoded text, linked to its first child and next sibling. Values are cut out of the text only
/// when asked for, so reading a large file costs little more than decoding it. Unknown and extension tags stay in
/// the tree like any other.
/// </summary>
public sealed class GedcomDocument
{
    private readonly GedcomLine[] _lines;
    private readonly string[] _tags;
    private readonly int[] _records;

    internal GedcomDocument(string text, GedcomLine[] lines, int count, string[] tags, int[] records, GedcomCharset charset)
    {
        Text = text;
        _lines = lines;
        Count = count;
        _tags = tags;
        _records = records;
        Charset = charset;
        Version = ReadVersion();
    }

    /// <summary>The decoded file.</summary>
    public string Text { get; }

    /// <summary>The number of lines in the tree.</summary>
    public int Count { get; }

    public GedcomCharset Charset { get; }

    /// <summary>The standard the header names: 7 for 7.x, 5 for 5.x or none.</summary>
    public int Version { get; }

    /// <summary>The level-0 lines, in file order.</summary>
    public ReadOnlySpan<int> Records => _records;

    public int Level(int line) => _lines[line].Level;

    /// <summary>The tag in upper case.</summary>
    public string Tag(int line) => _tags[_lines[line].Tag];

    /// <summary>The line's number in the file, from 1.</summary>
    public int LineNumber(int line) => _lines[line].Number;

    /// <summary>The record identifier of a level-0 line ("@I1@"), or null.</summary>
    public string? Xref(int line)
    {
        ref readonly var l = ref _lines[line];
        return l.XrefLength == 0 ? null : Text.Substring(l.XrefStart, l.XrefLength);
    }

    /// <summary>The line's own value as written, escapes and all; CONC and CONT lines not joined.</summary>
    public ReadOnlySpan<char> RawValue(int line)
    {
        ref readonly var l = ref _lines[line];
        return Text.AsSpan(l.ValueStart, l.ValueLength);
    }

    /// <summary>
    /// The value with its CONC and CONT lines joined (CONC exactly, CONT after a line break) and the "@@" escape
    /// undone as the file's standard says; a pointer gives its identifier as written.
    /// </summary>
    public string Value(int line)
    {
        var own = Unescape(RawValue(line));
        var c = _lines[line].FirstChild;
        if (c < 0 || !IsContinuation(c))
        {
            return own;
        }

        var b = new System.Text.StringBuilder(own);
        for (; c >= 0; c = _lines[c].NextSibling)
        {
            var tag = Tag(c);
            if (tag == "CONT")
            {
                b.Append('\n').Append(Unescape(RawValue(c)));
            }
            else if (tag == "CONC")
            {
                b.Append(Unescape(RawValue(c)));
            }
        }

        return b.ToString();
    }

    /// <summary>The identifier a pointer value names ("@F1@"), or null when the value is no pointer.</summary>
    public string? Pointer(int line)
    {
        var v = RawValue(line).Trim(' ');
        if (v.Length < 3 || v[0] != '@' || v[^1] != '@' || v[1] is '@' or '#' || v[1..^1].Contains('@'))
        {
            return null;
        }

        return v.SequenceEqual("@VOID@") ? null : v.ToString();
    }

    /// <summary>The line's children in order, CONC and CONT left out.</summary>
    public ChildEnumerator Children(int line) => new(this, _lines[line].FirstChild);

    /// <summary>The first child with <paramref name="tag"/>, or −1.</summary>
    public int Child(int line, string tag)
    {
        foreach (var c in Children(line))
        {
            if (Tag(c) == tag)
            {
                return c;
            }
        }

        return -1;
    }

    /// <summary>The value of the first child with <paramref name="tag"/>, or null.</summary>
    public string? ChildValue(int line, string tag)
    {
        var c = Child(line, tag);
        return c < 0 ? null : Value(c);
    }

    internal bool IsContinuation(int line)
    {
        var t = Tag(line);
        return t is "CONC" or "CONT";
    }

    internal int NextSibling(int line) => _lines[line].NextSibling;

    private string Unescape(ReadOnlySpan<char> raw)
    {
        if (raw.IndexOf('@') < 0)
        {
            return raw.ToString();
        }

        if (Version >= 7)
        {
            // Only a leading "@" is doubled in 7.0.
            return raw.StartsWith("@@") ? raw[1..].ToString() : raw.ToString();
        }

        return raw.ToString().Replace("@@", "@", StringComparison.Ordinal);
    }

    private int ReadVersion()
    {
        if (_records.Length == 0 || Tag(_records[0]) != "HEAD")
        {
            return 5;
        }

        var gedc = Child(_records[0], "GEDC");
        var vers = gedc < 0 ? null : ChildValue(gedc, "VERS");
        return vers is not null && vers.TrimStart().StartsWith('7') ? 7 : 5;
    }

    /// <summary>Walks a line's children, skipping continuation lines.</summary>
    public struct ChildEnumerator
    {
        private readonly GedcomDocument _doc;
        private int _next;

        internal ChildEnumerator(GedcomDocument doc, int first)
        {
            _doc = doc;
            _next = first;
            Current = -1;
        }

        public int Current { get; private set; }

        public readonly ChildEnumerator GetEnumerator() => this;

        public bool MoveNext()
        {
            while (_next >= 0)
            {
                var c = _next;
                _next = _doc.NextSibling(c);
                if (!_doc.IsContinuation(c))
                {
                    Current = c;
                    return true;
                }
            }

            return false;
        }
    }
}

/// <summary>One line of the record tree, as places in the decoded text.</summary>
internal struct GedcomLine
{
    public int Level;
    public int Tag;
    public int Number;
    public int XrefStart;
    public int XrefLength;
    public int ValueStart;
    public int ValueLength;
    public int FirstChild;
    public int NextSibling;
}
