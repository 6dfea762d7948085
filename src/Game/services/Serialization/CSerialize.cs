/*
 * Moves records between typed fields and bytes with one set of calls for both directions.
 * ReadWriteValue asks IsLoading and goes on to Read or Write, which pass the value to the stream
 * held by the base class. The collection methods put a count first and then run the elements one
 * by one, through callbacks or the elements' own Serialize. File bytes come in once, in the
 * constructor, and leave through the Flush, Close or Dispose of the base class. ReadStream and
 * WriteStream instead lend out two static archives that work in memory, each usable only until the
 * next call of the same method.
 */
using System.Numerics;
using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>
/// The symmetric binary archive: a record calls one ReadWriteValue per field in a fixed order; in read mode the
/// call fills the field, otherwise it stores it. Values that are not there leave scalars unchanged, strings
/// empty, arrays null and collection counts 0. A file-backed write-mode archive replaces its file on the first
/// flush and appends afterwards; append mode always appends. Not thread-safe.
/// </summary>
public class CSerialize : ArchiveBase<CSerialzieStream>
{
    /// <summary>Collection counts above this (and every negative one) read as 0.</summary>
    public const uint MaxCollectionCount = 0x100000;

    /// <summary>
    /// Created on first use and then reset for each caller, so two users at once, nested or on
    /// different threads, would disturb each other.
    /// </summary>
    private static CSerialize? s_readAr;
    private static CSerialize? s_writeAr;

    /// <summary>
    /// Without a file name, Flush answers true and writes nothing; the bytes have to be taken from
    /// the buffer.
    /// </summary>
    public CSerialize(SerializeType mode) : base(mode, new CSerialzieStream(mode)) { }

    public CSerialize(SerializeType mode, byte[]? buffer, int n) : base(mode, new CSerialzieStream(mode, buffer, n)) { }

    /// <summary>A read-mode archive holds the whole file (empty when there is none); the others start empty.</summary>
    public CSerialize(SerializeType mode, string fileName) : base(mode, FileStreamOf(mode, fileName), fileName) { }

    /// <summary>
    /// Static because it runs while the base constructor's arguments are built, before the instance
    /// can be used.
    /// </summary>
    private static CSerialzieStream FileStreamOf(SerializeType mode, string fileName)
    {
        // ReadAll answers null for a missing file and for one that cannot be read, so both give an
        // empty stream and no exception. Write and append mode do not look at the file here.
        var bytes = mode == SerializeType.read ? ArchiveFile.ReadAll(fileName) : null;
        return bytes is null ? new CSerialzieStream(mode) : new CSerialzieStream(mode, bytes, bytes.Length);
    }

    public void ResetStream(SerializeType mode)
    {
        // The mode is kept twice: IsLoading looks at this field, and the stream is given its own
        // copy, so both must change together. The file name and the flag for an already replaced
        // file stay as they are.
        m_arType = mode;
        m_arFile.ResetStream(mode);
        m_nVersion = 0;
    }

    public void ResetStream(SerializeType mode, byte[]? buffer, int n)
    {
        m_arType = mode;
        m_arFile.ResetStream(mode, buffer, n);
        m_nVersion = 0;
    }

    /// <summary>The shared read archive over <paramref name="buffer"/>; each call resets it.</summary>
    public static CSerialize ReadStream(byte[]? buffer, int n)
    {
        // A caller must finish with the archive before anything else calls ReadStream, including a
        // Serialize method that runs in between, since that call puts the same object onto another
        // buffer.
        if (s_readAr is null) s_readAr = new CSerialize(SerializeType.read, buffer, n);
        else s_readAr.ResetStream(SerializeType.read, buffer, n);
        return s_readAr;
    }

    /// <summary>The shared write archive (no file; take its bytes with GetBuffer and GetBufferSize); each call resets it.</summary>
    public static CSerialize WriteStream()
    {
        // Take the bytes out before the next WriteStream call. The reset also sets the write mode
        // again, which a caller's Close would have turned to read.
        if (s_writeAr is null) s_writeAr = new CSerialize(SerializeType.write);
        else s_writeAr.ResetStream(SerializeType.write);
        return s_writeAr;
    }

    // ---- forwarding reads and writes ------------------------------------------------------------------------------

