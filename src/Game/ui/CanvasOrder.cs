using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// Keeps a nested canvas sorted above the canvas it sits in: its order is the parent canvas's order plus
/// its own offset, on the parent's sorting layer, with override sorting on; the renderers below it (effects
/// inside a panel) take the same layer and order. Runs when it starts and each time it is enabled after that.
/// </summary>
public class CanvasOrder : Component
{
    public UICanvas? m_pBindCanvas;
    public UICanvas? m_pParentCanvas;
    public ISortedRenderer[] m_pRenderer = Array.Empty<ISortedRenderer>();
    public int m_nBindCanvasOrder;
    public int m_nParentCanvasOrder;
    public bool m_bInit;

    private readonly List<ISortedRenderer> _found = new();
    private bool _started;

    protected override void OnStart()
    {
        _started = true;
        ReCalc();
    }

    protected override void OnEnable()
    {
        if (_started) ReCalc();
    }

    private void Init()
    {
        m_bInit = true;
        m_nBindCanvasOrder = 0;
        m_nParentCanvasOrder = 0;
        if (m_pBindCanvas is null)
        {
            m_pBindCanvas = SceneObject.GetComponent<UICanvas>();
            if (m_pBindCanvas is not null)
            {
                m_pBindCanvas.OverrideSorting = true;
                m_nBindCanvasOrder = m_pBindCanvas.SortingOrder;
            }
        }
        if (m_pParentCanvas is null)
            m_pParentCanvas = Transform.Parent?.SceneObject.GetComponentInParent<UICanvas>(includeInactive: true);
    }

    /// <summary>Applies the parent's order plus the offset to the bound canvas and the renderers below.</summary>
    public void ReCalc()
    {
        if (!m_bInit) Init();
        var bind = m_pBindCanvas;
        var parent = m_pParentCanvas;
        if (bind is null || parent is null || bind.IsDestroyed || parent.IsDestroyed) return;
        int order = parent.SortingOrder + m_nBindCanvasOrder;
        m_nParentCanvasOrder = parent.SortingOrder;
        bind.SortingOrder = order;
        bind.SortingLayerName = parent.SortingLayerName;
        if (!bind.OverrideSorting) bind.OverrideSorting = true;
        _found.Clear();
        SceneObject.GetComponentsInChildren(_found);
        foreach (var r in _found)
        {
            r.SortingLayerName = bind.SortingLayerName;
            r.SortingOrder = order;
        }
        m_pRenderer = _found.ToArray();
        _found.Clear();
    }

    /// <summary>A new offset above the parent, shown at once, then re-applied.</summary>
    public void UpdateSortingOrder(int order)
    {
        m_nBindCanvasOrder = order;
        if (m_pBindCanvas is not null) m_pBindCanvas.SortingOrder = order;
        ReCalc();
    }

    /// <summary>
    /// Takes the order the bound canvas shows now, less the parent's order it was built on, as the new offset,
    /// so the shown order stays (the shown order already holds the parent's, which must not count twice).
    /// </summary>
    public void DynamicReCalc()
    {
        if (m_pBindCanvas is not null) UpdateSortingOrder(m_pBindCanvas.SortingOrder - m_nParentCanvasOrder);
    }
}
