using System.Buffers;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Duvenor.Runtime.Shell.LuaApi;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The builtin module "pb": protocol buffers for the scripts from schemas loaded at run time.
/// <code>
/// assert(pb.load(descriptorSetBytes))          -- a serialised FileDescriptorSet
/// local bytes = pb.encode("pkg.Msg", { id = 1, tags = { "a", "b" } })
/// local msg = pb.decode("pkg.Msg", bytes)
/// </code>
/// Failures answer nil and a message; nothing a script sends can throw into the host. Enums are numbers (names
/// are accepted when encoding; pb.option("enum_as_name") decodes them as names).
/// </summary>
public static unsafe class LuaPbModule
{
    private const int MaxDepth = 100;

    private static readonly KeyValuePair<string, LuaCFunction>[] Functions =
    {
        new("load", Load),
        new("encode", Encode),
        new("decode", Decode),
        new("clear", Clear),
        new("type", TypeInfo),
        new("enum", EnumValue),
        new("option", Option),
    };

    /// <summary>Opener for <see cref="LuaRuntime.AddBuiltinModule"/>.</summary>
    public static int Open(IntPtr L, LuaRuntime rt)
    {
        lua_checkstack(L, 4);
        lua_createtable(L, 0, Functions.Length);
        foreach (var (name, fn) in Functions)
        {
            LuaApi.PushString(L, name);
            rt.PushFunction(L, fn, "pb." + name);
            lua_rawset(L, -3);
        }
        return 1;
    }

    /// <summary>Per-runtime state: the schemas, the Lua name caches and the reusable write buffers.</summary>
    private sealed class State
    {
        public readonly LuaPbSchemas Schemas = new();
        public int NamesRef = LUA_NOREF;      // Lua table: type name string -> plan id
        public int NamesGeneration = -1;
        public readonly List<Writer> Writers = new();

        public Writer WriterAt(int depth)
        {
            while (Writers.Count <= depth) Writers.Add(new Writer());
            var w = Writers[depth];
            w.Reset();
            return w;
        }
    }

    /// <summary>A MemoryStream with a CodedOutputStream on it, reused across calls.</summary>
    private sealed class Writer
    {
        public readonly MemoryStream Stream = new();
        public readonly CodedOutputStream Out;

        public Writer() => Out = new CodedOutputStream(Stream, 4096, leaveOpen: true);

        public void Reset()
        {
            Out.Flush();
            Stream.SetLength(0);
        }

        /// <summary>Everything written so far (flushes first).</summary>
        public ReadOnlySpan<byte> Written
        {
            get
            {
                Out.Flush();
                return new ReadOnlySpan<byte>(Stream.GetBuffer(), 0, (int)Stream.Length);
            }
        }

        /// <summary>Raw bytes after what the coded stream holds.</summary>
        public void WriteRaw(ReadOnlySpan<byte> bytes)
        {
            Out.Flush();
            Stream.Write(bytes);
        }
    }

    private static State StateOf(LuaRuntime rt) => rt.GetModuleState(() => new State());

    private static int Fail(IntPtr L, int top, string message)
    {
        lua_settop(L, top);
        lua_checkstack(L, 2);
        lua_pushnil(L);
        LuaApi.PushString(L, message);
        return 2;
    }

    // ---------------------------------------------------------------- module functions

    private static int Load(IntPtr L, LuaRuntime rt)
    {
        int top = lua_gettop(L);
        if (lua_type(L, 1) != LUA_TSTRING) return Fail(L, top, "pb.load: string of a serialised FileDescriptorSet expected");
        try
        {
            StateOf(rt).Schemas.Load(ToBytesSpan(L, 1));
        }
        catch (LuaPbException e)
        {
            return Fail(L, top, e.Message);
        }
        lua_pushboolean(L, 1);
        return 1;
    }

    private static int Clear(IntPtr L, LuaRuntime rt)
    {
        StateOf(rt).Schemas.Clear();
        return 0;
    }

    private static int Option(IntPtr L, LuaRuntime rt)
    {
        int top = lua_gettop(L);
        var s = StateOf(rt).Schemas;
        switch (ToStringValue(L, 1))
        {
            case "enum_as_name": s.EnumAsName = true; break;
            case "enum_as_value": s.EnumAsName = false; break;
            case "use_default_values":
            case "auto_default_values": s.DefaultValues = true; break;
            case "no_default_values": s.DefaultValues = false; break;
            default: return Fail(L, top, "pb.option: unknown option");
        }
        lua_pushboolean(L, 1);
        return 1;
    }