    public void Read(ref bool v) => m_arFile.ReadInt(ref v);
    public void Read(ref byte v) => m_arFile.ReadInt(ref v);
    public void Read(ref short v) => m_arFile.ReadInt(ref v);
    public void Read(ref ushort v) => m_arFile.ReadInt(ref v);
    public void Read(ref int v) => m_arFile.ReadInt(ref v);
    public void Read(ref uint v) => m_arFile.ReadInt(ref v);
    public void Read(ref long v) => m_arFile.ReadInt(ref v);
    public void Read(ref ulong v) => m_arFile.ReadInt(ref v);
    public void Read(ref float v) => m_arFile.ReadInt(ref v);
    public void Read(ref double v) => m_arFile.ReadInt(ref v);
    public void Read(ref string v) => m_arFile.ReadString(ref v);
    public void Read(ref byte[]? v) => m_arFile.ReadIntArray(ref v);
    public void Read(ref int[]? v) => m_arFile.ReadIntArray(ref v);
    public void Read(ref uint[]? v) => m_arFile.ReadIntArray(ref v);
    public void Read(ref float[]? v) => m_arFile.ReadIntArray(ref v);
    public void Read(ref string[]? v) => m_arFile.ReadIntArray(ref v);
    public void Read(ref Vector3[]? v) => m_arFile.ReadIntArray(ref v);
    public void Read(ref Vector3 v) => m_arFile.ReadVector3(ref v);
    public void Read(ref Color32 v) => m_arFile.ReadInt(ref v);
    public void Read(ref Color32[]? v) => m_arFile.ReadIntArray(ref v);
    public void Read(ref Bounds v) => m_arFile.ReadBounds(ref v);

    public void Read(ref Quaternion v)
    {
        // All four parts are read before the assignment, so a failed read leaves the old rotation
        // whole.
        if (m_arFile.ReadFloats4(out var x, out var y, out var z, out var w)) v = new Quaternion(x, y, z, w);
    }

    /// <summary>A rectangle is stored by its corners.</summary>
    public void Read(ref UIRect v)
    {
        // Width and height are derived from the corners: 10, 20, 110, 70 gives a rectangle at (10,
        // 20) with width 100 and height 50. The order must match the Write for UIRect.
        if (m_arFile.ReadFloats4(out var xMin, out var yMin, out var xMax, out var yMax)) v = new UIRect(xMin, yMin, xMax - xMin, yMax - yMin);
    }

    /// <summary>
    /// The Write overloads do not look at the mode; code that calls them directly, not through
    /// ReadWriteValue, has to pick the direction itself.
    /// </summary>
    public void Write(bool v) => m_arFile.WriteInt(v);
    public void Write(byte v) => m_arFile.WriteInt(v);
    public void Write(short v) => m_arFile.WriteInt(v);
    public void Write(ushort v) => m_arFile.WriteInt(v);
    public void Write(int v) => m_arFile.WriteInt(v);
    public void Write(uint v) => m_arFile.WriteInt(v);
    public void Write(long v) => m_arFile.WriteInt(v);
    public void Write(ulong v) => m_arFile.WriteInt(v);
    public void Write(float v) => m_arFile.WriteInt(v);
    public void Write(double v) => m_arFile.WriteInt(v);
    public void Write(string? v) => m_arFile.WriteString(v);
    public void Write(byte[]? v) => m_arFile.WriteIntArray(v);
    public void Write(int[]? v) => m_arFile.WriteIntArray(v);
    public void Write(uint[]? v) => m_arFile.WriteIntArray(v);
    public void Write(float[]? v) => m_arFile.WriteIntArray(v);
    public void Write(string[]? v) => m_arFile.WriteIntArray(v);
    public void Write(Vector3[]? v) => m_arFile.WriteIntArray(v);
    public void Write(Color32 v) => m_arFile.WriteInt(v);
    public void Write(Color32[]? v) => m_arFile.WriteIntArray(v);
    public void Write(Bounds v) => m_arFile.WriteBounds(v);
    public void Write(Vector2 v) => m_arFile.WriteFloats(v.X, v.Y);
    public void Write(Vector3 v) => m_arFile.WriteVector3(v);
    public void Write(Vector4 v) => m_arFile.WriteFloats(v.X, v.Y, v.Z, v.W);
    public void Write(Quaternion v) => m_arFile.WriteFloats(v.X, v.Y, v.Z, v.W);
    /// <summary>
    /// Stores the far corner, not the size, because the matching Read subtracts the near corner
    /// again.
    /// </summary>
    public void Write(UIRect v) => m_arFile.WriteFloats(v.X, v.Y, v.XMax, v.YMax);

