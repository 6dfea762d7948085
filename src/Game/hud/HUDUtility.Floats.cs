using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>The scripts' HUD facade: speech bubbles and floating numbers and texts.</summary>
[LuaExport]
public static partial class HUDUtility
{
    /// <summary>A speech bubble over the object; nothing for an empty text or no object.</summary>
    public static void ShowHudTalk(SceneObject? obj, string? szTalk, float fShowTime, float fOffsetY, float fOffsetX)
    {
        if (string.IsNullOrEmpty(szTalk) || !EngineObject.IsAlive(obj)) return;
        HUDTalk.HUDTalkRender.Instance.ShowTalk(obj!.Transform, szTalk, fShowTime, fOffsetY, fOffsetX);
    }

    /// <summary>Ends the object's bubbles.</summary>
    public static void EraseTalk(SceneObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        HUDTalk.HUDTalkRender.Instance.EraseTalk(obj!.Transform);
    }

    /// <summary>A number given as sprite ids (digits, signs, icons) over the transform.</summary>
    public static void HudFloatNumber(Transform? tf, int floatType, int[]? nNumber, int layer, bool bLeft)
    {
        if (!EngineObject.IsAlive(tf)) return;
        HudNumberRender.Instance.AddFloatNumber(tf, Vector3.Zero, floatType, nNumber, layer, bLeft);
    }

    /// <summary>A marked-up text over the transform, following it.</summary>
    public static void HudFloatText(Transform? tf, int floatType, string? text, bool isShowHead, bool isHeadLeft, int headHudId, int font, int layer, bool bLeft)
    {
        if (!EngineObject.IsAlive(tf)) return;
        HudNumberRender.Instance.AddFloatText(tf, Vector3.Zero, floatType, text, isShowHead, isHeadLeft, headHudId, font, layer, bLeft);
    }

    /// <summary>A marked-up text over the object.</summary>
    public static void HudFloatTextByObj(SceneObject? obj, int floatType, string? text, bool isShowHead, bool isHeadLeft, int headHudId, int font, int layer, bool bLeft)
    {
        if (!EngineObject.IsAlive(obj)) return;
        HudNumberRender.Instance.AddFloatText(obj!.Transform, Vector3.Zero, floatType, text, isShowHead, isHeadLeft, headHudId, font, layer, bLeft);
    }

    /// <summary>A marked-up text at a fixed world position.</summary>
    public static void HudFloatTextByPos(Vector3 pos, int floatType, string? text, bool isShowHead, bool isHeadLeft, int headHudId, int font, int layer, bool bLeft) =>
        HudNumberRender.Instance.AddFloatText(null, pos, floatType, text, isShowHead, isHeadLeft, headHudId, font, layer, bLeft);
}
