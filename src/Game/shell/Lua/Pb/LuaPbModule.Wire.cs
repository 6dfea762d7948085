/*
 * Lets Lua scripts read and write protobuf wire values through format strings in which each letter
 * picks an encoding. One-shot pack and the buffer object both run PackInto, while one-shot unpack
 * and the slice object both run UnpackFrom. A buffer collects bytes in a stream; a slice keeps its
 * own copy of the data and a stack of views, where enter adds a view, leave drops views, and
 * unpack reads from the top one and then moves its cursor. The metatables for both objects are
 * reached through the runtime state, and the module tables expose the same functions that the
 * objects have as methods. The pb.unsafe functions take a pointer and a length instead of a
 * string, and accept only a pointer that touserdata has recorded in that state.
 */
using Google.Protobuf;
using static Duvenor.Runtime.Shell.LuaApi;

namespace Duvenor.Runtime.Shell;

/// <summary>Bytes a script reads from with pb.slice: a stack of views, each with its own cursor.</summary>
internal sealed class PbSlice
{
    public byte[] Data = Array.Empty<byte>();
    /// <summary>
    /// Start, End and Pos are zero-based offsets into the whole of Data, with End exclusive, so
    /// nested views share one array and entering a view copies no bytes. After Reset there is at
    /// least one view, and SliceLeave keeps the last one.
    /// </summary>
    public readonly List<(int Start, int End, int Pos)> Views = new();

    /// <summary>
    /// Copies the data, so the slice does not depend on the Lua string or buffer it came from. The
    /// whole input is kept even when start and end cover only part of it.
    /// </summary>
    public void Reset(ReadOnlySpan<byte> data, int start, int end)
    {
        Data = data.ToArray();
        Views.Clear();
        Views.Add((start, end, start));
    }

    /// <summary>
    /// Returns a copy of the tuple, so changing it does not move the cursor; Move has to store a
    /// new tuple in the list.
    /// </summary>
    public (int Start, int End, int Pos) Top => Views.Count > 0 ? Views[^1] : (0, 0, 0);
    public ReadOnlySpan<byte> Remaining => Views.Count == 0 ? default : Data.AsSpan(Top.Pos, Top.End - Top.Pos);

    /// <summary>
    /// Needs at least one view: with an empty list the index throws, whereas Top answers zeros.
    /// </summary>
    public void Move(int pos)
    {
        var t = Top;
        Views[^1] = (t.Start, t.End, pos);
    }

    public override string ToString() => "pb.Slice";
}

/// <summary>Bytes a script writes with pb.buffer.</summary>
internal sealed class PbBuffer
{
    public readonly MemoryStream Stream = new();

    /// <summary>
    /// A window on the stream's internal array, cut to Length because that array is usually longer
    /// than what was written. Use it before the next write, which may replace the array.
    /// </summary>
    public ReadOnlySpan<byte> Written => new(Stream.GetBuffer(), 0, (int)Stream.Length);
    public void Append(ReadOnlySpan<byte> bytes) => Stream.Write(bytes);
    public override string ToString() => "pb.Buffer";
}

public static unsafe partial class LuaPbModule
{
    // ---------------------------------------------------------------- pack and unpack

    /// <summary>pb.pack(fmt, ...): the values written by the format letters (see docs/lua-pb.md).</summary>
    private static int Pack(IntPtr L, LuaRuntime rt)
    {
        var buffer = new PbBuffer();
        PackInto(L, rt, buffer, 1);
        PushBytes(L, buffer.Written);
        return 1;
    }

