/*
 * Checks the answers of the pb module and its companions pb.slice, pb.buffer, pb.conv, pb.unsafe
 * and pb.io by running short Lua scripts. The constructor registers the module, stores it in the
 * global pb and loads the shop schema, so scripts can use both at once. Most checks are rows of a
 * single theory, run through Run, which keeps a script's first result. The remaining tests load
 * further descriptors on top of shop, or write a real file in a temporary directory.
 */
using Duvenor.Runtime.Shell;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Game.Tests.Lua;

/// <summary>The "pb" module's API besides encode and decode, and its companion modules, as scripts use them.</summary>
public sealed class LuaPbApiTests : IDisposable
{
    private readonly LuaRuntime _lua = new();

    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so each starts with its own
    /// runtime and a freshly loaded schema. The pb global has to be set before Load, whose script
    /// uses it.
    /// </summary>
    public LuaPbApiTests()
    {
        LuaPbModule.Register(_lua);
        _lua.DoString("pb = require('pb')");
        Load(Shop("shop.proto"));
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Wraps the files in one FileDescriptorSet and hands its bytes to the script through the
    /// global schema. It asserts the result itself, so a schema that fails to load stops the test
    /// here and not at a later, less clear point.
    /// </summary>
    private void Load(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        _lua.SetGlobal("schema", set.ToByteArray());
        Assert.Equal(true, _lua.DoString("return pb.load(schema)")[0]);
    }

    private static FieldDescriptorProto Field(string name, int number, FieldType type, string? typeName = null,
        Label label = Label.Optional, string? defaultValue = null, int? oneof = null)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        if (typeName is not null) f.TypeName = typeName;
        if (defaultValue is not null) f.DefaultValue = defaultValue;
        // OneofIndex tracks whether it was set, and 0 is a valid index. Assigning it only when
        // given keeps a plain field from becoming a member of the first oneof.
        if (oneof is not null) f.OneofIndex = oneof.Value;
        return f;
    }

    /// <summary>A proto2 file: defaults, a oneof, a big integer, an enum and an extension range.</summary>
    private static FileDescriptorProto Shop(string fileName)
    {
        var item = new DescriptorProto { Name = "Item" };
        // Descriptors hold defaults as text whatever the field's type: "10" for the int32 price
        // and the value's name, "GOLD", for the enum.
        item.Field.Add(Field("name", 1, FieldType.String, defaultValue: "nameless"));
        item.Field.Add(Field("price", 2, FieldType.Int32, defaultValue: "10"));
        item.Field.Add(Field("grade", 3, FieldType.Enum, ".shop.Grade", defaultValue: "GOLD"));
        item.Field.Add(Field("big", 4, FieldType.Int64));
        // The oneof number is an index into OneofDecl, so 0 places coins and gems in "cost", the
        // one declaration added below.
        item.Field.Add(Field("coins", 5, FieldType.Int32, oneof: 0));
        item.Field.Add(Field("gems", 6, FieldType.Int32, oneof: 0));
        item.Field.Add(Field("tags", 7, FieldType.String, label: Label.Repeated));
        item.OneofDecl.Add(new OneofDescriptorProto { Name = "cost" });
        // End is exclusive, so extensions may use 100 to 199; the weight extension loaded by a
        // later test takes 150.
        item.ExtensionRange.Add(new DescriptorProto.Types.ExtensionRange { Start = 100, End = 200 });
        var grade = new EnumDescriptorProto { Name = "Grade" };
        // The enum has no zero value, which proto2 allows.
        grade.Value.Add(new EnumValueDescriptorProto { Name = "IRON", Number = 1 });
        grade.Value.Add(new EnumValueDescriptorProto { Name = "GOLD", Number = 2 });
        var file = new FileDescriptorProto { Name = fileName, Package = "shop", Syntax = "proto2" };
        file.MessageType.Add(item);
        file.EnumType.Add(grade);
        return file;
    }

    /// <summary>
    /// Results after the first are dropped, so a script that checks several values has to join them
    /// into one.
    /// </summary>
    private object? Run(string script) => _lua.DoString(script)[0];

