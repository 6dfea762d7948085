namespace Engine;

/// <summary>
/// The assets a rich text names in its tags: &lt;font="name"&gt; spans and &lt;sprite="asset" ...&gt; (or, without
/// an asset, &lt;sprite name="..."&gt; from the settings' default asset). Each name is looked up in the shared
/// registry and, when it holds none, asked of the request handlers in the order they were added; the first
/// answer is registered. The text keeps what it found; it still draws its glyphs in its own font and draws no
/// sprites.
/// </summary>
public partial class UIRichTextBase
{
    private static UIMaterialReferenceManager _materialReferenceManager = new();
    private readonly List<FontAsset> _fontsInUse = new();
    private readonly List<UIRichTextSpriteAsset> _spriteAssetsInUse = new();

    /// <summary>Asked (name hash, name) for a sprite asset the registry does not hold.</summary>
    public static event Func<int, string, UIRichTextSpriteAsset?>? OnSpriteAssetRequest;

    /// <summary>Asked (name hash, name) for a font the registry does not hold.</summary>
    public static event Func<int, string, FontAsset?>? OnFontAssetRequest;

    /// <summary>The shared registry of fonts, sprite assets and their materials (never null).</summary>
    public static UIMaterialReferenceManager MaterialReferenceManager
    {
        get => _materialReferenceManager;
        set => _materialReferenceManager = value ?? new UIMaterialReferenceManager();
    }

    /// <summary>The global settings instance, when the game installed one.</summary>
    public static UIRichTextSettings? Settings { get; set; }

    /// <summary>The fonts the text's &lt;font&gt; tags name and that were found (the layout is made first when due).</summary>
    public IReadOnlyList<FontAsset> FontsInUse
    {
        get
        {
            _ = Layout;
            return _fontsInUse;
        }
    }

    /// <summary>The sprite assets the text's &lt;sprite&gt; tags name and that were found (the layout is made first when due).</summary>
    public IReadOnlyList<UIRichTextSpriteAsset> SpriteAssetsInUse
    {
        get
        {
            _ = Layout;
            return _spriteAssetsInUse;
        }
    }

    /// <summary>The 32-bit FNV-1a hash of the name's UTF-16 units (0 for none): how the registry keys names.</summary>
    public static int NameHash(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return unchecked((int)h);
    }

    /// <summary>The font of that name from the registry, else from the request handlers (then registered), or null.</summary>
    public static FontAsset? GetFontAsset(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int hash = NameHash(name);
        if (_materialReferenceManager.TryGetFontAsset(hash, out var font)) return font;
        var found = Ask(OnFontAssetRequest, hash, name);
        if (found is not null) _materialReferenceManager.AddFontAsset(hash, found);
        return found;
    }

    /// <summary>The sprite asset of that name from the registry, else from the request handlers (then registered), or null.</summary>
    public static UIRichTextSpriteAsset? GetSpriteAsset(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int hash = NameHash(name);
        if (_materialReferenceManager.TryGetSpriteAsset(hash, out var asset)) return asset;
        var found = Ask(OnSpriteAssetRequest, hash, name);
        if (found is not null) _materialReferenceManager.AddSpriteAsset(hash, found);
        return found;
    }

    // A handler that throws is logged and passed over, so one bad handler does not stop a layout.
    private static T? Ask<T>(Func<int, string, T?>? handlers, int hash, string name) where T : EngineObject
    {
        if (handlers is null) return null;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                if (((Func<int, string, T?>)d)(hash, name) is { IsDestroyed: false } answer) return answer;
            }
            catch (Exception e)
            {
                EngineLog.Error($"Rich text: the request for '{name}' failed: {e.Message}");
            }
        }
        return null;
    }

    protected override void PopulateLayout(UITextGenerator generator, string text, UITextSettings settings)
    {
        base.PopulateLayout(generator, text, settings);
        _fontsInUse.Clear();
        _spriteAssetsInUse.Clear();
        var fonts = generator.FontNames;
        for (int i = 0; i < fonts.Count; i++)
            if (GetFontAsset(fonts[i]) is { } f && !_fontsInUse.Contains(f)) _fontsInUse.Add(f);
        var sprites = generator.SpriteAssetNames;
        for (int i = 0; i < sprites.Count; i++)
        {
            var name = sprites[i].Length > 0 ? sprites[i] : Settings is { IsDestroyed: false } s ? s.DefaultSpriteAssetName : null;
            if (GetSpriteAsset(name) is { } a && !_spriteAssetsInUse.Contains(a)) _spriteAssetsInUse.Add(a);
        }
    }
}
