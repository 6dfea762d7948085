/*
 * Keeps the registry's own copy of one gif record; Set copies the frames by value into a new
 * array, so later list edits don't reach it.
 */
namespace Duvenor.Runtime.Hud;

/// <summary>A registered gif: id, display size and frames.</summary>
public class UISpriteGif
{
    public int m_nID;
    public int m_nWidth;
    public int m_nHeight;
    public UISpriteGifFrame[] m_FrameInfo = Array.Empty<UISpriteGifFrame>();

    public void Set(UIGifXMLList gif)
    {
        m_nID = gif.ID;
        m_nWidth = gif.Width;
        m_nHeight = gif.Height;
        var frames = gif.frame;
        // A null frame list gives an empty array.
        m_FrameInfo = new UISpriteGifFrame[frames?.Count ?? 0];
        for (int i = 0; i < m_FrameInfo.Length; i++) m_FrameInfo[i].Set(frames![i]);
    }
}