    /// <summary>
    /// Some rows guard finer points. Under use_default_values coins stays nil, because a oneof
    /// member gets no filled-in default. Under use_default_metatable the name can be read, but
    /// rawget finds nothing, so the default comes from the metatable. A decode hook that was set
    /// has no effect until enable_hooks is switched on. The pb.state row swaps the loaded types out
    /// for an empty state and then puts the old one back.
    /// </summary>
    [Theory]
    // types and fields
    [InlineData("local a, b, c = pb.type('shop.Item') return a .. ' ' .. b .. ' ' .. c", ".shop.Item Item message")]
    [InlineData("return select('#', pb.type('shop.Nope')) .. tostring(pb.type('shop.Nope'))", "1nil")]
    [InlineData("local t = {} for name, _, kind in pb.types() do t[#t + 1] = name .. '=' .. kind end return table.concat(t, ' ')",
        ".shop.Grade=enum .shop.Item=message")]
    [InlineData("local t = {} for n, num, ty, def, label, oneof in pb.fields('shop.Item') do t[#t + 1] = table.concat({ n, num, ty, tostring(def), label, tostring(oneof) }, ':') end return table.concat(t, ' ')",
        "name:1:string:nameless:optional:nil price:2:int32:10:optional:nil grade:3:.shop.Grade:GOLD:optional:nil big:4:int64:nil:optional:nil coins:5:int32:nil:optional:cost gems:6:int32:nil:optional:cost tags:7:string:nil:repeated:nil")]
    [InlineData("local n, num, ty = pb.field('shop.Item', 3) return n .. num .. ty", "grade3.shop.Grade")]
    [InlineData("local t = {} for n, v in pb.fields('shop.Grade') do t[#t + 1] = n .. v end return table.concat(t, ',')", "IRON1,GOLD2")]
    [InlineData("return pb.enum('shop.Grade', 2) .. pb.enum('shop.Grade', 'IRON') .. tostring(pb.enum('shop.Grade', 9))", "GOLD1nil")]
    [InlineData("return pb.typefmt('sint32') .. pb.typefmt('F')", "jdouble")]
    // defaults and options
    [InlineData("local m = pb.decode('shop.Item', '') return tostring(m.name) .. tostring(m.tags)", "nilnil")]
    [InlineData("pb.option('use_default_values') local m = pb.decode('shop.Item', '') return m.name .. m.price .. m.grade .. tostring(m.coins) .. #m.tags",
        "nameless10GOLDnil0")]
    [InlineData("pb.option('use_default_metatable') local m = pb.decode('shop.Item', '') return m.name .. tostring(rawget(m, 'name'))", "namelessnil")]
    [InlineData("pb.defaults('shop.Item', { price = 99 }) pb.option('use_default_values') return pb.decode('shop.Item', '').price", 99L)]
    [InlineData("pb.option('decode_default_array') return #pb.decode('shop.Item', '').tags", 0L)]
    [InlineData("pb.option('int64_as_string') return pb.decode('shop.Item', pb.encode('shop.Item', { big = '#12345678901' })).big", "#12345678901")]
    [InlineData("pb.option('int64_as_hexstring') return pb.decode('shop.Item', pb.encode('shop.Item', { big = 1 << 40 })).big", "#0x10000000000")]
    [InlineData("return pb.decode('shop.Item', pb.encode('shop.Item', { gems = 3 })).cost", "gems")]
    [InlineData("return select('#', pcall(pb.option, 'no_such_option'))", 2L)]
    // hooks
    [InlineData("pb.hook('shop.Item', function(t) t.seen = true return t end) pb.option('enable_hooks') return pb.decode('shop.Item', '').seen", true)]
    [InlineData("pb.hook('shop.Item', function(t) t.seen = true end) return tostring(pb.decode('shop.Item', '').seen)", "nil")]
    [InlineData("pb.encode_hook('shop.Item', function(t) return { price = t.price * 2 } end) pb.option('enable_enchooks') return pb.decode('shop.Item', pb.encode('shop.Item', { price = 4 })).price", 8L)]
    // clear and state
    [InlineData("pb.clear('shop.Grade') return tostring(pb.type('shop.Grade')) .. pb.type('shop.Item')", "nil.shop.Item")]
    [InlineData("pb.clear() return tostring(pb.type('shop.Item'))", "nil")]
    [InlineData("local old = pb.state(nil) local empty = tostring(pb.type('shop.Item')) pb.state(old) return empty .. pb.type('shop.Item')", "nil.shop.Item")]
    // wire helpers
    [InlineData("return pb.tohex(pb.pack('vvs', 1, 300, 'hi'))", "01 AC 02 02 68 69")]
    [InlineData("return pb.tohex(pb.fromhex('0a 0B'))", "0A 0B")]
    [InlineData("local t = { pb.unpack(pb.pack('ijuxyfFbJ', -1, -2, 7, 9, -9, 0.5, 0.25, true, -3), 'ijuxyfFbJ') } for i = 1, #t do t[i] = tostring(t[i]) end return table.concat(t, ',')", "-1,-2,7,9,-9,0.5,0.25,true,-3")]
    [InlineData("return table.concat({ pb.unpack('\\1\\2\\3\\4', 'v@c*v', 2, 1) }, ',')", "1,2,\u0002\u0003,1")]
    [InlineData("return pb.tohex(pb.pack('(vv)v', 1, 2, 3))", "02 01 02 03")]
    [InlineData("local s = require('pb.slice').new(pb.pack('(vv)v', 1, 2, 3)) s:enter() local a, b = s:unpack('vv') s:leave() local c = s:unpack('v') return a + b * 10 + c * 100 .. ':' .. s:level()", "321:1")]
    [InlineData("local b = require('pb.buffer').new('x') b:pack('v', 5) pb.encode('shop.Item', { price = 1 }, b) return #b .. pb.tohex(b:result())", "478 05 10 01")]
    [InlineData("local conv = require('pb.conv') return conv.encode_sint32(-1) .. conv.decode_sint32(3) .. conv.encode_uint32(-1) .. conv.decode_float(conv.encode_float(0.5))", "1-242949672950.5")]
    [InlineData("local u = require('pb.unsafe') local data = pb.encode('shop.Item', { price = 3 }) return u.decode('shop.Item', u.touserdata(data), #data).price", 3L)]
    [InlineData("local u = require('pb.unsafe') return (pcall(u.decode, 'shop.Item', u.touserdata('x'), 1000))", false)]
    public void TheApiAnswersAsScriptAuthorsExpect(string script, object expected)
    {
        // Lua integers arrive as long, hence 99L and not 99. Some wire rows traced: 300 is packed
        // as AC 02, its low seven bits with the continuation bit and then the rest. In 'v@c*v' the
        // c takes 2 and reads two bytes, then * takes 1 and moves back to position 1, so the last
        // v reads 1 again. In the slice row 1 + 2 * 10 + 3 * 100 gives 321, and level is 1 again
        // after leave.
        Assert.Equal(expected, Run(script));
    }

