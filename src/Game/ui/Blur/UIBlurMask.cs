using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// The background of a panel that shows a blurred snapshot of the screen behind it: a raw image on this object
/// shows the picture, the first child holds the panel's content. The picture goes into a half-screen texture of
/// its own, taken on first use and kept (at that first size) until the component is destroyed.
/// </summary>
[LuaExport]
public class UIBlurMask : Component
{
    private UIRawImage? m_BlurMask;
    private SceneObject? m_ChildMask;
    private RenderTexture? m_renderTexture;

    public UIRawImage? BlurMask
    {
        get
        {
            if (!EngineObject.IsAlive(m_BlurMask)) m_BlurMask = GetComponent<UIRawImage>();
            return m_BlurMask;
        }
    }

    public SceneObject? ChildMask
    {
        get
        {
            if (!EngineObject.IsAlive(m_ChildMask)) m_ChildMask = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
            return m_ChildMask;
        }
    }

    /// <summary>Half the screen's width and height (whole pixels), from the temporary pool on first use.</summary>
    public RenderTexture RenderTexture
    {
        get
        {
            if (m_renderTexture is null || m_renderTexture.IsDestroyed)
                m_renderTexture = RenderTexture.GetTemporary(Math.Max(1, Screen.Width / 2), Math.Max(1, Screen.Height / 2), FilterMode.Bilinear);
            return m_renderTexture;
        }
    }

    /// <summary>Whether the half-screen texture has been taken.</summary>
    public bool HasRenderTexture => m_renderTexture is { IsDestroyed: false };

    public void ClearColor()
    {
        if (BlurMask is { } image) image.Color = new System.Numerics.Vector4(0, 0, 0, 0);
    }

    public void ResetColor()
    {
        if (BlurMask is { } image) image.Color = new System.Numerics.Vector4(1, 1, 1, 1);
    }

    protected override void OnDestroy()
    {
        if (m_renderTexture is not null) RenderTexture.ReleaseTemporary(m_renderTexture);
        m_renderTexture = null;
        base.OnDestroy();
    }
}