    /// <summary>
    /// Reads the format at fmtIdx and takes values from the arguments after it, one per letter;
    /// spaces and brackets take none. The letters write bare values without field tags, so a script
    /// that needs a tag packs it as a value of its own. Everything is built in writers from the
    /// runtime state and reaches the target only at the end.
    /// </summary>
    private static void PackInto(IntPtr L, LuaRuntime rt, PbBuffer into, int fmtIdx)
    {
        var fmt = NameArg(L, fmtIdx);
        int arg = fmtIdx + 1;
        var st = StateOf(rt);
        var stack = new Stack<Writer>();
        var w = st.WriterAt(0);
        int depth = 0;
        foreach (char c in fmt)
        {
            var o = w.Out;
            switch (c)
            {
                case ' ': continue;
                case '(':
                    // A length prefix must precede the bytes it counts, and its own size varies,
                    // so the bracket's content is built in a separate writer for this depth. For
                    // "(v)" with 150 the inner writer gets 96 01, and the closing bracket then
                    // writes 02 96 01 to the outer one.
                    stack.Push(w);
                    w = st.WriterAt(++depth);
                    continue;
                case ')':
                    if (stack.Count == 0) throw new LuaException("pb.pack: unmatched ')' in format");
                    var payload = w.Written;
                    var outer = stack.Pop();
                    depth--;
                    outer.Out.WriteLength(payload.Length);
                    outer.WriteRaw(payload);
                    w = outer;
                    continue;
                case 'v': case 'I': o.WriteInt64(PackInteger(L, arg++)); break;
                case 'U': o.WriteUInt64(unchecked((ulong)PackInteger(L, arg++))); break;
                // The 32-bit letters keep the low 32 bits without an error: 4294967301 is written
                // as 5. A negative value takes ten bytes with 'i', 'v' or 'I', while the zigzag
                // letters 'j' and 'J' write -1 as the single byte 01.
                case 'i': o.WriteInt32(unchecked((int)PackInteger(L, arg++))); break;
                case 'u': o.WriteUInt32(unchecked((uint)PackInteger(L, arg++))); break;
                case 'j': o.WriteSInt32(unchecked((int)PackInteger(L, arg++))); break;
                case 'J': o.WriteSInt64(PackInteger(L, arg++)); break;
                case 'd': case 'x': o.WriteFixed32(unchecked((uint)PackInteger(L, arg++))); break;
                case 'y': o.WriteSFixed32(unchecked((int)PackInteger(L, arg++))); break;
                case 'q': case 'X': o.WriteFixed64(unchecked((ulong)PackInteger(L, arg++))); break;
                case 'Y': o.WriteSFixed64(PackInteger(L, arg++)); break;
                // Follows Lua truth: only nil and false count as false, so the number 0 writes
                // true and a missing argument writes false.
                case 'b': o.WriteBool(lua_toboolean(L, arg++) != 0); break;
                case 'f': o.WriteFloat((float)PackNumber(L, arg++)); break;
                case 'F': o.WriteDouble(PackNumber(L, arg++)); break;
                case 's':
                {
                    var bytes = DataArg(L, rt, arg++);
                    o.WriteLength(bytes.Length);
                    w.WriteRaw(bytes);
                    break;
                }
                // Unlike 's', writes no length, so bytes that are already encoded can be joined in
                // unchanged.
                case 'c': w.WriteRaw(DataArg(L, rt, arg++)); break;
                default: throw new LuaException($"pb.pack: invalid formater: '{c}'");
            }
        }
        if (stack.Count > 0) throw new LuaException("pb.pack: unmatched '(' in format");
        // Appending last means that a bad letter, argument or bracket leaves the target as it was.
        // It also lets a buffer be packed into itself, since its old bytes are read before it
        // grows.
        into.Append(w.Written);
    }

    /// <summary>
    /// The ok flag tells a real 0 from a failed conversion, for which Lua also returns 0. Numeric
    /// strings are converted, and idx puts the script's own argument number in the error.
    /// </summary>
    private static long PackInteger(IntPtr L, int idx)
    {
        int ok;
        long n = lua_tointegerx(L, idx, &ok);
        if (ok == 0) throw new LuaArgumentException(idx, "number expected, got " + TypeName(lua_type(L, idx)));
        return n;
    }

    private static double PackNumber(IntPtr L, int idx)
    {
        int ok;
        double d = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw new LuaArgumentException(idx, "number expected, got " + TypeName(lua_type(L, idx)));
        return d;
    }

    /// <summary>pb.unpack(data, fmt, ...): the values the format letters read, from the start of data.</summary>
    private static int Unpack(IntPtr L, LuaRuntime rt)
    {
        var slice = new PbSlice();
        var data = DataArg(L, rt, 1);
        slice.Reset(data, 0, data.Length);
        return UnpackFrom(L, slice, 2);
    }

