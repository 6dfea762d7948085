using System.Numerics;
using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// A clickable screen rectangle of a title item (screen pixels, <see cref="pos"/> the lower-left corner). Its id
/// is drawn once from a process-wide counter and stays with the pooled object, so ids repeat when the pool hands
/// the object out again.
/// </summary>
[LuaExport]
public sealed class HUDTitleClickItem : IClear
{
    private static int s_HudClickItemID;

    public Action? clickCallback;
    public Vector2 pos;
    public Vector2 size;
    public bool enable = true;
    public int _hashId;

    public override int GetHashCode()
    {
        if (_hashId == 0) _hashId = ++s_HudClickItemID;
        return _hashId;
    }

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <summary>Edges included.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= pos.X && point.X <= pos.X + size.X && point.Y >= pos.Y && point.Y <= pos.Y + size.Y;

    public void Clear()
    {
        clickCallback = null;
        pos = Vector2.Zero;
        size = Vector2.Zero;
        enable = true;
    }
}
