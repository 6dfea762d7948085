using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>The cell kinds of the "|" tables by number.</summary>
public enum DataType
{
    Type_Int = 0,
    Type_Bool = 1,
    Type_float = 2,
    Type_String = 3,
    Type_Enum = 4,
    Type_List_int = 5,
    Type_List_string = 6,
    Type_Vector3 = 7,
    Type_Vector2 = 8,
    Type_Vector4 = 9,
    Type_Color = 10,
}

/// <summary>
/// Reads and writes the "|" text tables: one row per line (blank lines and lines beginning with "#" or "//"
/// skipped), cells split at "|" and trimmed, cell i filling the record's public field i in declaration
/// order. A cell that does not parse leaves its field at the constructor's value. Numbers are read and
/// written with the invariant culture, so a table means the same on every device.
/// </summary>
public static class TableUtil
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;
    private static readonly ConcurrentDictionary<Type, Field[]> FieldCache = new();

    private enum CellKind { None, Int, Bool, Float, String, Enum, ListInt, ListString, Vector2, Vector3, Vector4, Color }

    private readonly record struct Field(FieldInfo Info, CellKind Kind);

    /// <summary>The rows of the text as new records, in line order.</summary>
    public static List<T> ReadContent<T>(string? content) where T : new()
    {
        var result = new List<T>();
        if (string.IsNullOrEmpty(content)) return result;
        var fields = FieldsOf(typeof(T));
        using var reader = new StringReader(content);
        var first = true;
        while (reader.ReadLine() is { } raw)
        {
            var line = raw.Trim();
            if (first)
            {
                line = line.TrimStart('\uFEFF').Trim();
                first = false;
            }
            if (line.Length == 0 || line[0] == '#' || line.StartsWith("//", StringComparison.Ordinal)) continue;
            object record = new T();
            var cells = line.Split('|');
            for (var i = 0; i < fields.Length; i++)
            {
                var cell = i < cells.Length ? cells[i].Trim() : string.Empty;
                var field = fields[i];
                if (field.Kind == CellKind.None) continue;
                if (TryParse(field.Kind, field.Info.FieldType, cell, out var value)) field.Info.SetValue(record, value);
            }
            result.Add((T)record);
        }
        return result;
    }

    /// <summary>The rows of a text asset's text.</summary>
    public static List<T> ReadContent<T>(TextAsset? text) where T : new() => ReadContent<T>(text?.Text);

    /// <summary>No table is looked up by name: always a new empty list.</summary>
    public static List<T> ReadTable<T>(string tableName) where T : new() => new();

    /// <summary>
    /// The table text of the records: each public field's text (numbers in the invariant culture, booleans
    /// "True"/"False", texts as they are) joined by "|", each row ending in CR LF. A field without value throws.
    /// </summary>
    public static string WriteContent<T>(IList<T>? items)
    {
        if (items is null || items.Count == 0) return string.Empty;
        var fields = FieldsOf(typeof(T));
        var sb = new StringBuilder();
        foreach (var item in items)
        {
            if (item is null) throw new InvalidOperationException("A table row is null.");
            for (var i = 0; i < fields.Length; i++)
            {
                if (i > 0) sb.Append('|');
                var value = fields[i].Info.GetValue(item)
                    ?? throw new InvalidOperationException($"The field {typeof(T).Name}.{fields[i].Info.Name} holds no value.");
                sb.Append(value is IFormattable formattable ? formattable.ToString(null, Invariant) : value.ToString());
            }
            sb.Append("\r\n");
        }
        return sb.ToString();
    }

    /// <summary>Every line that is not empty before trimming, trimmed, in order (comment lines included).</summary>
    public static List<string> ReadLine(string? content)
    {
        var result = new List<string>();
        if (string.IsNullOrEmpty(content)) return result;
        using var reader = new StringReader(content);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length > 0) result.Add(line.Trim());
        }
        return result;
    }

    /// <summary>The value of one cell for a field type; null for a type that is not a cell kind, or a cell that fails.</summary>
    public static object? ParseType(Type type, string s)
    {
        var kind = KindOf(type);
        if (kind == CellKind.None) return null;
        return TryParse(kind, type, (s ?? string.Empty).Trim(), out var value) ? value : null;
    }

    /// <summary>
    /// The value of one cell by <see cref="DataType"/>; <see cref="DataType.Type_Enum"/> always fails (no
    /// particular enumeration); <see cref="DataType.Type_Color"/> gives the RGBA fractions as a <see cref="Vector4"/>.
    /// </summary>
    public static object? ParseDataType(DataType type, string s)
    {
        s = (s ?? string.Empty).Trim();
        var (kind, clr) = type switch
        {
            DataType.Type_Int => (CellKind.Int, typeof(int)),
            DataType.Type_Bool => (CellKind.Bool, typeof(bool)),
            DataType.Type_float => (CellKind.Float, typeof(float)),
            DataType.Type_String => (CellKind.String, typeof(string)),
            DataType.Type_List_int => (CellKind.ListInt, typeof(List<int>)),
            DataType.Type_List_string => (CellKind.ListString, typeof(List<string>)),
            DataType.Type_Vector2 => (CellKind.Vector2, typeof(Vector2)),
            DataType.Type_Vector3 => (CellKind.Vector3, typeof(Vector3)),
            DataType.Type_Vector4 => (CellKind.Vector4, typeof(Vector4)),
            DataType.Type_Color => (CellKind.Color, typeof(Vector4)),
            _ => (CellKind.None, typeof(void)),
        };
        if (kind == CellKind.None) return null;
        return TryParse(kind, clr, s, out var value) ? value : null;
    }

    private static Field[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        // Base class fields first, then each class's own in declaration order.
        var chain = new Stack<Type>();
        for (var c = t; c != null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType) chain.Push(c);
        var list = new List<Field>();
        while (chain.Count > 0)
        {
            var own = chain.Pop().GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            Array.Sort(own, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            // A read-only field keeps its place in the row but is never filled.
            foreach (var f in own) list.Add(new Field(f, f.IsInitOnly ? CellKind.None : KindOf(f.FieldType)));
        }
        return list.ToArray();
    });

    private static CellKind KindOf(Type type)
    {
        if (type == typeof(int)) return CellKind.Int;
        if (type == typeof(bool)) return CellKind.Bool;
        if (type == typeof(float)) return CellKind.Float;
        if (type == typeof(string)) return CellKind.String;
        if (type.IsEnum) return CellKind.Enum;
        if (type == typeof(List<int>)) return CellKind.ListInt;
        if (type == typeof(List<string>)) return CellKind.ListString;
        if (type == typeof(Vector2)) return CellKind.Vector2;
        if (type == typeof(Vector3)) return CellKind.Vector3;
        if (type == typeof(Vector4)) return CellKind.Vector4;
        if (IsColorType(type)) return CellKind.Color;
        return CellKind.None;
    }

    // A colour is any value type named "Color" built from four floats (red, green, blue, alpha in 0..1).
    private static bool IsColorType(Type type) =>
        type.IsValueType && type.Name == "Color" &&
        type.GetConstructor(new[] { typeof(float), typeof(float), typeof(float), typeof(float) }) != null;

    private static bool TryParse(CellKind kind, Type type, string s, out object? value)
    {
        value = null;
        switch (kind)
        {
            case CellKind.Int:
                value = ParseInt(s);
                return true;
            case CellKind.Bool:
                value = ParseBool(s);
                return true;
            case CellKind.Float:
                value = s.Length == 0 ? 0f : float.TryParse(s, FloatStyle, Invariant, out var f) ? f : 0f;
                return true;
            case CellKind.String:
                value = s.Trim('"');
                return true;
            case CellKind.Enum:
                return TryParseEnum(type, s, out value);
            case CellKind.ListInt:
                value = ParseIntList(s);
                return true;
            case CellKind.ListString:
                value = ParseStringList(s);
                return true;
            case CellKind.Vector2:
            case CellKind.Vector3:
            case CellKind.Vector4:
                return TryParseVector(kind, s, out value);
            case CellKind.Color:
                return TryParseColor(type, s, out value);
            default:
                return false;
        }
    }

    private static int ParseInt(string s) =>
        s.Length != 0 && int.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, Invariant, out var i) ? i : 0;

    private static bool ParseBool(string s)
    {
        if (s.Length == 0) return false;
        if (string.Equals(s, "true", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(s, "false", StringComparison.OrdinalIgnoreCase)) return false;
        return int.TryParse(s, NumberStyles.AllowLeadingSign, Invariant, out var i) && i > 0;
    }

    private static bool TryParseEnum(Type type, string s, out object? value)
    {
        value = null;
        if (s.Length == 0) s = "0";
        var pieces = s.Split(';', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length == 0)
        {
            value = Enum.ToObject(type, 0);
            return true;
        }
        if (pieces.Length < 2) return TryParseEnumValue(type, s, out value);
        ulong bits = 0;
        foreach (var piece in pieces)
        {
            if (!TryParseEnumValue(type, piece, out var one)) return false;
            bits |= ToBits(one!);
        }
        value = Enum.ToObject(type, bits);
        return true;
    }

    // A member name in its exact case, a decimal number, or names separated by "," combined.
    private static bool TryParseEnumValue(Type type, string s, out object? value) =>
        Enum.TryParse(type, s, ignoreCase: false, out value);

    private static ulong ToBits(object enumValue) => Type.GetTypeCode(Enum.GetUnderlyingType(enumValue.GetType())) switch
    {
        TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64 => unchecked((ulong)Convert.ToInt64(enumValue, Invariant)),
        _ => Convert.ToUInt64(enumValue, Invariant),
    };

    private static List<int> ParseIntList(string s)
    {
        var list = new List<int>();
        if (s.Length == 0) return list;
        string[] pieces;
        if (s.Contains(';')) pieces = s.Split(';', StringSplitOptions.RemoveEmptyEntries);
        else if (s.Contains('[')) pieces = (s.Length >= 2 ? s.Substring(1, s.Length - 2) : string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries);
        else return list;
        foreach (var piece in pieces)
        {
            var n = ParseInt(piece);
            if (n != 0) list.Add(n);
        }
        return list;
    }

    private static List<string> ParseStringList(string s)
    {
        var list = new List<string>();
        if (s.Length == 0) return list;
        foreach (var piece in s.Split(';')) list.Add(piece.Trim('"'));
        return list;
    }

    private static bool TryParseVector(CellKind kind, string s, out object? value)
    {
        value = null;
        var n = kind == CellKind.Vector2 ? 2 : kind == CellKind.Vector3 ? 3 : 4;
        if (s.Length == 0)
        {
            value = kind == CellKind.Vector2 ? Vector2.Zero : kind == CellKind.Vector3 ? Vector3.Zero : (object)Vector4.Zero;
            return true;
        }
        var pieces = s.Split(',');
        if (pieces.Length < n) return false;
        Span<float> c = stackalloc float[4];
        for (var i = 0; i < n; i++)
        {
            if (!float.TryParse(pieces[i], FloatStyle, Invariant, out c[i])) return false;
        }
        value = kind switch
        {
            CellKind.Vector2 => new Vector2(c[0], c[1]),
            CellKind.Vector3 => new Vector3(c[0], c[1], c[2]),
            _ => (object)new Vector4(c[0], c[1], c[2], c[3]),
        };
        return true;
    }

    private static bool TryParseColor(Type type, string s, out object? value)
    {
        value = null;
        float r = 0, g = 0, b = 0, a = 1;
        if (s.Length != 0)
        {
            var pieces = s.Split(',');
            if (pieces.Length < 4) return false;
            r = Channel(pieces[0]);
            g = Channel(pieces[1]);
            b = Channel(pieces[2]);
            a = Channel(pieces[3]);
        }
        value = type == typeof(Vector4) ? new Vector4(r, g, b, a) : Activator.CreateInstance(type, r, g, b, a);
        return true;
    }

    private static float Channel(string piece) =>
        (float.TryParse(piece, FloatStyle, Invariant, out var v) ? v : 0f) / 255f;
}
