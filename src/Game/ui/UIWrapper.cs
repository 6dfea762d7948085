using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using Engine;

namespace Duvenor.Runtime.UI;

public static class UIWrapperDefine
{
    /// <summary>What a wrapper's element is.</summary>
    public enum ObjTypeDefine
    {
        None = -1,
        SceneObject = 0,
        Text = 1,
        RichText = 2,
        Image = 3,
        RawImage = 4,
        MaskableGraphic = 5,
    }
}

/// <summary>
/// The handle of one UI element for the scripts. It owns the element's visibility: the object is shown only
/// while the system, guide and component unlock flags are all true, each set by its own operation. It also
/// greys the element's image (else its raw image) out with the shared grey material.
/// Slots cache the element's components: a slot answers its cached component while that is alive, otherwise
/// looks it up on the wrapper's own object.
/// </summary>
[LuaExport]
public class UIWrapper : Component
{
    private bool _systemUnlockFlag = true;
    private bool _guideUnlockFlag = true;
    private bool _comUnlockFlag = true;

    private UIDynamicImage? _image;
    private UIDynamicRawImage? _rawImage;
    private UIGraphic? _maskableGraphic;
    private LocalizationText? _text;
    private LocalizationRichText? _richText;

    public UIWrapperDefine.ObjTypeDefine TypeEnum { get; set; } = UIWrapperDefine.ObjTypeDefine.SceneObject;

    // ---- slots -----------------------------------------------------------------------------------

    public LocalizationText? Text
    {
        get => Slot(ref _text);
        set => _text = value;
    }

    public LocalizationRichText? RichText
    {
        get => Slot(ref _richText);
        set => _richText = value;
    }

    public UIDynamicImage? Image
    {
        get => Slot(ref _image);
        set => _image = value;
    }

    public UIDynamicRawImage? RawImage
    {
        get => Slot(ref _rawImage);
        set => _rawImage = value;
    }

    public UIGraphic? MaskableGraphic
    {
        get => Slot(ref _maskableGraphic);
        set => _maskableGraphic = value;
    }

    public RectTransform? RectTransform => SceneObject.RectTransform;

    public RectTransform? rectTransform => RectTransform;

    private T? Slot<T>(ref T? cache) where T : Component
    {
        if (cache is not null && !cache.IsDestroyed) return cache;
        cache = SceneObject.GetComponent<T>();
        return cache;
    }

    // ---- visibility ------------------------------------------------------------------------------

    public bool SystemUnlockFlag { get => _systemUnlockFlag; set => _systemUnlockFlag = value; }
    public bool GuideUnlockFlag { get => _guideUnlockFlag; set => _guideUnlockFlag = value; }
    public bool ComUnlockFlag { get => _comUnlockFlag; set => _comUnlockFlag = value; }

    public bool activeInHierarchy => SceneObject.ActiveInHierarchy;
    public bool activeSelf => SceneObject.ActiveSelf;

    /// <summary>Shows the object exactly when all three flags are true (changing it only when it differs).</summary>
    public void SetSceneObjectActive()
    {
        bool want = _systemUnlockFlag && _guideUnlockFlag && _comUnlockFlag;
        if (SceneObject.ActiveSelf != want) SceneObject.SetActive(want);
    }

    public void SetActive(bool active)
    {
        _comUnlockFlag = active;
        SetSceneObjectActive();
    }

    public void CustomSetActive(bool active) => SetActive(active);

    public void SetActiveBySystemUnlock(bool active)
    {
        _systemUnlockFlag = active;
        SetSceneObjectActive();
    }

    public void SetActiveByGuideUnlock(bool active)
    {
        _guideUnlockFlag = active;
        SetSceneObjectActive();
    }

    // ---- text and graphic ------------------------------------------------------------------------

    /// <summary>The rich text's text when there is one, else the plain text's, else empty.</summary>
    public string text
    {
        get => RichText?.Text ?? Text?.Text ?? string.Empty;
        set
        {
            if (RichText is { } rich) rich.Text = value;
            else if (Text is { } plain) plain.Text = value;
        }
    }