    /// <summary>
    /// Runs the format over the top view and returns how many values it pushed. Only '*', '+' and
    /// 'c' take arguments after the format. For the bytes 96 01, "v@" gives 150 and then 3, the
    /// one-based position after the two bytes read.
    /// </summary>
    private static int UnpackFrom(IntPtr L, PbSlice slice, int fmtIdx)
    {
        var fmt = NameArg(L, fmtIdx);
        int arg = fmtIdx + 1;
        var (start, end, pos) = slice.Top;
        var input = new CodedInputStream(slice.Data, pos, end - pos);
        int Cursor() => pos + (int)input.Position;
        int pushed = 0;
        try
        {
            foreach (char c in fmt)
            {
                if (c == ' ') continue;
                // The number of results depends on the format's length, so stack room is requested
                // for each letter rather than once.
                if (lua_checkstack(L, 2) == 0) throw new LuaException("pb.unpack: too many results");
                switch (c)
                {
                    // The position letters are handled before the end-of-data test, so a script
                    // can still ask for the position or jump back when nothing is left to read.
                    case '@': lua_pushinteger(L, Cursor() - start + 1); pushed++; continue;
                    case '*':
                    case '+':
                    {
                        long at = PackInteger(L, arg++);
                        // '*' takes a one-based position within the view, so 3 in a view starting
                        // at 0 gives offset 2; '+' takes a distance from the cursor, which may be
                        // negative.
                        long target = c == '*' ? start + at - 1 : Cursor() + at;
                        // Out-of-range jumps stop at the edge of the view instead of failing,
                        // which also keeps the length end - pos from going negative.
                        target = Math.Clamp(target, start, end);
                        // Cursor() reads both pos and input, so the two must be replaced together.
                        pos = (int)target;
                        input = new CodedInputStream(slice.Data, pos, end - pos);
                        continue;
                    }
                }
                // This stands outside both switches, so the break ends the loop over the format;
                // the script gets fewer results, not an error.
                if (input.IsAtEnd) break; // out of data: what was read so far
                switch (c)
                {
                    case 'v': case 'I': lua_pushinteger(L, input.ReadInt64()); break;
                    // Lua integers are signed, so values from 2^63 up appear negative; packing
                    // such a number with 'U' restores the same bits.
                    case 'U': lua_pushinteger(L, unchecked((long)input.ReadUInt64())); break;
                    case 'i': lua_pushinteger(L, input.ReadInt32()); break;
                    case 'u': lua_pushinteger(L, input.ReadUInt32()); break;
                    case 'j': lua_pushinteger(L, input.ReadSInt32()); break;
                    case 'J': lua_pushinteger(L, input.ReadSInt64()); break;
                    // The bytes FF FF FF FF give 4294967295 here and -1 with 'y': the same four
                    // bytes, read as unsigned or signed.
                    case 'd': case 'x': lua_pushinteger(L, input.ReadFixed32()); break;
                    case 'y': lua_pushinteger(L, input.ReadSFixed32()); break;
                    case 'q': case 'X': lua_pushinteger(L, unchecked((long)input.ReadFixed64())); break;
                    case 'Y': lua_pushinteger(L, input.ReadSFixed64()); break;
                    case 'b': lua_pushboolean(L, input.ReadBool() ? 1 : 0); break;
                    case 'f': lua_pushnumber(L, input.ReadFloat()); break;
                    case 'F': lua_pushnumber(L, input.ReadDouble()); break;
                    case 's':
                    {
                        int len = input.ReadLength();
                        int at = Cursor();
                        if (len < 0 || at + len > end) throw new LuaException("pb.unpack: invalid bytes length: " + len);
                        PushBytes(L, slice.Data.AsSpan(at, len));
                        pos = at + len;
                        // The payload is taken straight from slice.Data and never passes through
                        // input, so a new stream is needed; the old one would read the payload as
                        // further values.
                        input = new CodedInputStream(slice.Data, pos, end - pos);
                        break;
                    }
                    case 'c':
                    {
                        // The length comes from the arguments, not from the data: "c" with 2 on
                        // "abc" gives "ab".
                        long len = PackInteger(L, arg++);
                        int at = Cursor();
                        if (len < 0 || at + len > end) throw new LuaException("pb.unpack: invalid sub string length: " + len);
                        PushBytes(L, slice.Data.AsSpan(at, (int)len));
                        pos = at + (int)len;
                        input = new CodedInputStream(slice.Data, pos, end - pos);
                        break;
                    }
                    default: throw new LuaException($"pb.unpack: invalid formater: '{c}'");
                }
                pushed++;
            }
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new LuaException("pb.unpack: " + e.Message);
        }
        // Reached only when no letter failed, so after an error the slice keeps its earlier
        // cursor.
        slice.Move(Cursor());
        return pushed;
    }

    // ---------------------------------------------------------------- pb.slice

