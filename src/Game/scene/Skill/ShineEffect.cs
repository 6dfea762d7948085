using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>Makes the target's model shine: colour, range and pulse speed for the model's shader.</summary>
[LuaExport]
public sealed class ShineEffect : ModelEffectBase
{
    private static readonly int ShineColorId = Shader.PropertyToId("_ShineColor");
    private static readonly int ShineRangeId = Shader.PropertyToId("_ShineRange");
    private static readonly int ShineSpeedId = Shader.PropertyToId("_ShineSpeed");

    private Vector4 _color;
    private float _range, _speed;

    protected override bool WritesShaderValues => true;

    /// <summary>Writes the shine values into the renderers at once.</summary>
    public void SetShine(Vector4 shineColor, float shineRange, float shineSpeed)
    {
        _color = shineColor;
        _range = shineRange;
        _speed = shineSpeed;
        WriteValues();
    }

    protected override void SetValues(PropertyBlock block)
    {
        block.SetColor(ShineColorId, _color);
        block.SetFloat(ShineRangeId, _range);
        block.SetFloat(ShineSpeedId, _speed);
    }
}
