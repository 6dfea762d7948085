/*
 * Pins down the binary format of CSerialize and the behaviour of the stream beneath it: the exact
 * bytes of each kind of value, reading them back, damaged or short input, buffer growth, and
 * flushing to files. One archive type works in both directions, and the ReadWrite and Serialize
 * methods read or write by the mode given at construction. The stream carries no type marks, so a
 * reader must ask for the same types in the same order as the writer. File tests work in a
 * temporary folder made by the constructor and deleted by Dispose.
 */
using System.Numerics;
using Duvenor.Runtime.Services;
using Engine;

namespace Game.Tests.Services;

[Collection("World")]
public class BinaryArchiveTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives each case a folder
    /// of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "archive-" + Guid.NewGuid().ToString("N"));

    public BinaryArchiveTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so IO errors are
        // swallowed. Other exceptions still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the callback on a fresh write archive and returns just the bytes it wrote. The cut is
    /// needed because the buffer grows in large blocks and is usually longer than its content.
    /// </summary>
    private static byte[] Written(Action<CSerialize> write)
    {
        var ar = new CSerialize(SerializeType.write);
        write(ar);
        return ar.GetBuffer()![..ar.GetBufferSize()];
    }

    /// <summary>
    /// The length passed is the whole array, so the reader's capacity equals the number of bytes
    /// given. The tests on counts and short values depend on that.
    /// </summary>
    private static CSerialize Reader(params byte[] bytes) => new(SerializeType.read, bytes, bytes.Length);

    /// <summary>
    /// BitConverter uses the machine's byte order, so these expected bytes fit the little-endian
    /// format on a little-endian machine.
    /// </summary>
    private static byte[] Floats(params float[] f) => f.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>
    /// Strings and arrays start with a four-byte little-endian count. For strings it counts bytes,
    /// so "é" gives 2. Null and empty are written alike and cannot be told apart on reading. A
    /// rectangle of x 1, y 2, width 3, height 4 is stored as corners 1, 2, 4, 6, and a colour with
    /// its alpha first. Fixed fields have no count: they are cut or filled with zeros to their
    /// size, which is in bytes for UTF-8 and in four-byte characters for UTF-32.
    /// </summary>
    public static TheoryData<string, Action<CSerialize>, byte[]> Encodings => new()
    {
        { "null string", ar => ar.Write((string?)null), new byte[] { 0, 0, 0, 0 } },
        { "empty string", ar => ar.Write(""), new byte[] { 0, 0, 0, 0 } },
        { "abc", ar => ar.Write("abc"), new byte[] { 3, 0, 0, 0, 0x61, 0x62, 0x63 } },
        { "utf-8", ar => ar.Write("é"), new byte[] { 2, 0, 0, 0, 0xC3, 0xA9 } },
        { "int 1", ar => ar.Write(1), new byte[] { 1, 0, 0, 0 } },
        { "int -2", ar => ar.Write(-2), new byte[] { 0xFE, 0xFF, 0xFF, 0xFF } },
        { "true", ar => ar.Write(true), new byte[] { 1 } },
        { "false", ar => ar.Write(false), new byte[] { 0 } },
        { "byte", ar => ar.Write((byte)200), new byte[] { 200 } },
        { "int16", ar => ar.Write((short)-1), new byte[] { 0xFF, 0xFF } },
        { "uint16", ar => ar.Write((ushort)0x1234), new byte[] { 0x34, 0x12 } },
        { "uint32", ar => ar.Write(0xA1B2C3D4u), new byte[] { 0xD4, 0xC3, 0xB2, 0xA1 } },
        { "int64", ar => ar.Write(0x0102030405060708L), new byte[] { 8, 7, 6, 5, 4, 3, 2, 1 } },
        { "uint64", ar => ar.Write(ulong.MaxValue), new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF } },
        { "float", ar => ar.Write(1f), new byte[] { 0, 0, 0x80, 0x3F } },
        { "double", ar => ar.Write(1d), new byte[] { 0, 0, 0, 0, 0, 0, 0xF0, 0x3F } },
        { "rectangle corners", ar => ar.Write(new UIRect(1, 2, 3, 4)), Floats(1, 2, 4, 6) },
        { "colour alpha first", ar => ar.Write(new Color32(1, 2, 3, 4)), new byte[] { 4, 1, 2, 3 } },
        { "colour array", ar => ar.Write(new[] { new Color32(1, 2, 3, 4) }), new byte[] { 1, 0, 0, 0, 4, 1, 2, 3 } },
        { "box corners", ar => { var b = new Bounds(); b.SetMinMax(new Vector3(0, 0, 0), new Vector3(1, 2, 3)); ar.Write(b); }, Floats(0, 0, 0, 1, 2, 3) },
        { "vector2", ar => ar.Write(new Vector2(1, 2)), Floats(1, 2) },
        { "vector3", ar => ar.Write(new Vector3(1, 2, 3)), Floats(1, 2, 3) },
        { "vector4", ar => ar.Write(new Vector4(1, 2, 3, 4)), Floats(1, 2, 3, 4) },
        { "rotation", ar => ar.Write(new Quaternion(0, 0, 0, 1)), Floats(0, 0, 0, 1) },
        { "byte array", ar => ar.Write(new byte[] { 9, 8 }), new byte[] { 2, 0, 0, 0, 9, 8 } },
        { "int array", ar => ar.Write(new[] { 5 }), new byte[] { 1, 0, 0, 0, 5, 0, 0, 0 } },
        { "null array", ar => ar.Write((float[]?)null), new byte[] { 0, 0, 0, 0 } },
        { "string array", ar => ar.Write(new[] { "a", "" }), new byte[] { 2, 0, 0, 0, 1, 0, 0, 0, 0x61, 0, 0, 0, 0 } },
        { "utf-8 field", ar => ar.WriteStringUTF8("ab", 4), new byte[] { 0x61, 0x62, 0, 0 } },
        { "utf-8 field cut inside a character", ar => ar.WriteStringUTF8("aé", 2), new byte[] { 0x61, 0xC3 } },
        { "utf-32 field", ar => ar.WriteStringUTF32("a", 2), new byte[] { 0x61, 0, 0, 0, 0, 0, 0, 0 } },
        { "byte block", ar => ar.WriteArray(new byte[] { 1, 2, 3 }, 2), new byte[] { 1, 2 } },
        { "null byte block", ar => ar.WriteArray(null, 3), new byte[] { 0, 0, 0 } },
        { "text with no count", ar => ar.PushTextString("hi"), new byte[] { 0x68, 0x69 } },
        { "string list", ar => { List<string>? l = new() { "x" }; ar.SerializeBaseArray(ref l); }, new byte[] { 1, 0, 0, 0, 1, 0, 0, 0, 0x78 } },
        { "null int list", ar => { List<int>? l = null; ar.SerializeBaseArray(ref l); }, new byte[] { 0, 0, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Values_are_written_byte_exact(string what, Action<CSerialize> write, byte[] expected)
    {
        // The case name is passed as the message, since a failed sequence comparison alone would
        // not say which encoding broke.
        Assert.True(expected.SequenceEqual(Written(write)), what);
    }

    [Fact]
    public void Every_value_reads_back_as_written()
    {
        var bytes = Written(ar =>
        {
            ar.Write(true); ar.Write((byte)7); ar.Write((short)-3); ar.Write((ushort)4); ar.Write(-5); ar.Write(6u);
            ar.Write(-7L); ar.Write(8UL); ar.Write(0.5f); ar.Write(0.25); ar.Write("name");
            ar.Write(new Vector3(1, 2, 3)); ar.Write(new Quaternion(1, 2, 3, 4)); ar.Write(new UIRect(1, 2, 3, 4));
            ar.Write(new byte[] { 1 }); ar.Write(new[] { 2 }); ar.Write(new[] { 3u }); ar.Write(new[] { 4f });
            ar.Write(new[] { "s" }); ar.Write(new[] { new Vector3(5, 6, 7) });
            // The field sizes 8 and 3 are not stored, so the reads below have to repeat them. A
            // different size would shift all that follows.
            ar.WriteStringUTF8("ab", 8); ar.WriteStringUTF32("日本", 3);
            ar.Write(new Color32(9, 8, 7, 6)); ar.Write(new[] { new Color32(1, 2, 3, 4) }); ar.Write(new Bounds(new Vector3(1, 1, 1), new Vector3(2, 4, 6)));
        });
        var r = Reader(bytes);
        // The starting values differ from the written ones, so a read that leaves its variable
        // untouched fails the comparison.
        bool b = false; byte u8 = 0; short i16 = 0; ushort u16 = 0; int i32 = 0; uint u32 = 0; long i64 = 0; ulong u64 = 0;
        float f = 0; double d = 0; string s = ""; Vector3 v = default; Quaternion q = default; UIRect rect = default;
        byte[]? ba = null; int[]? ia = null; uint[]? ua = null; float[]? fa = null; string[]? sa = null; Vector3[]? va = null;
        string f8 = "", f32 = "";
        // On a read archive ReadWriteValue fills its argument. The calls follow the order of the
        // writes above one by one.
        r.ReadWriteValue(ref b); r.ReadWriteValue(ref u8); r.ReadWriteValue(ref i16); r.ReadWriteValue(ref u16); r.ReadWriteValue(ref i32);
        r.ReadWriteValue(ref u32); r.ReadWriteValue(ref i64); r.ReadWriteValue(ref u64); r.ReadWriteValue(ref f); r.ReadWriteValue(ref d);
        r.ReadWriteValue(ref s); r.ReadWriteValue(ref v); r.ReadWriteValue(ref q); r.ReadWriteValue(ref rect);
        r.ReadWriteValue(ref ba); r.ReadWriteValue(ref ia); r.ReadWriteValue(ref ua); r.ReadWriteValue(ref fa); r.ReadWriteValue(ref sa); r.ReadWriteValue(ref va);
        r.ReadWriteStringUTF8(ref f8, 8); r.ReadWriteStringUTF32(ref f32, 3);
        Color32 colour = default; Color32[]? colours = null; Bounds box = default;
        r.ReadWriteValue(ref colour); r.ReadWriteValue(ref colours); r.ReadWriteValue(ref box);
        Assert.Equal(new Color32(9, 8, 7, 6), colour);
        Assert.Equal(new[] { new Color32(1, 2, 3, 4) }, colours);
        // The box is stored as corners, here (0, -1, -2) and (2, 3, 4), and rebuilt into centre
        // and size. These numbers are exact in floating point, so plain equality works.
        Assert.Equal(new Bounds(new Vector3(1, 1, 1), new Vector3(2, 4, 6)), box);

        Assert.Equal((true, (byte)7, (short)-3, (ushort)4, -5, 6u, -7L, 8UL), (b, u8, i16, u16, i32, u32, i64, u64));
        Assert.Equal((0.5f, 0.25, "name"), (f, d, s));
        Assert.Equal(new Vector3(1, 2, 3), v);
        Assert.Equal(new Quaternion(1, 2, 3, 4), q);
        Assert.Equal(new UIRect(1, 2, 3, 4), rect);
        Assert.Equal(new byte[] { 1 }, ba);
        Assert.Equal(new[] { 2 }, ia);
        Assert.Equal(new[] { 3u }, ua);
        Assert.Equal(new[] { 4f }, fa);
        Assert.Equal(new[] { "s" }, sa);
        Assert.Equal(new[] { new Vector3(5, 6, 7) }, va);
        Assert.Equal(("ab", "日本"), (f8, f32));
        // For a reader GetBufferSize gives the position, so equality with the length means that no
        // byte was left over or read twice.
        Assert.Equal(bytes.Length, r.GetBufferSize());
    }

    [Fact]
    public void A_short_value_leaves_the_variable_and_the_position()
    {
        var r = Reader(1, 2, 3);
        int v = 42;
        // An int needs four bytes and three are there, so the read changes neither the variable
        // nor the position. The overload with a default returns that default instead.
        r.Read(ref v);
        Assert.Equal(42, v);
        Assert.Equal(0, r.GetBufferSize());
        Assert.Equal(7, r.ReadInt32(7));
        // The failed int reads consumed nothing, so smaller values can still be taken: first the
        // byte 1, then 2 and 3 as 0x0302. After that the data is used up and the last two reads
        // give their defaults.
        Assert.Equal(1, r.ReadByte(9));
        Assert.Equal(0x0302, r.ReadInt16(0));
        Assert.True(r.ReadBool(true));
        Assert.Equal(1.5f, r.ReadFloat(1.5f));
    }

    [Fact]
    public void A_string_longer_than_what_remains_reads_empty_and_consumes_its_count()
    {
        var r = Reader(10, 0, 0, 0, 0x61, 0x62);
        var s = "x";
        // The count says 10 and two bytes remain. The text is given up, but the four bytes of the
        // count stay consumed, unlike a short int, which moves nothing.
        r.Read(ref s);
        Assert.Equal("", s);
        Assert.Equal(4, r.GetBufferSize());
        // ReadString answers a bad count, too long or negative, with the caller's default, where
        // Read gives an empty string. A count of 0 is a valid empty string and does not lead to
        // the default.
        Assert.Equal("fallback", Reader(10, 0, 0, 0, 0x61).ReadString("fallback"));
        Assert.Equal("fallback", Reader(0xFF, 0xFF, 0xFF, 0xFF).ReadString("fallback"));
        Assert.Equal("", Reader(0, 0, 0, 0).ReadString("fallback"));
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, 1, 2, 3, 4 }, true)] // int.MaxValue items: 4 x count wraps in 32 bits
    [InlineData(new byte[] { 0x00, 0x00, 0x00, 0x40, 1, 2, 3, 4 }, true)] // 4 x 0x40000000 is 0 in 32 bits
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 1, 2, 3, 4 }, true)] // negative
    [InlineData(new byte[] { 2, 0, 0, 0, 1, 2, 3, 4 }, false)]            // one item short of what remains
    public void An_array_count_that_cannot_be_all_there_reads_as_null(byte[] bytes, bool pastCapacity)
    {
        // Each variable starts non-null, so a null afterwards must have been set by the read.
        int[]? ints = { 1 };
        Reader(bytes).Read(ref ints);
        Assert.Null(ints);
        float[]? floats = { 1 };
        Reader(bytes).Read(ref floats);
        Assert.Null(floats);
        // String arrays compare their count with the whole capacity.
        string[]? strings = { "x" };
        // In the last case two strings need at least 2 x 4 = 8 bytes for their counts, which
        // equals the capacity of 8, so an array is returned. Two ints also need 8 bytes but are
        // measured against the 4 that remain, and give null.
        Reader(bytes).Read(ref strings);
        Assert.Equal(pastCapacity, strings is null);
        Vector3[]? vectors = { default };
        // Two vectors take 24 bytes, more than the whole capacity of 8, so even the last case
        // gives null.
        Reader(bytes).Read(ref vectors);
        Assert.Null(vectors);
    }

    [Fact]
    public void String_and_vector_arrays_check_their_count_against_the_whole_capacity()
    {
        // Three string counts fit into the capacity of 16 bytes, though only 12 remain after the count.
        var bytes = new byte[] { 3, 0, 0, 0, 1, 0, 0, 0, 0x61, 0, 0, 0, 0, 0, 0, 0 };
        string[]? strings = null;
        // The array count and "a" use 9 of the 16 bytes. The second string reads a zero count,
        // which leaves 3 bytes, too few for a third count, so the last entry is empty as well.
        Reader(bytes).Read(ref strings);
        Assert.Equal(new[] { "a", "", "" }, strings);
    }

    private sealed class Record : ISerializable
    {
        public int Id;
        public string Name = "";

        /// <summary>
        /// One method serves both directions, so the order of these calls is the record's format:
        /// Id first, then Name.
        /// </summary>
        public void Serialize(CSerialize ar)
        {
            ar.ReadWriteValue(ref Id);
            ar.ReadWriteValue(ref Name);
        }
    }

    [Theory]
    [InlineData(0x100000u, 0x100000)]
    [InlineData(0x100001u, 0)]
    [InlineData(0xFFFFFFFFu, 0)]
    public void Collection_counts_above_the_limit_read_as_empty(uint count, int expected)
    {
        // The input is the count alone with no items behind it. At the limit of 0x100000
        // (1,048,576) a collection of that size is still made, and one more gives an empty one.
        var bytes = BitConverter.GetBytes(count);
        List<int>? ints = null;
        Reader(bytes).SerializeBaseArray(ref ints);
        Assert.Equal(expected, ints!.Count);
        int[]? plain = null;
        Reader(bytes).SerializeArray(ref plain);
        Assert.Equal(expected, plain!.Length);
        Record[]? records = { new() };
        // Object arrays differ from the two cases above: a count over the limit gives null and not
        // an empty array. They are tried only with such counts.
        if (expected == 0)
        {
            Reader(bytes).SerializeObjectArray(ref records);
            Assert.Null(records);
        }
    }

    [Fact]
    public void Records_lists_and_dictionaries_round_trip()
    {
        // The null in the middle checks that a gap keeps its place in the array, so that the third
        // record does not move up.
        Record[]? array = { new() { Id = 1, Name = "a" }, null!, new() { Id = 3, Name = "c" } };
        List<Record>? list = new() { new() { Id = 4, Name = "d" } };
        Dictionary<string, Record>? dict = new() { ["k"] = new Record { Id = 5, Name = "e" } };
        List<int>? viaCallback = new() { 7, 8 };
        // The same callback writes an entry and reads it back, so key and value keep their order
        // in both directions.
        SerializeIterator<string, Record> entry = (CSerialize ar, ref string k, ref Record v) =>
        {
            ar.ReadWriteValue(ref k);
            ar.ReadWriteValue(ref v!);
        };
        SerializeArrayNode<int> node = (CSerialize ar, ref int v) => ar.ReadWriteValue(ref v);
        var bytes = Written(ar =>
        {
            ar.SerializeObjectArray(ref array);
            ar.SerializeStructArray(ref list);
            ar.SerializeDictionary(ref dict, entry);
            ar.SerializeArray(ref viaCallback, node);
        });
        // Writing a null entry must not put a new record into the caller's array.
        Assert.Null(array[1]);

        var r = Reader(bytes);
        Record[]? a2 = null; List<Record>? l2 = null; Dictionary<string, Record>? d2 = null; List<int>? c2 = null;
        r.SerializeObjectArray(ref a2);
        r.SerializeStructArray(ref l2);
        r.SerializeDictionary(ref d2, entry);
        r.SerializeArray(ref c2, node);
        // The null entry comes back as a record with default fields, so a reader cannot tell it
        // from one that was really empty.
        Assert.Equal(new[] { (1, "a"), (0, ""), (3, "c") }, a2!.Select(x => (x.Id, x.Name)));
        Assert.Equal((4, "d"), (l2![0].Id, l2[0].Name));
        Assert.Equal(5, d2!["k"].Id);
        Assert.Equal(new[] { 7, 8 }, c2);
    }

    [Fact]
    public void A_dictionary_entry_left_null_by_its_callback_is_dropped()
    {
        // Only the count 2 is written. The callback makes up its entries and reads nothing: the
        // first call leaves the value null and key 1 is dropped, the second keeps key 2.
        var bytes = Written(ar => ar.Write(2));
        Dictionary<int, string>? d = null;
        int calls = 0;
        Reader(bytes).SerializeDictionary(ref d, (CSerialize ar, ref int k, ref string v) => { k = ++calls; if (calls == 2) v = "kept"; });
        Assert.Equal(new Dictionary<int, string> { [2] = "kept" }, d);
    }

    [Fact]
    public void A_fixed_field_is_zero_filled_also_over_a_reused_buffer()
    {
        var ar = CSerialize.WriteStream();
        // Leaves 16 bytes in the shared buffer: a count of 12, then twelve times 0xEE. Bytes 4 to
        // 7 hold 0xEE, so a field that is not filled with zeros would show them.
        ar.Write(new byte[] { 0xEE, 0xEE, 0xEE, 0xEE, 0xEE, 0xEE, 0xEE, 0xEE, 0xEE, 0xEE, 0xEE, 0xEE });
        var again = CSerialize.WriteStream();
        // WriteStream hands out one shared archive and starts it over, so an archive obtained
        // earlier loses its content with the next call.
        Assert.Same(ar, again);
        again.WriteStringUTF8("ab", 8);
        Assert.Equal(new byte[] { 0x61, 0x62, 0, 0, 0, 0, 0, 0 }, again.GetBuffer()![..again.GetBufferSize()]);

        var r = CSerialize.ReadStream(again.GetBuffer(), 8);
        var s = "";
        // The padding is taken off the text, yet the position moves by the full field size of 8.
        r.ReadStringUTF8(ref s, 8);
        Assert.Equal("ab", s);
        Assert.Equal(8, r.GetBufferSize());
    }

    [Fact]
    public void The_buffer_grows_in_steps_of_4096_plus_twice_the_capacity()
    {
        var stream = new CSerialzieStream(SerializeType.write);
        // Despite its name this overload writes a single byte: together with the 4095 below it
        // fills the 4096 exactly, without growth.
        stream.WriteInt((byte)1);
        Assert.Equal(4096, stream.Capacity);
        stream.Write(new byte[4095]);
        Assert.Equal(4096, stream.Capacity);
        // The new capacity equals twice the old one (8192) plus the 5000 new bytes rounded up to a
        // multiple of 4096 (8192). The content is then 9096 bytes, so one more fits without
        // growing.
        stream.Write(new byte[5000]);
        Assert.Equal(16384, stream.Capacity);
        stream.WriteInt((byte)1);
        Assert.Equal(16384, stream.Capacity);
    }

    [Fact]
    public void Seek_and_length_stay_inside_the_capacity()
    {
        var s = new CSerialzieStream(SerializeType.write, new byte[] { 1, 2, 3, 4 }, 4);
        // A position past the end is held at the capacity of 4. From the end the offset counts
        // backwards, 4 - 3 = 1, whereas ordinary .NET streams add it. Going back 5 from 1 stops at
        // 0.
        Assert.Equal(4, s.Seek(10, SeekOrigin.Begin));
        Assert.Equal(1, s.Seek(3, SeekOrigin.End));
        Assert.Equal(0, s.Seek(-5, SeekOrigin.Current));
        s.SetLength(2);
        s.Position = 2;
        Assert.Equal(2, s.Length);
        var buf = new byte[4];
        s.Position = 0;
        // Four bytes are asked for, but the length was set to 2, so two are read. The next read
        // returns 0, the usual sign for the end of a stream.
        Assert.Equal(2, s.Read(buf, 0, 4));
        Assert.Equal(0, s.Read(buf, 0, 4));
    }

    [Fact]
    public void A_write_archive_replaces_its_file_then_appends_and_append_mode_never_replaces()
    {
        var path = Path.Combine(_dir, "reg.bin");
        File.WriteAllBytes(path, new byte[] { 0xAA, 0xBB });
        using (var ar = new CSerialize(SerializeType.write, path))
        {
            ar.Write((byte)1);
            // The first flush of a write archive replaces the file, so the old 0xAA and 0xBB are
            // gone. Later flushes of the same archive append.
            Assert.True(ar.Flush());
            Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(path));
            ar.Write((byte)2);
            ar.Flush();
            // Not flushed by hand: leaving the using block writes it.
            ar.Write((byte)3);
        }
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));

        var empty = new CSerialize(SerializeType.write, path);
        // With nothing written the first flush still replaces the file, which leaves it empty. The
        // append archive below leaves its file as it was in the same situation.
        empty.Flush();
        Assert.Empty(File.ReadAllBytes(path));

        File.WriteAllBytes(path, new byte[] { 9 });
        var append = new CSerialize(SerializeType.append, path);
        append.Flush();
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
        append.Write((byte)8);
        append.Close();
        Assert.Equal(new byte[] { 9, 8 }, File.ReadAllBytes(path));
        // Close writes what is pending and then resets the archive: it counts as reading and no
        // longer has a file name.
        Assert.True(append.IsLoading());
        Assert.Null(append.FileName);
        // Saving must leave nothing beside the target file, such as a helper file in the same
        // folder.
        Assert.Empty(Directory.GetFiles(_dir).Where(f => f != path));
    }

    [Fact]
    public void A_failed_flush_is_reported_and_keeps_the_bytes_and_the_old_file()
    {
        using var log = new Core.EngineLogCapture();
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "a file where a folder should be");
        // The parent of the target path is an ordinary file, so the target cannot be created.
        var ar = new CSerialize(SerializeType.write, Path.Combine(blocked, "reg.bin"));
        ar.Write(5);
        Assert.False(ar.Flush());
        // The four bytes of the int are still in the buffer after the failure, which is reported
        // by the return value and the error log and not by an exception.
        Assert.Equal(4, ar.GetBufferSize());
        Assert.Contains(log.Lines, l => l.Channel == LogChannel.Error && l.Text.Contains("could not be written"));
    }

    [Fact]
    public void A_read_archive_holds_its_file_or_nothing()
    {
        var path = Path.Combine(_dir, "in.bin");
        File.WriteAllBytes(path, new byte[] { 3, 0, 0, 0 });
        Assert.Equal(3, new CSerialize(SerializeType.read, path).ReadInt32(0));
        // Opening a missing file does not throw. The archive is simply empty, so reads give their
        // defaults, and Flush succeeds with nothing to write.
        var missing = new CSerialize(SerializeType.read, Path.Combine(_dir, "none.bin"));
        Assert.Equal(-1, missing.ReadInt32(-1));
        Assert.True(missing.Flush());
    }

    [Fact]
    public void Reading_does_not_copy_the_buffer()
    {
        var bytes = new byte[] { 1, 0, 0, 0 };
        var r = Reader(bytes);
        // The reader works on the caller's own array, so changes made to that array while reading
        // would show in the values read.
        Assert.Same(bytes, r.GetBuffer());
    }
}