    public void ReadStringUTF8(ref string v, int width) => m_arFile.ReadStringUTF8(ref v, width);
    public void ReadStringUTF32(ref string v, int width) => m_arFile.ReadStringUTF32(ref v, width);
    public void WriteStringUTF8(string? v, int width) => m_arFile.WriteStringUTF8(v, width);
    public void WriteStringUTF32(string? v, int width) => m_arFile.WriteStringUTF32(v, width);
    public void ReadArray(ref byte[]? v, int width) => m_arFile.ReadArray(ref v, width);
    public void WriteArray(byte[]? v, int width) => m_arFile.WriteArray(v, width);
    public void PushTextString(string? s) => m_arFile.PushTextString(s);
    public void PushTextString(byte[]? bytes) => m_arFile.PushTextString(bytes);

    // ---- reads with a default -------------------------------------------------------------------------------------

    public byte ReadByte(byte defaultValue) { var v = defaultValue; m_arFile.ReadInt(ref v); return v; }
    /// <summary>
    /// The local starts as the default and the stream fills it only when a value is there, so a
    /// short stream gives the default back.
    /// </summary>
    public bool ReadBool(bool defaultValue) { var v = defaultValue; m_arFile.ReadInt(ref v); return v; }
    public short ReadInt16(short defaultValue) { var v = defaultValue; m_arFile.ReadInt(ref v); return v; }
    public int ReadInt32(int defaultValue) { var v = defaultValue; m_arFile.ReadInt(ref v); return v; }
    public float ReadFloat(float defaultValue) { var v = defaultValue; m_arFile.ReadInt(ref v); return v; }
    /// <summary>
    /// Uses TryReadString because the ref read turns a missing string into an empty one, which
    /// would hide that the default is due.
    /// </summary>
    public string ReadString(string defaultValue) => m_arFile.TryReadString(out var s) ? s : defaultValue;

    // ---- both directions ------------------------------------------------------------------------------------------

    public void ReadWriteValue(ref bool v) { if (IsLoading()) Read(ref v); else Write(v); }
    /// <summary>
    /// Append mode takes the Write branch too, as IsLoading is true for read mode alone. When
    /// storing, the field is only read, in spite of the ref.
    /// </summary>
    public void ReadWriteValue(ref byte v) { if (IsLoading()) Read(ref v); else Write(v); }
    public void ReadWriteValue(ref short v) { if (IsLoading()) Read(ref v); else Write(v); }
    public void ReadWriteValue(ref ushort v) { if (IsLoading()) Read(ref v); else Write(v); }
    public void ReadWriteValue(ref int v) { if (IsLoading()) Read(ref v); else Write(v); }
    public void ReadWriteValue(ref uint v) { if (IsLoading()) Read(ref v); else Write(v); }
    public void ReadWriteValue(ref long v) { if (IsLoading()) Read(ref v); else Write(v); }
    public void ReadWriteValue(ref ulong v) { if (IsLoading()) Read(ref v); else Write(v); }
    public void ReadWriteValue(ref float v) { if (IsLoading()) Read(ref v); else Write(v); }
    public void ReadWriteValue(ref double v) { if (IsLoading()) Read(ref v); else Write(v); }
    public void ReadWriteValue(ref string v) { if (IsLoading()) Read(ref v); else Write(v); }
    public void ReadWriteValue(ref byte[]? v) { if (IsLoading()) Read(ref v); else Write(v); }
    public void ReadWriteValue(ref int[]? v) { if (IsLoading()) Read(ref v); else Write(v); }
    public void ReadWriteValue(ref uint[]? v) { if (IsLoading()) Read(ref v); else Write(v); }
    public void ReadWriteValue(ref float[]? v) { if (IsLoading()) Read(ref v); else Write(v); }
    public void ReadWriteValue(ref string[]? v) { if (IsLoading()) Read(ref v); else Write(v); }
    public void ReadWriteValue(ref Vector3[]? v) { if (IsLoading()) Read(ref v); else Write(v); }
    public void ReadWriteValue(ref Vector3 v) { if (IsLoading()) Read(ref v); else Write(v); }
    public void ReadWriteValue(ref Quaternion v) { if (IsLoading()) Read(ref v); else Write(v); }
    public void ReadWriteValue(ref UIRect v) { if (IsLoading()) Read(ref v); else Write(v); }
    public void ReadWriteValue(ref Color32 v) { if (IsLoading()) Read(ref v); else Write(v); }
    public void ReadWriteValue(ref Color32[]? v) { if (IsLoading()) Read(ref v); else Write(v); }
    public void ReadWriteValue(ref Bounds v) { if (IsLoading()) Read(ref v); else Write(v); }