    [Fact]
    public void LoadingUnderAnEarlierFileNameAddsTypesInsteadOfDroppingTheEarlierOnes()
    {
        // a compiler that names every chunk the same: the second load must not lose the first one's types
        var other = new FileDescriptorProto { Name = "shop.proto", Package = "bank", Syntax = "proto3" };
        var coin = new DescriptorProto { Name = "Coin" };
        coin.Field.Add(Field("value", 1, FieldType.Int32));
        other.MessageType.Add(coin);
        // The constructor has already loaded a file with this same name, so this load is the
        // colliding one.
        Load(other);
        // Had either type been lost, pb.type would give nil and the concatenation would raise an
        // error.
        Assert.Equal(".bank.Coin.shop.Item", Run("return pb.type('bank.Coin') .. pb.type('shop.Item')"));
    }

    [Fact]
    public void ASchemaAScriptEncodesItselfLoadsThroughTheDescriptorTypes()
    {
        // the way a .proto compiler written in Lua works: it encodes a FileDescriptorSet table with the descriptor
        // types, loads it, names every chunk the same, and clears single types while keeping its own
        var r = _lua.DoString("""
            local function file(msg, field)
              return pb.encode(".google.protobuf.FileDescriptorSet", { file = { {
                name = "<input>", package = "gen", syntax = "proto3",
                message_type = { { name = msg, field = {
                  { name = field, number = 1, label = "LABEL_OPTIONAL", type = "TYPE_STRING", json_name = field } } } },
              } } })
            end
            assert(pb.load(file("A", "a")))
            assert(pb.load(file("B", "b")))
            local both = pb.type("gen.A") .. pb.type("gen.B")
            pb.clear("gen.A")
            local b = pb.decode("gen.B", pb.encode("gen.B", { b = "x" }))
            return both, tostring(pb.type("gen.A")), b.b, (pb.type(".google.protobuf.FileDescriptorSet"))
            """);
        Assert.Equal(new object?[] { ".gen.A.gen.B", "nil", "x", ".google.protobuf.FileDescriptorSet" }, r);
    }

    [Fact]
    public void ExtensionsAreFieldsOfTheirExtendee()
    {
        var ext = new FileDescriptorProto { Name = "shop_ext.proto", Package = "shop.ext", Syntax = "proto2", Dependency = { "shop.proto" } };
        // The extension is declared in package shop.ext, but scripts reach it on the item by its
        // bare name, weight.
        ext.Extension.Add(new FieldDescriptorProto
        {
            Name = "weight", Number = 150, Type = FieldType.Int32, Label = Label.Optional, Extendee = ".shop.Item",
        });
        Load(ext);
        Assert.Equal(7L, Run("return pb.decode('shop.Item', pb.encode('shop.Item', { weight = 7 })).weight"));
        // The field lookup must list the extension too, and under its own number, 150.
        Assert.Equal("weight150", Run("local n, num = pb.field('shop.Item', 'weight') return n .. num"));
    }

    [Fact]
    public void PbIoDumpWritesThroughATemporaryFileAndReadsBack()
    {
        var dir = Directory.CreateTempSubdirectory("pbio");
        try
        {
            // The path is pasted into a quoted Lua string, where a backslash would start an escape
            // sequence, so separators are turned into forward slashes.
            var file = Path.Combine(dir.FullName, "out.bin").Replace('\\', '/');
            // dump joins its arguments after the file name, and the zero byte inside the second
            // one must not cut the content short.
            Assert.Equal("ab\0c", Run($"local io = require('pb.io') io.dump('{file}', 'ab', '\\0c') return io.read('{file}')"));
            // Only out.bin may be left; any other name here would be a temporary file that was not
            // moved or removed.
            Assert.Equal(new[] { "out.bin" }, Directory.GetFiles(dir.FullName).Select(Path.GetFileName));
        }
        finally { dir.Delete(true); }
    }
}
