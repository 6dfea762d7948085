namespace Engine;

/// <summary>
/// The shared cache of stencil variants of UI materials, keyed by the base material (by reference) and the
/// stencil reference, operation, comparison, colour mask and read and write masks. Each Add counts a user; Remove
/// takes one away and drops the variant with its last user.
/// </summary>
public static class UIStencilMaterial
{
    private readonly record struct Key(UIMaterial Base, UIStencilState State);

    private sealed class Entry(UIMaterial material)
    {
        public readonly UIMaterial Material = material;
        public int Count;
    }

    private static readonly Dictionary<Key, Entry> ByKey = new();
    private static readonly Dictionary<UIMaterial, Key> ByMaterial = new(ReferenceEqualityComparer.Instance);

    public static int Count => ByKey.Count;

    public static UIMaterial Add(UIMaterial baseMaterial, int stencilID, UIStencilOp operation, UICompareFunction compareFunction,
        UIColorWriteMask colorWriteMask, int readMask = 255, int writeMask = 255)
    {
        ArgumentNullException.ThrowIfNull(baseMaterial);
        var key = new Key(baseMaterial, new UIStencilState(stencilID, operation, compareFunction, readMask, writeMask, colorWriteMask));
        if (!ByKey.TryGetValue(key, out var entry))
        {
            entry = new Entry(new UIMaterial(baseMaterial, key.State));
            ByKey.Add(key, entry);
            ByMaterial.Add(entry.Material, key);
        }
        entry.Count++;
        return entry.Material;
    }

    /// <summary>Gives back one use of a variant; anything not from the cache (null too) is ignored.</summary>
    public static void Remove(UIMaterial? material)
    {
        if (material is null || !ByMaterial.TryGetValue(material, out var key)) return;
        var entry = ByKey[key];
        if (--entry.Count > 0) return;
        ByKey.Remove(key);
        ByMaterial.Remove(material);
    }

    /// <summary>Users of a cached variant (0 when it is not cached).</summary>
    public static int UsesOf(UIMaterial material) =>
        ByMaterial.TryGetValue(material, out var key) ? ByKey[key].Count : 0;

    public static void ClearAll()
    {
        ByKey.Clear();
        ByMaterial.Clear();
    }
}