    /// <summary>
    /// One width serves both directions, so a record that uses this call cannot store with one
    /// width and load with another.
    /// </summary>
    public void ReadWriteStringUTF8(ref string v, int width) { if (IsLoading()) ReadStringUTF8(ref v, width); else WriteStringUTF8(v, width); }
    public void ReadWriteStringUTF32(ref string v, int width) { if (IsLoading()) ReadStringUTF32(ref v, width); else WriteStringUTF32(v, width); }
    public void ReadWriteArray(ref byte[]? v, int width) { if (IsLoading()) ReadArray(ref v, width); else WriteArray(v, width); }

    // ---- records and collections ------------------------------------------------------------------------------

    /// <summary>The count of a collection; above <see cref="MaxCollectionCount"/> (as unsigned) it reads as 0.</summary>
    protected int ReadCount()
    {
        // Starts at 0 so that a stream without a count gives an empty collection.
        int count = 0;
        m_arFile.ReadInt(ref count);
        // The cast catches negative counts as well: -1 becomes 4294967295 and reads as 0, while
        // 1048576 is still accepted and 1048577 is not. This bounds what a damaged count can
        // allocate. The elements behind a refused count are not skipped, so later reads go on
        // right after the count.
        return (uint)count > MaxCollectionCount ? 0 : count;
    }

    /// <summary>
    /// A null list is stored as count 0 and therefore loads as an empty list, not as null.
    /// </summary>
    public void SerializeBaseArray(ref List<string>? list)
    {
        if (!IsLoading())
        {
            Write(list?.Count ?? 0);
            if (list is not null) foreach (var s in list) Write(s);
            return;
        }
        list ??= new List<string>();
        // Loading reuses the caller's list, so its old entries must go first, and other holders of
        // that list see the new content.
        list.Clear();
        int n = ReadCount();
        for (int i = 0; i < n; i++)
        {
            var s = string.Empty;
            Read(ref s);
            list.Add(s);
        }
    }

    /// <summary>
    /// Follows the same layout as the string list: the count, then the values in list order. If the
    /// stream ends early, the list still gets its full count, with 0 for each missing value.
    /// </summary>
    public void SerializeBaseArray(ref List<int>? list)
    {
        if (!IsLoading())
        {
            Write(list?.Count ?? 0);
            if (list is not null) foreach (var v in list) Write(v);
            return;
        }
        list ??= new List<int>();
        list.Clear();
        int n = ReadCount();
        for (int i = 0; i < n; i++)
        {
            int v = 0;
            Read(ref v);
            list.Add(v);
        }
    }

    /// <summary>
    /// Touches no stream bytes, so it can be called in either direction without shifting the fields
    /// that follow.
    /// </summary>
    public void AutoNewValue<T>(ref T? v) where T : class, new() => v ??= new T();

    public void ReadWriteValue<T>(ref T? v) where T : class, ISerializable, new()
    {
        // Also runs when storing: a null field is written as a fresh record, which keeps the field
        // layout the same for the reader, and the caller's field is no longer null afterwards.
        v ??= new T();
        v.Serialize(this);
    }

    public void ReadWriteValue<T>(ref T v, SerializeValue<T> callback) where T : new()
    {
        // Has an effect only for reference types and nullable values; any other value type is
        // never null and goes to the callback as it is.
        v ??= new T();
        callback(this, ref v);
    }

