/*
 * Fixes the text table format of TableUtil, in which each line is a record, "|" separates the
 * cells and cells fill the public fields by position. ReadOne puts one cell under test into a row
 * of otherwise known cells, and the theories use it to cover each kind of field. Later tests cover
 * comments, short and long rows, inheritance, culture and writing, and finally call the
 * single-value parsers directly. Three outcomes are kept apart throughout: a value that was read,
 * the default for an empty cell, and the constructor value that stays when a cell of some kinds
 * cannot be read.
 */
using System.Globalization;
using System.Numerics;
using Duvenor.Runtime.Services;
using Engine;

namespace Game.Tests.Services;

public class TableUtilTests
{
    /// <summary>
    /// C is the value AllKinds starts with, so in the enumeration cases a result of C from a cell
    /// without a C means that the cell failed and the field was left alone.
    /// </summary>
    [Flags]
    public enum CellFlags { None = 0, A = 1, B = 2, C = 4 }

    /// <summary>A colour of the shape the table reader recognises: named Color, built from four floats.</summary>
    public readonly record struct Color(float R, float G, float B, float A);

    /// <summary>
    /// The order of the fields is the order of the columns, so moving one changes what the test
    /// texts mean. The starting values differ from the empty-cell results, which reveals a field
    /// that was not assigned.
    /// </summary>
    public class Row
    {
        public int id = -7;
        public string name = "init";
        public float speed = -1f;
        public bool on = true;
    }

    /// <summary>
    /// Starting values such as 9 and "ctor" differ from the empty-cell results, so a field that was
    /// kept can be told from one that was set to its default.
    /// </summary>
    public class AllKinds
    {
        public int i = -1;
        public bool b = true;
        public float f = -1f;
        public string s = "ctor";
        public CellFlags e = CellFlags.C;
        public List<int> li = new() { 99 };
        public List<string> ls = new() { "ctor" };
        public Vector2 v2 = new(9, 9);
        public Vector3 v3 = new(9, 9, 9);
        public Vector4 v4 = new(9, 9, 9, 9);
        public Color c = new(9, 9, 9, 9);
        /// <summary>
        /// The reader has no conversion for object, so this column is used up without changing the
        /// field.
        /// </summary>
        public object other = "kept";
    }

    public class DerivedRow : Row
    {
        public string extra = "x";
    }

    /// <summary>Reads one row of <see cref="AllKinds"/> whose field <paramref name="field"/> gets <paramref name="cell"/>.</summary>
    private static AllKinds ReadOne(string field, string cell)
    {
        // Must follow the declaration order of AllKinds, since cells are matched to fields by
        // position and not by name.
        var names = new[] { "i", "b", "f", "s", "e", "li", "ls", "v2", "v3", "v4", "c", "other" };
        // Other cells get text that reads back to the constructor value. The colour needs 2295 for
        // that, since 2295 / 255 = 9.
        var cells = new string[names.Length];
        for (var k = 0; k < names.Length; k++)
            cells[k] = names[k] == field ? cell : DefaultCell(names[k]);
        // A "|" inside the tested cell would shift all later columns, so the cases avoid it.
        var rows = TableUtil.ReadContent<AllKinds>(string.Join("|", cells));
        return Assert.Single(rows);
    }

    // Cells that leave the other fields recognisably at a known value.
    private static string DefaultCell(string name) => name switch
    {
        "s" => "ctor",
        "e" => "C",
        "v2" => "9,9",
        "v3" => "9,9,9",
        "v4" => "9,9,9,9",
        "c" => "2295,2295,2295,2295",
        "li" => "99;",
        "ls" => "ctor",
        "b" => "true",
        "i" => "-1",
        "f" => "-1",
        _ => "",
    };

    /// <summary>
    /// A cell that is no integer gives 0 and not the constructor's -1. The last case is above
    /// int.MaxValue, 2147483647, and counts as unreadable too.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("42", 42)]
    [InlineData("-3", -3)]
    [InlineData("+8", 8)]
    [InlineData("abc", 0)]
    [InlineData("1.5", 0)]
    [InlineData("99999999999", 0)]
    public void Integer_cells(string cell, int expected) => Assert.Equal(expected, ReadOne("i", cell).i);

