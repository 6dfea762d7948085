/*
 * Gives Lua scripts the pb calls that load, inspect and configure protobuf schemas, along with hex
 * conversion and a small Lua chunk behind the iterators, pb.io and pb.conv. Handlers read their
 * arguments from the Lua stack, push their results and return how many they pushed; those that
 * depend on schemas or options fetch the runtime's State through StateOf. Type names are resolved
 * by TypeAt against State.Types, the set that pb.state swaps, so the cached names are checked
 * against that set on each lookup. Lua tables and functions that must outlive a call are kept as
 * registry references in State or on the types, and must be released with luaL_unref when replaced
 * or retired.
 */
using System.Text;
using static Duvenor.Runtime.Shell.LuaApi;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The builtin module "pb": protocol buffers for the scripts from schemas loaded at run time, with the API and
/// defaults script authors know from the public Lua module of that name (docs/lua-pb.md lists what follows it).
/// <code>
/// assert(pb.load(descriptorSetBytes))          -- a serialised FileDescriptorSet
/// local bytes = pb.encode("pkg.Msg", { id = 1, tags = { "a", "b" } })
/// local msg = pb.decode("pkg.Msg", bytes)      -- enums as names, absent repeated fields as {}
/// </code>
/// Its companions "pb.io", "pb.conv", "pb.slice", "pb.buffer" and "pb.unsafe" are modules of their own.
/// A bad value or bad data raises a Lua error at the script's call; nothing a script sends throws into the host.
/// </summary>
public static unsafe partial class LuaPbModule
{
    private const int MaxDepth = 100;

    /// <summary>Adds "pb" and its companion modules to a runtime's builtin modules.</summary>
    public static void Register(LuaRuntime rt)
    {
        rt.AddBuiltinModule("pb", Open);
        rt.AddBuiltinModule("pb.io", OpenIo);
        rt.AddBuiltinModule("pb.conv", OpenConv);
        rt.AddBuiltinModule("pb.slice", OpenSlice);
        rt.AddBuiltinModule("pb.buffer", OpenBuffer);
        rt.AddBuiltinModule("pb.unsafe", OpenUnsafe);
    }

    /// <summary>
    /// Open builds the module table from these pairs. The key is the name scripts call, and with
    /// "pb." in front it is also the name given to PushFunction.
    /// </summary>
    private static readonly KeyValuePair<string, LuaCFunction>[] Functions =
    {
        new("load", Load),
        new("loadfile", LoadFile),
        new("encode", Encode),
        new("decode", Decode),
        new("clear", Clear),
        new("type", TypeInfo),
        new("types", Types),
        new("field", FieldInfo),
        new("fields", Fields),
        new("enum", EnumValue),
        new("defaults", Defaults),
        new("hook", Hook),
        new("encode_hook", EncodeHook),
        new("option", Option),
        new("state", StateSwap),
        new("typefmt", TypeFormat),
        new("pack", Pack),
        new("unpack", Unpack),
        new("tohex", ToHex),
        new("fromhex", FromHex),
        new("result", Result),
    };

