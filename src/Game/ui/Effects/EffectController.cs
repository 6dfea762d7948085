using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// On the root of an effect shown inside the UI (particles, meshes: not UI graphics, so masks and scroll views do
/// not reach them): clips the effect's renderers to the world rectangle of the enclosing scroll view (or of the UI
/// root), makes them test the stencil a <see cref="CustomUIMask"/> leaves behind, and copies the alpha of the
/// enclosing canvas group into them. Every value goes into each renderer's own property block, not into the shared
/// materials, so effects of one material in two scroll views each clip to their own view. The rectangle-clip switch
/// is a material keyword in shaders, which a block cannot carry: it travels as the float <see cref="ClipRectOnProperty"/>.
/// </summary>
[LuaExport]
public class EffectController : Component
{
    /// <summary>The rectangle-clip keyword of the effect shaders (a whole material's switch).</summary>
    public const string ClipKeyword = "UI_CLIP_RECT";
    /// <summary>The same switch as a per-renderer float, which the effect shaders read beside the keyword.</summary>
    public const string ClipRectOnProperty = "_ClipRectOn";
    public const string ClipRectProperty = "_ClipRect";
    public const string UIClipProperty = "_UIClip";
    public const string StencilProperty = "_Stencil";
    public const string StencilCompProperty = "_StencilComp";
    public const string AlphaFadeProperty = "_AlphaFade";

    /// <summary>Frames the alpha is written again after it stopped changing.</summary>
    private const int SettleFrames = 4;

    public bool IsClip;
    public bool IsClipByStencil;
    public bool IsStartClip;
    public bool IsAutoFade;

    public SceneObject? scrollGo;
    public List<Renderer>? renderers;
    public UICanvasGroup? canvasGroup;
    public float changeAlpha = 1f;
    public int _tmpCount;

    private static readonly Vector3[] Corners = new Vector3[4];

    protected override void OnStart()
    {
        if (IsStartClip)
        {
            if (IsClip) DoClip(false);
            else ResetClip();
            if (IsClipByStencil) DoClipByStencil();
        }
        FindCanvasGroup();
        CollectRenderers();
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        renderers = null;
        canvasGroup = null;
        changeAlpha = 1f;
        _tmpCount = 0;
    }

    /// <summary>Every renderer on the object and its active descendants, collected once.</summary>
    private List<Renderer> CollectRenderers()
    {
        if (renderers is not null) return renderers;
        renderers = new List<Renderer>();
        SceneObject.GetComponents(renderers);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.GetComponentsInChildren(renderers);
        return renderers;
    }

    private void FindCanvasGroup()
    {
        if (canvasGroup is not null && !canvasGroup.IsDestroyed) return;
        canvasGroup = Transform.Parent is { } parent ? FindInParents<UICanvasGroup>(parent.SceneObject) : null;
    }

    /// <summary>
    /// Clips to the whole UI root (<paramref name="bIsFullClip"/>) or to the nearest scroll view above the effect,
    /// else to the one found last; nothing when there is neither or it has no rectangle.
    /// </summary>
    public void DoClip(bool bIsFullClip)
    {
        SceneObject? target;
        if (bIsFullClip) target = UIRoot.HasInstance ? UIRoot.Instance.SceneObject : null;
        else
        {
            var scroll = FindInParents<UIScrollRect>(SceneObject);
            if (scroll is not null) scrollGo = scroll.SceneObject;
            target = EngineObject.IsAlive(scrollGo) ? scrollGo : null;
        }
        if (target?.Transform is not RectTransform rect) return;
        var clip = ClipRectOf(rect);
        foreach (var r in CollectRenderers())
        {
            if (r.IsDestroyed) continue;
            CCRender.SetObjectVectorParam(r, ClipRectProperty, clip);
            CCRender.SetObjectFloatParam(r, UIClipProperty, 1f);
            CCRender.SetObjectFloatParam(r, ClipRectOnProperty, 1f);
        }
    }

    /// <summary>The world rectangle (min x, min y, max x, max y) of a rect transform: its lower-left and upper-right corners.</summary>
    public static Vector4 ClipRectOf(RectTransform rect)
    {
        rect.GetWorldCorners(Corners);
        return new Vector4(Corners[0].X, Corners[0].Y, Corners[2].X, Corners[2].Y);
    }

    /// <summary>Turns the rectangle clip off ("_ClipRect" and "_UIClip" stay as they are).</summary>
    public void ResetClip()
    {
        foreach (var r in CollectRenderers())
            if (!r.IsDestroyed) CCRender.SetObjectFloatParam(r, ClipRectOnProperty, 0f);
    }