    /// <summary>pb.type(name) → full name, simple name, "message" or "enum"; nil when unknown.</summary>
    private static int TypeInfo(IntPtr L, LuaRuntime rt)
    {
        string? name = lua_type(L, 1) == LUA_TSTRING ? ToStringValue(L, 1) : null;
        var s = StateOf(rt).Schemas;
        lua_checkstack(L, 3);
        if (name is not null && s.FindMessage(name) is { } m)
        {
            LuaApi.PushString(L, "." + m.FullName);
            LuaApi.PushString(L, m.Descriptor.Name);
            LuaApi.PushString(L, "message");
            return 3;
        }
        if (name is not null && s.FindEnum(name) is { } e)
        {
            LuaApi.PushString(L, "." + e.FullName);
            LuaApi.PushString(L, e.Name);
            LuaApi.PushString(L, "enum");
            return 3;
        }
        lua_pushnil(L);
        return 1;
    }

    /// <summary>pb.enum(type, value): the name of a number, or the number of a name; nil when unknown.</summary>
    private static int EnumValue(IntPtr L, LuaRuntime rt)
    {
        string? name = lua_type(L, 1) == LUA_TSTRING ? ToStringValue(L, 1) : null;
        var e = name is null ? null : StateOf(rt).Schemas.FindEnum(name);
        if (e is not null)
        {
            if (lua_type(L, 2) == LUA_TNUMBER)
            {
                int ok;
                long n = lua_tointegerx(L, 2, &ok);
                var v = ok != 0 && n >= int.MinValue && n <= int.MaxValue ? e.FindValueByNumber((int)n) : null;
                if (v is not null) { LuaApi.PushString(L, v.Name); return 1; }
            }
            else if (lua_type(L, 2) == LUA_TSTRING)
            {
                var v = e.FindValueByName(ToStringValue(L, 2) ?? "");
                if (v is not null) { lua_pushinteger(L, v.Number); return 1; }
            }
        }
        lua_pushnil(L);
        return 1;
    }