    /// <summary>Opener of "pb" for <see cref="LuaRuntime.AddBuiltinModule"/>.</summary>
    public static int Open(IntPtr L, LuaRuntime rt)
    {
        _ = StateOf(rt); // metatables made before any script call needs them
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

    /// <summary>
    /// Option maps its strings onto these two enums; the initial values in State, Auto and Number,
    /// apply until a script calls pb.option.
    /// </summary>
    private enum DefaultMode { Auto, None, Copy, Meta }
    private enum Int64Mode { Number, String, HexString }

    /// <summary>Per-runtime module state: the current types, the options and the reusable buffers.</summary>
    private sealed class State
    {
        /// <summary>
        /// pb.state replaces this object outright. Code that caches anything derived from it must
        /// compare the owner as well as the generation, as TypeAt does with NamesOwner and
        /// NamesGeneration.
        /// </summary>
        public LuaPbTypes Types = new();
        public bool EnumAsName = true;
        public Int64Mode Int64 = Int64Mode.Number;
        public DefaultMode Defaults = DefaultMode.Auto;
        public bool Hooks, EncodeHooks, EncodeDefaults, DecodeDefaultArray, DecodeDefaultMessage;

        public int NamesRef = LUA_NOREF;      // Lua table: type name string -> index in Named
        /// <summary>
        /// The set the name cache was filled from. It starts as null, which differs from any
        /// current set, so the first lookup builds the cache.
        /// </summary>
        public LuaPbTypes? NamesOwner;
        public int NamesGeneration = -1;
        /// <summary>
        /// Positions in this list are the integers stored in the NamesRef table. Entries may only
        /// be appended, and the list must be cleared together with that table, or a cached name
        /// would lead to the wrong type.
        /// </summary>
        public readonly List<LuaPbType> Named = new();
        public readonly List<Writer> Writers = new();
        /// <summary>
        /// The initialiser belongs to HelpersRef alone, which PushHelper tests to see whether the
        /// Lua chunk has run. The three metatable values stay 0 until CreateState fills them.
        /// </summary>
        public int StateMeta, SliceMeta, BufferMeta, HelpersRef = LUA_NOREF;
        public readonly Dictionary<IntPtr, (int Ref, int Length)> Lent = new();

        /// <summary>
        /// Hands out one reusable writer per nesting depth, so an inner message does not overwrite
        /// the bytes of the outer one. The list grows as needed: depth 3 on an empty list makes
        /// four writers. The writer is reset here, so asking for the same depth again discards what
        /// it held.
        /// </summary>
        public Writer WriterAt(int depth)
        {
            while (Writers.Count <= depth) Writers.Add(new Writer());
            var w = Writers[depth];
            w.Reset();
            return w;
        }
    }

    /// <summary>A pb.State object: a set of loaded types a script can switch to with pb.state.</summary>
    private sealed class TypesHandle
    {
        /// <summary>
        /// A reference to the set, not a copy: types loaded while this set is current are also seen
        /// through every handle that holds it.
        /// </summary>
        public required LuaPbTypes Types;
        public override string ToString() => "pb.State";
    }

    private static State StateOf(LuaRuntime rt) => rt.GetModuleState(() => CreateState(rt));

    /// <summary>
    /// Builds the metatables together with the state, so code that has a State can push module
    /// objects without checking for them. The State.StateMeta handler formats the object's Lua
    /// pointer, which lets a script tell two handles apart when printing them.
    /// </summary>
    private static State CreateState(LuaRuntime rt)
    {
        var st = new State();
        st.StateMeta = rt.CreateModuleMetatable("pb.State", Array.Empty<KeyValuePair<string, LuaCFunction>>(),
            (L, r) => { LuaApi.PushString(L, "pb.State: 0x" + lua_topointer(L, 1).ToString("x")); return 1; });
        st.SliceMeta = CreateSliceMeta(rt);
        st.BufferMeta = CreateBufferMeta(rt);
        return st;
    }

    // ---------------------------------------------------------------- argument helpers

    private static string NameArg(IntPtr L, int idx)
    {
        // Tests the Lua type instead of converting, so a number is refused even though Lua would
        // turn it into a string.
        if (lua_type(L, idx) != LUA_TSTRING) throw new LuaArgumentException(idx, "string expected, got " + TypeName(lua_type(L, idx)));
        return ToStringValue(L, idx) ?? "";
    }

    private static LuaPbType MessageArg(IntPtr L, State st, int idx)
    {
        // An enum is reported with the same error as an unknown name, because callers go on to use
        // message data such as defaults and hooks. Map types pass.
        var t = TypeAt(L, st, idx);
        if (t is null || t.IsEnum) throw new LuaArgumentException(idx, $"type '{ToStringValue(L, idx)}' does not exists");
        return t;
    }

    /// <summary>The type named by the string at idx, through a Lua table keyed by the name (no C# string per call).</summary>
    private static LuaPbType? TypeAt(IntPtr L, State st, int idx)
    {
        // The idx given here must be a positive stack index: the steps below push the cache table
        // before copying the argument, which would shift a negative index onto another value.
        if (lua_type(L, idx) != LUA_TSTRING) throw new LuaArgumentException(idx, "string expected, got " + TypeName(lua_type(L, idx)));
        var types = st.Types;
        lua_checkstack(L, 4);
        // The cache is dropped when pb.state has switched to another set, when the set's
        // generation has moved, or when no table exists yet. Table, owner, generation and list are
        // renewed together because a hit is trusted without looking at the set again.
        if (st.NamesOwner != types || st.NamesGeneration != types.Generation || st.NamesRef == LUA_NOREF)
        {
            ReleaseRetired(L, types);
            if (st.NamesRef != LUA_NOREF) luaL_unref(L, LUA_REGISTRYINDEX, st.NamesRef);
            lua_createtable(L, 0, 16);
            st.NamesRef = luaL_ref(L, LUA_REGISTRYINDEX);
            st.NamesOwner = types;
            st.NamesGeneration = types.Generation;
            st.Named.Clear();
        }
        // The raw lookup replaces the copied name with its cached index, and lua_settop(-3) then
        // pops that value and the table. With "pkg.Msg" cached as 1 the answer is Named[1]; a name
        // not cached gives nil, which leaves ok at 0 and falls through to the full lookup.
        lua_rawgeti(L, LUA_REGISTRYINDEX, st.NamesRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        int ok;
        long id = lua_tointegerx(L, -1, &ok);
        lua_settop(L, -3);
        if (ok != 0 && id >= 0 && id < st.Named.Count) return st.Named[(int)id];

        var t = types.FindOrWellKnown(ToStringValue(L, idx) ?? "");
        // Unknown names are not cached, so they take the full lookup each time, and a type loaded
        // later is found without any entry to undo.
        if (t is null) return null;
        if (st.NamesGeneration != types.Generation) return t; // a well-known file just came in: the cache is stale
        // Stores the present count as the index, so the Add below must come after it: the first
        // type is stored as 0 and then lands in Named[0]. The last lua_settop pops only the cache
        // table, since lua_rawset has already taken the key and value.
        lua_rawgeti(L, LUA_REGISTRYINDEX, st.NamesRef);
        lua_pushvalue(L, idx);
        lua_pushinteger(L, st.Named.Count);
        lua_rawset(L, -3);
        lua_settop(L, -2);
        st.Named.Add(t);
        return t;
    }

    /// <summary>
    /// Frees the registry references listed in RetiredRefs. The list is emptied straight after,
    /// because releasing a reference twice could free a slot that the registry has since given to
    /// another value.
    /// </summary>
    private static void ReleaseRetired(IntPtr L, LuaPbTypes types)
    {
        foreach (int r in types.RetiredRefs) luaL_unref(L, LUA_REGISTRYINDEX, r);
        types.RetiredRefs.Clear();
    }

    /// <summary>Pushes the Lua table of field names of a type (made once per type).</summary>
    private static void PushKeys(IntPtr L, LuaPbType t)
    {
        // A stored table is reused only while its length equals the number of fields, so a type
        // that has gained fields gets a new one. The check relies on Slot numbering the fields
        // from 1 without gaps. A stale table is popped and unreferenced first, so exactly one
        // value is left on the stack either way.
        if (t.KeysRef > 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, t.KeysRef);
            if (lua_rawlen(L, -1) == t.Fields.Count) return;
            lua_settop(L, -2);
            luaL_unref(L, LUA_REGISTRYINDEX, t.KeysRef);
        }
        lua_createtable(L, t.Fields.Count, 0);
        foreach (var f in t.Fields)
        {
            LuaApi.PushString(L, f.Name);
            lua_rawseti(L, -2, f.Slot);
        }
        // luaL_ref pops the value it stores, so a second reference to the table is pushed to leave
        // one for the caller. PushDefaultsTable ends the same way.
        lua_pushvalue(L, -1);
        t.KeysRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The bytes a data argument holds: a string, a pb.Slice (its current view) or a pb.Buffer.</summary>
    private static ReadOnlySpan<byte> DataArg(IntPtr L, LuaRuntime rt, int idx, bool allowNil = false)
    {
        // Numbers are refused here too, since only a real Lua string counts as text.
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return ToBytesSpan(L, idx);
        if (t == LUA_TUSERDATA && rt.TryGetObject(L, idx, out var o))
        {
            if (o is PbSlice s) return s.Remaining;
            if (o is PbBuffer b) return b.Written;
        }
        // A missing argument has type LUA_TNONE, which is below LUA_TNIL, so this one comparison
        // accepts both an absent and a nil argument and yields an empty span.
        if (allowNil && t <= LUA_TNIL) return default;
        throw new LuaArgumentException(idx, "string expected, got " + TypeName(t));
    }

    // ---------------------------------------------------------------- loading and types

    /// <summary>pb.load(data) → true, position after it; false, 1 when data is no FileDescriptorSet.</summary>
    private static int Load(IntPtr L, LuaRuntime rt)
    {
        var st = StateOf(rt);
        var data = DataArg(L, rt, 1);
        bool ok = st.Types.Load(data);
        lua_pushboolean(L, ok ? 1 : 0);
        // The position is 1-based, as Lua counts: a descriptor set of 120 bytes that loads answers
        // true, 121.
        lua_pushinteger(L, ok ? data.Length + 1 : 1);
        return 2;
    }

    /// <summary>
    /// Answers the same pair as Load for bytes read from a path. A file that cannot be read raises
    /// a Lua error with the path in front, while a readable file that is no descriptor set answers
    /// false, 1. The filter also covers a missing file or directory, whose exceptions derive from
    /// IOException.
    /// </summary>
    private static int LoadFile(IntPtr L, LuaRuntime rt)
    {
        string path = NameArg(L, 1);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LuaException(path + ": " + e.Message);
        }
        bool ok = StateOf(rt).Types.Load(data);
        lua_pushboolean(L, ok ? 1 : 0);
        lua_pushinteger(L, ok ? data.Length + 1 : 1);
        return 2;
    }

    /// <summary>pb.clear() drops every type; pb.clear(name) only that one.</summary>
    private static int Clear(IntPtr L, LuaRuntime rt)
    {
        var st = StateOf(rt);
        // An explicit nil counts as no argument, so pb.clear(nil) drops the whole set. A script
        // passing a variable that happens to be nil gets that effect, not an error.
        if (IsNoneOrNil(L, 1)) st.Types.Clear(null);
        else st.Types.Clear(NameArg(L, 1));
        // References retired by the clear are released at once, without waiting for the next
        // rebuild of the name cache in TypeAt.
        ReleaseRetired(L, st.Types);
        return 0;
    }

    /// <summary>
    /// Pushes three values without reserving room, so the caller must call lua_checkstack first.
    /// Types depends on the order: full name lowest, kind on top.
    /// </summary>
    private static void PushTypeRow(IntPtr L, LuaPbType t)
    {
        LuaApi.PushString(L, t.FullName);
        LuaApi.PushString(L, t.BaseName);
        LuaApi.PushString(L, t.IsEnum ? "enum" : t.IsMap ? "map" : "message");
    }

    /// <summary>pb.type(name) → full name, simple name, "message", "map" or "enum"; nil when unknown.</summary>
    private static int TypeInfo(IntPtr L, LuaRuntime rt)
    {
        var t = TypeAt(L, StateOf(rt), 1);
        if (t is null) { lua_pushnil(L); return 1; }
        lua_checkstack(L, 3);
        PushTypeRow(L, t);
        return 3;
    }

    /// <summary>Pushes an iterator over rows: a Lua function made by the helper chunk from a table of packed rows.</summary>
    private static void PushRowIterator(IntPtr L, LuaRuntime rt, int rows)
    {
        // The helper is pushed before its argument, so rows must be an absolute index. The call
        // consumes both and leaves the iterator function, with the rows table still beneath it on
        // the stack.
        PushHelper(L, rt, "iter"u8);
        lua_pushvalue(L, rows);
        rt.CallBack(L, 1, 1);
    }

    /// <summary>
    /// Collects rows for the whole set before the script sees the first one, so loading or clearing
    /// types inside the loop does not disturb the iteration. Ordinal sorting by full name makes the
    /// order independent of load order and culture.
    /// </summary>
    private static int Types(IntPtr L, LuaRuntime rt)
    {
        var st = StateOf(rt);
        lua_checkstack(L, 8);
        lua_createtable(L, 0, 0);
        int rows = lua_gettop(L);
        long n = 0;
        foreach (var t in st.Types.All.OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            lua_createtable(L, 3, 0);
            PushTypeRow(L, t);
            // Each lua_rawseti pops the top value, so the row table moves from -4 to -3 to -2
            // while kind, simple name and full name go into slots 3, 2 and 1.
            lua_rawseti(L, -4, 3);
            lua_rawseti(L, -3, 2);
            lua_rawseti(L, -2, 1);
            lua_rawseti(L, rows, ++n);
        }
        PushRowIterator(L, rt, rows);
        return 1;
    }

    /// <summary>Pushes name, number, kind, default, label, oneof name, oneof index of a field (7 values).</summary>
    private static void PushFieldRow(IntPtr L, State st, LuaPbField f)
    {
        // The result is not used: the call is made for its effect on the field, so it has to stay
        // ahead of the reads of KindName and the other properties.
        st.Types.TypeOf(f);
        LuaApi.PushString(L, f.Name);
        lua_pushinteger(L, f.Number);
        LuaApi.PushString(L, f.KindName);
        // Absent values are pushed as nil, never skipped, because FieldInfo returns exactly 7
        // values and Fields stores exactly 7 slots.
        if (f.Default is null) lua_pushnil(L);
        else LuaApi.PushString(L, f.Default);
        LuaApi.PushString(L, f.LabelName);
        if (f.Oneof is null)
        {
            lua_pushnil(L);
            lua_pushnil(L);
        }
        else
        {
            LuaApi.PushString(L, f.Oneof);
            lua_pushinteger(L, f.OneofIndex);
        }
    }

    /// <summary>pb.field(type, name or number): the field's row; for an enum type the value's name and number.</summary>
    private static int FieldInfo(IntPtr L, LuaRuntime rt)
    {
        var st = StateOf(rt);
        var t = TypeAt(L, st, 1);
        if (t is null) { lua_pushnil(L); return 1; }
        lua_checkstack(L, 8);
        if (t.IsEnum)
        {
            if (lua_type(L, 2) == LUA_TNUMBER)
            {
                long n = lua_tointegerx(L, 2, null);
                // The range test comes before the cast, which would otherwise wrap: 4294967297
                // would become 1 and answer with the name of another value.
                var name = n is >= int.MinValue and <= int.MaxValue ? t.NameOf((int)n) : null;
                if (name is null) { lua_pushnil(L); return 1; }
                LuaApi.PushString(L, name);
                lua_pushinteger(L, n);
                return 2;
            }
            if (lua_type(L, 2) != LUA_TSTRING || !t.ValueOf(ToStringValue(L, 2) ?? "", out int v)) { lua_pushnil(L); return 1; }
            lua_pushvalue(L, 2);
            lua_pushinteger(L, v);
            return 2;
        }
        // The Lua type alone decides the lookup, so 5 is a field number but "5" is a field name.
        // Any other type finds nothing and gives nil.
        LuaPbField? f = lua_type(L, 2) switch
        {
            LUA_TNUMBER => lua_tointegerx(L, 2, null) is var n && n is >= int.MinValue and <= int.MaxValue ? t.Field((int)n) : null,
            LUA_TSTRING => t.Field(ToStringValue(L, 2) ?? ""),
            _ => null,
        };
        if (f is null) { lua_pushnil(L); return 1; }
        PushFieldRow(L, st, f);
        return 7;
    }

    /// <summary>pb.fields(type): an iterator over the fields (or, for an enum, over name and number of its values).</summary>
    private static int Fields(IntPtr L, LuaRuntime rt)
    {
        // An unknown type yields an iterator over no rows, not nil, so a for loop over pb.fields
        // simply runs zero times.
        var st = StateOf(rt);
        var t = TypeAt(L, st, 1);
        lua_checkstack(L, 12);
        lua_createtable(L, 0, 0);
        int rows = lua_gettop(L);
        long n = 0;
        if (t is { IsEnum: true })
        {
            foreach (var (name, number) in t.Values)
            {
                lua_createtable(L, 2, 0);
                LuaApi.PushString(L, name);
                lua_rawseti(L, -2, 1);
                lua_pushinteger(L, number);
                lua_rawseti(L, -2, 2);
                lua_rawseti(L, rows, ++n);
            }
        }
        else if (t is not null)
        {
            foreach (var f in t.Fields)
            {
                lua_createtable(L, 7, 1);
                int row = lua_gettop(L);
                PushFieldRow(L, st, f);
                // The seven values lie in order with the seventh on top, so they are stored from 7
                // down to 1. The row needs an absolute index because the top of the stack moves
                // with each store.
                for (int i = 7; i >= 1; i--) lua_rawseti(L, row, i);
                // The default and oneof slots can be nil, and Lua's # is unreliable on a table
                // with holes. The iterator therefore unpacks up to n; enum rows have no holes and
                // do without it.
                PushLiteral(L, "n"u8);
                lua_pushinteger(L, 7);
                lua_rawset(L, row);
                lua_rawseti(L, rows, ++n);
            }
        }
        PushRowIterator(L, rt, rows);
        return 1;
    }

    /// <summary>pb.enum(type, value): the name of a number, or the number of a name; nil when unknown.</summary>
    private static int EnumValue(IntPtr L, LuaRuntime rt)
    {
        var t = TypeAt(L, StateOf(rt), 1);
        if (t is null || !t.IsEnum) { lua_pushnil(L); return 1; }
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            int ok;
            long n = lua_tointegerx(L, 2, &ok);
            // A number without an integer form, such as 1.5, leaves ok at 0 and gives nil.
            // Integers outside the int range give nil as well and are not wrapped onto some other
            // value.
            var name = ok != 0 && n is >= int.MinValue and <= int.MaxValue ? t.NameOf((int)n) : null;
            if (name is null) { lua_pushnil(L); return 1; }
            LuaApi.PushString(L, name);
            return 1;
        }
        if (lua_type(L, 2) == LUA_TSTRING && t.ValueOf(ToStringValue(L, 2) ?? "", out int v))
        {
            lua_pushinteger(L, v);
            return 1;
        }
        lua_pushnil(L);
        return 1;
    }

