/*
 * Puts a raw image in front of a DynamicArt<Texture2D>, which holds the name, the loading flag and
 * the service. The public members forward to that object, and it works back on the component
 * through the explicit IHost members at the end, which pick the texture calls of the sprite
 * service. The engine callbacks pass creation, enabling and destruction on to it.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>A UI raw image that shows a 2D texture fetched by name from the sprite service.</summary>
[LuaExport]
public class UIDynamicRawImage : UIRawImage, DynamicArt<Texture2D>.IHost
{
    /// <summary>
    /// Not readonly because OnCloned replaces it; the object is tied to one component through the
    /// host given to its constructor.
    /// </summary>
    private DynamicArt<Texture2D> _art;

    public UIDynamicRawImage()
    {
        _art = new DynamicArt<Texture2D>(this) { DefaultName = string.Empty };
    }

    public string? _defaultName { get => _art.DefaultName; set => _art.DefaultName = value; }
    public bool _loadAsync { get => _art.LoadAsync; set => _art.LoadAsync = value; }
    public bool m_AutoSetNativeSize;

    public bool AutoSetNativeSize { get => m_AutoSetNativeSize; set => m_AutoSetNativeSize = value; }

    /// <summary>The logical name shown or being loaded ("" for none).</summary>
    public string CurrentTexture { get => _art.Current; set => _art.SetCurrent(value); }

    public bool IsLoading => _art.Loading;

    public ISpriteService? ISpriteMgr => _art.Service;

    public void OnPreDoImage() => _art.PreDo();

    public void OnLoadTextureFinish(Action<Texture2D?>? callback) => _art.OnFinish(callback);

    // A copy gets its own state: only the set-up values come along.
    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        var from = ((UIDynamicRawImage)source)._art;
        // Built with this as host, so answers to the copy's loads reach the copy and not the
        // source. The current name is not carried over.
        _art = new DynamicArt<Texture2D>(this) { DefaultName = from.DefaultName, LoadAsync = from.LoadAsync };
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
        // Runs before the base teardown, so the art state is let go while the component's own part
        // is still in place.
        _art.OnDestroy();
        base.OnDestroy();
    }

    bool DynamicArt<Texture2D>.IHost.IsAlive => !IsDestroyed;
    bool DynamicArt<Texture2D>.IHost.AutoNativeSize => m_AutoSetNativeSize;
    void DynamicArt<Texture2D>.IHost.Show(Texture2D? art) => Texture = art;
    Texture2D? DynamicArt<Texture2D>.IHost.Placeholder(ISpriteService service) => service.DefaultTexture;
    /// <summary>
    /// The answer delegate goes to the service unchanged, so the result returns straight to the art
    /// state without passing through this class.
    /// </summary>
    void DynamicArt<Texture2D>.IHost.Load(ISpriteService service, string name, Action<string, Texture2D?> answer) => service.LoadTexture(name, false, answer);
    void DynamicArt<Texture2D>.IHost.Release(ISpriteService service, string name, Action<string, Texture2D?> answer) => service.ReleaseTexture(name, answer);
}

/// <summary>The form templates carry.</summary>
public class OpenUIDynamicRawImage : UIDynamicRawImage { }
