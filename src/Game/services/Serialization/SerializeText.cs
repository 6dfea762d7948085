/*
 * Stores and loads records as text by handing named values to the stream that the constructor
 * builds for the mode. A record method calls ReadWriteValue and the collection methods in one
 * fixed sequence, and IsLoading decides at each call whether the ref argument is filled or written
 * out. Collections put a count ahead of their items, and the caller's callback handles the fields
 * of one item through this same archive. Storing and loading must therefore make the same calls in
 * the same order, callbacks included.
 */
using System.Numerics;
using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>
/// The text twin of <see cref="CSerialize"/>: the same record contract, modes and file handling, with one named
/// line per field. Reading ignores the names, so the order of the lines is what counts.
/// </summary>
public class SerializeText : ArchiveBase<CSerialzieTextStream>
{
    /// <summary>
    /// Inside this class the nested delegate hides the namespace one of the same name, so callbacks
    /// receive a SerializeText and can use its overloads that take a name.
    /// </summary>
    public delegate void SerializeArrayNode<T>(SerializeText ar, ref T node);

    public delegate void SerializeIterator<K, V>(SerializeText ar, ref K key, ref V value);

    public SerializeText(SerializeType mode) : base(mode, new CSerialzieTextStream(mode)) { }

    public SerializeText(SerializeType mode, byte[]? data, int n) : base(mode, new CSerialzieTextStream(mode, data, n)) { }

    /// <summary>A read-mode archive holds the whole file (empty when there is none); the others start empty.</summary>
    public SerializeText(SerializeType mode, string fileName) : base(mode, FileStreamOf(mode, fileName), fileName) { }

    /// <summary>
    /// Static because it runs as an argument to the base constructor, before the instance can be
    /// used. Only read mode touches the file here; in write and append mode bytes stays null and
    /// the stream is built from the mode alone.
    /// </summary>
    private static CSerialzieTextStream FileStreamOf(SerializeType mode, string fileName)
    {
        var bytes = mode == SerializeType.read ? ArchiveFile.ReadAll(fileName) : null;
        return bytes is null ? new CSerialzieTextStream(mode) : new CSerialzieTextStream(mode, bytes, bytes.Length);
    }

    public void Read(string name, ref bool v) => m_arFile.ReadValue(name, ref v);
    public void Read(string name, ref byte v) => m_arFile.ReadValue(name, ref v);
    public void Read(string name, ref short v) => m_arFile.ReadValue(name, ref v);
    public void Read(string name, ref int v) => m_arFile.ReadValue(name, ref v);
    public void Read(string name, ref float v) => m_arFile.ReadValue(name, ref v);
    public void Read(string name, ref double v) => m_arFile.ReadValue(name, ref v);
    public void Read(string name, ref string v) => m_arFile.ReadValue(name, ref v);
    public void Read(string name, ref Vector3 v) => m_arFile.ReadValue(name, ref v);
    public void Read(string name, ref Quaternion v) => m_arFile.ReadValue(name, ref v);
    public void Read(string name, ref UIRect v) => m_arFile.ReadValue(name, ref v);
    public void Read(string name, ref Bounds v) => m_arFile.ReadValue(name, ref v);
    public void Read(string name, ref int[]? v) => m_arFile.ReadArray(name, ref v);
    public void Read(string name, ref string[]? v) => m_arFile.ReadArray(name, ref v);

    public void Write(string name, bool v) => m_arFile.WriteValue(name, v);
    public void Write(string name, byte v) => m_arFile.WriteValue(name, v);
    /// <summary>
    /// Widened to int, so a short is stored through the same stream call as an int of equal value.
    /// </summary>
    public void Write(string name, short v) => m_arFile.WriteValue(name, (int)v);
    public void Write(string name, int v) => m_arFile.WriteValue(name, v);
    public void Write(string name, float v) => m_arFile.WriteValue(name, v);
    public void Write(string name, double v) => m_arFile.WriteValue(name, v);
    public void Write(string name, string? v) => m_arFile.WriteValue(name, v);
    public void Write(string name, Vector3 v) => m_arFile.WriteValue(name, v);
    public void Write(string name, Quaternion v) => m_arFile.WriteValue(name, v);
    public void Write(string name, UIRect v) => m_arFile.WriteValue(name, v);
    public void Write(string name, Bounds v) => m_arFile.WriteValue(name, v);
    public void Write(string name, int[]? v) => m_arFile.WriteArray(name, v);
    public void Write(string name, string[]? v) => m_arFile.WriteArray(name, v);

