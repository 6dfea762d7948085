namespace Engine;

/// <summary>
/// A named set of sprites the rich text can place inline, with the material they are drawn with. The rich
/// text finds one by the hash of its name (<see cref="UIRichTextBase.NameHash"/>).
/// </summary>
public sealed class UIRichTextSpriteAsset : Asset
{
    private readonly UISprite[] _sprites;

    public UIRichTextSpriteAsset(string name, UISprite[] sprites, UIMaterial? material = null) : base(name)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        _sprites = new UISprite[sprites.Length];
        for (int i = 0; i < _sprites.Length; i++) _sprites[i] = sprites[i] ?? throw new ArgumentException("A sprite is missing.", nameof(sprites));
        Material = material;
        HashCode = UIRichTextBase.NameHash(name);
    }

    public int HashCode { get; }

    public UIMaterial? Material { get; }

    public IReadOnlyList<UISprite> Sprites => _sprites;

    /// <summary>The sprite of that name, or null.</summary>
    public UISprite? GetSprite(string name)
    {
        for (int i = 0; i < _sprites.Length; i++)
            if (string.Equals(_sprites[i].Name, name, StringComparison.Ordinal)) return _sprites[i];
        return null;
    }
}
