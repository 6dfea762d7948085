using System.Numerics;

namespace Engine;

/// <summary>
/// The root of a drawn UI tree (a screen overlay). Canvases draw in order of sorting layer, then sorting
/// order; inside a canvas, parents draw before their children and siblings in child order. A canvas inside
/// another one draws as part of it unless it overrides sorting, in which case it sorts on its own. A root
/// canvas's rectangle follows the screen (divided by <see cref="ScaleFactor"/>) unless
/// <see cref="DriveRootRect"/> is off, in which case its own rectangle is stretched over the screen.
/// </summary>
public sealed class UICanvas : Component
{
    private static readonly List<UICanvas> Registry = new();
    private static World? _registryWorld;
    private static int _nextSequence;

    private int _sortingOrder;
    private string _sortingLayerName = SortingLayers.DefaultName;
    private float _scaleFactor = 1f;
    private int _sequence;
    private bool _registered;

    /// <summary>Order inside the sorting layer; a nested canvas without override answers its sorting root's.</summary>
    public int SortingOrder
    {
        get
        {
            var root = SortRoot;
            return ReferenceEquals(root, this) ? _sortingOrder : root._sortingOrder;
        }
        set => _sortingOrder = value;
    }

    public bool OverrideSorting { get; set; }

    /// <summary>The sorting layer; a nested canvas without override answers its sorting root's.</summary>
    public string SortingLayerName
    {
        get
        {
            var root = SortRoot;
            return ReferenceEquals(root, this) ? _sortingLayerName : root._sortingLayerName;
        }
        set => _sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayers.DefaultName : value;
    }

    public int SortingLayerID => SortingLayers.NameToID(SortingLayerName);

    /// <summary>Screen pixels per canvas unit of a root canvas that follows the screen.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    public bool DriveRootRect { get; set; } = true;

    /// <summary>Whether a pointer press can hit the graphics of this canvas.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>The nearest enabled canvas above this one, or null for a root canvas.</summary>
    public UICanvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<UICanvas>();
                if (c is not null && c.Enabled) return c;
            }
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    public UICanvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p is not null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The canvas this one sorts with: itself when root or overriding, else its parent's sorting root.</summary>
    public UICanvas SortRoot
    {
        get
        {
            var c = this;
            while (!c.OverrideSorting)
            {
                var p = c.ParentCanvas;
                if (p is null) break;
                c = p;
            }
            return c;
        }
    }

    public bool IsSortRoot => OverrideSorting || IsRootCanvas;

    internal int Sequence => _sequence;

    protected internal override void OnEnable()
    {
        EnsureRegistryWorld();
        if (!_registered)
        {
            Registry.Add(this);
            _registered = true;
        }
        _sequence = ++_nextSequence;
        ApplyRootRect();
    }

    protected internal override void OnDisable() => Unregister();
    protected internal override void OnDestroy() => Unregister();

    protected internal override void OnCloned(Component source) => _registered = false;

    private void Unregister()
    {
        if (!_registered) return;
        Registry.Remove(this);
        _registered = false;
    }

    private static void EnsureRegistryWorld()
    {
        if (ReferenceEquals(_registryWorld, World.Current)) return;
        // A fresh world (tests, restarts) starts without canvases.
        foreach (var c in Registry) c._registered = false;
        Registry.Clear();
        _registryWorld = World.Current;
    }

    /// <summary>Makes a root canvas's rectangle cover the screen (nothing for nested canvases or with the drive off).</summary>
    public void ApplyRootRect()
    {
        if (!DriveRootRect || Transform is not RectTransform rt || rt.Parent is RectTransform || !IsRootCanvas) return;
        var root = RectTransform.RootSize;
        var size = new Vector2(Screen.Width, Screen.Height) / _scaleFactor;
        var delta = size - root;
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.One) rt.AnchorMax = Vector2.One;
        if (rt.SizeDelta != delta) rt.SizeDelta = delta;
        if (rt.AnchoredPosition != Vector2.Zero) rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Adds the enabled canvases that sort on their own to <paramref name="into"/> in drawing order (first
    /// drawn first). Stale entries are dropped on the way. Allocates nothing.
    /// </summary>
    public static void GetSortedCanvases(List<UICanvas> into)
    {
        EnsureRegistryWorld();
        for (int i = Registry.Count - 1; i >= 0; i--)
        {
            var c = Registry[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled)
            {
                c._registered = false;
                Registry.RemoveAt(i);
            }
        }
        for (int i = 0; i < Registry.Count; i++)
        {
            var c = Registry[i];
            if (!c.IsSortRoot) continue;
            // Insertion sort: stable, and the list is short and mostly in order already.
            int at = into.Count;
            into.Add(c);
            while (at > 0 && Compare(into[at - 1], c) > 0)
            {
                into[at] = into[at - 1];
                at--;
            }
            into[at] = c;
        }
    }

    private static int Compare(UICanvas a, UICanvas b)
    {
        int la = SortingLayers.GetLayerValueFromName(a.SortingLayerName), lb = SortingLayers.GetLayerValueFromName(b.SortingLayerName);
        if (la != lb) return la.CompareTo(lb);
        int oa = a.SortingOrder, ob = b.SortingOrder;
        if (oa != ob) return oa.CompareTo(ob);
        // Equal keys: a canvas draws before the canvases nested in it, else in the order they were enabled.
        if (b.Transform.IsChildOf(a.Transform)) return -1;
        if (a.Transform.IsChildOf(b.Transform)) return 1;
        return a._sequence.CompareTo(b._sequence);
    }

    /// <summary>Whether an enabled canvas is on <paramref name="t"/> or above it (the UI then draws its renderers).</summary>
    public static bool IsUnderCanvas(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            var so = t.SceneObject;
            for (int i = 0; i < so.ComponentCount; i++)
                if (so.ComponentAt(i) is UICanvas { Enabled: true }) return true;
        }
        return false;
    }

    /// <summary>Number of enabled canvases (any nesting).</summary>
    public static int ActiveCount
    {
        get
        {
            EnsureRegistryWorld();
            return Registry.Count;
        }
    }
}
