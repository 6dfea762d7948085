/*
 * Pushes four stealth values into the target model's renderers through property blocks, leaving
 * their materials untouched. SetHidden stores the values and calls the base's WriteValues, which
 * calls SetValues back for each live renderer. Init must have run first, since it collects those
 * renderers.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>Makes the target's model dither out with a fresnel rim (stealth) through the model's shader.</summary>
[LuaExport]
public sealed class HiddenEffect : ModelEffectBase
{
    private static readonly int DitherAlphaId = Shader.PropertyToId("_DitherAlpha");
    private static readonly int DitherScaleId = Shader.PropertyToId("_DitherScale");
    private static readonly int FresnelColorId = Shader.PropertyToId("_FresnelColor");
    private static readonly int FresnelRangeId = Shader.PropertyToId("_FresnelRange");

    private Vector4 _fresnelColor;
    private float _fresnelPower, _ditherAlpha, _ditherScale;

    /// <summary>
    /// Makes the base's Init gather the renderers; otherwise WriteValues would have none to write
    /// to.
    /// </summary>
    protected override bool WritesShaderValues => true;

    /// <summary>Writes the hidden values into the renderers at once.</summary>
    public void SetHidden(Vector4 fresnelColor, float fresnelPower, float ditherAlpha, float ditherScale)
    {
        _fresnelColor = fresnelColor;
        _fresnelPower = fresnelPower;
        _ditherAlpha = ditherAlpha;
        _ditherScale = ditherScale;
        WriteValues();
    }

    protected override void SetValues(PropertyBlock block)
    {
        // The block already holds the renderer's own values, so only these four properties are
        // replaced.
        block.SetFloat(DitherAlphaId, _ditherAlpha);
        block.SetFloat(DitherScaleId, _ditherScale);
        block.SetColor(FresnelColorId, _fresnelColor);
        block.SetFloat(FresnelRangeId, _fresnelPower);
    }
}