    /// <summary>The count alone: reading gives an array of that many default elements.</summary>
    public void SerializeArray<T>(ref T[]? array)
    {
        // The caller has to run the elements itself right after this call. For a class T the new
        // slots are null, and a count of 0 gives an empty array, not null.
        if (IsLoading()) array = new T[ReadCount()];
        else Write(array?.Length ?? 0);
    }

    public void SerializeArray<T>(ref T[]? array, SerializeArrayNode<T> callback)
    {
        if (IsLoading()) array = new T[ReadCount()];
        else Write(array?.Length ?? 0);
        // Only storing can get here with null; its count of 0 is already written.
        if (array is null) return;
        // Passes the array slot itself, so what the callback assigns lands in the array. When
        // loading, a slot starts as default, so for a class T the callback has to create the
        // object.
        for (int i = 0; i < array.Length; i++) callback(this, ref array[i]);
    }

    public void SerializeArray<T>(ref List<T>? list, SerializeArrayNode<T> callback) where T : new()
    {
        list ??= new List<T>();
        if (!IsLoading())
        {
            Write(list.Count);
            for (int i = 0; i < list.Count; i++)
            {
                // A list element cannot be passed by ref, so the callback gets a local; if it
                // assigns a new value while storing, the list does not change.
                var item = list[i];
                callback(this, ref item);
            }
            return;
        }
        list.Clear();
        int n = ReadCount();
        for (int i = 0; i < n; i++)
        {
            var item = new T();
            callback(this, ref item);
            // The callback may set the item to null to drop it. Its bytes have been consumed by
            // then, so the next element still starts at the right place, but the list ends up
            // shorter than the stored count.
            if (item is not null) list.Add(item);
        }
    }

    public void SerializeObjectArray<T>(ref T[]? array) where T : class, ISerializable, new()
    {
        if (!IsLoading())
        {
            Write(array?.Length ?? 0);
            // A null element is stored as a fresh record, so that the number of records matches
            // the count written before.
            if (array is not null) foreach (var r in array) (r ?? new T()).Serialize(this);
            return;
        }
        int n = ReadCount();
        // Null and empty arrays are both stored as 0 and both come back as null, unlike
        // SerializeArray, which gives an empty array.
        if (n == 0)
        {
            array = null;
            return;
        }
        array = new T[n];
        for (int i = 0; i < n; i++)
        {
            array[i] = new T();
            array[i].Serialize(this);
        }
    }

    public void SerializeStructArray<T>(ref List<T>? list) where T : ISerializable, new()
    {
        list ??= new List<T>();
        if (!IsLoading())
        {
            Write(list.Count);
            foreach (var r in list) r.Serialize(this);
            return;
        }
        list.Clear();
        int n = ReadCount();
        for (int i = 0; i < n; i++)
        {
            var r = new T();
            r.Serialize(this);
            // Added only after Serialize has filled it: for a struct T, Add stores a copy, and a
            // copy taken earlier would stay empty.
            list.Add(r);
        }
    }

    public void SerializeDictionary<K, V>(ref Dictionary<K, V>? dictionary, SerializeIterator<K, V> callback) where K : notnull
    {
        // Also runs when storing, so a null dictionary is written as count 0 and the caller is
        // left with an empty one.
        dictionary ??= new Dictionary<K, V>();
        if (!IsLoading())
        {
            Write(dictionary.Count);
            foreach (var pair in dictionary)
            {
                // Copied to locals because the properties of the pair cannot be passed by ref;
                // changes the callback makes to them do not reach the dictionary.
                var k = pair.Key;
                var v = pair.Value;
                callback(this, ref k, ref v);
            }
            return;
        }
        dictionary.Clear();
        int n = ReadCount();
        for (int i = 0; i < n; i++)
        {
            // Both start as default, so the callback must read or create key and value, in the
            // order it stores them.
            K k = default!;
            V v = default!;
            callback(this, ref k, ref v);
            // A null key would make the dictionary throw, so such a pair is skipped, as is one
            // with a null value. The indexer lets a repeated key overwrite the earlier entry where
            // Add would throw, so the dictionary may hold fewer entries than the count.
            if (k is not null && v is not null) dictionary[k] = v;
        }
    }
}
