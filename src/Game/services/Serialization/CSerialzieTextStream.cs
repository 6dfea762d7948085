/*
 * Builds and scans the text form of an archive in one byte array, with a single position shared by
 * writing and reading. A writer emits the header, then the values, then the line end; a reader
 * calls readHeadstring once and then readString for each value it expects. Names are not compared,
 * so fields must be read in the order they were written. readString collects a value in a reusable
 * byte buffer, decodes it through get_temp, and reports in m_bEndLine whether it consumed the line
 * end, which is how arrays know where to stop. Buffer growth follows the rule in CSerialzieStream.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>
/// The text archive's buffer and line scanner. A field is a line: its name, ':', its value or values separated by
/// ',' (and ';' in the rotation and the box), CR LF. Inside a written value ';' and ',' are escaped with '\'.
/// Numbers are written and read in the invariant culture, so a machine with a decimal comma reads what another wrote.
/// </summary>
public class CSerialzieTextStream : IArchiveStream
{
    private const byte Tab = 0x09, LF = 0x0A, CR = 0x0D, Space = 0x20, Comma = 0x2C, Slash = 0x2F, Colon = 0x3A, Semicolon = 0x3B, Backslash = 0x5C;

    protected byte[]? m_pData;
    protected int m_nSize;
    protected int m_nSizeMax;
    protected int m_nPos;
    protected SerializeType m_arType;
    protected bool m_bLittleByte;
    /// <summary>
    /// Cleared at the start of each scan and set only when readString consumes a CR or LF. It stays
    /// false when the text stops without a line end, so loops must also compare the position with
    /// the size.
    /// </summary>
    protected bool m_bEndLine;
    /// <summary>
    /// Scratch bytes of the name or value being scanned. The array is kept between values;
    /// m_nStringLen tells how much of it is in use and m_nStringMaxLen how much it can hold.
    /// </summary>
    protected byte[]? m_pTempString;
    protected int m_nStringLen;
    protected int m_nStringMaxLen;

    public CSerialzieTextStream(SerializeType mode)
    {
        m_arType = mode;
        m_bLittleByte = BitConverter.IsLittleEndian;
    }

    /// <summary>A copy of the first <paramref name="n"/> bytes, in every mode.</summary>
    public CSerialzieTextStream(SerializeType mode, byte[]? buffer, int n) : this(mode)
    {
        if (n < 0) n = 0;
        m_pData = new byte[n];
        if (buffer is not null) Array.Copy(buffer, m_pData, Math.Min(n, buffer.Length));
        // The position stays 0, so reading starts at the first field and, in a writing mode, new
        // text overwrites the copy from its start.
        m_nSize = m_nSizeMax = n;
    }

    public SerializeType Mode
    {
        get => m_arType;
        // Changes only the flag; the text and the position stay where they are.
        set => m_arType = value;
    }

    public int Position => m_nPos;

    /// <summary>True when the last value read ended its line.</summary>
    public bool EndLine => m_bEndLine;

    public byte[]? GetBuffer() => m_pData;

    /// <summary>The length of the text.</summary>
    public int GetBufferSize() => m_nSize;

    public bool CanRead => m_arType == SerializeType.read;
    public bool CanSeek => true;
    public bool CanWrite => m_arType != SerializeType.read;

    /// <summary>Empties the text; the buffer keeps its bytes.</summary>
    public void Flush()
    {
        m_nPos = 0;
        m_nSize = 0;
    }

    public void reserve(int n) => CSerialzieStream.Reserve(ref m_pData, ref m_nSizeMax, m_nSize, n);

    /// <summary>
    /// Keeps the text, its size and the position, so GetBuffer and GetBufferSize still give the
    /// finished archive. A read that follows starts where writing stopped.
    /// </summary>
    void IArchiveStream.CloseForReading() => m_arType = SerializeType.read;

    public void auto_grow(int n)
    {
        // Growth is measured from the position, not from the end of the text, so overwriting
        // earlier text allocates nothing until it passes the capacity.
        int grown = CSerialzieStream.GrownCapacity(m_nPos, n, m_nSizeMax);
        if (grown > 0) reserve(grown);
    }

    // ---- the value buffer -----------------------------------------------------------------------------------

    public void clear_temp() => m_nStringLen = 0;

    public void push_temp(byte b)
    {
        if (m_nStringLen >= m_nStringMaxLen)
        {
            // Capacity goes 32, 48, 72, 108: the 33rd byte of a value causes the first copy.
            int size = m_nStringMaxLen < 32 ? 32 : m_nStringMaxLen * 3 / 2;
            var grown = new byte[size];
            if (m_pTempString is not null) Array.Copy(m_pTempString, grown, m_nStringLen);
            m_pTempString = grown;
            m_nStringMaxLen = size;
        }
        m_pTempString![m_nStringLen++] = b;
    }

    /// <summary>The collected bytes without trailing spaces, as UTF-8.</summary>
    public string get_temp()
    {
        // Only the end is trimmed here; readString has already skipped leading spaces. An escaped
        // space at the end is trimmed too, since the buffer does not record which bytes were
        // escaped.
        int n = m_nStringLen;
        while (n > 0 && m_pTempString![n - 1] == Space) n--;
        // Decoding waits until all bytes are collected because one UTF-8 character may span
        // several of them.
        return n == 0 ? string.Empty : Encoding.UTF8.GetString(m_pTempString!, 0, n);
    }

    // ---- scanning -------------------------------------------------------------------------------------------

    /// <summary>The field name up to ':' (the readers ignore it); without a ':' the scan runs to the end of the text.</summary>
    public string readHeadstring()
    {
        m_bEndLine = false;
        clear_temp();
        while (m_nPos < m_nSize && (m_pData![m_nPos] == Space || m_pData[m_nPos] == Tab)) m_nPos++;
        while (m_nPos < m_nSize)
        {
            // Line ends are not special here. After a value that stopped at a separator, such as
            // the rotation with its closing ';', the unread CR LF is collected as the front of the
            // next name, which does no harm because the readers ignore the name.
            var b = m_pData![m_nPos++];
            if (b == Colon) break;
            push_temp(b);
        }
        return get_temp();
    }

    /// <summary>One value: up to a separator, a line end or the end of the text (see the format notes on the class).</summary>
    public string readString()
    {
        m_bEndLine = false;
        clear_temp();
        int collected = 0;
        while (m_nPos < m_nSize)
        {
            var b = m_pData![m_nPos];
            // Tabs are dropped everywhere, also inside a value, unless a backslash precedes them.
            if (b == Tab)
            {
                m_nPos++;
                continue;
            }
            if (b == Space)
            {
                // Spaces before the first collected byte are skipped and inner ones are kept,
                // since whether a space is trailing is known only at the end.
                if (collected > 0)
                {
                    push_temp(b);
                    collected++;
                }
                m_nPos++;
                continue;
            }
            // The byte after a backslash is taken literally, so "a\,b" yields "a,b" as one value.
            // A backslash that ends the text is dropped.
            if (b == Backslash)
            {
                m_nPos++;
                if (m_nPos < m_nSize)
                {
                    push_temp(m_pData[m_nPos++]);
                    collected++;
                }
                continue;
            }
            if (b == Slash && m_nPos + 1 < m_nSize && m_pData[m_nPos + 1] == Slash)
            {
                // A comment runs to the end of its line; the value goes on with the next line's bytes.
                trySkipEnter(ref m_nPos);
                // The comment may be the last thing in the text, leaving no byte to load.
                if (m_nPos >= m_nSize) break;
                // The position has moved to the next line, so b must be loaded again for the tests
                // below. The line end was skipped without setting m_bEndLine: "1//x", a line break
                // and "2" read as "12".
                b = m_pData[m_nPos];
            }
            if (b == CR)
            {
                m_nPos++;
                m_bEndLine = true;
                // CR LF is consumed as a pair; otherwise the LF would be left over and read as a
                // second, empty line.
                if (m_nPos < m_nSize && m_pData[m_nPos] == LF) m_nPos++;
                break;
            }
            if (b == LF)
            {
                m_nPos++;
                m_bEndLine = true;
                break;
            }
            if (b == Semicolon || b == Comma)
            {
                m_nPos++;
                // A separator ends a value only if something was collected. Before that it is
                // skipped, so "1,,2" yields "1" and then "2", with no empty value between them.
                if (collected > 0) break;
                continue;
            }
            push_temp(b);
            collected++;
            m_nPos++;
        }
        return get_temp();
    }

    /// <summary>The number of ';' and ',' separators from the position to the end of the line (the position stays).</summary>
    public int countValue()
    {
        int count = 0;
        // Scans with its own copy of the position, so the values can still be read afterwards. The
        // result counts separators, not values: "1,2,3" gives 2, and a line with one value gives
        // 0.
        int p = m_nPos;
        while (p < m_nSize)
        {
            var b = m_pData![p];
            if (b == CR || b == LF) break;
            if (b == Backslash)
            {
                // Steps over the escaped byte as well, so "\," is not counted. The step may pass
                // the end of the text, which simply ends the loop.
                p += 2;
                continue;
            }
            if (b == Slash && p + 1 < m_nSize && m_pData[p + 1] == Slash)
            {
                // Lands on the next line and goes on counting there, in step with readString,
                // which also joins that line to the value.
                trySkipEnter(ref p);
                continue;
            }
            if (b == Semicolon || b == Comma) count++;
            p++;
        }
        return count;
    }

    /// <summary>Moves <paramref name="position"/> past the end of its line (CR LF, a lone LF or a lone CR).</summary>
    public void trySkipEnter(ref int position)
    {
        while (position < m_nSize && m_pData![position] != CR && m_pData[position] != LF) position++;
        // Without a line end the position stops at the size, which callers treat as the end of the
        // text.
        if (position >= m_nSize) return;
        if (m_pData![position] == CR)
        {
            position++;
            if (position < m_nSize && m_pData[position] == LF) position++;
        }
        else position++;
    }

    // ---- writing --------------------------------------------------------------------------------------------

    private void PushByte(byte b)
    {
        auto_grow(1);
        m_pData![m_nPos++] = b;
        // The size rises only when writing passes the old end, so writing over earlier text leaves
        // the rest in place.
        if (m_nPos > m_nSize) m_nSize = m_nPos;
    }

    private void PushBytes(ReadOnlySpan<byte> bytes)
    {
        auto_grow(bytes.Length);
        bytes.CopyTo(m_pData.AsSpan(m_nPos));
        m_nPos += bytes.Length;
        if (m_nPos > m_nSize) m_nSize = m_nPos;
    }

    public void WriteHeader(string name)
    {
        // Makes room for the name and the colon in one step, so the loop can store bytes without
        // further checks.
        auto_grow(name.Length + 2);
        // Each char becomes a single byte, unlike values, which are UTF-8, so names should stay
        // within ASCII. They must not contain ':' either, because readHeadstring stops at the
        // first one and the rest would be read as the value.
        for (int i = 0; i < name.Length; i++) m_pData![m_nPos++] = (byte)name[i];
        m_pData![m_nPos++] = Colon;
        if (m_nPos > m_nSize) m_nSize = m_nPos;
    }

    public void push_string(string? text, bool check)
    {
        if (string.IsNullOrEmpty(text)) return;
        var bytes = Encoding.UTF8.GetBytes(text);
        if (!check)
        {
            PushBytes(bytes);
            return;
        }
        // Comparing bytes is enough, because each byte of a multi-byte UTF-8 character is 0x80 or
        // higher and cannot equal ';' or ','. The text "a,b" is stored as "a\,b".
        foreach (var b in bytes)
        {
            if (b == Semicolon || b == Comma) PushByte(Backslash);
            PushByte(b);
        }
    }

    public void WriteString(string? value, string? tail)
    {
        push_string(value, true);
        // The tail goes out unescaped, so separators or a line end in it keep their meaning for
        // the scanner.
        push_string(tail, false);
    }

    private void LineEnd() => PushBytes([CR, LF]);

    private static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Text(double v) => v.ToString(CultureInfo.InvariantCulture);

    private void Field(string name, string? value)
    {
        WriteHeader(name);
        // A null or empty value leaves just the name, ':' and the line end, which readString
        // returns as "".
        push_string(value, true);
        LineEnd();
    }

    private void Values(string name, ReadOnlySpan<float> values, int semicolonAfter, bool trailingSemicolon)
    {
        WriteHeader(name);
        for (int i = 0; i < values.Length; i++)
        {
            // semicolonAfter is the index of the value that gets ';' in front of it. With 3, six
            // values become 0,1,2;3,4,5 by index; with -1 no index matches and commas are used
            // throughout.
            if (i > 0) PushByte(i == semicolonAfter ? Semicolon : Comma);
            push_string(Text(values[i]), true);
        }
        if (trailingSemicolon) PushByte(Semicolon);
        LineEnd();
    }

    public void WriteValue(string name, bool value) => Field(name, value ? "True" : "False");
    public void WriteValue(string name, byte value) => Field(name, value.ToString(CultureInfo.InvariantCulture));
    public void WriteValue(string name, short value) => WriteValue(name, (int)value);
    public void WriteValue(string name, int value) => Field(name, value.ToString(CultureInfo.InvariantCulture));
    public void WriteValue(string name, float value) => Field(name, Text(value));
    public void WriteValue(string name, double value) => Field(name, Text(value));
    public void WriteValue(string name, string? value) => Field(name, value);
    public void WriteValue(string name, Vector3 v) => Values(name, [v.X, v.Y, v.Z], -1, false);
    public void WriteValue(string name, Quaternion q) => Values(name, [q.X, q.Y, q.Z, q.W], -1, true);
    /// <summary>
    /// Stores corners rather than a width and height; the reader turns them back by subtraction.
    /// </summary>
    public void WriteValue(string name, UIRect r) => Values(name, [r.X, r.Y, r.XMax, r.YMax], -1, false);

    /// <summary>A box: its minimum corner, ';', its maximum corner.</summary>
    public void WriteValue(string name, Bounds b)
    {
        var min = b.Min;
        var max = b.Max;
        Values(name, [min.X, min.Y, min.Z, max.X, max.Y, max.Z], 3, false);
    }

    public void WriteArray(string name, int[]? array)
    {
        WriteHeader(name);
        // Null and empty arrays both leave a line without values, and ReadArray returns an empty
        // array for either.
        if (array is not null)
            for (int i = 0; i < array.Length; i++)
            {
                if (i > 0) PushByte(Comma);
                push_string(array[i].ToString(CultureInfo.InvariantCulture), true);
            }
        LineEnd();
    }

    public void WriteArray(string name, string[]? array)
    {
        WriteHeader(name);
        if (array is not null)
            for (int i = 0; i < array.Length; i++)
            {
                if (i > 0) PushByte(Comma);
                // Escaping each item keeps its own commas apart from the commas between items.
                push_string(array[i], true);
            }
        LineEnd();
    }

    // ---- reading --------------------------------------------------------------------------------------------

    public static int StringToInt(string? text, int defaultValue) =>
        string.IsNullOrEmpty(text) ? defaultValue : int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// The Float style accepts exponents, which is needed because small numbers are written in
    /// forms such as 1E-05. Empty or malformed text gives 0 instead of an exception.
    /// </summary>
    public static float float_parse(string? text) =>
        !string.IsNullOrEmpty(text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;

    public static double double_parse(string? text) =>
        !string.IsNullOrEmpty(text) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0d;

    public static bool ToBool(string text)
    {
        if (text is "True" or "true") return true;
        if (text is "False" or "false") return false;
        // Covers other casings such as "TRUE" after the two common spellings have been tried
        // without creating a new string.
        var lower = text.ToLowerInvariant();
        if (lower == "true") return true;
        if (lower == "false") return false;
        // Other text is judged as an integer: "2" is true, while "0", "" and "yes" are false,
        // since StringToInt gives 0 for what it cannot parse.
        return StringToInt(text, 0) != 0;
    }

    /// <summary>
    /// The name is not checked, so the order of calls alone decides which field is read. If the
    /// line holds more values than asked for, the next readHeadstring runs over the rest up to the
    /// next ':'.
    /// </summary>
    private string Value(string name)
    {
        readHeadstring();
        return readString();
    }

    private float NextFloat() => float_parse(readString());

    /// <summary>
    /// These readers overwrite the variable in every case: once the text is used up they give
    /// false, 0 or "", whatever it held before.
    /// </summary>
    public void ReadValue(string name, ref bool value) => value = ToBool(Value(name));
    public void ReadValue(string name, ref byte value) => value = (byte)StringToInt(Value(name), 0);
    public void ReadValue(string name, ref short value) => value = (short)StringToInt(Value(name), 0);
    public void ReadValue(string name, ref int value) => value = StringToInt(Value(name), 0);
    public void ReadValue(string name, ref float value) => value = float_parse(Value(name));
    public void ReadValue(string name, ref double value) => value = double_parse(Value(name));
    public void ReadValue(string name, ref string value) => value = Value(name);

    public void ReadValue(string name, ref Vector3 value)
    {
        readHeadstring();
        // C# evaluates arguments from left to right, so the three calls read x, y and z in order.
        // The line must hold all three: after a line end, readString would go on into the next
        // field.
        value = new Vector3(NextFloat(), NextFloat(), NextFloat());
    }

    public void ReadValue(string name, ref Quaternion value)
    {
        readHeadstring();
        value = new Quaternion(NextFloat(), NextFloat(), NextFloat(), NextFloat());
    }

    public void ReadValue(string name, ref UIRect value)
    {
        readHeadstring();
        float xMin = NextFloat(), yMin = NextFloat(), xMax = NextFloat(), yMax = NextFloat();
        // Turns the stored corners back into a size: with xMin 10 and xMax 40 the width is 30.
        value = new UIRect(xMin, yMin, xMax - xMin, yMax - yMin);
    }

    public void ReadValue(string name, ref Bounds value)
    {
        readHeadstring();
        // The ';' between the corners needs no special step, because readString ends a value at
        // ';' just as at ','.
        var min = new Vector3(NextFloat(), NextFloat(), NextFloat());
        var max = new Vector3(NextFloat(), NextFloat(), NextFloat());
        value.SetMinMax(min, max);
    }

    /// <summary>Values up to the end of the field's line, one item each; a line with no value gives an empty array.</summary>
    public void ReadArray(string name, ref int[]? array)
    {
        var items = ReadItems();
        array = new int[items.Count];
        for (int i = 0; i < items.Count; i++) array[i] = StringToInt(items[i], 0);
    }

    public void ReadArray(string name, ref string[]? array) => array = ReadItems().ToArray();

    private List<string> ReadItems()
    {
        readHeadstring();
        var items = new List<string>();
        while (true)
        {
            var v = readString();
            // An empty result is not an item. It comes from a line without values or from a
            // separator just before the line end, so "1," gives one item.
            if (v.Length > 0) items.Add(v);
            // The second test ends the loop when the last line has no line end, since m_bEndLine
            // is then never set.
            if (m_bEndLine || m_nPos >= m_nSize) return items;
        }
    }
}
