/*
 * Checks pb.encode, pb.decode and pb.load against Google.Protobuf, which serves as the reference
 * for the wire format. Schemas are built as descriptors in C#, serialized by Load and passed to
 * the script through a global; pb itself is a global set in the constructor. Data then crosses in
 * both directions: bytes made in Lua are compared with or parsed by the library, and bytes made by
 * the library are decoded in Lua. Later tests cover bad values, damaged data, cyclic tables and
 * loads that depend on one another.
 */
using Duvenor.Runtime.Shell;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Type = Google.Protobuf.WellKnownTypes.Type;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Game.Tests.Lua;

public sealed class LuaPbTests : IDisposable
{
    private readonly LuaRuntime _lua = new();

    public LuaPbTests()
    {
        LuaPbModule.Register(_lua);
        _lua.DoString("pb = require('pb')");
    }

    public void Dispose() => _lua.Dispose();

    private void Load(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        _lua.SetGlobal("schema", set.ToByteArray());
        // On success pb.load also returns the position after the last byte read, counted from 1 as
        // Lua does: a set of 200 bytes gives 201. Checking it proves that the whole input was
        // consumed.
        Assert.Equal(new object?[] { true, set.CalculateSize() + 1L }, _lua.DoString("return pb.load(schema)"));
    }

