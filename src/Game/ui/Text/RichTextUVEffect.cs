using System.Globalization;
using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// Sets outline, underlay and colour effects on the rich text beside it from plain colours: each channel goes
/// through floor(c^2.2 x 255) into the 0..255 form the rich text takes. Converts and refreshes when it starts;
/// later changes need <see cref="Refresh"/>.
/// </summary>
[LuaExport]
public class RichTextUVEffect : Component
{
    public UIRichText? text;
    public float outlineWidth;
    public Vector4 outlineColor = new(0, 0, 0, 1);
    public Vector4 outlineEffectColor = new(0, 0, 0, 1);
    public int underlayOffsetX;
    public int underlayOffsetY;
    public float underlayDilate;
    public Vector4 shadowColor = new(0, 0, 0, 1);
    public Vector4 effectColor = new(0, 0, 0, 1);

    protected override void OnStart()
    {
        outlineEffectColor = GenerateGammaColor(outlineColor);
        effectColor = GenerateGammaColor(shadowColor);
        Refresh();
    }

    public void Refresh()
    {
        if (text is null || text.IsDestroyed) text = SceneObject.GetComponent<UIRichText>();
        if (text is null) return;
        text.SetFaceDilate(outlineWidth);
        text.SetOutlineWidth(outlineWidth);
        text.SetUnderlayOffsetX(underlayOffsetX);
        text.SetUnderlayOffsetY(underlayOffsetY);
        text.SetUnderlayDilate(underlayDilate);
        text.SetOutlineColor(outlineEffectColor.X, outlineEffectColor.Y, outlineEffectColor.Z, outlineEffectColor.W);
        text.SetEffectColor(effectColor.X, effectColor.Y, effectColor.Z, effectColor.W);
    }

    public static Vector4 GenerateGammaColor(Vector4 color) =>
        new(SwitchColorVal(color.X), SwitchColorVal(color.Y), SwitchColorVal(color.Z), SwitchColorVal(color.W));

    /// <summary>floor(value^2.2 x 255).</summary>
    public static float SwitchColorVal(float value) => MathF.Floor(MathF.Pow(value, 2.2f) * 255f);

    /// <summary>Logs the ratio by which the rich text scales its outline and dilate values now (an authoring aid).</summary>
    public void ShowRadio()
    {
        if (text is null || text.IsDestroyed) text = SceneObject.GetComponent<UIRichText>();
        float ratio = text is null ? 0f : text.ScaleRatioA;
        EngineLog.Info($"RichTextUVEffect {Name}: scale ratio A {ratio.ToString("0.####", CultureInfo.InvariantCulture)}");
    }
}
