using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// One line of a head title: the title types on it in layout order, its background type and its box. Each item's
/// share of the width is kept so that filling an item again replaces its share instead of adding to it.
/// </summary>
[LuaExport]
public sealed class HUDTitleLine : IClear
{
    public bool bLockSize;
    public int bgId;
    public readonly BetterList<int> _items = new();
    public readonly Dictionary<int, int> _waitItems = new();
    public int width;
    public int height;
    public float m_fbaseOffsetY;
    public float m_fOffsetY;
    public float m_fOffsetX;
    public bool bDirty;

    private readonly Dictionary<int, int> _widthShares = new();

    /// <summary>
    /// Enters a type into the line order. A type placed against another that is not on the line yet waits for it:
    /// when the anchor arrives it goes just before its waiter.
    /// </summary>
    public void AddTitleType(int titleType, int alignTitleType)
    {
        if (_items.Contains(titleType)) return;
        if (alignTitleType > 0 && !_items.Contains(alignTitleType)) _waitItems[alignTitleType] = titleType;
        if (_waitItems.TryGetValue(titleType, out var waiter))
        {
            int at = IndexOf(waiter);
            if (at >= 0)
            {
                _items.Insert(at, titleType);
                return;
            }
        }
        _items.Add(titleType);
    }

    public void RemoveTitleType(int titleType)
    {
        int at = IndexOf(titleType);
        if (at >= 0) _items.RemoveAt(at);
    }

    public bool HasType(int titleType) => IndexOf(titleType) >= 0;

    private int IndexOf(int titleType)
    {
        for (int i = 0; i < _items.size; i++)
            if (_items.buffer![i] == titleType) return i;
        return -1;
    }

    /// <summary>Replaces the width share of one item (unlocked lines only).</summary>
    public void SetWidthShare(int titleType, int share)
    {
        _widthShares.TryGetValue(titleType, out var old);
        width += share - old;
        _widthShares[titleType] = share;
    }

    /// <summary>Takes an item's share out of the width.</summary>
    public void RemoveWidthShare(int titleType)
    {
        if (!_widthShares.Remove(titleType, out var old)) return;
        width -= old;
    }

    public void Clear()
    {
        bLockSize = false;
        bgId = 0;
        _items.Clear();
        _waitItems.Clear();
        _widthShares.Clear();
        width = height = 0;
        m_fbaseOffsetY = m_fOffsetY = m_fOffsetX = 0;
        bDirty = false;
    }
}