    /// <summary>
    /// The words true and false match in any letter case; otherwise the cell is read as a number
    /// and is true only above 0, so -1 is false.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("false", false)]
    [InlineData("2", true)]
    [InlineData("0", false)]
    [InlineData("-1", false)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    public void Boolean_cells(string cell, bool expected) => Assert.Equal(expected, ReadOne("b", cell).b);

    [Theory]
    [InlineData("", 0f)]
    [InlineData("1.5", 1.5f)]
    [InlineData("-0.25", -0.25f)]
    [InlineData("1e3", 1000f)]
    [InlineData("abc", 0f)]
    public void Float_cells(string cell, float expected) => Assert.Equal(expected, ReadOne("f", cell).f);

    /// <summary>
    /// Quotes are stripped from both ends however many there are, so a cell of three quotes ends up
    /// empty, while a quote between letters stays.
    /// </summary>
    [Theory]
    [InlineData("word", "word")]
    [InlineData("\"\"word\"\"", "word")]
    [InlineData("\"\"\"", "")]
    [InlineData("a\"b", "a\"b")]
    [InlineData("", "")]
    public void Text_cells_lose_only_outer_quotes(string cell, string expected) => Assert.Equal(expected, ReadOne("s", cell).s);

    /// <summary>
    /// Empty pieces are dropped and the rest are combined: "A;;C" is 1 | 4 = 5. One unknown piece
    /// fails the whole cell, so "A;Z" keeps C instead of giving A.
    /// </summary>
    [Theory]
    [InlineData("A;B", CellFlags.A | CellFlags.B)]
    [InlineData("A;;C", CellFlags.A | CellFlags.C)]
    [InlineData("A, B", CellFlags.A | CellFlags.B)]
    [InlineData("B", CellFlags.B)]
    [InlineData("2", CellFlags.B)]
    [InlineData("0", CellFlags.None)]
    [InlineData("", CellFlags.None)]
    [InlineData(";;", CellFlags.None)]
    [InlineData("A;", CellFlags.C)]      // one piece: the whole text, semicolon included, fails
    [InlineData("a", CellFlags.C)]       // letter case must match
    [InlineData("Z", CellFlags.C)]
    [InlineData("A;Z", CellFlags.C)]
    public void Enumeration_cells(string cell, CellFlags expected) => Assert.Equal(expected, ReadOne("e", cell).e);

    /// <summary>
    /// Pieces that are 0 or unreadable are left out: "[a,0,2]" gives only 2. A single number needs
    /// a separator or brackets to count as a list, so "7" is empty while "5;" and "[5]" hold 5.
    /// </summary>
    [Theory]
    [InlineData("0;3;;4", new[] { 3, 4 })]
    [InlineData("[1,2]", new[] { 1, 2 })]
    [InlineData("[a,0,2]", new[] { 2 })]
    [InlineData("5;", new[] { 5 })]
    [InlineData("[5]", new[] { 5 })]
    [InlineData("7", new int[0])]
    [InlineData("", new int[0])]
    public void Integer_list_cells(string cell, int[] expected) => Assert.Equal(expected, ReadOne("li", cell).li);

    /// <summary>
    /// Unlike integer lists, a lone word makes a list of one and empty pieces keep their place;
    /// outer quotes are removed from each piece.
    /// </summary>
    [Theory]
    [InlineData("a;;\"b\"", new[] { "a", "", "b" })]
    [InlineData("a ; b", new[] { "a ", " b" })]
    [InlineData("one", new[] { "one" })]
    [InlineData("", new string[0])]
    public void Text_list_cells_keep_empty_pieces_and_are_not_trimmed(string cell, string[] expected) =>
        Assert.Equal(expected, ReadOne("ls", cell).ls);

    [Fact]
    public void Vector_cells()
    {
        Assert.Equal(new Vector2(1.5f, 2f), ReadOne("v2", "1.5,2").v2);
        Assert.Equal(new Vector2(1f, 2f), ReadOne("v2", "1,2,3").v2);             // further pieces ignored
        // An empty cell is not a failure: it sets zero, whereas a bad or missing component below
        // keeps the 9s.
        Assert.Equal(Vector2.Zero, ReadOne("v2", "").v2);
        Assert.Equal(new Vector3(1, 2, 3), ReadOne("v3", " 1 , 2 , 3 ").v3);
        Assert.Equal(new Vector3(9, 9, 9), ReadOne("v3", "1,x,3").v3);            // failed cell: constructor value
        Assert.Equal(new Vector3(9, 9, 9), ReadOne("v3", "1,2").v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), ReadOne("v4", "1,2,3,4").v4);
    }

