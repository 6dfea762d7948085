using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>One key of a <see cref="Curve"/>: a value at a time with the slopes on its two sides.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>What a curve answers before its first key or after its last one.</summary>
public enum CurveWrap { Clamp = 0, Loop = 1 }

/// <summary>
/// A float over time through keys joined by cubic Hermite pieces (each key's in and out slopes). Outside the
/// keys it holds the end values (<see cref="CurveWrap.Clamp"/>) or repeats (<see cref="CurveWrap.Loop"/>).
/// In JSON (data assets, template fields) a curve is
/// <c>{ "keys": [[time, value, inTangent, outTangent], ...], "pre": "clamp", "post": "loop" }</c>; a key may
/// leave out its tangents (flat).
/// </summary>
[JsonConverter(typeof(CurveJson))]
public sealed class Curve
{
    private CurveKey[] _keys;

    public Curve(params CurveKey[] keys)
    {
        _keys = Sorted(keys ?? Array.Empty<CurveKey>());
    }

    public CurveWrap PreWrap { get; set; }
    public CurveWrap PostWrap { get; set; }

    public int Length => _keys.Length;
    public CurveKey this[int index] => _keys[index];

    public CurveKey[] Keys
    {
        get => (CurveKey[])_keys.Clone();
        set => _keys = Sorted(value ?? Array.Empty<CurveKey>());
    }

    /// <summary>Adds a key, kept in time order; a key at the time of an existing one replaces it. Answers its index.</summary>
    public int AddKey(CurveKey key)
    {
        for (int i = 0; i < _keys.Length; i++)
            if (_keys[i].Time == key.Time) { _keys[i] = key; return i; }
        var list = new List<CurveKey>(_keys) { key };
        _keys = Sorted(list.ToArray());
        return Array.IndexOf(_keys, key);
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, 0, slope), new CurveKey(t1, v1, slope, 0));
    }

    public static Curve Constant(float t0, float t1, float value) => new(new CurveKey(t0, value), new CurveKey(t1, value));

    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1) return k[0].Value;
        float first = k[0].Time, last = k[^1].Time, span = last - first;
        if (time < first)
        {
            if (PreWrap == CurveWrap.Clamp || span <= 0) return k[0].Value;
            time = Wrap(time, first, span);
        }
        else if (time > last)
        {
            if (PostWrap == CurveWrap.Clamp || span <= 0) return k[^1].Value;
            time = Wrap(time, first, span);
        }
        // Binary search for the piece that holds the time.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        float s = (time - a.Time) / dt, s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value; // a step
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private static float Wrap(float time, float first, float span)
    {
        float r = (time - first) % span;
        if (r < 0) r += span;
        return first + r;
    }

    private static CurveKey[] Sorted(CurveKey[] keys)
    {
        var copy = (CurveKey[])keys.Clone();
        Array.Sort(copy, static (x, y) => x.Time.CompareTo(y.Time));
        return copy;
    }
}

/// <summary>The JSON form of a <see cref="Curve"/>.</summary>
public sealed class CurveJson : JsonConverter<Curve>
{
    public override Curve Read(ref Utf8JsonReader r, Type typeToConvert, JsonSerializerOptions options)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw new JsonException("a curve object { \"keys\": [...] } is expected");
        var keys = new List<CurveKey>();
        var pre = CurveWrap.Clamp;
        var post = CurveWrap.Clamp;
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            if (r.TokenType != JsonTokenType.PropertyName) throw new JsonException("a curve member name is expected");
            var name = r.GetString();
            r.Read();
            switch (name?.ToLowerInvariant())
            {
                case "keys":
                    if (r.TokenType != JsonTokenType.StartArray) throw new JsonException("curve keys are a list");
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray) keys.Add(ReadKey(ref r));
                    break;
                case "pre": pre = ReadWrap(ref r); break;
                case "post": post = ReadWrap(ref r); break;
                default: throw new JsonException($"unknown curve member \"{name}\"");
            }
        }
        return new Curve(keys.ToArray()) { PreWrap = pre, PostWrap = post };
    }

    private static CurveKey ReadKey(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw new JsonException("a curve key is a list [time, value, in, out]");
        Span<float> f = stackalloc float[4];
        int n = 0;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (r.TokenType != JsonTokenType.Number || n == 4) throw new JsonException("a curve key holds 2 to 4 numbers");
            f[n++] = r.GetSingle();
        }
        if (n < 2) throw new JsonException("a curve key holds 2 to 4 numbers");
        for (int i = 0; i < n; i++) if (!float.IsFinite(f[i]) && i < 2) throw new JsonException("curve times and values must be finite");
        return new CurveKey(f[0], f[1], n > 2 ? f[2] : 0, n > 3 ? f[3] : 0);
    }

    private static CurveWrap ReadWrap(ref Utf8JsonReader r)
    {
        var s = r.TokenType == JsonTokenType.String ? r.GetString() : null;
        return s?.ToLowerInvariant() switch
        {
            "clamp" => CurveWrap.Clamp,
            "loop" => CurveWrap.Loop,
            _ => throw new JsonException("a curve wrap is \"clamp\" or \"loop\""),
        };
    }

    public override void Write(Utf8JsonWriter w, Curve value, JsonSerializerOptions options)
    {
        w.WriteStartObject();
        w.WriteStartArray("keys");
        for (int i = 0; i < value.Length; i++)
        {
            var k = value[i];
            w.WriteStartArray();
            w.WriteNumberValue(k.Time); w.WriteNumberValue(k.Value); w.WriteNumberValue(k.InTangent); w.WriteNumberValue(k.OutTangent);
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteString("pre", value.PreWrap == CurveWrap.Loop ? "loop" : "clamp");
        w.WriteString("post", value.PostWrap == CurveWrap.Loop ? "loop" : "clamp");
        w.WriteEndObject();
    }
}