    private static readonly KeyValuePair<string, LuaCFunction>[] SliceMethods =
    {
        new("delete", (L, rt) => { Slice(L, rt).Reset(default, 0, 0); return 0; }),
        new("reset", SliceReset),
        new("level", SliceLevel),
        new("enter", SliceEnter),
        new("leave", SliceLeave),
        new("unpack", (L, rt) => UnpackFrom(L, Slice(L, rt), 2)),
        new("len", (L, rt) => { lua_pushinteger(L, Slice(L, rt).Remaining.Length); return 1; }),
        new("result", Result),
        new("tohex", ToHex),
    };

    /// <summary>
    /// Self is argument 1 for the methods and for __len alike, so a method's own arguments start at
    /// index 2.
    /// </summary>
    private static PbSlice Slice(IntPtr L, LuaRuntime rt) => rt.ToObject<PbSlice>(L, 1);

    private static int CreateSliceMeta(LuaRuntime rt) => CreateMetaWithLen(rt, "pb.Slice", SliceMethods,
        (L, r) => { lua_pushinteger(L, Slice(L, r).Remaining.Length); return 1; });

    /// <summary>
    /// Takes the metatable back from the registry by its reference, adds __len so that # works on
    /// the object, and returns the reference. It works on the main state and restores that stack's
    /// height at the end.
    /// </summary>
    private static int CreateMetaWithLen(LuaRuntime rt, string name, KeyValuePair<string, LuaCFunction>[] methods, LuaCFunction len)
    {
        int meta = rt.CreateModuleMetatable(name, methods,
            (L, r) => { LuaApi.PushString(L, name + ": 0x" + lua_topointer(L, 1).ToString("x")); return 1; });
        IntPtr M = rt.MainState;
        int top = lua_gettop(M);
        lua_checkstack(M, 4);
        lua_rawgeti(M, LUA_REGISTRYINDEX, meta);
        PushLiteral(M, "__len"u8);
        rt.PushFunction(M, len, name + ":__len");
        lua_rawset(M, -3);
        lua_settop(M, top);
        return meta;
    }

    private static void ResetSlice(IntPtr L, LuaRuntime rt, PbSlice s, int dataIdx)
    {
        var data = DataArg(L, rt, dataIdx, allowNil: true);
        var (i, j) = Range(L, dataIdx + 1, data.Length);
        // A range that ends before it starts becomes empty: 4 and 2 give the view 4..4.
        s.Reset(data, i, Math.Max(i, j));
    }

    private static int SliceNew(IntPtr L, LuaRuntime rt)
    {
        var s = new PbSlice();
        ResetSlice(L, rt, s, 1);
        rt.PushModuleObject(L, s, StateOf(rt).SliceMeta);
        return 1;
    }

    private static int SliceReset(IntPtr L, LuaRuntime rt)
    {
        ResetSlice(L, rt, Slice(L, rt), 2);
        lua_settop(L, 1);
        return 1;
    }

    /// <summary>s:level() → the number of views; s:level(n) → cursor, start and end of view n (1-based positions).</summary>
    private static int SliceLevel(IntPtr L, LuaRuntime rt)
    {
        var s = Slice(L, rt);
        if (IsNoneOrNil(L, 2))
        {
            lua_pushinteger(L, s.Views.Count);
            return 1;
        }
        long n = PackInteger(L, 2);
        // Negative numbers count from the top: with three views, -1 means view 3. Zero and numbers
        // past either end return no results.
        if (n < 0) n = s.Views.Count + n + 1;
        if (n < 1 || n > s.Views.Count) return 0;
        var (start, end, pos) = s.Views[(int)n - 1];
        lua_checkstack(L, 3);
        // Changes zero-based offsets to one-based positions. End stays as it is, because an
        // exclusive zero-based end equals an inclusive one-based end: a view 0..3 with its cursor
        // at 1 gives 2, 1, 3.
        lua_pushinteger(L, pos + 1);
        lua_pushinteger(L, start + 1);
        lua_pushinteger(L, end);
        return 3;
    }

