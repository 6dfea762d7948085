/*
 * Encodes Lua tables to protobuf bytes and decodes them back, guided by the loaded message types.
 * Encode goes through EncodeMessage, WriteField and WriteValue. A nested payload is built in the
 * writer one depth further down, because its length must precede it. Decode copies the input to a
 * rented array, and DecodeMessage, ReadValue and DecodeMapEntry walk it with one stream, checking
 * end positions themselves. Both directions keep their state on the Lua stack: they note absolute
 * indexes and trim back to them, and the steps depend on that balance. Options and writers live in
 * the module's State.
 */
using System.Buffers;
using System.Globalization;
using Google.Protobuf;
using static Duvenor.Runtime.Shell.LuaApi;
using ProtoType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Duvenor.Runtime.Shell;

public static unsafe partial class LuaPbModule
{
    /// <summary>A MemoryStream with a CodedOutputStream on it, reused across calls.</summary>
    private sealed class Writer
    {
        public readonly MemoryStream Stream = new();
        public readonly CodedOutputStream Out;

        /// <summary>
        /// The stream is left open because Written and WriteRaw use it directly beside the coded
        /// stream.
        /// </summary>
        public Writer() => Out = new CodedOutputStream(Stream, 4096, leaveOpen: true);

        public void Reset()
        {
            // Flushing before truncating matters: bytes still held by the coded stream would
            // otherwise turn up at the start of the next message.
            Out.Flush();
            Stream.SetLength(0);
        }

        /// <summary>Everything written so far (flushes first).</summary>
        public ReadOnlySpan<byte> Written
        {
            get
            {
                Out.Flush();
                // The span looks into the stream's own buffer without a copy, so it must be used
                // before this writer is written to or reset.
                return new ReadOnlySpan<byte>(Stream.GetBuffer(), 0, (int)Stream.Length);
            }
        }

        /// <summary>Raw bytes after what the coded stream holds.</summary>
        public void WriteRaw(ReadOnlySpan<byte> bytes)
        {
            // A tag or length may still wait in the coded stream; without the flush these bytes
            // would land ahead of it.
            Out.Flush();
            Stream.Write(bytes);
        }
    }

    // ---------------------------------------------------------------- encode

    /// <summary>pb.encode(type, table [, buffer]): the bytes as a string, or appended to the buffer (which is answered).</summary>
    private static int Encode(IntPtr L, LuaRuntime rt)
    {
        var st = StateOf(rt);
        var type = MessageArg(L, st, 1);
        if (lua_type(L, 2) != LUA_TTABLE) throw new LuaArgumentException(2, "table expected, got " + TypeName(lua_type(L, 2)));
        PbBuffer? into = null;
        if (!IsNoneOrNil(L, 3))
        {
            if (!(rt.TryGetObject(L, 3, out var o) && o is PbBuffer b)) throw new LuaArgumentException(3, "pb.Buffer expected, got " + TypeName(lua_type(L, 3)));
            into = b;
        }
        int top = lua_gettop(L);
        try
        {
            // Depth 0 belongs to the outermost message, and each nesting level takes the writer
            // after it. Callers treat Written as their payload alone, so a writer has to be empty
            // when handed out.
            var w = st.WriterAt(0);
            EncodeMessage(L, rt, st, type, 2, w, 0);
            var bytes = w.Written;
            // Drops what encoding left on the stack. The bytes live in the managed writer and are
            // not affected.
            lua_settop(L, top);
            if (into is not null)
            {
                // The buffer is first touched when the whole message has been encoded, so a failed
                // encode leaves its contents as they were.
                into.Append(bytes);
                lua_pushvalue(L, 3);
            }
            else PushBytes(L, bytes);
            return 1;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or OverflowException)
        {
            throw new LuaException("pb.encode: " + e.Message);
        }
    }

