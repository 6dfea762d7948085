/*
 * Writes the stored speed into the property blocks that ModelAniBake creates in _Init; before that
 * it does nothing.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>The concrete baked player: writes the stored speed to every renderer's block.</summary>
[LuaExport]
public sealed class ModelAni3DBake : ModelAniBake
{
    public override void SetSpeed(float speed)
    {
        if (_rendererArr is null || mpBlocks is null) return;
        for (int i = 0; i < _rendererArr.Length; i++)
        {
            var r = _rendererArr[i];
            var b = mpBlocks[i];
            if (r is null || b is null) continue;
            // Reads the current block first, so the frame values written by Play survive the write
            // back.
            r.GetPropertyBlock(b);
            b.SetFloat(SpeedId, _CurSpeed);
            r.SetPropertyBlock(b);
        }
    }
}