    [Fact]
    public void Colour_cells_are_divided_by_255()
    {
        Assert.Equal(new Color(1, 0, 0, 1), ReadOne("c", "255,0,0,255").c);
        // An empty colour cell gives opaque black, with alpha 1 and not 0.
        Assert.Equal(new Color(0, 0, 0, 1), ReadOne("c", "").c);
        // An unreadable component becomes 0 without failing the cell, unlike in vectors, and 51 /
        // 255 = 0.2. Too few components do fail it, as the next case shows.
        Assert.Equal(new Color(0, 0.2f, 0, 1), ReadOne("c", "x,51,0,255").c);
        Assert.Equal(new Color(9, 9, 9, 9), ReadOne("c", "255,0,0").c);
    }

    [Fact]
    public void A_field_of_another_kind_keeps_its_constructor_value() =>
        Assert.Equal("kept", ReadOne("other", "anything").other);

    [Fact]
    public void Comments_blank_lines_blanks_and_missing_cells()
    {
        // Mixes the three line endings CR LF, LF and CR. The marks # and // make a comment only at
        // the start of a line, after blanks, so the last line is a record whose id cannot be read
        // and becomes 0.
        const string text =
            "   \r\n" +
            "  # a comment\n" +
            "\t// another\r" +
            "  1 |  Bob  |2.5|0\n" +
            "\n" +
            "2|Ann\r\n" +
            "3|Cy|0.5|1|surplus|cells\r\n" +
            "x#not-a-comment|mid # kept";
        var rows = TableUtil.ReadContent<Row>(text);

        // Eight lines go in; the blank one, the two comments and the empty one are skipped, which
        // leaves 4 records.
        Assert.Equal(4, rows.Count);
        Assert.Equal((1, "Bob", 2.5f, false), (rows[0].id, rows[0].name, rows[0].speed, rows[0].on));
        Assert.Equal((2, "Ann", 0f, false), (rows[1].id, rows[1].name, rows[1].speed, rows[1].on));   // missing cells read as empty
        // Cells beyond the last field are ignored.
        Assert.Equal((3, "Cy", 0.5f, true), (rows[2].id, rows[2].name, rows[2].speed, rows[2].on));
        Assert.Equal((0, "mid # kept"), (rows[3].id, rows[3].name));
    }

    /// <summary>
    /// A missing cell is treated as an empty one, so the constructor's -7, "init", -1 and true do
    /// not survive in a short row.
    /// </summary>
    [Fact]
    public void A_row_with_fewer_cells_sets_the_rest_to_empty_and_zero()
    {
        var row = Assert.Single(TableUtil.ReadContent<Row>("5"));
        Assert.Equal(5, row.id);
        Assert.Equal(string.Empty, row.name);
        Assert.Equal(0f, row.speed);
        Assert.False(row.on);
    }

    [Fact]
    public void Base_class_fields_come_first()
    {
        var row = Assert.Single(TableUtil.ReadContent<DerivedRow>("1|n|2|true|more"));
        Assert.Equal((1, "n", 2f, true, "more"), (row.id, row.name, row.speed, row.on, row.extra));
        // Writing uses the same column order as reading, ends each record with CR LF and spells
        // booleans with a capital, which the reader accepts.
        Assert.Equal("1|n|2|True|more\r\n", TableUtil.WriteContent(new List<DerivedRow> { row }));
    }

