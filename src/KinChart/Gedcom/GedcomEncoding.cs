using System.Text;

namespace KinChart.Gedcom;

/// <summary>The character sets a GEDCOM file may come in.</summary>
public enum GedcomCharset
{
    Utf8,
    Utf16LittleEndian,
    Utf16BigEndian,
    Ansel,
    Windows1252,
}

/// <summary>
/// Turns the bytes of a GEDCOM file into text. The choice goes by the byte order mark, then by what the header's CHAR
/// says, then by whether the bytes are valid UTF-8: many programs declare ANSEL or ANSI and write UTF-8 or plain
/// ASCII, so a declaration never makes valid UTF-8 unreadable.
/// </summary>
public static class GedcomEncoding
{
    /// <summary>The code points of Windows-1252's bytes 0x80 to 0x9F; the rest of the set is Latin-1.</summary>
    private static readonly char[] Cp1252High =
    [
        '\u20AC', '\u0081', '\u201A', '\u0192', '\u201E', '\u2026', '\u2020', '\u2021',
        '\u02C6', '\u2030', '\u0160', '\u2039', '\u0152', '\u008D', '\u017D', '\u008F',
        '\u0090', '\u2018', '\u2019', '\u201C', '\u201D', '\u2022', '\u2013', '\u2014',
        '\u02DC', '\u2122', '\u0161', '\u203A', '\u0153', '\u009D', '\u017E', '\u0178',
    ];

    /// <summary>ANSEL's spacing characters from 0xA1; 0 where the set has none.</summary>
    private static readonly char[] AnselSpacing = BuildAnselSpacing();

    /// <summary>ANSEL's combining marks from 0xE0 to 0xFE; 0 where the set has none.</summary>
    private static readonly char[] AnselCombining =
    [
        '\u0309', '\u0300', '\u0301', '\u0302', '\u0303', '\u0304', '\u0306', '\u0307',
        '\u0308', '\u030C', '\u030A', '\uFE20', '\uFE21', '\u0315', '\u030B', '\u0310',
        '\u0327', '\u0328', '\u0323', '\u0324', '\u0325', '\u0333', '\u0332', '\u0326',
        '\u031C', '\u032E', '\uFE22', '\uFE23', '\0', '\0', '\u0313',
    ];

    /// <summary>Chooses the character set of <paramref name="bytes"/>; <paramref name="bomLength"/> bytes open the file as its mark.</summary>
    public static GedcomCharset Detect(ReadOnlySpan<byte> bytes, out int bomLength)
    {
        bomLength = 0;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            bomLength = 3;
            return GedcomCharset.Utf8;
        }

        if (bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xFE)
        {
            bomLength = 2;
            return GedcomCharset.Utf16LittleEndian;
        }

        if (bytes.Length >= 2 && bytes[0] == 0xFE && bytes[1] == 0xFF)
        {
            bomLength = 2;
            return GedcomCharset.Utf16BigEndian;
        }

        // Without a mark, UTF-16 shows itself by the zero byte beside the "0" of the first line's level.
        if (bytes.Length >= 2 && bytes[0] == (byte)'0' && bytes[1] == 0)
        {
            return GedcomCharset.Utf16LittleEndian;
        }

        if (bytes.Length >= 2 && bytes[0] == 0 && bytes[1] == (byte)'0')
        {
            return GedcomCharset.Utf16BigEndian;
        }

        var declared = DeclaredCharset(bytes);
        if (System.Text.Unicode.Utf8.IsValid(bytes))
        {
            return GedcomCharset.Utf8;
        }

