using System.Numerics;

namespace Engine;

/// <summary>
/// A part of a texture drawn by UI images. Nine-slice data: <see cref="Border"/> (left, bottom, right, top, in
/// pixels) marks the edges that keep their size when the image stretches; <see cref="Padding"/> the empty
/// pixels at each edge.
/// </summary>
public sealed class UISprite : Asset
{
    /// <param name="rect">Pixels of the texture, origin at its top-left corner.</param>
    public UISprite(string name, Texture2D texture, UIRect rect, float pixelsPerUnit = 100f, Vector4 border = default, Vector4 padding = default) : base(name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rectangle {rect} is outside the {texture.Width}x{texture.Height} texture");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), $"sprite border {border} does not fit the {rect.Width}x{rect.Height} sprite");
        Texture = texture;
        Rect = rect;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Border = border;
        Padding = Vector4.Max(padding, Vector4.Zero);
    }

    /// <summary>A sprite covering the whole texture.</summary>
    public static UISprite FromTexture(Texture2D texture, string? name = null) =>
        new(name ?? texture.Name, texture, new UIRect(0, 0, texture.Width, texture.Height));

    public Texture2D Texture { get; }
    public UIRect Rect { get; }
    public float PixelsPerUnit { get; }
    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>Left, bottom, right and top border in pixels.</summary>
    public Vector4 Border { get; }

    /// <summary>Left, bottom, right and top padding in pixels.</summary>
    public Vector4 Padding { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The sprite's rectangle in texture UVs (v up): min x, min y, max x, max y.</summary>
    public Vector4 OuterUV
    {
        get
        {
            float w = Texture.Width, h = Texture.Height;
            return new Vector4(Rect.X / w, 1f - Rect.YMax / h, Rect.XMax / w, 1f - Rect.Y / h);
        }
    }

    /// <summary>The part inside the borders in texture UVs (v up): min x, min y, max x, max y.</summary>
    public Vector4 InnerUV
    {
        get
        {
            float w = Texture.Width, h = Texture.Height;
            var o = OuterUV;
            return new Vector4(o.X + Border.X / w, o.Y + Border.Y / h, o.Z - Border.Z / w, o.W - Border.W / h);
        }
    }
}