    /// <summary>s:enter() makes the length-delimited value at the cursor the current view; s:enter(i, j) the bytes
    /// i..j of the current view.</summary>
    private static int SliceEnter(IntPtr L, LuaRuntime rt)
    {
        var s = Slice(L, rt);
        var (start, end, pos) = s.Top;
        if (IsNoneOrNil(L, 2))
        {
            var input = new CodedInputStream(s.Data, pos, end - pos);
            int len;
            try { len = input.ReadLength(); }
            catch (InvalidProtocolBufferException e) { throw new LuaException("pb.slice: " + e.Message); }
            int at = pos + (int)input.Position;
            if (len < 0 || at + len > end) throw new LuaException("pb.slice: invalid bytes length: " + len);
            // The parent's cursor goes past the value before the child view is added, so reading
            // continues after the value once the child is left. The order matters, because Move
            // acts on whichever view is on top. For 02 96 01 read from offset 0, the parent moves
            // to 3 and the child covers 1..3.
            s.Move(at + len);
            s.Views.Add((at, at + len, at));
        }
        else
        {
            // The range is relative to the current view's start, and the parent's cursor does not
            // move: in a view 1..3, offsets 0 and 1 give the child 1..2.
            var (i, j) = Range(L, 2, end - start);
            s.Views.Add((start + i, start + Math.Max(i, j), start + i));
        }
        lua_settop(L, 1);
        return 1;
    }

    /// <summary>
    /// Drops n views, one by default, and returns the slice and the number left. The first view
    /// stays, so leaving 5 of 3 views ends with 1; zero or a negative n drops none.
    /// </summary>
    private static int SliceLeave(IntPtr L, LuaRuntime rt)
    {
        var s = Slice(L, rt);
        long n = IsNoneOrNil(L, 2) ? 1 : PackInteger(L, 2);
        while (n-- > 0 && s.Views.Count > 1) s.Views.RemoveAt(s.Views.Count - 1);
        lua_settop(L, 1);
        lua_pushinteger(L, s.Views.Count);
        return 2;
    }

    private static int OpenSlice(IntPtr L, LuaRuntime rt) => OpenObjectModule(L, rt, "pb.slice", SliceNew, SliceMethods);

    /// <summary>
    /// Builds a table with new plus the object's methods as plain functions, so pb.slice.len(s)
    /// does the same as s:len().
    /// </summary>
    private static int OpenObjectModule(IntPtr L, LuaRuntime rt, string name, LuaCFunction make, KeyValuePair<string, LuaCFunction>[] methods)
    {
        _ = StateOf(rt);
        lua_checkstack(L, 4);
        lua_createtable(L, 0, methods.Length + 1);
        PushLiteral(L, "new"u8);
        rt.PushFunction(L, make, name + ".new");
        lua_rawset(L, -3);
        foreach (var (key, fn) in methods)
        {
            LuaApi.PushString(L, key);
            rt.PushFunction(L, fn, name + "." + key);
            lua_rawset(L, -3);
        }
        return 1;
    }

    // ---------------------------------------------------------------- pb.buffer

    private static readonly KeyValuePair<string, LuaCFunction>[] BufferMethods =
    {
        new("delete", (L, rt) => { Buffer(L, rt).Stream.SetLength(0); return 0; }),
        new("reset", BufferReset),
        new("pack", (L, rt) => { PackInto(L, rt, Buffer(L, rt), 2); lua_settop(L, 1); return 1; }),
        new("len", (L, rt) => { lua_pushinteger(L, Buffer(L, rt).Stream.Length); return 1; }),
        new("result", Result),
        new("tohex", ToHex),
    };

    private static PbBuffer Buffer(IntPtr L, LuaRuntime rt) => rt.ToObject<PbBuffer>(L, 1);

    private static int CreateBufferMeta(LuaRuntime rt) => CreateMetaWithLen(rt, "pb.Buffer", BufferMethods,
        (L, r) => { lua_pushinteger(L, Buffer(L, r).Stream.Length); return 1; });

    /// <summary>
    /// Appends in argument order, and an error partway leaves the earlier arguments in b; both
    /// callers therefore pass a fresh buffer.
    /// </summary>
    private static void AppendAll(IntPtr L, LuaRuntime rt, PbBuffer b, int from)
    {
        int n = lua_gettop(L);
        for (int i = from; i <= n; i++) b.Append(DataArg(L, rt, i));
    }

    private static int BufferNew(IntPtr L, LuaRuntime rt)
    {
        var b = new PbBuffer();
        AppendAll(L, rt, b, 1);
        rt.PushModuleObject(L, b, StateOf(rt).BufferMeta);
        return 1;
    }