    /// <summary>
    /// Writes the table at stack index table into w. The index must be absolute, since keys and
    /// values are pushed above it. The depth limit also turns a table that contains itself into an
    /// error instead of endless recursion.
    /// </summary>
    private static void EncodeMessage(IntPtr L, LuaRuntime rt, State st, LuaPbType type, int table, Writer w, int depth)
    {
        if (depth > MaxDepth) throw new LuaException("message nested too deep (a cycle in the tables?)");
        lua_checkstack(L, 10);
        if (st.EncodeHooks && type.EncodeHookRef > 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, type.EncodeHookRef);
            lua_pushvalue(L, table);
            rt.CallBack(L, 1, 1);
            // A table from the hook is encoded in place of the original, and nil keeps the
            // original. The result stays on the stack below the keys, and callers remove it when
            // they trim to their own index.
            if (lua_type(L, -1) == LUA_TTABLE) table = lua_gettop(L);
            else if (lua_type(L, -1) != LUA_TNIL) throw new LuaException($"encode hook of '{type.FullName}' answered a {TypeName(lua_type(L, -1))}, table expected");
        }
        PushKeys(L, type);
        int keys = lua_gettop(L);
        var o = w.Out;
        foreach (var f in type.Fields)
        {
            lua_rawgeti(L, keys, f.Slot);
            // The field name is replaced by its value. The raw read bypasses __index, so defaults
            // that a decoded table merely inherits from its metatable are not written.
            int vt = lua_rawget(L, table);
            int v = lua_gettop(L);
            if (vt == LUA_TNIL) { lua_settop(L, keys); continue; }
            var target = f.TypeName.Length > 0 ? st.Types.TypeOf(f) : null;
            // Encoding refuses a field whose type is not loaded, whereas decoding skips such a
            // field.
            if (f.TypeName.Length > 0 && target is null)
                throw new LuaException($"type '{f.TypeName}' of field '{f.Name}' does not exists");
            if (target is { IsMap: true } && f.Repeated) EncodeMap(L, rt, st, f, target, v, w, depth);
            else if (f.Repeated)
            {
                if (vt != LUA_TTABLE) throw Bad(f, "table", vt);
                // The raw length sets the element count. A nil hole inside that range reaches the
                // value writer and raises an error.
                long n = lua_rawlen(L, v);
                if (f.Packed)
                {
                    // An empty packed list writes nothing, not even a tag.
                    if (n > 0)
                    {
                        // The payload goes to a separate writer first because its byte length has
                        // to be written ahead of it.
                        var inner = st.WriterAt(depth + 1);
                        for (long i = 1; i <= n; i++)
                        {
                            lua_rawgeti(L, v, i);
                            WriteValue(L, rt, st, f, target, lua_gettop(L), inner, depth);
                            lua_settop(L, v);
                        }
                        var payload = inner.Written;
                        // One tag and one length cover the whole list: the values 1, 2 and 300 of
                        // a varint kind make a four-byte payload.
                        o.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
                        o.WriteLength(payload.Length);
                        w.WriteRaw(payload);
                    }
                }
                else
                {
                    for (long i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, v, i);
                        WriteField(L, rt, st, f, target, lua_gettop(L), w, depth);
                        lua_settop(L, v);
                    }
                }
            }
            else if (!(f.Implicit && !st.EncodeDefaults && IsZero(L, v, vt, target))) WriteField(L, rt, st, f, target, v, w, depth);
            lua_settop(L, keys);
        }
        // Removes the keys table and everything above it.
        lua_settop(L, keys - 1);
    }

    /// <summary>
    /// Tells whether a value equals its field's default and may be left out when the field has no
    /// presence and defaults are not requested. Both 0 and 0.0 count, as do false, the empty string
    /// and an enum name that stands for 0. Tables never count, so an empty submessage is still
    /// written.
    /// </summary>
    private static bool IsZero(IntPtr L, int v, int vt, LuaPbType? enumType)
    {
        switch (vt)
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, v) == 0;
            case LUA_TNUMBER: return lua_isinteger(L, v) != 0 ? lua_tointegerx(L, v, null) == 0 : lua_tonumberx(L, v, null) == 0;
            case LUA_TSTRING:
                if (enumType is { IsEnum: true }) return enumType.ValueOf(ToStringValue(L, v) ?? "", out int n) && n == 0;
                return lua_rawlen(L, v) == 0;
            default: return false;
        }
    }

    /// <summary>
    /// Writes a map as repeated entry messages with the key in field 1 and the value in field 2.
    /// Entries follow lua_next, so their order is not defined. Key and value go straight to
    /// WriteField, so a zero is written here even where a plain field would omit it.
    /// </summary>
    private static void EncodeMap(IntPtr L, LuaRuntime rt, State st, LuaPbField f, LuaPbType entry, int map, Writer w, int depth)
    {
        if (lua_type(L, map) != LUA_TTABLE) throw Bad(f, "table", lua_type(L, map));
        var keyField = entry.Field(1) ?? throw new LuaException($"map entry '{entry.FullName}' has no key field");
        var valueField = entry.Field(2) ?? throw new LuaException($"map entry '{entry.FullName}' has no value field");
        var keyType = keyField.TypeName.Length > 0 ? st.Types.TypeOf(keyField) : null;
        var valueType = valueField.TypeName.Length > 0 ? st.Types.TypeOf(valueField) : null;
        lua_checkstack(L, 6);
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            int val = lua_gettop(L), key = val - 1;
            // Converting the walked key in place (a number to a string key) breaks lua_next: work on a copy.
            lua_pushvalue(L, key);
            var inner = st.WriterAt(depth + 1);
            // The entry occupies the writer at depth + 1, so depth + 1 is passed on and a message
            // value takes the one after it. Passing depth would make that value use the writer
            // that holds this entry.
            WriteField(L, rt, st, keyField, keyType, val + 1, inner, depth + 1);
            WriteField(L, rt, st, valueField, valueType, val, inner, depth + 1);
            var payload = inner.Written;
            w.Out.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
            w.Out.WriteLength(payload.Length);
            w.WriteRaw(payload);
            // Keeps the original key on top, which is what lua_next needs to find the following
            // entry.
            lua_settop(L, key);
        }
    }

    /// <summary>
    /// Writes tag and value for one element. Groups are handled here and not in WriteValue because
    /// they have no length and are closed by an end tag.
    /// </summary>
    private static void WriteField(IntPtr L, LuaRuntime rt, State st, LuaPbField f, LuaPbType? target, int v, Writer w, int depth)
    {
        if (f.Type == ProtoType.Group)
        {
            if (lua_type(L, v) != LUA_TTABLE) throw Bad(f, "table", lua_type(L, v));
            w.Out.WriteTag(f.Number, WireFormat.WireType.StartGroup);
            var inner = st.WriterAt(depth + 1);
            EncodeMessage(L, rt, st, target!, v, inner, depth + 1);
            w.WriteRaw(inner.Written);
            w.Out.WriteTag(f.Number, WireFormat.WireType.EndGroup);
            return;
        }
        w.Out.WriteTag(f.Number, f.WireType);
        WriteValue(L, rt, st, f, target, v, w, depth);
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, so the compiler sees that the path
    /// ends there.
    /// </summary>
    private static LuaException Bad(LuaPbField f, string what, int luaType) =>
        new($"{what} expected for field '{f.Name}', got {TypeName(luaType)}");

    /// <summary>
    /// Reads a 64-bit integer in any form Lua can hold it: an integer, a float with an integral
    /// value such as 3.0, a numeric string, or the "#" text form. A number like 1.5 gets its own
    /// message.
    /// </summary>
    private static long Integer(IntPtr L, LuaPbField f, int v)
    {
        int ok;
        long n = lua_tointegerx(L, v, &ok);
        if (ok != 0) return n;
        int t = lua_type(L, v);
        // "#123" and "#0x7b" carry 64-bit values written by int64_as_string / int64_as_hexstring
        if (t == LUA_TSTRING && ToStringValue(L, v) is ['#', .. var digits])
        {
            // Hex covers all 64 bits and is kept as a bit pattern: "#0x7b" gives 123 and
            // "#0xffffffffffffffff" gives -1, which unsigned kinds cast back.
            if (digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                && ulong.TryParse(digits.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong hex))
                return unchecked((long)hex);
            // Signed decimal is tried first. Text above long.MaxValue, such as
            // "#18446744073709551615", falls through to the unsigned parse and also gives -1.
            if (long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long dec)) return dec;
            if (ulong.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out ulong big)) return unchecked((long)big);
        }
        throw Bad(f, t == LUA_TNUMBER ? "integer (number has no integer representation)" : "number", t);
    }

    /// <summary>
    /// Both bounds are inclusive. The check precedes the caller's narrowing cast, which would
    /// otherwise drop the high bits in silence.
    /// </summary>
    private static long Ranged(IntPtr L, LuaPbField f, int v, long min, long max)
    {
        long n = Integer(L, f, v);
        if (n < min || n > max) throw new LuaException($"number {n} out of range for field '{f.Name}'");
        return n;
    }

    /// <summary>
    /// Writes a value without its tag, so packed lists can use it too. The value stays at stack
    /// index v, and what is pushed meanwhile is removed here or by the caller's trim.
    /// </summary>
    private static void WriteValue(IntPtr L, LuaRuntime rt, State st, LuaPbField f, LuaPbType? target, int v, Writer w, int depth)
    {
        var o = w.Out;
        int t = lua_type(L, v);
        switch (f.Type)
        {
            case ProtoType.Double:
            case ProtoType.Float:
            {
                int ok;
                double d = lua_tonumberx(L, v, &ok);
                if (ok == 0) throw Bad(f, "number", t);
                if (f.Type == ProtoType.Double) o.WriteDouble(d);
                else o.WriteFloat((float)d);
                return;
            }
            case ProtoType.Int64: o.WriteInt64(Integer(L, f, v)); return;
            case ProtoType.Uint64: o.WriteUInt64(unchecked((ulong)Integer(L, f, v))); return;
            case ProtoType.Fixed64: o.WriteFixed64(unchecked((ulong)Integer(L, f, v))); return;
            case ProtoType.Sfixed64: o.WriteSFixed64(Integer(L, f, v)); return;
            case ProtoType.Sint64: o.WriteSInt64(Integer(L, f, v)); return;
            // 32-bit kinds take any integer that fits 32 bits, signed or unsigned, as the public module does
            case ProtoType.Int32: o.WriteInt32(unchecked((int)Ranged(L, f, v, int.MinValue, uint.MaxValue))); return;
            // Unlike its neighbours this kind takes the signed range only. For Int32 the wider
            // range means 4294967295 is written as -1, and for Uint32 -1 is written as 4294967295.
            case ProtoType.Sint32: o.WriteSInt32((int)Ranged(L, f, v, int.MinValue, int.MaxValue)); return;
            case ProtoType.Sfixed32: o.WriteSFixed32(unchecked((int)Ranged(L, f, v, int.MinValue, uint.MaxValue))); return;
            case ProtoType.Uint32: o.WriteUInt32(unchecked((uint)Ranged(L, f, v, int.MinValue, uint.MaxValue))); return;
            case ProtoType.Fixed32: o.WriteFixed32(unchecked((uint)Ranged(L, f, v, int.MinValue, uint.MaxValue))); return;
            case ProtoType.Bool:
                // A number counts as true when it is not zero. Strings are refused, even "true".
                if (t == LUA_TBOOLEAN) o.WriteBool(lua_toboolean(L, v) != 0);
                else if (t == LUA_TNUMBER) o.WriteBool(lua_tonumberx(L, v, null) != 0);
                else throw Bad(f, "boolean", t);
                return;
            case ProtoType.Enum:
            {
                long number;
                int isInt;
                lua_tointegerx(L, v, &isInt);
                // A declared name is tried before the numeric reading. A numeric string such as
                // "3" that is no name still works as a number, and other text gets the unknown
                // enum error.
                if (t == LUA_TSTRING && target is not null && target.ValueOf(ToStringValue(L, v) ?? "", out int named)) number = named;
                else if (isInt != 0 || t == LUA_TNUMBER) number = Ranged(L, f, v, int.MinValue, int.MaxValue);
                else if (t == LUA_TSTRING) throw new LuaException($"can not encode unknown enum '{ToStringValue(L, v)}' at field '{f.Name}'");
                else throw Bad(f, "number or enum name", t);
                o.WriteEnum((int)number);
                return;
            }
            case ProtoType.String:
            case ProtoType.Bytes:
            {
                if (t != LUA_TSTRING && t != LUA_TNUMBER) throw Bad(f, "string", t);
                // a number is written as its text, converted on a copy so the caller's slot stays a number
                lua_pushvalue(L, v);
                // The span is taken from the copy on the stack, so the copy is popped only after
                // its bytes are written.
                var bytes = ToBytesSpan(L, -1);
                o.WriteLength(bytes.Length);
                w.WriteRaw(bytes);
                lua_settop(L, -2);
                return;
            }
            case ProtoType.Message:
            {
                // The body is encoded one level down because its length goes first. The payload is
                // copied out before any sibling field asks for that writer again.
                if (t != LUA_TTABLE) throw Bad(f, "table", t);
                var inner = st.WriterAt(depth + 1);
                EncodeMessage(L, rt, st, target!, v, inner, depth + 1);
                var payload = inner.Written;
                o.WriteLength(payload.Length);
                w.WriteRaw(payload);
                return;
            }
            default:
                throw new LuaException($"field '{f.Name}' has an unknown type");
        }
    }

    // ---------------------------------------------------------------- decode

    /// <summary>pb.decode(type [, data [, table]]): the message as a table (decoded into the given table when
    /// there is one). data may be a string, a pb.Slice or a pb.Buffer; no data gives the defaults.</summary>
    private static int Decode(IntPtr L, LuaRuntime rt)
    {
        var st = StateOf(rt);
        var type = MessageArg(L, st, 1);
        var data = DataArg(L, rt, 2, allowNil: true);
        // Zero stands for no target table, as Lua stack indexes start at 1.
        int into = 0;
        if (!IsNoneOrNil(L, 3))
        {
            if (lua_type(L, 3) != LUA_TTABLE) throw new LuaArgumentException(3, "table expected, got " + TypeName(lua_type(L, 3)));
            into = 3;
        }
        return DecodeBytes(L, rt, st, type, data, into);
    }

    /// <summary>
    /// Leaves the decoded message on top of the stack. The stream counts from the start of the
    /// rented array, so its Position is also an index into that array, which ReadValue depends on.
    /// </summary>
    private static int DecodeBytes(IntPtr L, LuaRuntime rt, State st, LuaPbType type, ReadOnlySpan<byte> data, int into)
    {
        int top = lua_gettop(L);
        // A rented array may be longer than asked for, so data.Length is passed along as the real
        // end. The copy also means that a hook running in the middle of decoding cannot change the
        // bytes.
        byte[] rented = ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Length));
        try
        {
            data.CopyTo(rented);
            var input = new CodedInputStream(rented, 0, data.Length);
            DecodeMessage(L, rt, st, type, input, rented, data.Length, 0, into);
            return 1;
        }
        catch (InvalidProtocolBufferException e)
        {
            lua_settop(L, top);
            throw new LuaException("pb.decode: invalid bytes for '" + type.FullName + "': " + e.Message);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    /// <summary>
    /// Reads fields up to the absolute position end and leaves one value at the index where its
    /// table was pushed. Nested calls omit into and get a new table, so a singular message field
    /// that arrives twice is replaced and not merged.
    /// </summary>
    private static void DecodeMessage(IntPtr L, LuaRuntime rt, State st, LuaPbType type, CodedInputStream input, byte[] buf, long end, int depth, int into = 0)
    {
        if (depth > MaxDepth) throw new LuaException("pb.decode: message nested too deep");
        lua_checkstack(L, 10);
        if (into > 0) lua_pushvalue(L, into);
        else lua_createtable(L, 0, type.Fields.Count);
        int table = lua_gettop(L);
        PushKeys(L, type);
        // The names lie directly above the table, and the loop trims to this index after maps and
        // lists. A singular field is balanced by its own rawset.
        int keys = table + 1;
        // Has to come before the fields, so that values from the input overwrite the defaults.
        FillDefaults(L, rt, st, type, table, keys, depth);

        while (input.Position < end)
        {
            uint tag = input.ReadTag();
            // The stream gives tag 0 at its end, and an end-group tag closes the group being read.
            if (tag == 0) break;
            var wt = WireFormat.GetTagWireType(tag);
            if (wt == WireFormat.WireType.EndGroup) break;
            var f = type.Field(WireFormat.GetTagFieldNumber(tag));
            var target = f is { TypeName.Length: > 0 } ? st.Types.TypeOf(f) : null;
            // An unknown field, or one whose type is not loaded, is skipped according to its wire
            // type, so data from a newer schema still decodes.
            if (f is null || (f.TypeName.Length > 0 && target is null))
            {
                input.SkipLastField();
                continue;
            }
            if (target is { IsMap: true } && f.Repeated)
            {
                if (wt != WireFormat.WireType.LengthDelimited) throw WrongWire(f);
                GetOrCreate(L, keys, table, f);
                int map = lua_gettop(L);
                DecodeMapEntry(L, rt, st, target, input, buf, depth);
                // DecodeMapEntry has left key and value on top of the map. A key that occurs twice
                // keeps its last value.
                lua_rawset(L, map);
                lua_settop(L, keys);
            }
            else if (f.Repeated)
            {
                GetOrCreate(L, keys, table, f);
                int arr = lua_gettop(L);
                long n = lua_rawlen(L, arr);
                // The wire type decides and not the schema's packed flag, so lists written either
                // way are accepted.
                if (wt == WireFormat.WireType.LengthDelimited && f.Packable)
                {
                    int len = input.ReadLength();
                    long stop = input.Position + len;
                    // The length comes from the input, so it is checked before the loop starts
                    // pushing values.
                    if (stop > end) throw new LuaException("pb.decode: truncated packed field '" + f.Name + "'");
                    while (input.Position < stop)
                    {
                        ReadValue(L, rt, st, f, target, input, buf, depth);
                        // Elements are appended: with two already present, three packed values go
                        // to slots 3 to 5. A list split over several records is joined that way.
                        lua_rawseti(L, arr, ++n);
                    }
                }
                else
                {
                    if (wt != f.WireType) throw WrongWire(f);
                    ReadValue(L, rt, st, f, target, input, buf, depth);
                    lua_rawseti(L, arr, n + 1);
                }
                lua_settop(L, keys);
            }
            else
            {
                if (wt != f.WireType) throw WrongWire(f);
                lua_rawgeti(L, keys, f.Slot);
                ReadValue(L, rt, st, f, target, input, buf, depth);
                // The key was pushed before the value, as rawset expects. A later occurrence of
                // the field overwrites an earlier one.
                lua_rawset(L, table);
                if (f.Oneof is not null)
                {
                    // the oneof's name tells which of its fields came
                    LuaApi.PushString(L, f.Oneof);
                    // For a field b in a oneof called choice this stores t.choice = "b".
                    lua_rawgeti(L, keys, f.Slot);
                    lua_rawset(L, table);
                }
            }
        }
        // The stream itself knows no message bounds, so a last field that ran past end is noticed
        // only here. A group passes long.MaxValue and is never caught by this test.
        if (input.Position > end) throw new LuaException("pb.decode: truncated message '" + type.FullName + "'");
        lua_settop(L, table);
        if (st.Hooks && type.HookRef > 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, type.HookRef);
            lua_pushvalue(L, table);
            rt.CallBack(L, 1, 1);
            // Any result but nil takes the table's place, whatever its type. Either way a single
            // value remains for the caller.
            if (lua_type(L, -1) != LUA_TNIL) lua_replace(L, table);
            else lua_settop(L, table);
        }
    }

    /// <summary>What a decoded table holds before its fields arrive, after the default-value options.</summary>
    private static void FillDefaults(IntPtr L, LuaRuntime rt, State st, LuaPbType type, int table, int keys, int depth)
    {
        var mode = st.Defaults;
        // Auto means copying for proto3 types and nothing for the others.
        bool copy = mode == DefaultMode.Copy || (mode == DefaultMode.Auto && type.IsProto3);
        if (copy)
        {
            PushDefaultsTable(L, st, type);
            int defaults = lua_gettop(L);
            lua_pushnil(L);
            while (lua_next(L, defaults) != 0)
            {
                // The next key must survive the rawset, which pops a pair. The stack goes from
                // key, value to key, key, value and back to key.
                lua_pushvalue(L, -2);
                lua_insert(L, -2);
                lua_rawset(L, table);
            }
            lua_settop(L, defaults - 1);
        }
        else if (mode == DefaultMode.Meta)
        {
            // Absent fields are answered through __index here, so reading one gives the default
            // while pairs and raw reads do not see it.
            lua_createtable(L, 0, 1);
            PushLiteral(L, "__index"u8);
            PushDefaultsTable(L, st, type);
            lua_rawset(L, -3);
            lua_setmetatable(L, table);
        }
        // Copying defaults implies empty lists. The tables are created afresh per message, so
        // appending to one does not show up in another. When decoding into a given table, they
        // replace the lists it had.
        bool arrays = copy || st.DecodeDefaultArray;
        if (!arrays && !st.DecodeDefaultMessage) return;
        foreach (var f in type.Fields)
        {
            if (f.Repeated && arrays)
            {
                lua_rawgeti(L, keys, f.Slot);
                lua_createtable(L, 0, 0);
                lua_rawset(L, table);
            }
            else if (!f.Repeated && st.DecodeDefaultMessage && f.Oneof is null && f.IsMessage && st.Types.TypeOf(f) is { } sub && depth < MaxDepth)
            {
                lua_rawgeti(L, keys, f.Slot);
                var empty = new CodedInputStream(Array.Empty<byte>());
                // Decoding zero bytes gives the submessage its own defaults in turn, and also runs
                // its decode hook.
                DecodeMessage(L, rt, st, sub, empty, Array.Empty<byte>(), 0, depth + 1);
                lua_rawset(L, table);
            }
        }
    }

    private static LuaException WrongWire(LuaPbField f) =>
        new($"pb.decode: type mismatch for field '{f.Name}' ({f.KindName} expected)");

    /// <summary>Pushes table[f.Name], making it an empty table first when absent.</summary>
    private static void GetOrCreate(IntPtr L, int keys, int table, LuaPbField f)
    {
        lua_rawgeti(L, keys, f.Slot);
        // An existing table is reused, which lets repeated records accumulate. Anything else found
        // there, nil included, is popped and replaced.
        if (lua_rawget(L, table) == LUA_TTABLE) return;
        lua_settop(L, -2);
        lua_createtable(L, 0, 0);
        lua_rawgeti(L, keys, f.Slot);
        // One reference goes into the field and the other stays on the stack for the caller.
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
    }

    /// <summary>Pushes key and value of one map entry.</summary>
    private static void DecodeMapEntry(IntPtr L, LuaRuntime rt, State st, LuaPbType entry, CodedInputStream input, byte[] buf, int depth)
    {
        var keyField = entry.Field(1) ?? throw new LuaException($"map entry '{entry.FullName}' has no key field");
        var valueField = entry.Field(2) ?? throw new LuaException($"map entry '{entry.FullName}' has no value field");
        var keyType = keyField.TypeName.Length > 0 ? st.Types.TypeOf(keyField) : null;
        var valueType = valueField.TypeName.Length > 0 ? st.Types.TypeOf(valueField) : null;
        int len = input.ReadLength();
        long stop = input.Position + len;
        lua_checkstack(L, 4);
        // The key lives in this slot and the value in the next. Both start with defaults because
        // an entry may omit either one on the wire.
        int keySlot = lua_gettop(L) + 1;
        PushDefault(L, st, keyField);
        if (valueField.IsMessage) lua_createtable(L, 0, 0);
        else PushDefault(L, st, valueField);
        while (input.Position < stop)
        {
            uint tag = input.ReadTag();
            if (tag == 0) break;
            int num = WireFormat.GetTagFieldNumber(tag);
            var fld = num == 1 ? keyField : num == 2 ? valueField : null;
            // Inside an entry a field with the wrong wire type is skipped, whereas DecodeMessage
            // raises an error for it.
            if (fld is null || WireFormat.GetTagWireType(tag) != fld.WireType) { input.SkipLastField(); continue; }
            ReadValue(L, rt, st, fld, num == 1 ? keyType : valueType, input, buf, depth + 1);
            // Field 1 lands in keySlot and field 2 in keySlot + 1. A repeated field replaces the
            // earlier value, so the last one counts.
            lua_replace(L, keySlot + num - 1);
        }
        // The entry must end exactly at its stated length; a value that ran over it or a premature
        // end of input fails here.
        if (input.Position != stop) throw new LuaException("pb.decode: truncated map entry");
        // a key can never be nil or NaN here (map keys are integers, booleans or strings), so the rawset is safe
        if (lua_type(L, keySlot) <= LUA_TNIL) { lua_pushinteger(L, 0); lua_replace(L, keySlot); }
    }

    /// <summary>The value a field has when it is absent: the schema's default, else the zero of its kind.</summary>
    private static void PushDefault(IntPtr L, State st, LuaPbField f)
    {
        // Each branch below pushes exactly one value, which the callers' stack indexes rely on.
        string? d = f.Default;
        switch (f.Type)
        {
            case ProtoType.Double:
            case ProtoType.Float:
                // The schema spells the special values inf, -inf and nan, so they are matched by
                // hand when parsing fails. An unreadable default becomes 0.
                lua_pushnumber(L, d is not null && double.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out double x) ? x
                    : d == "inf" ? double.PositiveInfinity : d == "-inf" ? double.NegativeInfinity : d == "nan" ? double.NaN : 0);
                break;
            case ProtoType.Bool: lua_pushboolean(L, d == "true" ? 1 : 0); break;
            case ProtoType.String:
            case ProtoType.Bytes:
                if (d is null) PushLiteral(L, ""u8);
                else LuaApi.PushString(L, d);
                break;
            case ProtoType.Enum:
            {
                var e = st.Types.TypeOf(f);
                int number = 0;
                string? name = d;
                if (e is not null)
                {
                    // A default that names no known value falls back to the first declared one. If
                    // the enum type is not loaded, the number is 0 and the schema's name, if there
                    // is one, is still used.
                    if (name is not null && e.ValueOf(name, out int n)) number = n;
                    else if (e.Values.Count > 0)
                    {
                        // proto2: the first value declared; proto3: the zero value (declared first anyway)
                        (name, number) = e.Values[0];
                    }
                }
                if (st.EnumAsName && name is not null) LuaApi.PushString(L, name);
                else lua_pushinteger(L, number);
                break;
            }
            case ProtoType.Message:
            case ProtoType.Group:
            case 0:
                lua_pushnil(L);
                break;
            default:
                // An unsigned default above long.MaxValue fails the first parse and is taken by
                // the second, which keeps its bits for PushInt64.
                if (d is not null && long.TryParse(d, NumberStyles.Integer, CultureInfo.InvariantCulture, out long i)) PushInt64(L, st, f, i);
                else if (d is not null && ulong.TryParse(d, NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong u)) PushInt64(L, st, f, unchecked((long)u));
                else lua_pushinteger(L, 0);
                break;
        }
    }

    /// <summary>A 64-bit value by the int64 option: an integer, or "#digits" / "#0xhex" when it does not fit 32 bits.</summary>
    private static void PushInt64(IntPtr L, State st, LuaPbField f, long v)
    {
        bool unsigned = f.Type is ProtoType.Uint64 or ProtoType.Fixed64;
        // The signed test reaches up to uint.MaxValue, so 4000000000 stays an integer for signed
        // kinds too.
        bool fits = unsigned ? (ulong)v <= uint.MaxValue : v is >= int.MinValue and <= uint.MaxValue;
        if (st.Int64 == Int64Mode.Number || fits)
        {
            lua_pushinteger(L, v);
            return;
        }
        // With 5000000000 the hex form is "#0x12a05f200" and the decimal form "#5000000000".
        // Integer reads both back. Hex shows the raw bits, so a negative number appears as its
        // 64-bit pattern.
        string text = st.Int64 == Int64Mode.HexString
            ? "#0x" + ((ulong)v).ToString("x", CultureInfo.InvariantCulture)
            : "#" + (unsigned ? ((ulong)v).ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture));
        LuaApi.PushString(L, text);
    }

    /// <summary>
    /// Pushes exactly one value and moves the stream behind it. The caller has already consumed the
    /// tag and checked the wire type.
    /// </summary>
    private static void ReadValue(IntPtr L, LuaRuntime rt, State st, LuaPbField f, LuaPbType? target, CodedInputStream input, byte[] buf, int depth)
    {
        switch (f.Type)
        {
            case ProtoType.Double: lua_pushnumber(L, input.ReadDouble()); return;
            case ProtoType.Float: lua_pushnumber(L, input.ReadFloat()); return;
            case ProtoType.Int64: PushInt64(L, st, f, input.ReadInt64()); return;
            case ProtoType.Uint64: PushInt64(L, st, f, unchecked((long)input.ReadUInt64())); return;
            case ProtoType.Fixed64: PushInt64(L, st, f, unchecked((long)input.ReadFixed64())); return;
            case ProtoType.Sfixed64: PushInt64(L, st, f, input.ReadSFixed64()); return;
            case ProtoType.Sint64: PushInt64(L, st, f, input.ReadSInt64()); return;
            case ProtoType.Int32: lua_pushinteger(L, input.ReadInt32()); return;
            case ProtoType.Sint32: lua_pushinteger(L, input.ReadSInt32()); return;
            case ProtoType.Sfixed32: lua_pushinteger(L, input.ReadSFixed32()); return;
            case ProtoType.Uint32: lua_pushinteger(L, input.ReadUInt32()); return;
            case ProtoType.Fixed32: lua_pushinteger(L, input.ReadFixed32()); return;
            case ProtoType.Bool: lua_pushboolean(L, input.ReadBool() ? 1 : 0); return;
            case ProtoType.Enum:
            {
                int n = input.ReadEnum();
                // A number the enum does not declare is passed on as an integer, so unknown values
                // are not lost.
                if (st.EnumAsName && target?.NameOf(n) is { } name) LuaApi.PushString(L, name);
                else lua_pushinteger(L, n);
                return;
            }
            case ProtoType.String:
            case ProtoType.Bytes:
            {
                // Let the stream skip the field, then take the bytes straight from our buffer.
                long start = input.Position;
                // The stream checks the length against the input, and a truncated field throws
                // before our buffer is touched.
                input.SkipLastField();
                long stop = input.Position;
                // For "hi" at position 5 the buffer holds 2, 'h', 'i': the skip stops at 8, the
                // length read here is 2, start moves to 6, and 6 + 2 matches 8.
                int len = ReadVarint32(buf, ref start);
                if (start + len != stop) throw new LuaException("pb.decode: invalid bytes length");
                PushBytes(L, new ReadOnlySpan<byte>(buf, (int)start, len));
                return;
            }
            case ProtoType.Message:
            {
                int len = input.ReadLength();
                if (len < 0) throw new LuaException("pb.decode: invalid bytes length");
                long stop = input.Position + len;
                // The nested message may stop early, at an end-group tag or the end of the input,
                // or run over its length. The comparison that follows catches both.
                DecodeMessage(L, rt, st, target!, input, buf, stop, depth + 1);
                if (input.Position != stop) throw new LuaException("pb.decode: un-finished bytes of field '" + f.Name + "'");
                return;
            }
            case ProtoType.Group:
                // A group carries no length, so its end is unknown and the end-group tag stops the
                // loop.
                DecodeMessage(L, rt, st, target!, input, buf, long.MaxValue, depth + 1);
                return;
            default:
                // The nil makes the caller's rawset leave the field absent, while the skip keeps
                // the stream aligned with the next tag.
                input.SkipLastField();
                lua_pushnil(L);
                return;
        }
    }

    /// <summary>
    /// Reads a length prefix and leaves pos behind it. Each byte adds seven bits, lowest first:
    /// 0xAC 0x02 gives 44 + 256 = 300. Five bytes suffice for 32 bits, and a fifth one that still
    /// has its continuation bit set is an error.
    /// </summary>
    private static int ReadVarint32(byte[] buf, ref long pos)
    {
        int result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = buf[pos++];
            result |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new LuaException("pb.decode: invalid varint value");
    }
}
