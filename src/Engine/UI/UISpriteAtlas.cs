/*
 * Builds one UISprite for each named rectangle of a texture at construction and afterwards only
 * answers lookups by name. Names compare ordinally, so case matters. A rectangle that reaches
 * outside the texture makes the UISprite constructor throw, and construction of the atlas fails
 * with it.
 */
namespace Engine;

/// <summary>One texture with named sprite rectangles on it.</summary>
public sealed class UISpriteAtlas : Asset
{
    private readonly Dictionary<string, UISprite> _sprites;

    public UISpriteAtlas(string name, Texture2D texture, IReadOnlyDictionary<string, UIRect> rects) : base(name)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        _sprites = new Dictionary<string, UISprite>(StringComparer.Ordinal);
        foreach (var (spriteName, rect) in rects) _sprites[spriteName] = new UISprite(spriteName, texture, rect);
    }

    public Texture2D Texture { get; }

    public int SpriteCount => _sprites.Count;

    public IEnumerable<string> SpriteNames => _sprites.Keys;

    /// <summary>The sprite of that name, or null.</summary>
    public UISprite? GetSprite(string name) => name is not null && _sprites.TryGetValue(name, out var s) ? s : null;
}
