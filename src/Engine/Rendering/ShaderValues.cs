using System.Numerics;

namespace Engine;

/// <summary>The kinds of value a material or property block holds.</summary>
public enum ShaderValueKind : byte { Float, Int, Vector, Color, Texture, VectorArray, Matrix }

/// <summary>
/// Named shader values of a material or a property block, in the order they were first set. Names are turned
/// into ids once (<see cref="Shader.PropertyToId"/>); setting a value again overwrites it in place, so a block
/// reused every frame allocates nothing.
/// </summary>
public sealed class ShaderValues
{
    internal struct Entry
    {
        public int Id;
        public ShaderValueKind Kind;
        public Vector4 Value;
        /// <summary>A <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
        public EngineObject? Texture;
        /// <summary>The items of a vector array, or a matrix's four rows; owned by this entry.</summary>
        public Vector4[]? Items;
        public int ItemCount;
    }

    private Entry[] _entries = new Entry[4];

    public int Count { get; private set; }

    /// <summary>Bumped on every change; renderers compare it to skip re-applying unchanged values.</summary>
    public int Version { get; private set; }

    internal ref readonly Entry this[int index] => ref _entries[index];

    internal void Touch() => Version++;

    public void Clear()
    {
        Array.Clear(_entries, 0, Count);
        Count = 0;
        Version++;
    }

    public void Set(int id, ShaderValueKind kind, Vector4 value, EngineObject? texture = null)
    {
        ref var e = ref Slot(id);
        e.Kind = kind;
        e.Value = value;
        e.Texture = texture;
        e.Items = null;
        e.ItemCount = 0;
        Version++;
    }

    /// <summary>Sets a vector array (or a matrix's four rows) by copy; an entry's own storage is reused when it fits.</summary>
    public void SetItems(int id, ShaderValueKind kind, ReadOnlySpan<Vector4> items)
    {
        ref var e = ref Slot(id);
        if (e.Items is null || e.Items.Length < items.Length) e.Items = new Vector4[Math.Max(items.Length, 1)];
        items.CopyTo(e.Items);
        e.ItemCount = items.Length;
        e.Kind = kind;
        e.Value = items.Length > 0 ? items[0] : default;
        e.Texture = null;
        Version++;
    }

    /// <summary>The items of a vector array or matrix entry (empty when there is none).</summary>
    public ReadOnlySpan<Vector4> GetItems(int id)
    {
        int i = IndexOf(id);
        if (i < 0 || _entries[i].Items is not { } items) return ReadOnlySpan<Vector4>.Empty;
        return items.AsSpan(0, _entries[i].ItemCount);
    }

    public bool Remove(int id)
    {
        int i = IndexOf(id);
        if (i < 0) return false;
        Array.Copy(_entries, i + 1, _entries, i, Count - i - 1);
        _entries[--Count] = default;
        Version++;
        return true;
    }

    public bool Has(int id) => IndexOf(id) >= 0;

    public bool TryGet(int id, out ShaderValueKind kind, out Vector4 value, out EngineObject? texture)
    {
        int i = IndexOf(id);
        if (i < 0) { kind = default; value = default; texture = null; return false; }
        ref var e = ref _entries[i];
        kind = e.Kind; value = e.Value; texture = e.Texture;
        return true;
    }

    public void CopyFrom(ShaderValues other)
    {
        if (_entries.Length < other.Count) _entries = new Entry[other.Count];
        Array.Clear(_entries);
        Array.Copy(other._entries, _entries, other.Count);
        Count = other.Count;
        // Arrays are owned per entry: a copy must not write into the source's storage later.
        for (int i = 0; i < Count; i++)
            if (_entries[i].Items is { } items) _entries[i].Items = (Vector4[])items.Clone();
        Version++;
    }

    /// <summary>The entry of <paramref name="id"/>, added at the end when there is none.</summary>
    private ref Entry Slot(int id)
    {
        int i = IndexOf(id);
        if (i < 0)
        {
            if (Count == _entries.Length) Array.Resize(ref _entries, Count * 2);
            i = Count++;
            _entries[i].Id = id;
        }
        return ref _entries[i];
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < Count; i++)
            if (_entries[i].Id == id) return i;
        return -1;
    }
}