    private static FieldDescriptorProto Field(string name, int number, FieldType type, string? typeName = null, Label label = Label.Optional)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        // Needed for enum and message fields only. The leading dot in names such as ".t.Kind"
        // marks them as fully qualified.
        if (typeName is not null) f.TypeName = typeName;
        return f;
    }

    /// <summary>A proto3 schema with every scalar kind, an enum, a nested message, repeated fields and a map.</summary>
    internal static FileDescriptorProto AllKinds()
    {
        var inner = new DescriptorProto { Name = "Inner" };
        inner.Field.Add(Field("x", 1, FieldType.Int32));
        inner.Field.Add(Field("label", 2, FieldType.String));

        // On the wire a map is a repeated message with the key as field 1 and the value as field
        // 2. The MapEntry option is what makes counts a Lua table by key instead of a list of
        // pairs.
        var entry = new DescriptorProto { Name = "CountsEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", 1, FieldType.String));
        entry.Field.Add(Field("value", 2, FieldType.Int32));

        var all = new DescriptorProto { Name = "All" };
        all.NestedType.Add(entry);
        all.Field.Add(Field("d", 1, FieldType.Double));
        all.Field.Add(Field("f", 2, FieldType.Float));
        all.Field.Add(Field("i64", 3, FieldType.Int64));
        all.Field.Add(Field("u64", 4, FieldType.Uint64));
        all.Field.Add(Field("i32", 5, FieldType.Int32));
        all.Field.Add(Field("fx64", 6, FieldType.Fixed64));
        all.Field.Add(Field("fx32", 7, FieldType.Fixed32));
        all.Field.Add(Field("b", 8, FieldType.Bool));
        all.Field.Add(Field("s", 9, FieldType.String));
        all.Field.Add(Field("by", 10, FieldType.Bytes));
        all.Field.Add(Field("u32", 13, FieldType.Uint32));
        all.Field.Add(Field("kind", 14, FieldType.Enum, ".t.Kind"));
        all.Field.Add(Field("sf32", 15, FieldType.Sfixed32));
        all.Field.Add(Field("sf64", 16, FieldType.Sfixed64));
        all.Field.Add(Field("si32", 17, FieldType.Sint32));
        all.Field.Add(Field("si64", 18, FieldType.Sint64));
        all.Field.Add(Field("inner", 19, FieldType.Message, ".t.Inner"));
        // No option is needed here, since proto3 packs repeated numbers by default; the next field
        // opts out, so both layouts are covered.
        all.Field.Add(Field("packed", 20, FieldType.Int32, label: Label.Repeated));
        var unpacked = Field("unpacked", 21, FieldType.Int32, label: Label.Repeated);
        unpacked.Options = new FieldOptions { Packed = false };
        all.Field.Add(unpacked);
        all.Field.Add(Field("names", 22, FieldType.String, label: Label.Repeated));
        all.Field.Add(Field("inners", 23, FieldType.Message, ".t.Inner", Label.Repeated));
        // The entry type is nested in All, so its full name includes the outer message, and the
        // field must be repeated to count as a map.
        all.Field.Add(Field("counts", 24, FieldType.Message, ".t.All.CountsEntry", Label.Repeated));

        var kind = new EnumDescriptorProto { Name = "Kind" };
        // A proto3 enum has to start with a zero value, and this is the name that an absent kind
        // decodes to.
        kind.Value.Add(new EnumValueDescriptorProto { Name = "KIND_NONE", Number = 0 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "KIND_A", Number = 1 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "KIND_B", Number = 2 });

        var file = new FileDescriptorProto { Name = "t/all.proto", Package = "t", Syntax = "proto3" };
        file.MessageType.Add(inner);
        file.MessageType.Add(all);
        file.EnumType.Add(kind);
        return file;
    }

    [Fact]
    public void EncodingMatchesTheBytesOfGoogleProtobufsWireWriter()
    {
        // The comparison below is byte for byte, so the reference is written in ascending field
        // numbers. The encoder must produce that order too, although a Lua table has no fixed
        // order of keys.
        Load(AllKinds());
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        o.WriteTag(3, WireFormat.WireType.Varint); o.WriteInt64(-5);
        // Lua has no unsigned integers: -1 has all 64 bits set, which as a uint64 is
        // ulong.MaxValue.
        o.WriteTag(4, WireFormat.WireType.Varint); o.WriteUInt64(ulong.MaxValue);
        o.WriteTag(5, WireFormat.WireType.Varint); o.WriteInt32(-1);
        o.WriteTag(9, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0x61, 0x00, 0x62));
        o.WriteTag(14, WireFormat.WireType.Varint); o.WriteEnum(2);
        // sint32 uses zigzag coding, so -3 is sent as 5, a single byte, whereas a negative int32
        // such as the -1 above takes ten.
        o.WriteTag(17, WireFormat.WireType.Varint); o.WriteSInt32(-3);
        // The length of 2 counts the nested message's bytes, one for the tag and one for the value
        // 7. The packed field below needs 3, one byte for each number.
        o.WriteTag(19, WireFormat.WireType.LengthDelimited); o.WriteLength(2); o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32(7);
        o.WriteTag(20, WireFormat.WireType.LengthDelimited); o.WriteLength(3); o.WriteInt32(1); o.WriteInt32(2); o.WriteInt32(3);
        // An unpacked repeated field writes its tag again before each element.
        o.WriteTag(21, WireFormat.WireType.Varint); o.WriteInt32(4);
        o.WriteTag(21, WireFormat.WireType.Varint); o.WriteInt32(5);
        // The stream buffers its output, so without the flush ms could lack some or all of the
        // bytes.
        o.Flush();

        var encoded = _lua.Eval<byte[]>("""
            return pb.encode("t.All", {
              i64 = -5, u64 = -1, i32 = -1, s = "a\0b", kind = "KIND_B", si32 = -3,
              inner = { x = 7 }, packed = { 1, 2, 3 }, unpacked = { 4, 5 },
              d = 0, b = false, by = "",   -- proto3 defaults are not written
            })
            """);
        Assert.Equal(ms.ToArray(), encoded);
    }

    [Fact]
    public void EveryKindRoundTripsThroughEncodeAndDecode()
    {
        Load(AllKinds());
        // The values sit at the edges of their types where that matters, such as -2147483648 and
        // math.mininteger. In the loop, same stays true unless a field differs and then holds that
        // field's name, so a failing assertion says which one. u64 = -2 has to come back as -2,
        // because the 64 bits are read as a signed Lua integer.
        var r = _lua.DoString("""
            local src = {
              d = 1.5, f = 0.25, i64 = math.mininteger, u64 = -2, i32 = -2147483648, fx64 = 123456789012,
              fx32 = 4294967295, b = true, s = "héllo", by = "\0\1\255", u32 = 4000000000, kind = "KIND_A",
              sf32 = -7, sf64 = -8, si32 = 2147483647, si64 = math.maxinteger,
              inner = { x = -1, label = "in" }, packed = { -1, 0, 300 }, unpacked = { 9 },
              names = { "a", "", "c" }, inners = { { x = 1 }, { label = "z" } }, counts = { one = 1, two = 2 },
            }
            local m = assert(pb.decode("t.All", assert(pb.encode("t.All", src))))
            local same = true
            for _, k in ipairs({ "d", "f", "i64", "u64", "i32", "fx64", "fx32", "b", "s", "by", "u32", "kind",
                                 "sf32", "sf64", "si32", "si64" }) do
              if m[k] ~= src[k] then same = k end
            end
            return same, m.inner.x, m.inner.label, table.concat(m.packed, ","), m.unpacked[1], #m.names, m.names[2],
                   m.inners[2].label, m.inners[2].x, m.counts.one, m.counts.two, math.type(m.i32), math.type(m.d)
            """);
        // names keeps its empty middle element, so its length is 3. The second inner was sent
        // without x and reads 0, which shows that defaults are filled in nested messages as well.
        Assert.Equal(new object?[] { true, -1L, "in", "-1,0,300", 9L, 3L, "", "z", 0L, 1L, 2L, "integer", "float" }, r);
    }

    [Fact]
    public void DecodeFillsProto3DefaultsAndAcceptsPackedOrUnpackedRepeats()
    {
        Load(AllKinds());
        // field 20 sent unpacked, field 21 sent packed: both must be read
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        // A reader must go by the wire type in the tag and not by the schema's packed setting, so
        // both fields are sent the opposite way to their declaration.
        o.WriteTag(20, WireFormat.WireType.Varint); o.WriteInt32(8);
        o.WriteTag(21, WireFormat.WireType.LengthDelimited); o.WriteLength(2); o.WriteInt32(1); o.WriteInt32(2);
        // The schema has no field 99; its length prefix lets the decoder step over it.
        o.WriteTag(99, WireFormat.WireType.LengthDelimited); o.WriteString("unknown field is skipped");
        o.Flush();
        _lua.SetGlobal("data", ms.ToArray());
        var r = _lua.DoString("""
            local m = assert(pb.decode("t.All", data))
            return m.packed[1], #m.unpacked, m.i32, m.s, m.b, m.kind, m.inner, #m.names, #m.inners, next(m.counts)
            """);
        // absent repeated and map fields are empty tables, enums are names
        Assert.Equal(new object?[] { 8L, 2L, 0L, "", false, "KIND_NONE", null, 0L, 0L, null }, r);
        // Options stay in force for later calls in this runtime. From here on kind reads as the
        // number 0 instead of "KIND_NONE", until the next option stops absent fields from being
        // filled at all.
        _lua.DoString("pb.option('enum_as_value')");
        Assert.Equal(0L, _lua.DoString("return pb.decode('.t.All', '').kind")[0]);
        _lua.DoString("pb.option('no_default_values')");
        Assert.Equal(new object?[] { null, null }, _lua.DoString("local m = pb.decode('t.All', '') return m.kind, m.names"));
    }

    /// <summary>
    /// type.proto imports any.proto and source_context.proto, which stand before it in the list.
    /// descriptor.proto comes first and supplies FileDescriptorProto, the message the next test
    /// decodes.
    /// </summary>
    private static FileDescriptorProto[] WellKnownFiles() => new[]
    {
        DescriptorReflection.Descriptor.ToProto(), StructReflection.Descriptor.ToProto(), AnyReflection.Descriptor.ToProto(),
        SourceContextReflection.Descriptor.ToProto(), TypeReflection.Descriptor.ToProto(), TimestampReflection.Descriptor.ToProto(),
    };

    [Fact]
    public void GeneratedProto2MessagesSurviveDecodeAndReencode()
    {
        Load(WellKnownFiles());
        var original = TypeReflection.Descriptor.ToProto(); // messages, enums, repeated strings, options
        original.SourceCodeInfo = new SourceCodeInfo();
        // Path and Span are packed int32 lists in a proto2 file, so this entry covers packed
        // fields there. Lua counts from 1, so path[4] is the last number, 1.
        original.SourceCodeInfo.Location.Add(new SourceCodeInfo.Types.Location { Path = { 4, 0, 2, 1 }, Span = { 10, 2, 30 } });
        _lua.SetGlobal("data", original.ToByteArray());
        // The script leaves again as a global on purpose, so that the C# side can fetch the bytes
        // after the script has ended.
        var r = _lua.DoString("""
            local m = assert(pb.decode("google.protobuf.FileDescriptorProto", data))
            again = assert(pb.encode("google.protobuf.FileDescriptorProto", m))
            return #again, m.name, m.message_type[1].name, m.source_code_info.location[1].path[4]
            """);
        // Both sides are compared as parsed messages, so another field order in the bytes would
        // pass, but a lost or changed value would not.
        Assert.Equal(original, FileDescriptorProto.Parser.ParseFrom(_lua.GetGlobal<byte[]>("again")));
        Assert.Equal("google/protobuf/type.proto", r[1]);
        Assert.Equal("Type", r[2]);
        Assert.Equal(1L, r[3]);
    }

    [Fact]
    public void MapsOneofsAndNestedValuesMatchGeneratedMessages()
    {
        Load(WellKnownFiles());
        var expected = new Struct();
        expected.Fields["n"] = Value.ForNumber(2.5);
        expected.Fields["s"] = Value.ForString("text");
        // False equals the proto3 default, yet it has to be written here: bool_value belongs to a
        // oneof, and leaving it out would make the Value look unset. The null inside the list
        // tests the same rule with an enum.
        expected.Fields["b"] = Value.ForBool(false);
        expected.Fields["list"] = Value.ForList(Value.ForNumber(1), Value.ForNull());
        expected.Fields["inner"] = Value.ForStruct(new Struct { Fields = { ["deep"] = Value.ForString("x") } });

        var made = _lua.Eval<byte[]>("""
            return pb.encode("google.protobuf.Struct", { fields = {
              n = { number_value = 2.5 },
              s = { string_value = "text" },
              b = { bool_value = false },
              list = { list_value = { values = { { number_value = 1 }, { null_value = "NULL_VALUE" } } } },
              inner = { struct_value = { fields = { deep = { string_value = "x" } } } },
            } })
            """);
        // The order of map entries on the wire is not fixed, so the bytes are parsed first and
        // compared as messages.
        Assert.Equal(expected, Struct.Parser.ParseFrom(made));

        // Now the other direction: bytes written by the library are read by pb.decode.
        _lua.SetGlobal("data", expected.ToByteArray());
        var r = _lua.DoString("""
            local m = assert(pb.decode("google.protobuf.Struct", data))
            local f = m.fields
            return f.n.number_value, f.s.string_value, f.b.bool_value, f.list.list_value.values[2].null_value,
                   f.inner.struct_value.fields.deep.string_value
            """);
        Assert.Equal(new object?[] { 2.5, "text", false, "NULL_VALUE", "x" }, r);
        // the oneof's name holds the name of the field that came
        Assert.Equal("string_value", _lua.DoString("return pb.decode('google.protobuf.Struct', data).fields.s.kind")[0]);
    }

    // Like the public module, bad values and bad data raise errors; only pb.load answers false.
    [Theory]
    [InlineData("pb.encode('t.Nope', {})", "bad argument #1 to 'pb.encode' (type 't.Nope' does not exists)")]
    [InlineData("pb.decode('t.Nope', '')", "bad argument #1 to 'pb.decode' (type 't.Nope' does not exists)")]
    [InlineData("pb.encode('t.All', { i32 = 'x' })", "number expected for field 'i32', got string")]
    [InlineData("pb.encode('t.All', { i32 = 1.5 })", "number has no integer representation")]
    [InlineData("pb.encode('t.All', { i32 = 2^32 })", "out of range")]
    [InlineData("pb.encode('t.All', { kind = 'KIND_Z' })", "can not encode unknown enum 'KIND_Z' at field 'kind'")]
    [InlineData("pb.encode('t.All', { packed = 5 })", "table expected for field 'packed', got number")]
    [InlineData("pb.encode('t.All', 5)", "bad argument #2 to 'pb.encode' (table expected, got number)")]
    [InlineData("pb.decode('t.All', '\\154\\1\\10')", "pb.decode")]
    [InlineData("pb.decode('t.All', '\\255\\255\\255')", "pb.decode")]
    public void FailuresRaiseErrorsAtTheCaller(string call, string expected)
    {
        Load(AllKinds());
        // The result goes through a local because "return call" would be a tail call, which drops
        // the calling function's frame and with it the line that the error should name.
        var r = _lua.DoString("return pcall(function() local r = " + call + " return r end)");
        Assert.Equal(false, r[0]);
        // DoString got no name for the chunk, so positions read "chunk". The prefix must point at
        // the script's own line, as the caller is where the mistake is.
        Assert.StartsWith("[string \"chunk\"]:1: ", Assert.IsType<string>(r[1]));
        // Of the two damaged inputs, bytes 154 and 1 form the tag 19 * 8 + 2, field inner with a
        // length, and the length 10 then has no data behind it. In the other, all three bytes say
        // that more follows, so the first number has no end.
        Assert.Contains(expected, (string)r[1]!);
        // pb.load is the exception: bad bytes give the results false and 1 instead of an error.
        Assert.Equal(new object?[] { false, 1L }, _lua.DoString("return pb.load('not a descriptor set \\1\\2')"));
    }

    [Fact]
    public void NumberKeysOfAStringMapAreWrittenAsTextAndTheHostLivesOn()
    {
        Load(AllKinds());
        // The number keys 1 and 2 go out as text because the map's key type is string, so they
        // come back as "1" and "2". An encoder that walks the table with lua_next must not convert
        // such a key in place, since that confuses the walk. The loop then makes 150 failing calls
        // to show that errors raised in the middle of encoding or decoding leave the runtime
        // usable.
        var r = _lua.DoString("""
            local bytes = assert(pb.encode("t.All", { counts = { [1] = 1, [2] = 2, three = 3 } }))
            local back = pb.decode("t.All", bytes)
            -- failing calls after it must come back to the script, not end the process
            for i = 1, 50 do
              pcall(pb.encode, "t.All", { counts = { [1] = {} } })
              pcall(pb.decode, "t.All", "\255\255\255")
              pcall(pb.encode, "t.All", { i32 = "x" })
            end
            return back.counts["1"], back.counts["2"], back.counts.three
            """);
        Assert.Equal(new object?[] { 1L, 2L, 3L }, r);
    }

    [Fact]
    public void ACyclicTableIsRefusedNotOverflowed()
    {
        Load(AllKinds());
        // Ordinary nesting must still encode; only the endless kind below is to be refused.
        var r = _lua.DoString("local t = {} t.inner = t return pb.encode('t.Inner', { x = 1 }), pb.encode('t.All', { inner = { x = 1, label = 'a' } })");
        Assert.NotNull(r[0]);
        var file = new FileDescriptorProto { Name = "t/node.proto", Package = "t", Syntax = "proto3" };
        var node = new DescriptorProto { Name = "Node" };
        // The type refers to itself, so the table t with t.next = t fits the schema at any depth
        // and only a depth limit can end the encoding.
        node.Field.Add(Field("next", 1, FieldType.Message, ".t.Node"));
        file.MessageType.Add(node);
        Load(file);
        var cyc = _lua.DoString("local t = {} t.next = t return pcall(pb.encode, 't.Node', t)");
        // The refusal must be an ordinary Lua error that pcall can catch. A real stack overflow
        // could not be caught in .NET and would end the whole test process.
        Assert.Equal(false, cyc[0]);
        Assert.Contains("nested too deep", Assert.IsType<string>(cyc[1]));
    }

    [Fact]
    public void ALaterLoadCanImportAnEarlierOneAndMissingImportsAreReported()
    {
        Load(AllKinds());
        // t/all.proto was loaded by the call above, while timestamp.proto has not been loaded by
        // this test.
        var user = new FileDescriptorProto { Name = "t/user.proto", Package = "t", Syntax = "proto3", Dependency = { "t/all.proto", "google/protobuf/timestamp.proto" } };
        var msg = new DescriptorProto { Name = "User" };
        msg.Field.Add(Field("inner", 1, FieldType.Message, ".t.Inner"));
        msg.Field.Add(Field("at", 2, FieldType.Message, ".google.protobuf.Timestamp"));
        user.MessageType.Add(msg);
        Load(user); // timestamp.proto comes from the library's own copy
        // These bytes are kept and compared again at the end, after another load, to show that the
        // User type still encodes the same way.
        var bytes = _lua.Eval<byte[]>("return pb.encode('t.User', { inner = { x = 3 }, at = { seconds = 10, nanos = 5 } })");
        Assert.NotNull(bytes);

        // Imports are not checked at load (the public module does not either): a missing type fails when used.
        var orphan = new FileDescriptorProto { Name = "t/orphan.proto", Package = "t", Dependency = { "t/missing.proto" } };
        var lost = new DescriptorProto { Name = "Orphan" };
        lost.Field.Add(Field("m", 1, FieldType.Message, ".t.Missing"));
        orphan.MessageType.Add(lost);
        Load(orphan);
        // m is given a table, though an empty one, because the encoder needs the missing type only
        // when the field is present.
        var r = _lua.DoString("return pcall(pb.encode, 't.Orphan', { m = {} })");
        Assert.Equal(false, r[0]);
        Assert.Contains("type '.t.Missing' of field 'm' does not exists", Assert.IsType<string>(r[1]));
        // the later load kept what was loaded before
        Assert.Equal(bytes, _lua.Eval<byte[]>("return pb.encode('t.User', { inner = { x = 3 }, at = { seconds = 10, nanos = 5 } })"));
    }
}
