namespace Engine;

/// <summary>
/// Settings shared by a subtree of the UI: its alpha multiplies the colour of every graphic below it (groups
/// above multiply in too, unless it ignores them); with blocks-raycasts off its graphics let pointer presses
/// through to what lies beneath; with interactable off the selectables below it are disabled. A disabled
/// group changes nothing.
/// </summary>
public sealed class UICanvasGroup : Component
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private static readonly List<UISelectable> Selectables = new();

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether the groups above are left out of this subtree's alpha, raycasts and interaction.</summary>
    public bool IgnoreParentGroups { get; set; }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            RefreshSelectables();
        }
    }

    protected internal override void OnEnable() => RefreshSelectables();

    protected internal override void OnDisable() => RefreshSelectables();

    // The selectables below show their disabled tint (or lose it) at once.
    private void RefreshSelectables()
    {
        if (IsDestroyed) return;
        Selectables.Clear();
        SceneObject.GetComponentsInChildren(Selectables);
        for (int i = 0; i < Selectables.Count; i++) Selectables[i].RefreshState();
        Selectables.Clear();
    }

    /// <summary>
    /// The combined state of the enabled groups on <paramref name="t"/> and above it: the product of their
    /// alphas, and whether all of them block raycasts and allow interaction; a group ignoring its parents
    /// ends the walk.
    /// </summary>
    public static void Combine(Transform? t, out float alpha, out bool blocksRaycasts, out bool interactable)
    {
        alpha = 1f;
        blocksRaycasts = interactable = true;
        for (; t is not null; t = t.Parent)
        {
            var so = t.SceneObject;
            for (int i = 0; i < so.ComponentCount; i++)
            {
                if (so.ComponentAt(i) is not UICanvasGroup g || !g.IsActiveAndEnabled) continue;
                alpha *= g._alpha;
                blocksRaycasts &= g.BlocksRaycasts;
                interactable &= g._interactable;
                if (g.IgnoreParentGroups) return;
            }
        }
    }

    /// <summary>Whether the groups on <paramref name="t"/> and above let its selectables be used.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        Combine(t, out _, out _, out bool interactable);
        return interactable;
    }
}