    /// <summary>The plain text's anchor; lower-left (6) without a text.</summary>
    public TextAnchor alignment
    {
        get => Text?.Alignment ?? TextAnchor.LowerLeft;
        set
        {
            if (Text is { } t) t.Alignment = value;
        }
    }

    public void SetTextWithEllipsis(string value)
    {
        if (Text is { } t) EngineExtension.SetTextWithEllipsis(t, value);
    }

    /// <summary>The height the plain text needs for <paramref name="value"/>; 0 without a plain text.</summary>
    public float GetPreferredHeight(string value) => Text is { } t ? EngineExtension.GetPreferredHeight(t, value) : 0f;

    // ---- layout ----------------------------------------------------------------------------------

    public void ForceRebuildLayoutImmediate()
    {
        if (RectTransform is { } rt) UILayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }

    public void ResetRectTransform() => EngineExtension.ResetRectTransform(SceneObject);

    // ---- images ----------------------------------------------------------------------------------

    public string CurrentSprite
    {
        get => Image?.CurrentSprite ?? string.Empty;
        set
        {
            if (Image is { } i) i.CurrentSprite = value;
        }
    }

    public void OnLoadSpriteFinish(Action<UISprite?>? callback) => Image?.OnLoadSpriteFinish(callback);

    public string CurrentTexture
    {
        get => RawImage?.CurrentTexture ?? string.Empty;
        set
        {
            if (RawImage is { } r) r.CurrentTexture = value;
        }
    }

    public UIRect uvRect => RawImage?.UvRect ?? default;

    public Texture2D? texture => RawImage?.Texture;

    public void OnLoadTextureFinish(Action<Texture2D?>? callback) => RawImage?.OnLoadTextureFinish(callback);

    /// <summary>The raw image's flag when there is one, else the image's.</summary>
    public bool AutoSetNativeSize
    {
        get => RawImage?.AutoSetNativeSize ?? Image?.AutoSetNativeSize ?? false;
        set
        {
            if (RawImage is { } r) r.AutoSetNativeSize = value;
            else if (Image is { } i) i.AutoSetNativeSize = value;
        }
    }

    /// <summary>The colour of the element of <see cref="TypeEnum"/>; opaque black when there is none.</summary>
    public Vector4 color
    {
        get => GraphicOfKind()?.Color ?? new Vector4(0, 0, 0, 1);
        set
        {
            if (GraphicOfKind() is { } g) g.Color = value;
        }
    }

    public bool raycastTarget
    {
        get => GraphicOfKind()?.RaycastTarget ?? false;
        set
        {
            if (GraphicOfKind() is { } g) g.RaycastTarget = value;
        }
    }

    public float fillAmount => Image?.FillAmount ?? 0f;

    private UIGraphic? GraphicOfKind() => TypeEnum switch
    {
        UIWrapperDefine.ObjTypeDefine.Text => Text,
        UIWrapperDefine.ObjTypeDefine.RichText => RichText,
        UIWrapperDefine.ObjTypeDefine.Image => Image,
        UIWrapperDefine.ObjTypeDefine.RawImage => RawImage,
        UIWrapperDefine.ObjTypeDefine.MaskableGraphic => MaskableGraphic,
        _ => null,
    };

    // ---- grey ------------------------------------------------------------------------------------

    /// <summary>The shared grey material on the image, else on the raw image.</summary>
    public void SetGray()
    {
        var gray = MaterialMgr.Instance.GetUIGrayMaterial();
        if (Image is { } image) image.Material = gray;
        else if (RawImage is { } raw) raw.Material = gray;
    }

    /// <summary>The default material again on the image, else on the raw image.</summary>
    public void SetNormal()
    {
        if (Image is { } image) image.Material = null;
        else if (RawImage is { } raw) raw.Material = null;
    }

    public bool IsGray()
    {
        UIGraphic? g = Image;
        g ??= RawImage;
        return g is not null && ReferenceEquals(g.MaterialForRendering, MaterialMgr.Instance.GetUIGrayMaterial());
    }

    public void SetGrayEx(bool isGray)
    {
        if (isGray) SetGray();
        else SetNormal();
    }
}


