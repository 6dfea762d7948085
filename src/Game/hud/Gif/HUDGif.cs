using Duvenor.Runtime.Core;
namespace Duvenor.Runtime.Hud;

/// <summary>Steps one animated quad through its gif's frames; shares the frame array with the registry.</summary>
[LuaExport]
public class HUDGif
{
    public UISpriteGifFrame[]? m_FrameInfo;
    public float m_fPassTime;
    public int m_nCurFrame;

    public void InitGif(int nGifID)
    {
        m_FrameInfo = UISpriteGifManager.Instance.GetSpriteGif(nGifID)?.m_FrameInfo;
        m_fPassTime = 0;
        m_nCurFrame = 0;
    }

    /// <summary>Adds the frame time; advances at most one frame once more than the current frame's gap has passed.</summary>
    public bool Tick(float deltaTime)
    {
        var frames = m_FrameInfo;
        if (frames is null || frames.Length <= 1) return false;
        m_fPassTime += deltaTime;
        float gap = frames[m_nCurFrame].m_fNextGapTime;
        if (!(m_fPassTime > gap)) return false;
        m_nCurFrame = (m_nCurFrame + 1) % frames.Length;
        m_fPassTime -= gap;
        return true;
    }

    public int GetSpriteID()
    {
        var frames = m_FrameInfo;
        if (frames is null || frames.Length == 0) return 0;
        return frames[m_nCurFrame].m_nSpriteID;
    }
}