    /// <summary>pb.defaults(type [, table or nil]): the table of default values a decode starts from; a second
    /// argument replaces it (nil goes back to the schema's defaults). Answers the table in effect before.</summary>
    private static int Defaults(IntPtr L, LuaRuntime rt)
    {
        var st = StateOf(rt);
        var t = MessageArg(L, st, 1);
        lua_checkstack(L, 4);
        // Pushes the table in effect before anything is replaced, so it stays alive on the stack
        // as the answer even after its reference is released. It is the cached table itself, so a
        // script that changes it changes the defaults.
        PushDefaultsTable(L, st, t);
        // One value has just been pushed, so a top of 3 means the script gave a second argument.
        // pb.defaults("M") leaves 2 and only reads; pb.defaults("M", nil) leaves 3 and resets.
        if (lua_gettop(L) >= 3)
        {
            int at = lua_gettop(L);
            if (lua_type(L, 2) == LUA_TTABLE)
            {
                if (t.DefaultsRef > 0) luaL_unref(L, LUA_REGISTRYINDEX, t.DefaultsRef);
                // Keeps a reference to the script's own table, not a copy, so later changes to
                // that table show in the defaults.
                lua_pushvalue(L, 2);
                t.DefaultsRef = luaL_ref(L, LUA_REGISTRYINDEX);
                t.DefaultsCustom = true;
            }
            else if (lua_type(L, 2) == LUA_TNIL)
            {
                if (t.DefaultsRef > 0) luaL_unref(L, LUA_REGISTRYINDEX, t.DefaultsRef);
                // Clearing the reference is enough: PushDefaultsTable sees 0, rebuilds from the
                // schema and resets DefaultsCustom on the way.
                t.DefaultsRef = 0;
            }
            else throw new LuaArgumentException(2, "table expected, got " + TypeName(lua_type(L, 2)));
            lua_settop(L, at);
        }
        return 1;
    }