        return declared switch
        {
            "ANSEL" => GedcomCharset.Ansel,

            // UTF-8 that is not valid: the bytes that break it are most likely a Windows program's.
            _ => GedcomCharset.Windows1252,
        };
    }

    /// <summary>The CHAR value of the header, upper case; empty when the header names none.</summary>
    internal static string DeclaredCharset(ReadOnlySpan<byte> bytes)
    {
        // The header comes first and is short; a CHAR line past the first record is not the header's.
        var limit = Math.Min(bytes.Length, 1 << 16);
        var head = bytes[..limit];
        var lineStart = 0;
        var first = true;
        while (lineStart < head.Length)
        {
            var end = head[lineStart..].IndexOfAny((byte)'\n', (byte)'\r');
            var line = end < 0 ? head[lineStart..] : head.Slice(lineStart, end);
            lineStart = end < 0 ? head.Length : lineStart + end + 1;
            line = line.TrimStart(" \t"u8);
            if (line.IsEmpty)
            {
                continue;
            }

            if (!first && line[0] == (byte)'0')
            {
                break;
            }

            first = false;
            if (line.StartsWith("1 CHAR"u8) || line.StartsWith("1 char"u8))
            {
                var value = line[6..].Trim(" \t"u8);
                return Encoding.ASCII.GetString(value).ToUpperInvariant();
            }
        }

        return string.Empty;
    }

    /// <summary>The text of <paramref name="bytes"/> read as <paramref name="charset"/>, the mark left out.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes, GedcomCharset charset, int bomLength)
    {
        var body = bytes[Math.Min(bomLength, bytes.Length)..];
        return charset switch
        {
            GedcomCharset.Utf8 => Encoding.UTF8.GetString(body),
            GedcomCharset.Utf16LittleEndian => Encoding.Unicode.GetString(body),
            GedcomCharset.Utf16BigEndian => Encoding.BigEndianUnicode.GetString(body),
            GedcomCharset.Ansel => DecodeAnsel(body),
            _ => Decode1252(body),
        };
    }

    /// <summary>The name of the set as the report gives it.</summary>
    public static string Name(GedcomCharset charset) => charset switch
    {
        GedcomCharset.Utf8 => "UTF-8",
        GedcomCharset.Utf16LittleEndian => "UTF-16 LE",
        GedcomCharset.Utf16BigEndian => "UTF-16 BE",
        GedcomCharset.Ansel => "ANSEL",
        _ => "Windows-1252",
    };

    internal static string Decode1252(ReadOnlySpan<byte> bytes)
    {
        return string.Create(bytes.Length, bytes.ToArray(), static (chars, b) =>
        {
            for (var i = 0; i < b.Length; i++)
            {
                var x = b[i];
                chars[i] = x is >= 0x80 and <= 0x9F ? Cp1252High[x - 0x80] : (char)x;
            }
        });
    }

    /// <summary>
    /// ANSEL puts a combining mark before the letter it sits on; Unicode after it. Marks are held until their letter
    /// comes, then the text is composed, so "e" with an acute accent reads as one "é".
    /// </summary>
    internal static string DecodeAnsel(ReadOnlySpan<byte> bytes)
    {
        var b = new StringBuilder(bytes.Length);
        Span<char> pending = stackalloc char[8];
        var held = 0;
        var anyMark = false;
        foreach (var x in bytes)
        {
            if (x >= 0xE0 && AnselCombining[x - 0xE0] != '\0')
            {
                if (held < pending.Length)
                {
                    pending[held++] = AnselCombining[x - 0xE0];
                }

                anyMark = true;
                continue;
            }

            char c;
            if (x < 0x80)
            {
                c = (char)x;
            }
            else if (x >= 0xA1 && x - 0xA1 < AnselSpacing.Length && AnselSpacing[x - 0xA1] != '\0')
            {
                c = AnselSpacing[x - 0xA1];
            }
            else
            {
                c = '\uFFFD';
            }

            // A mark before a line end has no letter to sit on: it stays, after a space of its own.
            if (held > 0 && c is '\n' or '\r')
            {
                b.Append(' ').Append(pending[..held]);
                held = 0;
            }

            b.Append(c);
            if (held > 0)
            {
                b.Append(pending[..held]);
                held = 0;
            }
        }

        if (held > 0)
        {
            b.Append(' ').Append(pending[..held]);
        }

        var text = b.ToString();
        return anyMark ? text.Normalize(NormalizationForm.FormC) : text;
    }

    private static char[] BuildAnselSpacing()
    {
        var t = new char[0xCF - 0xA1 + 1];
        void Set(int code, char c) => t[code - 0xA1] = c;
        Set(0xA1, '\u0141');
        Set(0xA2, '\u00D8');
        Set(0xA3, '\u0110');
        Set(0xA4, '\u00DE');
        Set(0xA5, '\u00C6');
        Set(0xA6, '\u0152');
        Set(0xA7, '\u02B9');
        Set(0xA8, '\u00B7');
        Set(0xA9, '\u266D');
        Set(0xAA, '\u00AE');
        Set(0xAB, '\u00B1');
        Set(0xAC, '\u01A0');
        Set(0xAD, '\u01AF');
        Set(0xAE, '\u02BC');
        Set(0xB0, '\u02BB');
        Set(0xB1, '\u0142');
        Set(0xB2, '\u00F8');
        Set(0xB3, '\u0111');
        Set(0xB4, '\u00FE');
        Set(0xB5, '\u00E6');
        Set(0xB6, '\u0153');
        Set(0xB7, '\u02BA');
        Set(0xB8, '\u0131');
        Set(0xB9, '\u00A3');
        Set(0xBA, '\u00F0');
        Set(0xBC, '\u01A1');
        Set(0xBD, '\u01B0');
        Set(0xBE, '\u25A1');
        Set(0xBF, '\u25A0');
        Set(0xC0, '\u00B0');
        Set(0xC1, '\u2113');
        Set(0xC2, '\u2117');
        Set(0xC3, '\u00A9');
        Set(0xC4, '\u266F');
        Set(0xC5, '\u00BF');
        Set(0xC6, '\u00A1');
        Set(0xC7, '\u00DF');
        Set(0xC8, '\u20AC');
        Set(0xCF, '\u00DF');
        return t;
    }
}
