using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// A particle setting that is a constant or a random value between two bounds. In a template it is a number
/// (a constant) or a list of two numbers; <see cref="Max"/> is the value a constant setting holds.
/// </summary>
[JsonConverter(typeof(ParticleRangeJson))]
public struct ParticleRange
{
    public float Min;
    public float Max;

    public ParticleRange(float constant) { Min = constant; Max = constant; }
    public ParticleRange(float min, float max) { Min = min; Max = max; }

    public readonly bool IsConstant => Min == Max;

    /// <summary>A value between the bounds for a random fraction 0..1.</summary>
    public readonly float At(float fraction) => Min + (Max - Min) * fraction;

    public static implicit operator ParticleRange(float constant) => new(constant);

    public override readonly string ToString() => IsConstant ? Max.ToString("R") : $"{Min:R}..{Max:R}";
}

internal sealed class ParticleRangeJson : JsonConverter<ParticleRange>
{
    public override ParticleRange Read(ref Utf8JsonReader r, Type typeToConvert, JsonSerializerOptions options)
    {
        if (r.TokenType == JsonTokenType.Number) return new ParticleRange(r.GetSingle());
        if (r.TokenType != JsonTokenType.StartArray) throw new JsonException("a number or a list of two numbers is expected");
        if (!r.Read() || r.TokenType != JsonTokenType.Number) throw new JsonException("a list of two numbers is expected");
        float a = r.GetSingle();
        if (!r.Read() || r.TokenType != JsonTokenType.Number) throw new JsonException("a list of two numbers is expected");
        float b = r.GetSingle();
        if (!r.Read() || r.TokenType != JsonTokenType.EndArray) throw new JsonException("a list of two numbers is expected");
        return new ParticleRange(a, b);
    }

    public override void Write(Utf8JsonWriter w, ParticleRange v, JsonSerializerOptions options)
    {
        if (v.IsConstant) { w.WriteNumberValue(v.Max); return; }
        w.WriteStartArray();
        w.WriteNumberValue(v.Min);
        w.WriteNumberValue(v.Max);
        w.WriteEndArray();
    }
}