    /// <summary>Pushes the defaults table of a type: the schema's defaults and zero values, made once.</summary>
    private static void PushDefaultsTable(IntPtr L, State st, LuaPbType t)
    {
        if (t.DefaultsRef > 0)
        {
            // Schema defaults hold enums as names or as numbers, so a table built under the other
            // setting is thrown away and rebuilt. A table set by the script is kept whatever the
            // option says.
            if (t.DefaultsCustom || t.DefaultsEnumAsName == st.EnumAsName)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, t.DefaultsRef);
                return;
            }
            luaL_unref(L, LUA_REGISTRYINDEX, t.DefaultsRef);
            t.DefaultsRef = 0;
        }
        t.DefaultsCustom = false;
        t.DefaultsEnumAsName = st.EnumAsName;
        lua_checkstack(L, 4);
        lua_createtable(L, 0, t.Fields.Count);
        foreach (var f in t.Fields)
        {
            // Repeated fields, oneof members and message fields get no entry. The message test has
            // to wait until TypeOf has been called for the field, which is why it stands apart
            // from the other two.
            if (f.Repeated || f.Oneof is not null) continue;
            st.Types.TypeOf(f);
            if (f.IsMessage) continue;
            LuaApi.PushString(L, f.Name);
            PushDefault(L, st, f);
            // PushDefault leaves one value. If it is nil, both it and the field name are popped,
            // so that the new table is on top again for the next field.
            if (lua_type(L, -1) == LUA_TNIL) lua_settop(L, -3);
            else lua_rawset(L, -3);
        }
        lua_pushvalue(L, -1);
        t.DefaultsRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private static int Hook(IntPtr L, LuaRuntime rt) => SwapHook(L, rt, encode: false);
    private static int EncodeHook(IntPtr L, LuaRuntime rt) => SwapHook(L, rt, encode: true);

    /// <summary>pb.hook(type [, function or nil]): the function decode calls with each decoded table of the type
    /// (its result, when not nil, takes the table's place); answers the hook before.</summary>
    private static int SwapHook(IntPtr L, LuaRuntime rt, bool encode)
    {
        var st = StateOf(rt);
        var t = MessageArg(L, st, 1);
        // A reference of 0 means no hook. Installing one does not make it active by itself, as
        // State.Hooks and State.EncodeHooks are separate switches set through pb.option.
        int current = encode ? t.EncodeHookRef : t.HookRef;
        lua_checkstack(L, 3);
        if (current > 0) lua_rawgeti(L, LUA_REGISTRYINDEX, current);
        else lua_pushnil(L);
        // As in Defaults, the value pushed above makes 3 the sign of a second argument, so
        // pb.hook("M") reads the hook while pb.hook("M", nil) removes it.
        if (lua_gettop(L) >= 3)
        {
            int kind = lua_type(L, 2);
            // The check comes before the old reference is released, so a wrong argument raises an
            // error and leaves the installed hook in place.
            if (kind != LUA_TFUNCTION && kind != LUA_TNIL) throw new LuaArgumentException(2, "function expected, got " + TypeName(kind));
            if (current > 0) luaL_unref(L, LUA_REGISTRYINDEX, current);
            int made = 0;
            if (kind == LUA_TFUNCTION)
            {
                lua_pushvalue(L, 2);
                made = luaL_ref(L, LUA_REGISTRYINDEX);
            }
            if (encode) t.EncodeHookRef = made;
            else t.HookRef = made;
        }
        return 1;
    }

    /// <summary>
    /// Sets one switch per call in the runtime's State. The switches do not belong to a type set,
    /// so they keep their values when pb.state changes the types. An unknown name raises an error
    /// and changes nothing.
    /// </summary>
    private static int Option(IntPtr L, LuaRuntime rt)
    {
        var s = StateOf(rt);
        string name = NameArg(L, 1);
        switch (name)
        {
            case "enum_as_name": s.EnumAsName = true; break;
            case "enum_as_value": s.EnumAsName = false; break;
            case "int64_as_number": s.Int64 = Int64Mode.Number; break;
            case "int64_as_string": s.Int64 = Int64Mode.String; break;
            case "int64_as_hexstring": s.Int64 = Int64Mode.HexString; break;
            case "auto_default_values": s.Defaults = DefaultMode.Auto; break;
            case "no_default_values": s.Defaults = DefaultMode.None; break;
            case "use_default_values": s.Defaults = DefaultMode.Copy; break;
            case "use_default_metatable": s.Defaults = DefaultMode.Meta; break;
            case "enable_hooks": s.Hooks = true; break;
            case "disable_hooks": s.Hooks = false; break;
            case "enable_enchooks": s.EncodeHooks = true; break;
            case "disable_enchooks": s.EncodeHooks = false; break;
            case "encode_default_values": s.EncodeDefaults = true; break;
            case "no_encode_default_values": s.EncodeDefaults = false; break;
            case "decode_default_array": s.DecodeDefaultArray = true; break;
            case "no_decode_default_array": s.DecodeDefaultArray = false; break;
            case "decode_default_message": s.DecodeDefaultMessage = true; break;
            case "no_decode_default_message": s.DecodeDefaultMessage = false; break;
            case "encode_order":
            case "no_encode_order":
                break; // fields always go out in number order
            default: throw new LuaArgumentException(1, "invalid option '" + name + "'");
        }
        return 0;
    }

    /// <summary>pb.state() answers the current pb.State; pb.state(nil) starts an empty one; pb.state(s) switches to
    /// s. Each form answers the state that was current before.</summary>
    private static int StateSwap(IntPtr L, LuaRuntime rt)
    {
        var st = StateOf(rt);
        int n = lua_gettop(L);
        lua_checkstack(L, 2);
        // The handle is made before the switch, so it captures the outgoing set. The usual pattern
        // is local old = pb.state(nil), some loads, then pb.state(old). Hooks and defaults are
        // stored on the types, so they leave and return with their set.
        rt.PushModuleObject(L, new TypesHandle { Types = st.Types }, st.StateMeta);
        // Must return here: without arguments the handle just pushed sits at index 1, and the code
        // below would take it for the script's argument.
        if (n == 0) return 1;
        if (lua_type(L, 1) == LUA_TNIL) st.Types = new LuaPbTypes();
        else if (rt.TryGetObject(L, 1, out var o) && o is TypesHandle h) st.Types = h.Types;
        else throw new LuaArgumentException(1, "pb.State expected, got " + TypeName(lua_type(L, 1)));
        return 1;
    }

    /// <summary>pb.typefmt(kind): the pack letter of a field kind ("int32" → "i"), or the kind of a letter.</summary>
    private static int TypeFormat(IntPtr L, LuaRuntime rt)
    {
        string s = NameArg(L, 1);
        // Letters are case-sensitive: "i" is int32 and "I" is int64. The mapping does not always
        // reverse, since "bytes", "message" and "group" all give "s", and "s" gives only "string".
        string? answer = s switch
        {
            "double" => "F", "float" => "f", "int64" => "I", "uint64" => "U", "int32" => "i", "fixed64" => "X",
            "fixed32" => "x", "bool" => "b", "string" => "s", "bytes" => "s", "message" => "s", "group" => "s",
            "uint32" => "u", "enum" => "v", "sfixed32" => "y", "sfixed64" => "Y", "sint32" => "j", "sint64" => "J",
            "F" => "double", "f" => "float", "I" => "int64", "U" => "uint64", "i" => "int32", "X" => "fixed64",
            "x" => "fixed32", "b" => "bool", "s" => "string", "u" => "uint32", "v" => "enum", "y" => "sfixed32",
            "Y" => "sfixed64", "j" => "sint32", "J" => "sint64",
            _ => null,
        };
        if (answer is null) { lua_pushnil(L); return 1; }
        LuaApi.PushString(L, answer);
        return 1;
    }

    // ---------------------------------------------------------------- hex and results

    private static (int Start, int End) Range(IntPtr L, int iIdx, int length)
    {
        // Turns Lua's 1-based inclusive i and j into a 0-based start and exclusive end; left out
        // they mean 1 and -1, the whole data. For length 10, i = -3 and j = -1 become 8 and 10,
        // giving (7, 10), the last three bytes.
        long i = IsNoneOrNil(L, iIdx) ? 1 : LuaMarshal.ReadInt64(L, iIdx);
        long j = IsNoneOrNil(L, iIdx + 1) ? -1 : LuaMarshal.ReadInt64(L, iIdx + 1);
        if (i < 0) i = Math.Max(length + i + 1, 1);
        else if (i == 0) i = 1;
        if (j < 0) j = length + j + 1;
        else if (j > length) j = length;
        if (i > j) return (0, 0);
        return ((int)i - 1, (int)j);
    }

    private static int ToHex(IntPtr L, LuaRuntime rt)
    {
        var data = DataArg(L, rt, 1);
        var (s, e) = Range(L, 2, data.Length);
        // Three characters per byte: two upper-case digits and a separating space. Bytes 0x4A and
        // 0x0B come out as "4A 0B".
        var sb = new StringBuilder((e - s) * 3);
        for (int k = s; k < e; k++)
        {
            if (k > s) sb.Append(' ');
            sb.Append(data[k].ToString("X2"));
        }
        LuaApi.PushString(L, sb.ToString());
        return 1;
    }

    private static int FromHex(IntPtr L, LuaRuntime rt)
    {
        var text = DataArg(L, rt, 1);
        var bytes = new List<byte>(text.Length / 2);
        // Holds the first digit of a pair until the second arrives; -1 means none is waiting. A
        // last digit without a partner is dropped, so "4A 0" gives the single byte 0x4A.
        int high = -1;
        foreach (byte c in text)
        {
            int v = c is >= (byte)'0' and <= (byte)'9' ? c - '0'
                : c is >= (byte)'a' and <= (byte)'f' ? c - 'a' + 10
                : c is >= (byte)'A' and <= (byte)'F' ? c - 'A' + 10 : -1;
            // Characters that are not hex digits are skipped without ending a pair, so the spaced
            // output of ToHex reads back and "4 A" is the same as "4A".
            if (v < 0) continue;
            if (high < 0) high = v;
            else
            {
                bytes.Add((byte)(high << 4 | v));
                high = -1;
            }
        }
        PushBytes(L, bytes.ToArray());
        return 1;
    }

    /// <summary>pb.result(buffer or slice [, i [, j]]): the bytes as a string.</summary>
    private static int Result(IntPtr L, LuaRuntime rt)
    {
        var data = DataArg(L, rt, 1);
        var (s, e) = Range(L, 2, data.Length);
        // An empty range arrives as (0, 0), so the slice is valid and the script gets an empty
        // string.
        PushBytes(L, data[s..e]);
        return 1;
    }

    // ---------------------------------------------------------------- the Lua helpers

    private const string HelperSource = """
local unpack, open, rename, remove, write, read, tostring, type = table.unpack, io.open, os.rename, os.remove, io.write, io.read, tostring, type
local H = {}

function H.iter(rows)
  local i = 0
  return function()
    i = i + 1
    local r = rows[i]
    if r ~= nil then return unpack(r, 1, r.n or #r) end
  end
end

local io = {}
H.io = io

-- pb.io.read([file]): the whole file, or the whole standard input.
function io.read(name)
  if name == nil then return read("a") end
  local f, e = open(name, "rb")
  if f == nil then error(e, 2) end
  local s = f:read("a")
  f:close()
  return s
end

function io.write(...)
  write(...)
  return true
end

-- pb.io.dump(file, ...): the strings into the file, through a temporary file renamed over it.
function io.dump(name, ...)
  local tmp = name .. ".tmp"
  local f, e = open(tmp, "wb")
  if f == nil then error(e, 2) end
  local ok, werr = f:write(...)
  f:close()
  if not ok then remove(tmp) error(werr, 2) end
  remove(name)
  local moved, merr = rename(tmp, name)
  if not moved then remove(tmp) error(merr, 2) end
  return true
end

local conv = {}
H.conv = conv
local function int32(v) v = v & 0xFFFFFFFF if v >= 0x80000000 then return v - 0x100000000 end return v end
function conv.encode_int32(v) return int32(v) end
function conv.encode_uint32(v) return v & 0xFFFFFFFF end
function conv.decode_uint32(v) return v & 0xFFFFFFFF end
function conv.decode_int32(v) return int32(v) end
function conv.encode_sint32(v) v = int32(v) return ((v << 1) ~ (v >> 31 == 0 and 0 or -1)) & 0xFFFFFFFF end
function conv.decode_sint32(v) v = v & 0xFFFFFFFF return int32((v >> 1) ~ -(v & 1)) end
function conv.encode_sint64(v) return (v << 1) ~ (v < 0 and -1 or 0) end
function conv.decode_sint64(v) return (v >> 1) ~ -(v & 1) end
function conv.encode_float(v) return (string.unpack("<I4", string.pack("<f", v))) end
function conv.decode_float(v) return (string.unpack("<f", string.pack("<I4", v & 0xFFFFFFFF))) end
function conv.encode_double(v) return (string.unpack("<i8", string.pack("<d", v))) end
function conv.decode_double(v) return (string.unpack("<d", string.pack("<i8", v))) end

return H
""";

    /// <summary>Pushes a field of the helper table (made on first use).</summary>
    private static void PushHelper(IntPtr L, LuaRuntime rt, ReadOnlySpan<byte> name)
    {
        var st = StateOf(rt);
        lua_checkstack(L, 3);
        // The chunk is compiled and run once per State, on the first use of pb.io, pb.conv or an
        // iterator from pb.types or pb.fields.
        if (st.HelpersRef == LUA_NOREF)
        {
            var bytes = Encoding.UTF8.GetBytes(HelperSource);
            fixed (byte* p = bytes)
            fixed (byte* chunk = "=[pb]\0"u8)
            fixed (byte* mode = "t\0"u8)
            {
                if (luaL_loadbufferx(L, p, (nuint)bytes.Length, chunk, mode) != LUA_OK)
                {
                    // The text must be read before the pop, because the error value is on top of
                    // the stack only until then.
                    string msg = rt.ErrorText(L, -1);
                    lua_settop(L, -2);
                    throw new LuaException(msg);
                }
            }
            // Running the chunk copies table.unpack and the io and os functions into locals, so
            // those globals must exist by now and scripts replacing them later do not affect the
            // helpers. If the run throws, HelpersRef stays unset and the next use tries again.
            rt.CallBack(L, 0, 1);
            st.HelpersRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, st.HelpersRef);
        PushLiteral(L, name);
        lua_rawget(L, -2);
        // Takes the helper table out from under the value, so the caller finds just the requested
        // field on the stack.
        lua_remove(L, -2);
    }

    /// <summary>
    /// The functions come from the Lua chunk and use Lua's own io and os. dump writes to name.tmp
    /// first, so a failed write removes that file and leaves the existing target as it was.
    /// </summary>
    private static int OpenIo(IntPtr L, LuaRuntime rt)
    {
        PushHelper(L, rt, "io"u8);
        return 1;
    }

    /// <summary>
    /// The conversions are plain Lua integer arithmetic. encode_sint32 interleaves signs, so -1
    /// becomes 1 and 2 becomes 4, and decode_sint32 turns 1 back into -1. Lua's &gt;&gt; fills with
    /// zeros, which is why the sign is tested and not shifted down. encode_float(1.0) gives the bit
    /// pattern as an integer, 1065353216.
    /// </summary>
    private static int OpenConv(IntPtr L, LuaRuntime rt)
    {
        PushHelper(L, rt, "conv"u8);
        return 1;
    }
}
