/*
 * Describes the line-based text archive SerializeText and the stream CSerialzieTextStream that
 * scans it. Each field is a line made of a name, a colon and a value, and collections put a line
 * with their count before their items. Written collects what a write archive produces, and Reader
 * opens text for reading; several tests send the output of the first through the second.
 * ReadWriteValue and the Serialize methods work in both directions according to the mode of the
 * archive, so fields must be read in the order they were written. The last tests cover archives on
 * a file and the growth of the value buffer.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Duvenor.Runtime.Services;
using Engine;

namespace Game.Tests.Services;

[Collection("World")]
public class TextArchiveTests
{
    /// <summary>
    /// The buffer can be longer than its content, so only GetBufferSize bytes are decoded.
    /// </summary>
    private static string Written(Action<SerializeText> write)
    {
        var ar = new SerializeText(SerializeType.write);
        write(ar);
        return Encoding.UTF8.GetString(ar.GetBuffer()!, 0, ar.GetBufferSize());
    }

    private static SerializeText Reader(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        return new SerializeText(SerializeType.read, bytes, bytes.Length);
    }

    [Fact]
    public void An_int_field_is_its_name_a_colon_the_number_and_CR_LF()
    {
        var ar = new SerializeText(SerializeType.write);
        ar.Write("Count", 5);
        // Compares raw bytes, so a byte order mark or another encoding would show here, where
        // decoded text could hide it.
        Assert.Equal(new byte[] { 0x43, 0x6F, 0x75, 0x6E, 0x74, 0x3A, 0x35, 0x0D, 0x0A }, ar.GetBuffer()![..ar.GetBufferSize()]);
    }

    /// <summary>
    /// Pairs a write call with its exact line. In strings, the separators comma and semicolon get a
    /// backslash, so that they are not taken for the end of an item. A rotation ends with an extra
    /// semicolon, a Bounds is its minimum and maximum with a semicolon between, and null leaves
    /// just the name and colon.
    /// </summary>
    public static TheoryData<Action<SerializeText>, string> Lines => new()
    {
        { ar => ar.Write("rotated", true), "rotated:True\r\n" },
        { ar => ar.Write("f", false), "f:False\r\n" },
        { ar => ar.Write("texWidth", 1024), "texWidth:1024\r\n" },
        { ar => ar.Write("n", (short)-3), "n:-3\r\n" },
        { ar => ar.Write("b", (byte)255), "b:255\r\n" },
        { ar => ar.Write("paddingLeft", 0.5f), "paddingLeft:0.5\r\n" },
        { ar => ar.Write("d", -1.25), "d:-1.25\r\n" },
        { ar => ar.Write("AtlasName", "main"), "AtlasName:main\r\n" },
        { ar => ar.Write("s", "a,b;c"), "s:a\\,b\\;c\r\n" },
        { ar => ar.Write("s", (string?)null), "s:\r\n" },
        { ar => ar.Write("v", new Vector3(1, 2, 3)), "v:1,2,3\r\n" },
        { ar => ar.Write("q", new Quaternion(0, 0, 0, 1)), "q:0,0,0,1;\r\n" },
        { ar => ar.Write("outer", new UIRect(0, 0, 32, 32)), "outer:0,0,32,32\r\n" },
        { ar => { var b = new Bounds(); b.SetMinMax(Vector3.Zero, new Vector3(1, 2, 3)); ar.Write("b", b); }, "b:0,0,0;1,2,3\r\n" },
        { ar => ar.Write("ids", new[] { 1, 2, 3 }), "ids:1,2,3\r\n" },
        { ar => ar.Write("ids", new[] { 7 }), "ids:7\r\n" },
        { ar => ar.Write("ids", (int[]?)null), "ids:\r\n" },
        { ar => ar.Write("names", new[] { "a", "b,c" }), "names:a,b\\,c\r\n" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Fields_are_written_as_lines(Action<SerializeText> write, string expected) => Assert.Equal(expected, Written(write));

    /// <summary>
    /// The rotation comes first because its line ends in ";" before the line break: if the reader
    /// left that over, Count would read wrongly.
    /// </summary>
    [Fact]
    public void Values_round_trip_and_a_rotation_leaves_the_next_field_readable()
    {
        var text = Written(ar =>
        {
            ar.Write("q", new Quaternion(0, 0, 0, 1));
            ar.Write("Count", 12);
            ar.Write("s", "a,b");
            ar.Write("v", new Vector3(1.5f, -2, 3e-7f));
            ar.Write("r", new UIRect(1, 2, 3, 4));
            ar.Write("d", 0.1);
            ar.Write("names", new[] { "x;y", "z" });
            ar.Write("flag", true);
            // Bounds takes centre and size, so this box is stored as its minimum 0,1,2 and maximum
            // 2,3,4 and rebuilt from them.
            ar.Write("box", new Bounds(new Vector3(1, 2, 3), new Vector3(2, 2, 2)));
        });
        var r = Reader(text);
        // The starting values differ from the written ones, so a read that does nothing is
        // noticed.
        Quaternion q = default; int count = 0; string s = ""; Vector3 v = default; UIRect rect = default; double d = 0; string[]? names = null; bool flag = false;
        r.ReadWriteValue("q", ref q);
        r.ReadWriteValue("Count", ref count);
        r.ReadWriteValue("s", ref s);
        r.ReadWriteValue("v", ref v);
        r.ReadWriteValue("r", ref rect);
        r.ReadWriteValue("d", ref d);
        r.ReadWriteValue("names", ref names);
        r.ReadWriteValue("flag", ref flag);
        Bounds box = default;
        r.ReadWriteValue("box", ref box);
        Assert.Equal(new Bounds(new Vector3(1, 2, 3), new Vector3(2, 2, 2)), box);
        Assert.Equal(new Quaternion(0, 0, 0, 1), q);
        Assert.Equal(12, count);
        Assert.Equal("a,b", s);
        Assert.Equal(new Vector3(1.5f, -2, 3e-7f), v);
        Assert.Equal(new UIRect(1, 2, 3, 4), rect);
        Assert.Equal(0.1, d);
        Assert.Equal(new[] { "x;y", "z" }, names);
        Assert.True(flag);
    }

    [Fact]
    public void Numbers_use_the_invariant_form_whatever_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes 0.5 as "0,5", and that comma would also split the value into two
            // items.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var text = Written(ar => { ar.Write("f", 0.5f); ar.Write("v", new Vector3(1.25f, 2, 3)); });
            Assert.Equal("f:0.5\r\nv:1.25,2,3\r\n", text);
            var r = Reader(text);
            float f = 0; Vector3 v = default;
            r.Read("f", ref f);
            r.Read("v", ref v);
            Assert.Equal(0.5f, f);
            Assert.Equal(new Vector3(1.25f, 2, 3), v);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// A comment runs through its line break, so the value goes on in the next line: "ab// note"
    /// and "cd" give "abcd". Inner blanks are kept and outer ones trimmed, tabs are dropped, and a
    /// backslash yields the character after it. In the first case the file says "name" while "n" is
    /// asked for, and the value still arrives: the position counts, not the name.
    /// </summary>
    [Theory]
    [InlineData("  name  :  two words  \r\n", "two words")]
    [InlineData("n:a\tb\r\n", "ab")]
    [InlineData("n:a\\xb\r\n", "axb")]
    [InlineData("n:a\\\\b\r\n", "a\\b")]
    [InlineData("n:ab// note\r\ncd\r\n", "abcd")]
    [InlineData("n:ab // note\r\ncd\r\n", "ab cd")]
    [InlineData("n:ab // note at the end", "ab")]
    [InlineData("n:ab\r", "ab")]
    [InlineData("n:x\ny:z", "x")]
    [InlineData("no colon at all", "")]
    [InlineData("n:", "")]
    public void Strings_are_scanned_as_the_format_says(string text, string expected)
    {
        var r = Reader(text);
        // A marker that is no expected result, so the cases with an empty result prove that the
        // variable was assigned.
        var s = "?";
        r.Read("n", ref s);
        Assert.Equal(expected, s);
    }

    [Theory]
    [InlineData("b:True", true)]
    [InlineData("b:true", true)]
    [InlineData("b:TRUE", true)]
    [InlineData("b:2", true)]
    [InlineData("b:False", false)]
    [InlineData("b:fAlSe", false)]
    [InlineData("b:0", false)]
    [InlineData("b:abc", false)]
    [InlineData("b:", false)]
    public void Booleans_read_from_words_or_numbers(string text, bool expected)
    {
        // Starts at the opposite of the expected value, so the read has to assign it.
        bool v = !expected;
        Reader(text).Read("b", ref v);
        Assert.Equal(expected, v);
    }

    /// <summary>
    /// Narrow types keep the low bits of the parsed number: 300 - 256 = 44 as a byte, 70000 - 65536
    /// = 4464 as a short, and -1 becomes 255 as a byte. Text that is no number gives 0.
    /// </summary>
    [Theory]
    [InlineData("n:300", 300, 44, 300)]
    [InlineData("n:-1", -1, 255, -1)]
    [InlineData("n:70000", 70000, 112, 4464)]
    [InlineData("n:x1", 0, 0, 0)]
    [InlineData("n:", 0, 0, 0)]
    public void Integers_keep_their_low_bits(string text, int asInt, byte asByte, short asShort)
    {
        int i = 9; byte b = 9; short s = 9;
        // Each read gets a new archive, because reading moves past the field.
        Reader(text).Read("n", ref i);
        Reader(text).Read("n", ref b);
        Reader(text).Read("n", ref s);
        Assert.Equal((asInt, asByte, asShort), (i, b, s));
    }

    /// <summary>
    /// Empty items are left out, so "1,,2" gives two numbers. A blank line gives an empty array and
    /// must not take its items from the next line.
    /// </summary>
    [Theory]
    [InlineData("ids:1,2,3\r\nnext:9", new[] { 1, 2, 3 })]
    [InlineData("ids:7\r\n", new[] { 7 })]
    [InlineData("ids:1,,2\r\n", new[] { 1, 2 })]
    [InlineData("ids:  \t \r\nnext:9", new int[0])]
    [InlineData("ids:", new int[0])]
    [InlineData("ids:4,5", new[] { 4, 5 })]
    public void Int_arrays_read_one_item_per_value_of_the_line(string text, int[] expected)
    {
        // Starts as null, which differs from an empty array in the comparison, so even a field
        // without items has to create one.
        int[]? a = null;
        Reader(text).Read("ids", ref a);
        Assert.Equal(expected, a);
    }

    [Fact]
    public void A_box_line_with_two_groups_reads_six_values()
    {
        var s = new CSerialzieTextStream(SerializeType.read, Encoding.UTF8.GetBytes("b:0,0,0;1,2,3\r\n"), 15);
        // The name has to be passed first, otherwise the first readString would not start at a
        // value.
        s.readHeadstring();
        // ToArray runs the reads here, once and in order; a lazy query would not have moved the
        // stream before EndLine is checked.
        var values = Enumerable.Range(0, 6).Select(_ => s.readString()).ToArray();
        Assert.Equal(new[] { "0", "0", "0", "1", "2", "3" }, values);
        Assert.True(s.EndLine);
    }

    /// <summary>
    /// The result is the number of separators, one less than the number of values: "1,2;3" gives 2.
    /// An escaped comma does not count, nor do commas in a comment; as the comment swallows its
    /// line break, the comma of "b,c" is the one counted in the third case.
    /// </summary>
    [Theory]
    [InlineData("1,2;3\r\n4,5", 2)]
    [InlineData("a\\,b,c", 1)]
    [InlineData("a // x,y\r\nb,c", 1)]
    [InlineData("", 0)]
    public void countValue_counts_the_separators_of_the_line_without_moving(string text, int expected)
    {
        var s = new CSerialzieTextStream(SerializeType.read, Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetByteCount(text));
        Assert.Equal(expected, s.countValue());
        // The count only looks ahead, so the values can still be read from the same place
        // afterwards.
        Assert.Equal(0, s.Position);
    }

    /// <summary>
    /// The limit 1048576 is 2 to the power of 20 and is itself allowed; one more, or a negative
    /// count, reads as no items.
    /// </summary>
    [Theory]
    [InlineData(1048576, 1048576)]
    [InlineData(1048577, 0)]
    [InlineData(-1, 0)]
    public void Collection_counts_above_the_limit_read_as_empty(int count, int expected)
    {
        int[]? array = null;
        // No items follow the count, so the array's size comes from the count line alone.
        Reader($"AllSprite:{count}\r\n").SerializeArray("AllSprite", ref array);
        // Null and an empty array are both accepted for a refused count.
        Assert.Equal(expected, array?.Length ?? 0);
    }

    [Fact]
    public void Lists_arrays_and_dictionaries_round_trip_through_their_count_lines()
    {
        List<string>? words = new() { "a", "b" };
        int[]? numbers = { 4, 5 };
        List<int>? more = new() { 6 };
        Dictionary<string, int>? dict = new() { ["k"] = 1 };
        // One delegate serves writing and reading, because ReadWriteValue follows the archive's
        // mode. The parameter types are spelled out because of the ref parameter.
        SerializeText.SerializeArrayNode<int> node = (SerializeText ar, ref int v) => ar.ReadWriteValue("item", ref v);
        SerializeText.SerializeIterator<string, int> entry = (SerializeText ar, ref string k, ref int v) =>
        {
            ar.ReadWriteValue("key", ref k!);
            ar.ReadWriteValue("value", ref v);
        };
        var text = Written(ar =>
        {
            ar.SerializeArray("Words", ref words, "word");
            ar.SerializeArray("Numbers", ref numbers, node);
            ar.SerializeArray("More", ref more, node);
            ar.SerializeDictionary("Dict", ref dict, entry);
        });
        Assert.StartsWith("Words:2\r\nword:a\r\nword:b\r\nNumbers:2\r\nitem:4\r\n", text);

        // The reads repeat the order of the writes, since each collection begins where the one
        // before it ended.
        var r = Reader(text);
        List<string>? w2 = null; int[]? n2 = null; List<int>? m2 = null; Dictionary<string, int>? d2 = null;
        r.SerializeArray("Words", ref w2, "word");
        r.SerializeArray("Numbers", ref n2, node);
        r.SerializeArray("More", ref m2, node);
        r.SerializeDictionary("Dict", ref d2, entry);
        Assert.Equal(new[] { "a", "b" }, w2);
        Assert.Equal(new[] { 4, 5 }, n2);
        Assert.Equal(new[] { 6 }, m2);
        Assert.Equal(1, d2!["k"]);
    }

    [Fact]
    public void A_file_archive_writes_its_text_length_and_append_skips_an_empty_text()
    {
        var dir = Path.Combine(Path.GetTempPath(), "textar-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "reg.txt");
            File.WriteAllText(path, "old");
            // Opening for writing replaces the old text. The using block closes the archive, which
            // puts the field written after the Flush into the file.
            using (var ar = new SerializeText(SerializeType.write, path))
            {
                ar.Write("a", 1);
                // Flushing midway must not cause the first line to be written again on closing, as
                // the exact text below checks.
                Assert.True(ar.Flush());
                ar.Write("b", 2);
            }
            Assert.Equal("a:1\r\nb:2\r\n", File.ReadAllText(path));

            var append = new SerializeText(SerializeType.append, path);
            // Nothing has been written yet, so this flush must leave the file as it is and the
            // archive still usable for the next field.
            append.Flush();
            append.Write("c", 3);
            append.Close();
            Assert.Equal("a:1\r\nb:2\r\nc:3\r\n", File.ReadAllText(path));

            var back = new SerializeText(SerializeType.read, path);
            int a = 0, b = 0, c = 0;
            back.Read("a", ref a); back.Read("b", ref b); back.Read("c", ref c);
            Assert.Equal((1, 2, 3), (a, b, c));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// By the sizes in the method's name, capacity would run 32, 48, 72, 108, so 100 bytes force
    /// several growths. The check sees only the content, which shows that nothing is lost while the
    /// buffer is replaced.
    /// </summary>
    [Fact]
    public void The_value_buffer_grows_to_32_then_by_half()
    {
        var s = new CSerialzieTextStream(SerializeType.read);
        for (int i = 0; i < 100; i++) s.push_temp((byte)'x');
        // The blank at the end is stored but trimmed by get_temp, so 101 bytes go in and 100
        // characters come out.
        s.push_temp((byte)' ');
        Assert.Equal(new string('x', 100), s.get_temp());
    }
}
