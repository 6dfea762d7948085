using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// Rich-text hooks for the scripts: the handlers that answer the rich text's sprite-asset and font requests
/// from the game's asset loading, the global rich-text settings from the asset pool, and the link under a
/// screen point.
/// </summary>
[LuaExport]
public static class RichTextHelper
{
    /// <summary>The resource-map name of the template that carries the rich text's global settings.</summary>
    public const string RichTextSettingsAssetName = "RichTextSettings";

    public static Func<int, string, UIRichTextSpriteAsset?>? lastOnSpriteAsset;
    public static Func<int, string, FontAsset?>? lastOnFontAsset;

    // The pool's instance whose settings are installed (what goes back to the pool).
    private static EngineObject? _settingsInstance;

    /// <summary>
    /// Installs the sprite-asset request handler. Replacing an earlier one also renews the shared registry, so
    /// assets the earlier handler answered are asked for again.
    /// </summary>
    public static void SetSpriteAssetRequest(Func<int, string, UIRichTextSpriteAsset?>? handler)
    {
        ResetSpriteAssetRequest();
        lastOnSpriteAsset = handler;
        if (handler is not null) UIRichTextBase.OnSpriteAssetRequest += handler;
    }

    /// <summary>Installs the font request handler (the registry is kept).</summary>
    public static void SetFontAssetRequest(Func<int, string, FontAsset?>? handler)
    {
        ResetFontAssetRequest();
        lastOnFontAsset = handler;
        if (handler is not null) UIRichTextBase.OnFontAssetRequest += handler;
    }

    public static void ResetSpriteAssetRequest()
    {
        if (lastOnSpriteAsset is null) return;
        UIRichTextBase.OnSpriteAssetRequest -= lastOnSpriteAsset;
        UIRichTextBase.MaterialReferenceManager = new UIMaterialReferenceManager();
        lastOnSpriteAsset = null;
    }

    public static void ResetFontAssetRequest()
    {
        if (lastOnFontAsset is null) return;
        UIRichTextBase.OnFontAssetRequest -= lastOnFontAsset;
        lastOnFontAsset = null;
    }

    /// <summary>
    /// Asks the asset pool for the settings template; when the answer carries rich-text settings they become the
    /// global ones and <paramref name="completeCallback"/> runs. Any other answer (or none) does nothing more.
    /// </summary>
    public static void RequestRichTextSettings(Action? completeCallback)
    {
        var pool = IoCRepository.Instance.Get<IAssetPoolService>();
        if (pool is null) return;
        pool.RequestAsset(RichTextSettingsAssetName, true, answer =>
        {
            var settings = answer switch
            {
                UIRichTextSettings s => s,
                SceneObject so when EngineObject.IsAlive(so) => so.GetComponent<UIRichTextSettings>(),
                _ => null,
            };
            if (settings is null) return;
            _settingsInstance = answer;
            UIRichTextBase.Settings = settings;
            completeCallback?.Invoke();
        });
    }

    /// <summary>Hands the installed settings' instance back to the asset pool; the settings stay installed.</summary>
    public static void RecycleRichTextSettings()
    {
        if (UIRichTextBase.Settings is null || _settingsInstance is null) return;
        IoCRepository.Instance.Get<IAssetPoolService>()?.RecyleAsset(_settingsInstance);
    }

    /// <summary>The link of the rich text on the transform's object under the screen point (top-left origin), or null.</summary>
    public static UITextLink? FindIntersectingLink(Transform? transform, Vector2 position)
    {
        if (transform is null || transform.IsDestroyed) return null;
        var text = transform.SceneObject.GetComponent<UIRichText>();
        return text?.FindIntersectingLink(position);
    }

    /// <summary>The id of that link, or null (the form the scripts read).</summary>
    public static string? FindIntersectingLinkId(Transform? transform, Vector2 position) => FindIntersectingLink(transform, position)?.Id;
}