    /// <summary>
    /// German and French use a comma as decimal sign, which would clash with the comma between
    /// vector components if the current culture were used.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void Numbers_mean_the_same_under_any_culture(string culture)
    {
        // The culture is restored in the finally block, so a failed assertion cannot leave it
        // changed for tests that run later.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            var rows = TableUtil.ReadContent<AllKinds>("1|1|1.5|s|A|1;2|a|0.5,2|1,2,3|1,2,3,4|255,127.5,0,255");
            var r = Assert.Single(rows);
            Assert.Equal(1.5f, r.f);
            Assert.Equal(new Vector2(0.5f, 2f), r.v2);
            // 127.5 / 255 = 0.5, which also shows that colour components may have fractions.
            Assert.Equal(0.5f, r.c.G);

            var text = TableUtil.WriteContent(new List<Row> { new() { id = -3, name = "n", speed = 1234.5f, on = true } });
            Assert.Equal("-3|n|1234.5|True\r\n", text);
            var back = Assert.Single(TableUtil.ReadContent<Row>(text));
            Assert.Equal(1234.5f, back.speed);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Write_then_read_gives_the_same_records()
    {
        // The extreme values and 0.1f check that the written digits are enough to get the exact
        // same number back.
        var rows = new List<Row>
        {
            new() { id = 1, name = "alpha", speed = 0.1f, on = false },
            new() { id = int.MinValue, name = "", speed = float.MaxValue, on = true },
        };
        var back = TableUtil.ReadContent<Row>(TableUtil.WriteContent(rows));
        Assert.Equal(rows.Select(r => (r.id, r.name, r.speed, r.on)), back.Select(r => (r.id, r.name, r.speed, r.on)));
        Assert.Equal(string.Empty, TableUtil.WriteContent(new List<Row>()));
    }

    /// <summary>
    /// An empty cell already stands for the empty text, so null has no form of its own; the error
    /// names the field to help find it.
    /// </summary>
    [Fact]
    public void Writing_a_field_without_value_fails()
    {
        var e = Assert.Throws<InvalidOperationException>(() => TableUtil.WriteContent(new List<Row> { new() { name = null! } }));
        Assert.Contains("name", e.Message);
    }

    /// <summary>
    /// Lines with no characters are dropped before trimming, while a line of blanks becomes an
    /// empty entry. Comments stay because ReadContent, not ReadLine, leaves them out.
    /// </summary>
    [Fact]
    public void ReadLine_keeps_comments_and_lines_of_blanks_trimmed()
    {
        Assert.Equal(new[] { "a", "# c", "", "b" }, TableUtil.ReadLine("  a \n# c\r\n   \n\nb"));
    }

    [Fact]
    public void ReadTable_looks_nothing_up_and_a_text_asset_reads_like_its_text()
    {
        Assert.Empty(TableUtil.ReadTable<Row>("any"));
        var rows = TableUtil.ReadContent<Row>(new TextAsset("t", "4|from asset"));
        Assert.Equal("from asset", Assert.Single(rows).name);
        // The cast selects the TextAsset overload; a bare null would fit the string one as well.
        Assert.Empty(TableUtil.ReadContent<Row>((TextAsset?)null));
    }

    [Fact]
    public void ParseType_and_ParseDataType()
    {
        Assert.Equal(12, TableUtil.ParseType(typeof(int), " 12 "));
        Assert.Equal(CellFlags.A | CellFlags.C, TableUtil.ParseType(typeof(CellFlags), "A;C"));
        // Null means the text could not be read as the type. This matches the field test, where
        // "A;" leaves the constructor value in place.
        Assert.Null(TableUtil.ParseType(typeof(CellFlags), "A;"));
        // A type without a conversion gives null as well, even when the text is a valid value of
        // it.
        Assert.Null(TableUtil.ParseType(typeof(DateTime), "2020-01-01"));

        Assert.Equal(12, TableUtil.ParseDataType(DataType.Type_Int, "12"));
        Assert.Equal(true, TableUtil.ParseDataType(DataType.Type_Bool, "3"));
        Assert.Equal(new List<int> { 1, 2 }, TableUtil.ParseDataType(DataType.Type_List_int, "1;2"));
        Assert.Equal(new Vector3(1, 2, 3), TableUtil.ParseDataType(DataType.Type_Vector3, "1,2,3"));
        // By data type, a colour comes back as a Vector4 of components divided by 255, as no
        // concrete colour type is passed in.
        Assert.Equal(Vector4.One, TableUtil.ParseDataType(DataType.Type_Color, "255,255,255,255"));
        // The enumeration kind does not say which enum is meant, so the names cannot be looked up
        // and the result is null.
        Assert.Null(TableUtil.ParseDataType(DataType.Type_Enum, "A"));
        Assert.Null(TableUtil.ParseDataType((DataType)99, "1"));
    }
}
