using System.Numerics;

namespace Engine;

/// <summary>A rectangle of a texture drawn by an image (an atlas entry or a whole texture).</summary>
public sealed class UISprite : Asset
{
    /// <param name="rect">Pixels of the texture, origin at its top-left corner.</param>
    public UISprite(string name, Texture2D texture, UIRect rect, float pixelsPerUnit = 100f) : base(name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rectangle {rect} is outside the {texture.Width}x{texture.Height} texture");
        Texture = texture;
        Rect = rect;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
    }

    /// <summary>A sprite covering the whole texture.</summary>
    public static UISprite FromTexture(Texture2D texture, string? name = null) =>
        new(name ?? texture.Name, texture, new UIRect(0, 0, texture.Width, texture.Height));

    public Texture2D Texture { get; }
    public UIRect Rect { get; }
    public float PixelsPerUnit { get; }
    public Vector2 Size => new(Rect.Width, Rect.Height);
}