    /// <summary>
    /// Makes the renderers draw only where a depth-0 <see cref="CustomUIMask"/> above the effect wrote stencil 1
    /// (the rectangle clip goes off); nothing when there is no such mask or its object has no image.
    /// </summary>
    public void DoClipByStencil()
    {
        var mask = FindInParents<CustomUIMask>(SceneObject);
        if (mask is null || mask.SceneObject.GetComponent<UIImage>() is null) return;
        foreach (var r in CollectRenderers())
        {
            if (r.IsDestroyed) continue;
            CCRender.SetObjectFloatParam(r, StencilProperty, 1f);
            CCRender.SetObjectFloatParam(r, StencilCompProperty, (float)UICompareFunction.Equal);
            CCRender.SetObjectFloatParam(r, ClipRectOnProperty, 0f);
        }
    }

    /// <summary>Stencil reference 0 and comparison "always" (no test).</summary>
    public void ResetClipStencil()
    {
        foreach (var r in CollectRenderers())
        {
            if (r.IsDestroyed) continue;
            CCRender.SetObjectFloatParam(r, StencilProperty, 0f);
            CCRender.SetObjectFloatParam(r, StencilCompProperty, (float)UICompareFunction.Always);
        }
    }

    // ---- alpha ------------------------------------------------------------------------------------

    protected override void OnLateUpdate()
    {
        if (!IsAutoFade) return;
        FindCanvasGroup();
        if (renderers is not { Count: > 0 } || canvasGroup is null) return;
        float alpha = canvasGroup.Alpha;
        if (alpha != changeAlpha) _tmpCount = 0;
        else if (_tmpCount > SettleFrames) return;
        else _tmpCount++;
        WriteAlpha(alpha);
    }

    private void WriteAlpha(float alpha)
    {
        foreach (var r in renderers!)
        {
            if (r.IsDestroyed || r.SharedMaterial is not { } material || !material.HasProperty(AlphaFadeProperty)) continue;
            CCRender.SetObjectFloatParam(r, AlphaFadeProperty, alpha);
            changeAlpha = alpha;
        }
    }

    // ---- playing ----------------------------------------------------------------------------------

    public void PlayEffect(bool includeChildren)
    {
        if (includeChildren) PlayAll();
        else PlaySelf();
    }

    /// <summary>Restarts every particle system and legacy animation below (inactive ones too) and the animators of active ones.</summary>
    public void PlayAll()
    {
        var systems = new List<ParticleSystem>();
        SceneObject.GetComponentsInChildren(systems, includeInactive: true);
        foreach (var ps in systems)
        {
            ps.Clear(false);
            ps.Play(false);
        }
        var players = new List<ClipPlayer>();
        SceneObject.GetComponentsInChildren(players, includeInactive: true);
        foreach (var p in players) p.Play();
        var animators = new List<Animator>();
        SceneObject.GetComponentsInChildren(animators);
        foreach (var a in animators) Restart(a);
    }

    /// <summary>The same for the components on the effect's own object only; its particle system also rewinds.</summary>
    public void PlaySelf()
    {
        if (SceneObject.GetComponent<ParticleSystem>() is { } ps)
        {
            ps.Clear(false);
            ps.Time = 0f;
            ps.Play(false);
        }
        SceneObject.GetComponent<ClipPlayer>()?.Play();
        if (SceneObject.GetComponent<Animator>() is { } a) Restart(a);
    }

    private static void Restart(Animator a)
    {
        var state = a.GetCurrentStateInfo(0);
        if (state.ShortNameHash != 0 && a.HasState(0, state.ShortNameHash)) a.Play(state.ShortNameHash, 0, 0f);
    }

    public void EnableSelfAll(bool enable)
    {
        if (SceneObject.GetComponent<ParticleSystem>() is { } ps)
        {
            if (enable) ps.Play(false);
            else ps.Stop(false);
        }
        if (SceneObject.GetComponent<Animator>() is { } a) a.Enabled = enable;
        if (SceneObject.GetComponent<ClipPlayer>() is { } p) p.Enabled = enable;
    }

    /// <summary>Every direct child set active or inactive, from the last to the first.</summary>
    public void EnableChildrenAll(bool enable)
    {
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).SceneObject.SetActive(enable);
    }

    /// <summary>Forgets the canvas group, so the next use looks it up again.</summary>
    public void Recycle() => canvasGroup = null;

    public void LoadedComplete() { }

    /// <summary>The T on the object itself, else on its nearest ancestor that has one; null when none has.</summary>
    public static T? FindInParents<T>(SceneObject? go) where T : Component =>
        go?.GetComponentInParent<T>(includeInactive: true);
}