    private static int BufferReset(IntPtr L, LuaRuntime rt)
    {
        var b = Buffer(L, rt);
        // All arguments are converted before the old content is cleared, so a bad one leaves the
        // buffer unchanged.
        var copy = new PbBuffer();
        AppendAll(L, rt, copy, 2); // the arguments may be the buffer itself
        b.Stream.SetLength(0);
        b.Append(copy.Written);
        lua_settop(L, 1);
        return 1;
    }

    private static int OpenBuffer(IntPtr L, LuaRuntime rt) => OpenObjectModule(L, rt, "pb.buffer", BufferNew, BufferMethods);

    // ---------------------------------------------------------------- pb.unsafe

    // Pointers come only from touserdata and are checked against what it lent: a made-up address from a script
    // would otherwise read arbitrary memory.
    private static readonly KeyValuePair<string, LuaCFunction>[] UnsafeFunctions =
    {
        new("touserdata", UnsafeToUserdata),
        new("decode", UnsafeDecode),
        new("slice", UnsafeSlice),
        new("use", (L, rt) =>
        {
            // Anything but "local" returns nil and a message instead of raising an error, so a
            // script can test the result.
            string how = NameArg(L, 1);
            if (how == "local") { lua_pushboolean(L, 1); return 1; }
            lua_pushnil(L);
            LuaApi.PushString(L, "pb.unsafe.use: types are kept per runtime; '" + how + "' is not available");
            return 2;
        }),
    };

    private static int UnsafeToUserdata(IntPtr L, LuaRuntime rt)
    {
        // The type is checked strictly because lua_tolstring would turn a number into a string in
        // place.
        if (lua_type(L, 1) != LUA_TSTRING) throw new LuaArgumentException(1, "string expected, got " + TypeName(lua_type(L, 1)));
        var st = StateOf(rt);
        nuint len;
        IntPtr p = lua_tolstring(L, 1, &len);
        if (!st.Lent.ContainsKey(p))
        {
            lua_pushvalue(L, 1);
            // The registry reference keeps Lua from collecting the string, which keeps the pointer
            // valid while the reference is held. A pointer already in Lent is reused without
            // taking a second reference.
            st.Lent[p] = (luaL_ref(L, LUA_REGISTRYINDEX), (int)len);
        }
        lua_pushlightuserdata(L, p);
        return 1;
    }

    /// <summary>
    /// Reads a pointer at ptrIdx and a length right after it. The pointer must be exactly one that
    /// was lent, not an offset into it, and the length may be shorter: of 10 lent bytes, 4 gives
    /// the first four and 11 is an error. The span looks directly at Lua's memory, without a copy.
    /// </summary>
    private static ReadOnlySpan<byte> LentBytes(IntPtr L, State st, int ptrIdx)
    {
        if (lua_type(L, ptrIdx) != LUA_TLIGHTUSERDATA) throw new LuaArgumentException(ptrIdx, "userdata expected, got " + TypeName(lua_type(L, ptrIdx)));
        IntPtr p = lua_touserdata(L, ptrIdx);
        long len = PackInteger(L, ptrIdx + 1);
        if (!st.Lent.TryGetValue(p, out var lent)) throw new LuaArgumentException(ptrIdx, "pointer not made by pb.unsafe.touserdata");
        if (len < 0 || len > lent.Length) throw new LuaArgumentException(ptrIdx + 1, "length beyond the data");
        return new ReadOnlySpan<byte>((void*)p, (int)len);
    }

    private static int UnsafeDecode(IntPtr L, LuaRuntime rt)
    {
        var st = StateOf(rt);
        var type = MessageArg(L, st, 1);
        var data = LentBytes(L, st, 2);
        return DecodeBytes(L, rt, st, type, data, 0);
    }

    private static int UnsafeSlice(IntPtr L, LuaRuntime rt)
    {
        var st = StateOf(rt);
        var data = LentBytes(L, st, 1);
        var s = new PbSlice();
        // Reset copies the bytes, so the new slice no longer needs the lent pointer.
        s.Reset(data, 0, data.Length);
        rt.PushModuleObject(L, s, st.SliceMeta);
        return 1;
    }

    private static int OpenUnsafe(IntPtr L, LuaRuntime rt)
    {
        _ = StateOf(rt);
        lua_checkstack(L, 4);
        lua_createtable(L, 0, UnsafeFunctions.Length);
        foreach (var (name, fn) in UnsafeFunctions)
        {
            LuaApi.PushString(L, name);
            rt.PushFunction(L, fn, "pb.unsafe." + name);
            lua_rawset(L, -3);
        }
        return 1;
    }
}
