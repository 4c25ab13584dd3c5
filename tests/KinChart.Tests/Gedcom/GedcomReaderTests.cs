/*
 * Feeds bytes and text to the GEDCOM reader at two depths: GedcomReader.Parse for records, levels
 * and line numbers, and GedcomImport.Read for encoding detection and the finished tree. The small
 * helpers build files by hand, so that the declared and the actual encoding can differ. A refusal
 * has to surface as GedcomFormatException, and the random-input test relies on this by catching
 * that type alone. GedcomFiles gives the paths of the sample files the tests open.
 */
using System.Text;
using KinChart.Gedcom;

namespace KinChart.Tests.Gedcom;

public sealed class GedcomReaderTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// Only ASCII text is passed here, so each character becomes one byte that means the same in
    /// ANSEL and in Windows-1252; accented letters are added as raw bytes by the caller.
    /// </summary>
    private static byte[] Ascii(string s) => Encoding.Latin1.GetBytes(s);

    private static byte[] Join(params byte[][] parts) => [.. parts.SelectMany(p => p)];

    private static string Head(string chars) => $"0 HEAD\n1 GEDC\n2 VERS 5.5.1\n1 CHAR {chars}\n";

    public static TheoryData<string, byte[]> Encodings()
    {
        const string body = "0 @I1@ INDI\n1 NAME José /Núñez/\n0 TRLR\n";
        var utf8 = Encoding.UTF8.GetBytes(Head("UTF-8") + body);
        // The header says ANSEL but the bytes are UTF-8, so this row passes only if the reader
        // trusts the bytes above the CHAR line.
        var lying = Encoding.UTF8.GetBytes(Head("ANSEL") + body);
        var seven = Encoding.UTF8.GetBytes("0 HEAD\n1 GEDC\n2 VERS 7.0\n" + body);
        var unicode = Head("UNICODE") + body;

        // ANSEL puts the accent before its letter: 0xE2 acute, 0xE4 tilde.
        var ansel = Join(Ascii(Head("ANSEL") + "0 @I1@ INDI\n1 NAME Jos"), [0xE2, (byte)'e'], Ascii(" /N"), [0xE2, (byte)'u', 0xE4, (byte)'n'], Ascii("ez/\n0 TRLR\n"));
        // Windows-1252 holds each accented letter in one byte: 0xE9 is é, 0xFA is ú and 0xF1 is ñ.
        var ansi = Join(Ascii(Head("ANSI") + "0 @I1@ INDI\n1 NAME Jos"), [0xE9], Ascii(" /N"), [0xFA, 0xF1], Ascii("ez/\n0 TRLR\n"));
        return new TheoryData<string, byte[]>
        {
            { "UTF-8 with a byte order mark", [0xEF, 0xBB, 0xBF, .. utf8] },
            { "UTF-8 declared as ANSEL", lying },
            { "7.0 with neither mark nor CHAR", seven },
            { "UTF-16 LE with a mark", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(unicode)] },
            { "UTF-16 BE with a mark", [0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes(unicode)] },
            { "UTF-16 LE without a mark", Encoding.Unicode.GetBytes(unicode) },
            { "ANSEL with combining marks", ansel },
            { "Windows-1252 declared as ANSI", ansi },
        };
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Every_encoding_reads_the_same_composed_name(string why, byte[] bytes)
    {
        var (tree, _, _) = GedcomImport.Read(bytes, cancel: Cancel);
        var name = Assert.Single(tree.Persons).Info.Name;
        Assert.True(name.Given == "José" && name.Family == "Núñez", $"{why}: {name.Given} / {name.Family}");
        // The comparison above goes by code units and so depends on how the literals are saved;
        // this check demands composed letters either way.
        Assert.True(name.Given.IsNormalized(NormalizationForm.FormC), why);
    }

    [Fact]
    public void Ansel_spacing_letters_and_windows_1252_punctuation_map_to_their_characters()
    {
        // 0xA1, 0xB2 and 0xB5 stand alone as Ł, ø and æ, while 0xE2 joins the letter after it:
        // 0xE2 then 'o' gives ó.
        Assert.Equal("Łódź ø æ", GedcomEncoding.DecodeAnsel([0xA1, 0xE2, (byte)'o', (byte)'d', 0xE2, (byte)'z', (byte)' ', 0xB2, (byte)' ', 0xB5]));
        // These bytes lie in 0x80 to 0x9F, where Latin-1 has control characters, so decoding as
        // Latin-1 would fail here.
        Assert.Equal("€ “x” —", GedcomEncoding.Decode1252([0x80, (byte)' ', 0x93, (byte)'x', 0x94, (byte)' ', 0x97]));
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void Any_line_end_leading_spaces_blank_lines_and_jumping_levels_read_alike(string eol)
    {
        // Level 3 follows level 1 directly, and _DEEP must still become a child of NAME; _CUSTOM
        // at level 1 then goes back to the INDI record.
        var text = string.Join(eol, "0 HEAD", "  1 CHAR UTF-8", string.Empty, "0 @I1@ INDI", "   1 NAME Ann /Lee/", "3 _DEEP jumped", "1 _CUSTOM kept", "0 TRLR") + eol;
        var doc = GedcomReader.Parse(text, cancel: Cancel);
        var indi = doc.Records[1];
        Assert.Equal("INDI", doc.Tag(indi));
        Assert.Equal("@I1@", doc.Xref(indi));
        var name = doc.Child(indi, "NAME");
        Assert.Equal("Ann /Lee/", doc.Value(name));
        Assert.Equal("jumped", doc.ChildValue(name, "_DEEP"));
        Assert.Equal("kept", doc.ChildValue(indi, "_CUSTOM"));
        Assert.Equal(7, doc.LineNumber(doc.Child(indi, "_CUSTOM")));
    }

    [Theory]
    [InlineData("5.5.1", "1 NOTE a \n2 CONC b\n2 CONT   indented\n2 CONT\n2 CONC c", "a b\n  indented\nc")]
    [InlineData("5.5.1", "1 NOTE @@ at@@sign @ lone", "@ at@sign @ lone")]
    [InlineData("7.0", "1 NOTE @@lead@@ing\n2 CONT @@again", "@lead@@ing\n@again")]
    [InlineData("5.5.1", "1 NOTE  two spaces kept ", " two spaces kept ")]
    public void Continuations_join_exactly_and_at_signs_unescape_by_the_version(string version, string lines, string expected)
    {
        var doc = GedcomReader.Parse($"0 HEAD\n1 GEDC\n2 VERS {version}\n0 @I1@ INDI\n{lines}\n0 TRLR\n", cancel: Cancel);
        Assert.Equal(expected, doc.Value(doc.Child(doc.Records[1], "NOTE")));
    }

    [Theory]
    [InlineData("1 NAME first", 1, "level-0")]
    [InlineData("0 HEAD\nNAME x", 2, "level number")]
    [InlineData("0 HEAD\n1", 2, "no tag")]
    [InlineData("0 HEAD\n0 @I1 INDI", 2, "closing")]
    [InlineData("0 HEAD\n100 X", 2, "deeper")]
    [InlineData("0 HEAD\n\n\n1A X", 4, "runs into")]
    [InlineData("\u0000\u0001\u00FF", 1, "level number")]
    public void A_line_that_cannot_be_understood_is_refused_with_its_number(string text, int line, string reason)
    {
        var e = Assert.Throws<GedcomFormatException>(() => GedcomReader.Parse(text, cancel: Cancel));
        Assert.Equal(line, e.LineNumber);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Any_bytes_are_read_or_refused_never_anything_else()
    {
        // Random bytes, and a real file cut, spliced and flipped: each reads into a tree whose file loads back, or is
        // refused as a GEDCOM fault. Anything else (a crash, an endless loop) fails the test.
        var real = File.ReadAllBytes(GedcomFiles.Real("bach.ged"));
        // The fixed seed makes a failing input come up again on the next run.
        var random = new Random(18);
        var read = 0;
        for (var n = 0; n < 3000; n++)
        {
            byte[] bytes;
            if (n % 3 == 0)
            {
                // The length runs from 0 to 299, so an empty file is a possible input.
                bytes = new byte[random.Next(0, 300)];
                random.NextBytes(bytes);
            }
            else
            {
                var list = real.ToList();
                // One to eleven edits are made. Eleven cuts of at most 199 bytes remove 2189
                // bytes, so a longer source file can't be emptied, which the indexing below needs.
                for (var k = random.Next(1, 12); k > 0; k--)
                {
                    var at = random.Next(list.Count);
                    switch (random.Next(4))
                    {
                        case 0:
                            list[at] = (byte)random.Next(256);
                            break;
                        case 1:
                            // The cut is capped at the end of the list: with 5 bytes left, a draw
                            // of 120 removes 5.
                            list.RemoveRange(at, Math.Min(random.Next(1, 200), list.Count - at));
                            break;
                        case 2:
                            list.InsertRange(at, real.AsSpan(random.Next(real.Length - 100), 100).ToArray());
                            break;
                        default:
                            // The string has 14 characters, matching the draw: line ends, the at
                            // sign, the space and the digits, which are what the line structure is
                            // made of.
                            list.Insert(at, (byte)"\n\r@ 0123456789"[random.Next(14)]);
                            break;
                    }
                }

                bytes = [.. list];
            }

            try
            {
                var (tree, _, _) = GedcomImport.Read(bytes, cancel: Cancel);
                var back = TreeData.ReadTreeText(new StringReader(tree.ToTreeText()));
                Assert.Equal(tree.Persons.Count, back.Persons.Count);
                Assert.Equal(tree.Unions.Count, back.Unions.Count);
                read++;
            }
            catch (GedcomFormatException e)
            {
                Assert.False(string.IsNullOrEmpty(e.Message));
            }
        }

        // The lower bound fails a reader that refuses nearly everything, and the upper one demands
        // at least one refusal.
        Assert.InRange(read, 100, 2999);
    }
}

/// <summary>Where the copied test files lie beside the test assembly.</summary>
internal static class GedcomFiles
{
    public static string Data => Path.Combine(AppContext.BaseDirectory, "Gedcom", "Data");

    public static string Real(string name) => Path.Combine(Data, "real", name);

    public static string Feature(string version, string name) => Path.Combine(Data, "features", "gedcom7code", version, name);
}