    /// <summary>The plan for the type name at idx, through a Lua table keyed by the name string (no C# string per call).</summary>
    private static LuaPbMessage? PlanAt(IntPtr L, State st, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        var s = st.Schemas;
        lua_checkstack(L, 4);
        if (st.NamesGeneration != s.Generation || st.NamesRef == LUA_NOREF)
        {
            foreach (int r in s.TakeRetiredRefs()) luaL_unref(L, LUA_REGISTRYINDEX, r);
            if (st.NamesRef != LUA_NOREF) luaL_unref(L, LUA_REGISTRYINDEX, st.NamesRef);
            lua_createtable(L, 0, 16);
            st.NamesRef = luaL_ref(L, LUA_REGISTRYINDEX);
            st.NamesGeneration = s.Generation;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, st.NamesRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        int ok;
        long id = lua_tointegerx(L, -1, &ok);
        lua_settop(L, -3);
        if (ok != 0 && id >= 0 && id < s.Plans.Count) return s.Plans[(int)id];

        var plan = s.FindMessage(ToStringValue(L, idx) ?? "");
        if (plan is null) return null;
        lua_rawgeti(L, LUA_REGISTRYINDEX, st.NamesRef);
        lua_pushvalue(L, idx);
        lua_pushinteger(L, plan.Id);
        lua_rawset(L, -3);
        lua_settop(L, -2);
        return plan;
    }

    /// <summary>Pushes the Lua table of field names of a plan (made once per generation of schemas).</summary>
    private static void PushKeys(IntPtr L, LuaPbMessage plan)
    {
        if (plan.KeysRef > 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, plan.KeysRef);
            return;
        }
        lua_createtable(L, plan.Fields.Length, 0);
        foreach (var f in plan.Fields)
        {
            LuaApi.PushString(L, f.Name);
            lua_rawseti(L, -2, f.Slot);
        }
        lua_pushvalue(L, -1);
        plan.KeysRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // ---------------------------------------------------------------- encode

    private static int Encode(IntPtr L, LuaRuntime rt)
    {
        int top = lua_gettop(L);
        var st = StateOf(rt);
        try
        {
            var plan = PlanAt(L, st, 1);
            if (plan is null) return Fail(L, top, $"pb.encode: type '{ToStringValue(L, 1) ?? "?"}' does not exist");
            if (lua_type(L, 2) != LUA_TTABLE) return Fail(L, top, "pb.encode: table expected for the message");
            var w = st.WriterAt(0);
            EncodeMessage(L, st, plan, 2, w, 0);
            var bytes = w.Written;
            lua_settop(L, top);
            PushBytes(L, bytes);
            return 1;
        }
        catch (LuaPbException e)
        {
            return Fail(L, top, "pb.encode: " + e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or OverflowException)
        {
            return Fail(L, top, "pb.encode: " + e.Message);
        }
    }

    private static void EncodeMessage(IntPtr L, State st, LuaPbMessage plan, int table, Writer w, int depth)
    {
        if (depth > MaxDepth) throw new LuaPbException("message nested too deep (a cycle in the tables?)");
        lua_checkstack(L, 8);
        PushKeys(L, plan);
        int keys = lua_gettop(L);
        var o = w.Out;
        foreach (var f in plan.Fields)
        {
            lua_rawgeti(L, keys, f.Slot);
            int vt = lua_rawget(L, table);
            int v = lua_gettop(L);
            if (vt == LUA_TNIL) { lua_settop(L, keys); continue; }
            if (f.IsMap) EncodeMap(L, st, f, v, w, depth);
            else if (f.Repeated)
            {
                if (vt != LUA_TTABLE) throw Bad(plan, f, "table expected", vt);
                long n = lua_rawlen(L, v);
                if (f.Packed && f.Packable)
                {
                    if (n > 0)
                    {
                        var inner = st.WriterAt(depth + 1);
                        for (long i = 1; i <= n; i++)
                        {
                            lua_rawgeti(L, v, i);
                            WriteValue(L, st, plan, f, lua_gettop(L), inner, depth);
                            lua_settop(L, v);
                        }
                        var payload = inner.Written;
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
                        WriteField(L, st, plan, f, lua_gettop(L), w, depth);
                        lua_settop(L, v);
                    }
                }
            }
            else if (!(f.Implicit && IsDefault(L, v, vt))) WriteField(L, st, plan, f, v, w, depth);
            lua_settop(L, keys);
        }
        lua_settop(L, keys - 1);
    }

    private static bool IsDefault(IntPtr L, int v, int vt)
    {
        switch (vt)
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, v) == 0;
            case LUA_TNUMBER: return lua_isinteger(L, v) != 0 ? lua_tointegerx(L, v, null) == 0 : lua_tonumberx(L, v, null) == 0;
            case LUA_TSTRING: return lua_rawlen(L, v) == 0;
            default: return false;
        }
    }

