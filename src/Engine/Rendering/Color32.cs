using System.Numerics;

namespace Engine;

/// <summary>A colour of four 8-bit channels (vertex colours, pixels).</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>Channels of 0..1 clamped, scaled to 255 and rounded to the nearest, halves to even.</summary>
    public static Color32 FromVector(Vector4 c) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));

    public Vector4 ToVector() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
}
