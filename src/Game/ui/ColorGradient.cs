using System.Numerics;
using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.UI;

/// <summary>Colours at times from 0 to 1, blended linearly between neighbours (the form gradient tweens take).</summary>
[LuaExport]
public sealed class ColorGradient
{
    private readonly List<(float Time, Vector4 Color)> _keys = new();

    public int KeyCount => _keys.Count;

    /// <summary>Adds a key (times outside 0..1 are clamped); keys stay in time order.</summary>
    public ColorGradient AddKey(float time, Vector4 color)
    {
        time = Math.Clamp(float.IsFinite(time) ? time : 0f, 0f, 1f);
        int at = 0;
        while (at < _keys.Count && _keys[at].Time <= time) at++;
        _keys.Insert(at, (time, color));
        return this;
    }

    /// <summary>The colour at <paramref name="time"/>: the nearest key outside the keys' range, white without keys.</summary>
    public Vector4 Evaluate(float time)
    {
        if (_keys.Count == 0) return Vector4.One;
        if (time <= _keys[0].Time) return _keys[0].Color;
        for (int i = 1; i < _keys.Count; i++)
        {
            var (t1, c1) = _keys[i];
            if (time > t1) continue;
            var (t0, c0) = _keys[i - 1];
            float span = t1 - t0;
            return span <= 0 ? c1 : Vector4.Lerp(c0, c1, (time - t0) / span);
        }
        return _keys[^1].Color;
    }
}