    private static void EncodeMap(IntPtr L, State st, LuaPbField f, int map, Writer w, int depth)
    {
        var entry = st.Schemas.Plan(f.MessageType!);
        if (lua_type(L, map) != LUA_TTABLE) throw Bad(entry, f, "table expected", lua_type(L, map));
        var keyField = entry.Find(1)!;
        var valueField = entry.Find(2)!;
        lua_checkstack(L, 4);
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            int val = lua_gettop(L), key = val - 1;
            // Converting the walked key in place (a number to a string key) breaks lua_next: work on a copy.
            lua_pushvalue(L, key);
            var inner = st.WriterAt(depth + 1);
            WriteField(L, st, entry, keyField, val + 1, inner, depth + 1);
            WriteField(L, st, entry, valueField, val, inner, depth + 1);
            var payload = inner.Written;
            w.Out.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
            w.Out.WriteLength(payload.Length);
            w.WriteRaw(payload);
            lua_settop(L, key);
        }
    }

    private static void WriteField(IntPtr L, State st, LuaPbMessage plan, LuaPbField f, int v, Writer w, int depth)
    {
        if (f.Type == FieldType.Group) throw new LuaPbException($"field '{f.Name}' of '{plan.FullName}' is a group, which is not supported");
        w.Out.WriteTag(f.Number, f.WireType);
        WriteValue(L, st, plan, f, v, w, depth);
    }

    private static LuaPbException Bad(LuaPbMessage plan, LuaPbField f, string what, int luaType) =>
        new($"bad value for field '{f.Name}' of '{plan.FullName}' ({what}, got {TypeName(luaType)})");

    private static long Integer(IntPtr L, LuaPbMessage plan, LuaPbField f, int v)
    {
        int ok;
        long n = lua_tointegerx(L, v, &ok);
        if (ok == 0)
        {
            int t = lua_type(L, v);
            throw Bad(plan, f, t == LUA_TNUMBER ? "number has no integer representation" : "integer expected", t);
        }
        return n;
    }

    private static long Ranged(IntPtr L, LuaPbMessage plan, LuaPbField f, int v, long min, long max)
    {
        long n = Integer(L, plan, f, v);
        if (n < min || n > max) throw new LuaPbException($"bad value for field '{f.Name}' of '{plan.FullName}' ({n} out of range)");
        return n;
    }

    private static void WriteValue(IntPtr L, State st, LuaPbMessage plan, LuaPbField f, int v, Writer w, int depth)
    {
        var o = w.Out;
        int t = lua_type(L, v);
        switch (f.Type)
        {
            case FieldType.Double:
            case FieldType.Float:
            {
                int ok;
                double d = lua_tonumberx(L, v, &ok);
                if (ok == 0) throw Bad(plan, f, "number expected", t);
                if (f.Type == FieldType.Double) o.WriteDouble(d);
                else o.WriteFloat((float)d);
                return;
            }
            case FieldType.Int64: o.WriteInt64(Integer(L, plan, f, v)); return;
            case FieldType.UInt64: o.WriteUInt64(unchecked((ulong)Integer(L, plan, f, v))); return;
            case FieldType.Fixed64: o.WriteFixed64(unchecked((ulong)Integer(L, plan, f, v))); return;
            case FieldType.SFixed64: o.WriteSFixed64(Integer(L, plan, f, v)); return;
            case FieldType.SInt64: o.WriteSInt64(Integer(L, plan, f, v)); return;
            case FieldType.Int32: o.WriteInt32((int)Ranged(L, plan, f, v, int.MinValue, int.MaxValue)); return;
            case FieldType.SInt32: o.WriteSInt32((int)Ranged(L, plan, f, v, int.MinValue, int.MaxValue)); return;
            case FieldType.SFixed32: o.WriteSFixed32((int)Ranged(L, plan, f, v, int.MinValue, int.MaxValue)); return;
            case FieldType.UInt32: o.WriteUInt32((uint)Ranged(L, plan, f, v, 0, uint.MaxValue)); return;
            case FieldType.Fixed32: o.WriteFixed32((uint)Ranged(L, plan, f, v, 0, uint.MaxValue)); return;
            case FieldType.Bool:
                if (t != LUA_TBOOLEAN) throw Bad(plan, f, "boolean expected", t);
                o.WriteBool(lua_toboolean(L, v) != 0);
                return;
            case FieldType.Enum:
            {
                int number;
                if (t == LUA_TSTRING)
                {
                    var ev = f.Enum!.FindValueByName(ToStringValue(L, v) ?? "");
                    if (ev is null) throw new LuaPbException($"bad value for field '{f.Name}' of '{plan.FullName}' (no value '{ToStringValue(L, v)}' in {f.Enum.FullName})");
                    number = ev.Number;
                }
                else number = (int)Ranged(L, plan, f, v, int.MinValue, int.MaxValue);
                o.WriteEnum(number);
                return;
            }
            case FieldType.String:
            case FieldType.Bytes:
            {
                if (t != LUA_TSTRING && t != LUA_TNUMBER) throw Bad(plan, f, "string expected", t);
                var bytes = ToBytesSpan(L, v);
                o.WriteLength(bytes.Length);
                w.WriteRaw(bytes);
                return;
            }
            case FieldType.Message:
            {
                if (t != LUA_TTABLE) throw Bad(plan, f, "table expected", t);
                var inner = st.WriterAt(depth + 1);
                EncodeMessage(L, st, st.Schemas.Plan(f.MessageType!), v, inner, depth + 1);
                var payload = inner.Written;
                o.WriteLength(payload.Length);
                w.WriteRaw(payload);
                return;
            }
            default:
                throw new LuaPbException($"field '{f.Name}' of '{plan.FullName}' has an unsupported type {f.Type}");
        }
    }

    // ---------------------------------------------------------------- decode

    private static int Decode(IntPtr L, LuaRuntime rt)
    {
        int top = lua_gettop(L);
        var st = StateOf(rt);
        byte[]? rented = null;
        try
        {
            var plan = PlanAt(L, st, 1);
            if (plan is null) return Fail(L, top, $"pb.decode: type '{ToStringValue(L, 1) ?? "?"}' does not exist");
            int dt = lua_type(L, 2);
            if (dt != LUA_TSTRING && dt > LUA_TNIL) return Fail(L, top, "pb.decode: string expected for the data");
            var data = dt == LUA_TSTRING ? ToBytesSpan(L, 2) : default;
            rented = ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Length));
            data.CopyTo(rented);
            var input = new CodedInputStream(rented, 0, data.Length);
            DecodeMessage(L, st, plan, input, rented, data.Length, 0);
            return 1;
        }
        catch (LuaPbException e)
        {
            return Fail(L, top, "pb.decode: " + e.Message);
        }
        catch (InvalidProtocolBufferException e)
        {
            return Fail(L, top, "pb.decode: bad data: " + e.Message);
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static void DecodeMessage(IntPtr L, State st, LuaPbMessage plan, CodedInputStream input, byte[] buf, long end, int depth)
    {
        if (depth > MaxDepth) throw new LuaPbException("message nested too deep");
        lua_checkstack(L, 8);
        lua_createtable(L, 0, plan.Fields.Length);
        int table = lua_gettop(L);
        PushKeys(L, plan);
        int keys = table + 1;
        var schemas = st.Schemas;
        if (schemas.DefaultValues)
        {
            foreach (var f in plan.Fields)
            {
                if (!f.Implicit || f.Descriptor.RealContainingOneof is not null) continue;
                lua_rawgeti(L, keys, f.Slot);
                PushDefault(L, schemas, f);
                lua_rawset(L, table);
            }
        }

        while (input.Position < end)
        {
            uint tag = input.ReadTag();
            if (tag == 0) break;
            var f = plan.Find(WireFormat.GetTagFieldNumber(tag));
            var wt = WireFormat.GetTagWireType(tag);
            if (f is null || f.Type == FieldType.Group)
            {
                input.SkipLastField();
                continue;
            }
            if (f.IsMap)
            {
                if (wt != WireFormat.WireType.LengthDelimited) throw WrongWire(plan, f);
                GetOrCreate(L, keys, table, f);
                int map = lua_gettop(L);
                DecodeMapEntry(L, st, f, input, buf, depth);
                lua_rawset(L, map);
                lua_settop(L, keys);
            }
            else if (f.Repeated)
            {
                GetOrCreate(L, keys, table, f);
                int arr = lua_gettop(L);
                long n = lua_rawlen(L, arr);
                if (wt == WireFormat.WireType.LengthDelimited && f.Packable)
                {
                    int len = input.ReadLength();
                    long stop = input.Position + len;
                    if (stop > end) throw new LuaPbException("truncated packed field");
                    while (input.Position < stop)
                    {
                        ReadValue(L, st, plan, f, input, buf, depth);
                        lua_rawseti(L, arr, ++n);
                    }
                }
                else
                {
                    if (wt != f.WireType) throw WrongWire(plan, f);
                    ReadValue(L, st, plan, f, input, buf, depth);
                    lua_rawseti(L, arr, n + 1);
                }
                lua_settop(L, keys);
            }
            else
            {
                if (wt != f.WireType) throw WrongWire(plan, f);
                lua_rawgeti(L, keys, f.Slot);
                ReadValue(L, st, plan, f, input, buf, depth);
                lua_rawset(L, table);
            }
        }
        if (input.Position > end) throw new LuaPbException("truncated message");
        lua_settop(L, table);
    }

    private static LuaPbException WrongWire(LuaPbMessage plan, LuaPbField f) =>
        new($"wrong wire type for field '{f.Name}' of '{plan.FullName}'");

    /// <summary>Pushes table[f.Name], making it an empty table first when absent.</summary>
    private static void GetOrCreate(IntPtr L, int keys, int table, LuaPbField f)
    {
        lua_rawgeti(L, keys, f.Slot);
        if (lua_rawget(L, table) == LUA_TTABLE) return;
        lua_settop(L, -2);
        lua_createtable(L, 0, 0);
        lua_rawgeti(L, keys, f.Slot);
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
    }

    /// <summary>Pushes key and value of one map entry.</summary>
    private static void DecodeMapEntry(IntPtr L, State st, LuaPbField f, CodedInputStream input, byte[] buf, int depth)
    {
        var entry = st.Schemas.Plan(f.MessageType!);
        var keyField = entry.Find(1)!;
        var valueField = entry.Find(2)!;
        int len = input.ReadLength();
        long stop = input.Position + len;
        lua_checkstack(L, 4);
        int keySlot = lua_gettop(L) + 1;
        PushDefault(L, st.Schemas, keyField);
        if (valueField.Type == FieldType.Message) lua_createtable(L, 0, 0);
        else PushDefault(L, st.Schemas, valueField);
        while (input.Position < stop)
        {
            uint tag = input.ReadTag();
            if (tag == 0) break;
            int num = WireFormat.GetTagFieldNumber(tag);
            var fld = num == 1 ? keyField : num == 2 ? valueField : null;
            if (fld is null) { input.SkipLastField(); continue; }
            ReadValue(L, st, entry, fld, input, buf, depth + 1);
            lua_replace(L, keySlot + num - 1);
        }
        if (input.Position != stop) throw new LuaPbException("truncated map entry");
    }

    private static void PushDefault(IntPtr L, LuaPbSchemas schemas, LuaPbField f)
    {
        switch (f.Type)
        {
            case FieldType.Double:
            case FieldType.Float: lua_pushnumber(L, 0); break;
            case FieldType.Bool: lua_pushboolean(L, 0); break;
            case FieldType.String:
            case FieldType.Bytes: PushLiteral(L, ""u8); break;
            case FieldType.Enum:
                if (schemas.EnumAsName && f.Enum!.FindValueByNumber(0) is { } zero) LuaApi.PushString(L, zero.Name);
                else lua_pushinteger(L, 0);
                break;
            case FieldType.Message:
            case FieldType.Group: lua_pushnil(L); break;
            default: lua_pushinteger(L, 0); break;
        }
    }

    private static void ReadValue(IntPtr L, State st, LuaPbMessage plan, LuaPbField f, CodedInputStream input, byte[] buf, int depth)
    {
        switch (f.Type)
        {
            case FieldType.Double: lua_pushnumber(L, input.ReadDouble()); return;
            case FieldType.Float: lua_pushnumber(L, input.ReadFloat()); return;
            case FieldType.Int64: lua_pushinteger(L, input.ReadInt64()); return;
            case FieldType.UInt64: lua_pushinteger(L, unchecked((long)input.ReadUInt64())); return;
            case FieldType.Fixed64: lua_pushinteger(L, unchecked((long)input.ReadFixed64())); return;
            case FieldType.SFixed64: lua_pushinteger(L, input.ReadSFixed64()); return;
            case FieldType.SInt64: lua_pushinteger(L, input.ReadSInt64()); return;
            case FieldType.Int32: lua_pushinteger(L, input.ReadInt32()); return;
            case FieldType.SInt32: lua_pushinteger(L, input.ReadSInt32()); return;
            case FieldType.SFixed32: lua_pushinteger(L, input.ReadSFixed32()); return;
            case FieldType.UInt32: lua_pushinteger(L, input.ReadUInt32()); return;
            case FieldType.Fixed32: lua_pushinteger(L, input.ReadFixed32()); return;
            case FieldType.Bool: lua_pushboolean(L, input.ReadBool() ? 1 : 0); return;
            case FieldType.Enum:
            {
                int n = input.ReadEnum();
                if (st.Schemas.EnumAsName && f.Enum!.FindValueByNumber(n) is { } ev) LuaApi.PushString(L, ev.Name);
                else lua_pushinteger(L, n);
                return;
            }
            case FieldType.String:
            case FieldType.Bytes:
            {
                // Let the stream skip the field, then take the bytes straight from our buffer.
                long start = input.Position;
                input.SkipLastField();
                long stop = input.Position;
                int len = ReadVarint32(buf, ref start);
                if (start + len != stop) throw new LuaPbException("bad length");
                PushBytes(L, new ReadOnlySpan<byte>(buf, (int)start, len));
                return;
            }
            case FieldType.Message:
            {
                int len = input.ReadLength();
                long stop = input.Position + len;
                if (len < 0) throw new LuaPbException("bad length");
                DecodeMessage(L, st, st.Schemas.Plan(f.MessageType!), input, buf, stop, depth + 1);
                if (input.Position != stop) throw new LuaPbException("truncated message field '" + f.Name + "'");
                return;
            }
            default:
                input.SkipLastField();
                lua_pushnil(L);
                return;
        }
    }

    private static int ReadVarint32(byte[] buf, ref long pos)
    {
        int result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = buf[pos++];
            result |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new LuaPbException("bad length");
    }
}