    /// <summary>
    /// The ReadWriteValue overloads choose the direction here, because Read and Write themselves do
    /// not check the mode. When storing, v is passed by value and the caller's variable stays as it
    /// was.
    /// </summary>
    public void ReadWriteValue(string name, ref bool v) { if (IsLoading()) Read(name, ref v); else Write(name, v); }
    public void ReadWriteValue(string name, ref byte v) { if (IsLoading()) Read(name, ref v); else Write(name, v); }
    public void ReadWriteValue(string name, ref short v) { if (IsLoading()) Read(name, ref v); else Write(name, v); }
    public void ReadWriteValue(string name, ref int v) { if (IsLoading()) Read(name, ref v); else Write(name, v); }
    public void ReadWriteValue(string name, ref float v) { if (IsLoading()) Read(name, ref v); else Write(name, v); }
    public void ReadWriteValue(string name, ref double v) { if (IsLoading()) Read(name, ref v); else Write(name, v); }
    public void ReadWriteValue(string name, ref string v) { if (IsLoading()) Read(name, ref v); else Write(name, v); }
    public void ReadWriteValue(string name, ref Vector3 v) { if (IsLoading()) Read(name, ref v); else Write(name, v); }
    public void ReadWriteValue(string name, ref Quaternion v) { if (IsLoading()) Read(name, ref v); else Write(name, v); }
    public void ReadWriteValue(string name, ref UIRect v) { if (IsLoading()) Read(name, ref v); else Write(name, v); }
    public void ReadWriteValue(string name, ref Bounds v) { if (IsLoading()) Read(name, ref v); else Write(name, v); }
    public void ReadWriteValue(string name, ref int[]? v) { if (IsLoading()) Read(name, ref v); else Write(name, v); }
    public void ReadWriteValue(string name, ref string[]? v) { if (IsLoading()) Read(name, ref v); else Write(name, v); }

    /// <summary>A collection's count line; above <see cref="CSerialize.MaxCollectionCount"/> (as unsigned) it reads as 0.</summary>
    private int Count(string name, int count)
    {
        if (!IsLoading())
        {
            Write(name, count);
            return count;
        }
        // Starting at 0 means a Read that leaves n alone gives an empty collection.
        int n = 0;
        Read(name, ref n);
        // The cast lets one comparison reject negatives too: -1 becomes 4294967295, which is over
        // the limit. This runs before the callers allocate or loop on the count.
        return (uint)n > CSerialize.MaxCollectionCount ? 0 : n;
    }

    /// <summary>
    /// Handles only the count and the allocation; the caller must serialize the elements itself.
    /// Null and empty both store 0, so an empty array loads back as null.
    /// </summary>
    public void SerializeArray<T>(string name, ref T[]? array)
    {
        int n = Count(name, array?.Length ?? 0);
        if (IsLoading()) array = n == 0 ? null : new T[n];
    }

    public void SerializeArray<T>(string name, ref T[]? array, SerializeArrayNode<T> callback)
    {
        int n = Count(name, array?.Length ?? 0);
        // Unlike the overload without a callback, a count of 0 gives an empty array here, so a
        // null array loads back as empty. Elements start at default(T), which is null for a class,
        // and the callback has to create them.
        if (IsLoading()) array = new T[n];
        if (array is null) return;
        for (int i = 0; i < array.Length; i++) callback(this, ref array[i]);
    }

    public void SerializeArray<T>(string name, ref List<T>? list, SerializeArrayNode<T> callback) where T : new()
    {
        // A null list is replaced in the caller's variable even when storing. An existing list is
        // cleared and refilled on loading, so other holders of that instance see the new contents.
        list ??= new List<T>();
        int n = Count(name, list.Count);
        if (!IsLoading())
        {
            for (int i = 0; i < list.Count; i++)
            {
                // A list element cannot be passed by ref, so the callback gets a local copy and
                // anything it assigns to the ref is dropped.
                var item = list[i];
                callback(this, ref item);
            }
            return;
        }
        list.Clear();
        for (int i = 0; i < n; i++)
        {
            var item = new T();
            callback(this, ref item);
            // A callback may set the item to null to leave it out, so the list can end up shorter
            // than the stored count.
            if (item is not null) list.Add(item);
        }
    }

    public void SerializeArray(string name, ref List<string>? list, string key)
    {
        list ??= new List<string>();
        int n = Count(name, list.Count);
        if (!IsLoading())
        {
            // The items share the one line name in key; their position alone tells them apart.
            foreach (var s in list) Write(key, s);
            return;
        }
        list.Clear();
        for (int i = 0; i < n; i++)
        {
            var s = string.Empty;
            Read(key, ref s);
            list.Add(s);
        }
    }

    public void SerializeDictionary<K, V>(string name, ref Dictionary<K, V>? dictionary, SerializeIterator<K, V> callback) where K : notnull
    {
        dictionary ??= new Dictionary<K, V>();
        int n = Count(name, dictionary.Count);
        if (!IsLoading())
        {
            // Pairs go out in enumeration order as local copies. The callback must not add
            // entries, since that would break the enumeration and the count already written.
            foreach (var pair in dictionary)
            {
                var k = pair.Key;
                var v = pair.Value;
                callback(this, ref k, ref v);
            }
            return;
        }
        dictionary.Clear();
        for (int i = 0; i < n; i++)
        {
            // Key and value start at their defaults, null for reference types, so the callback has
            // to assign both.
            K k = default!;
            V v = default!;
            callback(this, ref k, ref v);
            // Pairs with a null part are skipped. The indexer lets a later duplicate replace an
            // earlier one without throwing: keys 1, 2, 1 leave two entries, with key 1 holding the
            // third value.
            if (k is not null && v is not null) dictionary[k] = v;
        }
    }
}
