/*
 * Keeps an archive in one growable byte array and moves a single position through it for both
 * reading and writing. Writers call Put, which makes room and hands out the next bytes to fill;
 * readers call Take, which hands out the next bytes or refuses without moving. Strings, arrays and
 * boxes are built from these two, so a reader must ask for values in the order and with the widths
 * they were written. Two limits matter: the size marks the end of the content for the Stream
 * methods, while the capacity bounds the typed reads. Reserve and GrownCapacity hold the growth
 * rule and are static so that the text stream can share them.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>
/// The archive's seekable byte stream: little-endian values with no tags or padding. Every read is bounded by the
/// capacity; a value that is not all there leaves the variable as it was. In read mode the caller's buffer is
/// used in place. Writes grow the buffer geometrically, in steps of 4096 bytes.
/// </summary>
public class CSerialzieStream : Stream, IArchiveStream
{
    private const int GrowStep = 4096;

    /// <summary>
    /// In read mode this is the caller's own array; in the other modes it is an array allocated
    /// here and replaced whenever the stream grows.
    /// </summary>
    protected byte[]? m_pData;
    /// <summary>
    /// End of the content. Length, Read and seeks from the end go by this, while Take and the
    /// string and array readers go by m_nSizeMax.
    /// </summary>
    protected int m_nSize;
    protected int m_nSizeMax;
    /// <summary>
    /// Next byte to read or write. The fixed-width string readers can leave it beyond the capacity,
    /// so the bounds checks add to it in 64 bits.
    /// </summary>
    protected int m_nPos;
    protected SerializeType m_arType;
    protected bool m_bLittleByte;

    public CSerialzieStream(SerializeType mode) => ResetStream(mode);

    public CSerialzieStream(SerializeType mode, byte[]? buffer, int n) => ResetStream(mode, buffer, n);

    public SerializeType Mode => m_arType;

    /// <summary>The number of buffer bytes the stream may use.</summary>
    public int Capacity => m_nSizeMax;

    /// <summary>
    /// Rewinds and forgets the size but keeps the buffer and its capacity. Typed reads can
    /// therefore still reach the old bytes, while Read returns 0 until the size is raised again.
    /// </summary>
    public void ResetStream(SerializeType mode)
    {
        m_arType = mode;
        m_nSize = 0;
        m_nPos = 0;
        m_bLittleByte = BitConverter.IsLittleEndian;
    }

    /// <summary>
    /// Starts over on the given bytes with the position at 0. In a writing mode the first write
    /// therefore overwrites the start of the copied content; seek to the end first to append.
    /// </summary>
    public void ResetStream(SerializeType mode, byte[]? buffer, int n)
    {
        m_arType = mode;
        if (n < 0) n = 0;
        if (mode == SerializeType.read)
        {
            // A count beyond the buffer would let reads run off its end.
            m_pData = buffer;
            n = buffer is null ? 0 : Math.Min(n, buffer.Length);
        }
        else
        {
            // Writing works on a private copy, so the caller's array is not changed. If the buffer
            // is null or shorter than n, the remaining bytes are zero and still count as content.
            m_pData = new byte[n];
            if (buffer is not null) Array.Copy(buffer, m_pData, Math.Min(n, buffer.Length));
        }
        m_nSize = m_nSizeMax = n;
        m_nPos = 0;
        m_bLittleByte = BitConverter.IsLittleEndian;
    }

    /// <summary>
    /// Only the first m_nSize bytes survive the move to a larger array. The position and the size
    /// do not change, and a request at or below the current capacity does nothing.
    /// </summary>
    public void reserve(int n) => Reserve(ref m_pData, ref m_nSizeMax, m_nSize, n);

    /// <summary>A zero-filled buffer of <paramref name="n"/> bytes keeping the first <paramref name="size"/>, when the capacity is below n.</summary>
    internal static void Reserve(ref byte[]? data, ref int capacity, int size, int n)
    {
        if (capacity >= n) return;
        var grown = new byte[n];
        if (data is not null) Array.Copy(data, grown, Math.Min(size, data.Length));
        data = grown;
        capacity = n;
    }

    /// <summary>
    /// Leaves the array reachable through GetBuffer but sets size, capacity and position to 0, so
    /// nothing can be read through the stream. Take GetBufferSize before this call, because it
    /// returns 0 afterwards.
    /// </summary>
    void IArchiveStream.CloseForReading() => ResetStream(SerializeType.read, m_pData, 0);

    /// <summary>Makes room for <paramref name="n"/> bytes at the position: n rounded up to 4096, plus twice the old capacity.</summary>
    public void auto_grow(int n)
    {
        int grown = GrownCapacity(m_nPos, n, m_nSizeMax);
        if (grown > 0) reserve(grown);
    }

    /// <summary>
    /// The capacity that makes room for <paramref name="n"/> bytes at <paramref name="pos"/>, or 0 when there is
    /// room: n rounded up to 4096, plus twice the old capacity, at least 4096.
    /// </summary>
    internal static int GrownCapacity(int pos, int n, int capacity)
    {
        if (n <= 0 || (long)pos + n <= capacity) return 0;
        // With capacity 4096, position 4000 and n 200, the request rounds up to 4096 and twice the
        // capacity adds 8192, giving 12288. The sum is taken in 64 bits because doubling a large
        // capacity would overflow an int.
        long grown = ((long)n + GrowStep - 1) / GrowStep * GrowStep + 2L * capacity;
        if (grown < GrowStep) grown = GrowStep;
        // The generous size may pass the largest array the runtime allows even though the bytes
        // needed still fit. In that case growth settles for the maximum, and it throws only when
        // position plus n itself is too large.
        if (grown > Array.MaxLength)
        {
            if ((long)pos + n > Array.MaxLength) throw new InvalidOperationException("the archive cannot grow that large");
            grown = Array.MaxLength;
        }
        return (int)grown;
    }

    public void swap_int(int size, int pos)
    {
        // Other widths and ranges outside the array are ignored without an error, so the caller
        // gets no sign that nothing was swapped.
        if (m_pData is null || (size != 2 && size != 4 && size != 8) || pos < 0 || (long)pos + size > m_pData.Length) return;
        Array.Reverse(m_pData, pos, size);
    }

    /// <summary>
    /// Acts only on a big-endian machine. The typed readers and writers fix little-endian order
    /// themselves through BinaryPrimitives, so their values must not be passed through here as
    /// well.
    /// </summary>
    public void AutoSwapInt(int size, int pos)
    {
        if (!m_bLittleByte) swap_int(size, pos);
    }

    /// <summary>
    /// The live array, not a copy, and often longer than the content. Growth replaces it, so fetch
    /// it again after writing.
    /// </summary>
    public byte[]? GetBuffer() => m_pData;

    /// <summary>The bytes written so far: the position.</summary>
    public int GetBufferSize() => m_nPos;

    // ---- stream contract ------------------------------------------------------------------------------------

    public override bool CanRead => m_arType == SerializeType.read;
    public override bool CanSeek => true;
    public override bool CanWrite => m_arType != SerializeType.read;
    public override long Length => m_nSize;

    public override long Position
    {
        get => m_nPos;
        // Goes through Seek, so an out-of-range position is clamped and, when writing, moving
        // forward can raise the size.
        set => Seek(value, SeekOrigin.Begin);
    }

    /// <summary>Empties the stream; the buffer keeps its bytes.</summary>
    public override void Flush()
    {
        // Nothing is pushed anywhere: both counters return to 0, so code that flushes this as an
        // ordinary Stream also discards the content. The capacity stays, and the next writes reuse
        // the array.
        m_nPos = 0;
        m_nSize = 0;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        // An offset from the end counts backwards: with size 10, offset 3 lands on 7.
        long p = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => m_nPos + offset,
            SeekOrigin.End => m_nSize - offset,
            _ => m_nPos,
        };
        // Seeking does not grow the buffer. With capacity 100, a target of 150 becomes 100 and a
        // negative target becomes 0.
        m_nPos = (int)Math.Clamp(p, 0, m_nSizeMax);
        // When writing, a jump past the content makes the skipped bytes part of it, with whatever
        // values the array holds there.
        if (m_arType != SerializeType.read && m_nPos > m_nSize) m_nSize = m_nPos;
        return m_nPos;
    }

    public override void SetLength(long value)
    {
        // The length is limited to the present capacity; call reserve first to allow a larger one.
        // Bytes brought in by a longer length are not cleared.
        m_nSize = (int)Math.Clamp(value, 0, m_nSizeMax);
        if (m_nPos > m_nSize) m_nPos = m_nSize;
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        // The remainder can be negative, since typed reads may carry the position past the size;
        // Max turns that into 0, which Stream callers take as the end.
        int n = Math.Max(0, Math.Min(count, m_nSize - m_nPos));
        if (n == 0) return 0;
        Array.Copy(m_pData!, m_nPos, buffer, offset, n);
        m_nPos += n;
        return n;
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) return;
        // Growth may replace m_pData, so it has to happen before the span over the buffer is
        // taken.
        auto_grow(bytes.Length);
        bytes.CopyTo(m_pData.AsSpan(m_nPos));
        Advance(bytes.Length);
    }

    /// <summary>
    /// Copies one byte at a time in ascending order, which shows when both ranges overlap in one
    /// array: copying 2 bytes of 1, 2, 3 from offset 0 to offset 1 gives 1, 1, 1, where Array.Copy
    /// would give 1, 1, 2.
    /// </summary>
    public static void CopyArray(byte[] src, int srcOffset, byte[] dst, int dstOffset, int count)
    {
        for (int i = 0; i < count; i++) dst[dstOffset + i] = src[srcOffset + i];
    }

    private void Advance(int n)
    {
        m_nPos += n;
        // The size rises only when the write passes the old end, so overwriting earlier bytes
        // after a seek keeps the content behind them.
        if (m_nPos > m_nSize) m_nSize = m_nPos;
    }

    /// <summary>The next <paramref name="width"/> bytes, or an empty span (position kept) when they are not there.</summary>
    private bool Take(int width, out ReadOnlySpan<byte> bytes)
    {
        // The check covers the whole width before anything moves, so a value is read completely or
        // not at all.
        if (m_pData is null || (long)m_nPos + width > m_nSizeMax)
        {
            bytes = default;
            return false;
        }
        bytes = m_pData.AsSpan(m_nPos, width);
        m_nPos += width;
        return true;
    }

    /// <summary>
    /// Hands out the next width bytes with the position already moved past them. The caller must
    /// fill the whole span, since it may hold old bytes, and must do so before the next write,
    /// since growth would leave the span on the abandoned array.
    /// </summary>
    private Span<byte> Put(int width)
    {
        auto_grow(width);
        var span = m_pData.AsSpan(m_nPos, width);
        Advance(width);
        return span;
    }

    // ---- scalars ----------------------------------------------------------------------------------------------

    public void ReadInt(ref int v) { if (Take(4, out var b)) v = BinaryPrimitives.ReadInt32LittleEndian(b); }
    /// <summary>
    /// All the scalar readers follow one pattern: Take checks the width, and the variable is
    /// assigned only on success, so a value set before the call serves as its default.
    /// </summary>
    public void ReadInt(ref uint v) { if (Take(4, out var b)) v = BinaryPrimitives.ReadUInt32LittleEndian(b); }
    public void ReadInt(ref long v) { if (Take(8, out var b)) v = BinaryPrimitives.ReadInt64LittleEndian(b); }
    public void ReadInt(ref ulong v) { if (Take(8, out var b)) v = BinaryPrimitives.ReadUInt64LittleEndian(b); }
    public void ReadInt(ref short v) { if (Take(2, out var b)) v = BinaryPrimitives.ReadInt16LittleEndian(b); }
    public void ReadInt(ref ushort v) { if (Take(2, out var b)) v = BinaryPrimitives.ReadUInt16LittleEndian(b); }
    public void ReadInt(ref byte v) { if (Take(1, out var b)) v = b[0]; }
    /// <summary>
    /// Any nonzero byte counts as true, though WriteInt stores only 1 or 0.
    /// </summary>
    public void ReadInt(ref bool v) { if (Take(1, out var b)) v = b[0] != 0; }
    public void ReadInt(ref float v) { if (Take(4, out var b)) v = BinaryPrimitives.ReadSingleLittleEndian(b); }
    public void ReadInt(ref double v) { if (Take(8, out var b)) v = BinaryPrimitives.ReadDoubleLittleEndian(b); }

    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Put(4), v);
    public void WriteInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Put(4), v);
    public void WriteInt(long v) => BinaryPrimitives.WriteInt64LittleEndian(Put(8), v);
    public void WriteInt(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Put(8), v);
    public void WriteInt(short v) => BinaryPrimitives.WriteInt16LittleEndian(Put(2), v);
    public void WriteInt(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Put(2), v);
    public void WriteInt(byte v) => Put(1)[0] = v;
    public void WriteInt(bool v) => Put(1)[0] = v ? (byte)1 : (byte)0;
    public void WriteInt(float v) => BinaryPrimitives.WriteSingleLittleEndian(Put(4), v);
    public void WriteInt(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Put(8), v);

    /// <summary>A 32-bit colour is stored alpha first: a, r, g, b.</summary>
    public void ReadInt(ref Color32 v) { if (Take(4, out var b)) v = new Color32(b[1], b[2], b[3], b[0]); }

    public void WriteInt(Color32 v)
    {
        var b = Put(4);
        b[0] = v.A;
        b[1] = v.R;
        b[2] = v.G;
        b[3] = v.B;
    }

    /// <summary>A box is stored by its corners: minimum x, y, z, then maximum x, y, z.</summary>
    public void ReadBounds(ref Bounds v)
    {
        // One check for all 24 bytes, so a cut-off box is never half read. The layout matches the
        // two vectors that WriteBounds writes.
        if (!Take(24, out var b)) return;
        var min = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(b), BinaryPrimitives.ReadSingleLittleEndian(b[4..]), BinaryPrimitives.ReadSingleLittleEndian(b[8..]));
        var max = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(b[12..]), BinaryPrimitives.ReadSingleLittleEndian(b[16..]), BinaryPrimitives.ReadSingleLittleEndian(b[20..]));
        v.SetMinMax(min, max);
    }

    public void WriteBounds(Bounds v)
    {
        WriteVector3(v.Min);
        WriteVector3(v.Max);
    }

    public void ReadVector3(ref Vector3 v)
    {
        if (!Take(12, out var b)) return;
        v = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(b), BinaryPrimitives.ReadSingleLittleEndian(b[4..]), BinaryPrimitives.ReadSingleLittleEndian(b[8..]));
    }

    public void WriteVector3(Vector3 v)
    {
        var b = Put(12);
        BinaryPrimitives.WriteSingleLittleEndian(b, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(b[4..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b[8..], v.Z);
    }

    /// <summary>Four floats in order (x, y, z, w; for a rectangle its corners); false when they are not all there.</summary>
    public bool ReadFloats4(out float a, out float b, out float c, out float d)
    {
        a = b = c = d = 0;
        if (!Take(16, out var s)) return false;
        a = BinaryPrimitives.ReadSingleLittleEndian(s);
        b = BinaryPrimitives.ReadSingleLittleEndian(s[4..]);
        c = BinaryPrimitives.ReadSingleLittleEndian(s[8..]);
        d = BinaryPrimitives.ReadSingleLittleEndian(s[12..]);
        return true;
    }

    public void WriteFloats(float a, float b)
    {
        var s = Put(8);
        BinaryPrimitives.WriteSingleLittleEndian(s, a);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], b);
    }

    public void WriteFloats(float a, float b, float c, float d)
    {
        var s = Put(16);
        BinaryPrimitives.WriteSingleLittleEndian(s, a);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], b);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], c);
        BinaryPrimitives.WriteSingleLittleEndian(s[12..], d);
    }

    // ---- strings ----------------------------------------------------------------------------------------------

    public void WriteString(string? s)
    {
        // Null and empty both become a count of 0, so a null string comes back as "".
        if (string.IsNullOrEmpty(s))
        {
            WriteInt(0);
            return;
        }
        // The count is in UTF-8 bytes, not characters: "é" is stored as the count 2 followed by C3
        // A9.
        int n = Encoding.UTF8.GetByteCount(s);
        WriteInt(n);
        Encoding.UTF8.GetBytes(s, Put(n));
    }

    /// <summary>
    /// Unlike the scalar readers, this replaces the variable with "" when the string cannot be
    /// read. Use TryReadString to tell that from a stored empty string.
    /// </summary>
    public void ReadString(ref string s) => TryReadString(out s);

    /// <summary>The string, or "" (false) when its count is missing or negative or its bytes run past the capacity.</summary>
    public bool TryReadString(out string s)
    {
        s = string.Empty;
        int count = 0;
        if (!Take(4, out var c)) return false;
        count = BinaryPrimitives.ReadInt32LittleEndian(c);
        // On this failure the count has already been consumed, so the position stands 4 bytes
        // further on; when the count itself is missing, the position does not move.
        if (count < 0 || (long)m_nPos + count > m_nSizeMax) return false;
        if (count == 0) return true;
        s = Encoding.UTF8.GetString(m_pData!, m_nPos, count);
        m_nPos += count;
        return true;
    }

    /// <summary>
    /// A field without a count: the text is cut at width bytes, which may fall inside a multi-byte
    /// character, or padded with zeros. Text that fills the field has no terminator.
    /// </summary>
    public void WriteStringUTF8(string? s, int width) => WriteFixed(string.IsNullOrEmpty(s) ? default : Encoding.UTF8.GetBytes(s), width);

    /// <summary>
    /// Here width counts 4-byte UTF-32 units, so a width of 8 takes 32 bytes. The checked product
    /// throws instead of wrapping to a wrong field size.
    /// </summary>
    public void WriteStringUTF32(string? s, int width) => WriteFixed(string.IsNullOrEmpty(s) ? default : Encoding.UTF32.GetBytes(s), checked(4 * width));

    public void ReadStringUTF8(ref string s, int width)
    {
        s = string.Empty;
        if (width <= 0) return;
        if ((long)m_nPos + width <= m_nSizeMax)
        {
            var field = m_pData.AsSpan(m_nPos, width);
            // Text ends at the first zero byte, or at the field's end when the writer filled it
            // completely.
            int end = field.IndexOf((byte)0);
            s = Encoding.UTF8.GetString(end < 0 ? field : field[..end]);
        }
        // The position moves past the field even when it was not all there. With capacity 10,
        // position 8 and width 4 the result is "" and the position becomes 12, so later reads fail
        // too instead of picking up the leftover bytes.
        m_nPos = (int)Math.Min((long)m_nPos + width, int.MaxValue);
    }

    public void ReadStringUTF32(ref string s, int width)
    {
        s = string.Empty;
        int field = unchecked(4 * width);
        if (field <= 0) return;
        if ((long)m_nPos + field <= m_nSizeMax)
        {
            var bytes = m_pData.AsSpan(m_nPos, field);
            // The terminator has to be a whole zero unit. A search for a single zero byte would
            // stop inside the first letter, since 'A' is stored as 41 00 00 00.
            int units = 0;
            while (units * 4 < field && BinaryPrimitives.ReadUInt32LittleEndian(bytes[(units * 4)..]) != 0) units++;
            s = Encoding.UTF32.GetString(bytes[..(units * 4)]);
        }
        m_nPos = (int)Math.Min((long)m_nPos + field, int.MaxValue);
    }

    /// <summary>UTF-8 bytes with no count (nothing for a null or empty string).</summary>
    public void PushTextString(string? s)
    {
        if (!string.IsNullOrEmpty(s)) Write(Encoding.UTF8.GetBytes(s));
    }

    public void PushTextString(byte[]? bytes)
    {
        if (bytes is { Length: > 0 }) Write(bytes);
    }

    // ---- fixed-width byte blocks ------------------------------------------------------------------------------

    public void WriteArray(byte[]? bytes, int n) => WriteFixed(bytes, n);

    public void ReadArray(ref byte[]? bytes, int n)
    {
        if (n <= 0) return;
        // An array passed in is kept and filled only up to its own length; one is allocated only
        // for null. The position advances by the bytes copied, so a short stream fills just the
        // front of the array.
        bytes ??= new byte[n];
        int copied = 0;
        int limit = Math.Min(n, bytes.Length);
        while (copied < limit && m_nPos < m_nSizeMax) bytes[copied++] = m_pData![m_nPos++];
    }

    /// <summary>A field of <paramref name="width"/> bytes: the first bytes of the value (cut at the limit), the rest zero.</summary>
    private void WriteFixed(ReadOnlySpan<byte> value, int width)
    {
        if (width <= 0) return;
        var field = Put(width);
        int n = Math.Min(width, value.Length);
        value[..n].CopyTo(field);
        // Put may return bytes left from earlier content, so the padding must be cleared
        // explicitly.
        field[n..].Clear();
    }

    // ---- arrays with a count ----------------------------------------------------------------------------------

    /// <summary>
    /// The count of an array whose items take <paramref name="itemBytes"/> each, or -1 when the array is empty or
    /// cannot be all there. The check runs in 64 bits, so a corrupt count cannot wrap past it.
    /// </summary>
    private int ReadArrayCount(int itemBytes, bool fromStart)
    {
        // Stays 0 when the count is missing, which then ends as -1 like an empty array. A rejected
        // count has still been consumed.
        int count = 0;
        ReadInt(ref count);
        if (count <= 0) return -1;
        // With fromStart the items are measured against the whole capacity and not the part still
        // unread. At capacity 100 and position 40, 8 vectors need 96 bytes and pass although only
        // 5 fit, so each item read must do its own check.
        long need = (long)count * itemBytes + (fromStart ? 0 : m_nPos);
        return need > m_nSizeMax ? -1 : count;
    }

    public void ReadIntArray(ref byte[]? a)
    {
        // Null is the result for a stored count of 0 as well as for a count that does not fit, so
        // callers of these array readers must expect null for an empty array.
        int n = ReadArrayCount(1, false);
        if (n < 0) { a = null; return; }
        a = new byte[n];
        // The result can be ignored because ReadArrayCount has already checked that n bytes follow
        // the position.
        Take(n, out var b);
        b.CopyTo(a);
    }

    public void ReadIntArray(ref int[]? a)
    {
        int n = ReadArrayCount(4, false);
        if (n < 0) { a = null; return; }
        a = new int[n];
        for (int i = 0; i < n; i++) ReadInt(ref a[i]);
    }

    public void ReadIntArray(ref uint[]? a)
    {
        int n = ReadArrayCount(4, false);
        if (n < 0) { a = null; return; }
        a = new uint[n];
        for (int i = 0; i < n; i++) ReadInt(ref a[i]);
    }

    public void ReadIntArray(ref float[]? a)
    {
        int n = ReadArrayCount(4, false);
        if (n < 0) { a = null; return; }
        a = new float[n];
        for (int i = 0; i < n; i++) ReadInt(ref a[i]);
    }

    public void ReadIntArray(ref string[]? a)
    {
        // Each string takes at least the 4 bytes of its own count, so 4 is the smallest possible
        // item size. Strings that turn out to be missing become "".
        int n = ReadArrayCount(4, true);
        if (n < 0) { a = null; return; }
        a = new string[n];
        for (int i = 0; i < n; i++)
        {
            a[i] = string.Empty;
            ReadString(ref a[i]);
        }
    }

    public void ReadIntArray(ref Vector3[]? a)
    {
        // Vectors beyond the available bytes stay zero, because ReadVector3 leaves its variable
        // alone when it cannot read all 12 bytes.
        int n = ReadArrayCount(12, true);
        if (n < 0) { a = null; return; }
        a = new Vector3[n];
        for (int i = 0; i < n; i++) ReadVector3(ref a[i]);
    }

    public void ReadIntArray(ref Color32[]? a)
    {
        int n = ReadArrayCount(4, false);
        if (n < 0) { a = null; return; }
        a = new Color32[n];
        for (int i = 0; i < n; i++) ReadInt(ref a[i]);
    }

    public void WriteIntArray(Color32[]? a)
    {
        // A null array is written as a count of 0, just like an empty one, and the readers return
        // null for both. This holds for the other WriteIntArray methods too.
        WriteInt(a?.Length ?? 0);
        if (a is not null) foreach (var v in a) WriteInt(v);
    }

    public void WriteIntArray(byte[]? a)
    {
        WriteInt(a?.Length ?? 0);
        if (a is not null) Write(a);
    }

    public void WriteIntArray(int[]? a)
    {
        WriteInt(a?.Length ?? 0);
        if (a is not null) foreach (var v in a) WriteInt(v);
    }

    public void WriteIntArray(uint[]? a)
    {
        WriteInt(a?.Length ?? 0);
        if (a is not null) foreach (var v in a) WriteInt(v);
    }

    public void WriteIntArray(float[]? a)
    {
        WriteInt(a?.Length ?? 0);
        if (a is not null) foreach (var v in a) WriteInt(v);
    }

    public void WriteIntArray(string[]? a)
    {
        WriteInt(a?.Length ?? 0);
        // Each string carries its own byte count after the array's item count, which is what the
        // string array reader expects.
        if (a is not null) foreach (var v in a) WriteString(v);
    }

    public void WriteIntArray(Vector3[]? a)
    {
        WriteInt(a?.Length ?? 0);
        if (a is not null) foreach (var v in a) WriteVector3(v);
    }
}
