namespace Engine;

/// <summary>
/// The rich text's shared registry of the fonts and sprite assets found so far, by the hash of the names they
/// were asked for (<see cref="UIRichTextBase.NameHash"/>), and of the materials those sprite assets draw with.
/// Replacing it (<see cref="UIRichTextBase.MaterialReferenceManager"/>) forgets them all, so the next texts that
/// name them ask for them again.
/// </summary>
public sealed class UIMaterialReferenceManager
{
    private readonly Dictionary<int, FontAsset> _fonts = new();
    private readonly Dictionary<int, UIRichTextSpriteAsset> _spriteAssets = new();
    private readonly Dictionary<int, UIMaterial> _materials = new();

    public int FontAssetCount => _fonts.Count;
    public int SpriteAssetCount => _spriteAssets.Count;
    public int MaterialCount => _materials.Count;

    /// <summary>Registers a font under <paramref name="hash"/> (replacing one registered there before).</summary>
    public void AddFontAsset(int hash, FontAsset font)
    {
        ArgumentNullException.ThrowIfNull(font);
        _fonts[hash] = font;
    }

    /// <summary>Registers a sprite asset and its material under <paramref name="hash"/>.</summary>
    public void AddSpriteAsset(int hash, UIRichTextSpriteAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _spriteAssets[hash] = asset;
        if (asset.Material is { } m) _materials[hash] = m;
        else _materials.Remove(hash);
    }

    /// <summary>The font registered under the hash; a destroyed one is forgotten.</summary>
    public bool TryGetFontAsset(int hash, out FontAsset font)
    {
        if (_fonts.TryGetValue(hash, out font!) && !font.IsDestroyed) return true;
        _fonts.Remove(hash);
        return false;
    }

    /// <summary>The sprite asset registered under the hash; a destroyed one is forgotten with its material.</summary>
    public bool TryGetSpriteAsset(int hash, out UIRichTextSpriteAsset asset)
    {
        if (_spriteAssets.TryGetValue(hash, out asset!) && !asset.IsDestroyed) return true;
        _spriteAssets.Remove(hash);
        _materials.Remove(hash);
        return false;
    }

    public bool TryGetMaterial(int hash, out UIMaterial material) => _materials.TryGetValue(hash, out material!);
}
