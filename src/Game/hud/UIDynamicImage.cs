using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// A UI image that shows a sprite fetched by name from the sprite service; a name set before the image is first
/// enabled loads when it is. Shows the service's placeholder meanwhile when <see cref="_loadAsync"/> is set.
/// </summary>
[LuaExport]
public class UIDynamicImage : UIImage, DynamicArt<UISprite>.IHost
{
    private DynamicArt<UISprite> _art;

    public UIDynamicImage() => _art = new DynamicArt<UISprite>(this);

    public string? _defaultName { get => _art.DefaultName; set => _art.DefaultName = value; }
    public bool _loadAsync { get => _art.LoadAsync; set => _art.LoadAsync = value; }
    public bool m_AutoSetNativeSize;

    public bool AutoSetNativeSize { get => m_AutoSetNativeSize; set => m_AutoSetNativeSize = value; }

    /// <summary>The logical name shown or being loaded ("" for none).</summary>
    public string CurrentSprite { get => _art.Current; set => _art.SetCurrent(value); }

    public bool IsLoading => _art.Loading;

    public ISpriteService? ISpriteMgr => _art.Service;

    public void OnPreDoImage() => _art.PreDo();

    public void OnLoadSpriteFinish(Action<UISprite?>? callback) => _art.OnFinish(callback);

    // A copy gets its own state: only the set-up values come along.
    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        var from = ((UIDynamicImage)source)._art;
        _art = new DynamicArt<UISprite>(this) { DefaultName = from.DefaultName, LoadAsync = from.LoadAsync };
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _art.Wake();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _art.OnEnable();
    }

    protected override void OnDestroy()
    {
        _art.OnDestroy();
        base.OnDestroy();
    }

    bool DynamicArt<UISprite>.IHost.IsAlive => !IsDestroyed;
    bool DynamicArt<UISprite>.IHost.AutoNativeSize => m_AutoSetNativeSize;
    void DynamicArt<UISprite>.IHost.Show(UISprite? art) => Sprite = art;
    UISprite? DynamicArt<UISprite>.IHost.Placeholder(ISpriteService service) => service.DefaultSprite;
    void DynamicArt<UISprite>.IHost.Load(ISpriteService service, string name, Action<string, UISprite?> answer) => service.LoadSprite(name, false, answer);
    void DynamicArt<UISprite>.IHost.Release(ISpriteService service, string name, Action<string, UISprite?> answer) => service.ReleaseSprite(name, answer);
}

/// <summary>The form templates carry.</summary>
public class OpenUIDynamicImage : UIDynamicImage { }
