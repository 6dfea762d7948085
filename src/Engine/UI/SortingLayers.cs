namespace Engine;

/// <summary>
/// The named sorting layers of canvases and renderers, drawn in the order they were defined ("Default"
/// first). A layer's id is stable; its value is its place in the drawing order.
/// </summary>
public static class SortingLayers
{
    public const string DefaultName = "Default";

    private static readonly object Gate = new();
    private static readonly List<string> Names = new() { DefaultName };

    /// <summary>Adds a layer after the existing ones (nothing when it exists); answers its id.</summary>
    public static int Define(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a sorting layer needs a name", nameof(name));
        lock (Gate)
        {
            int i = Names.IndexOf(name);
            if (i >= 0) return i;
            Names.Add(name);
            return Names.Count - 1;
        }
    }

    /// <summary>The layer's id, or -1 for an unknown name.</summary>
    public static int NameToID(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (Gate) return Names.IndexOf(name);
    }

    public static string IDToName(int id)
    {
        lock (Gate) return (uint)id < (uint)Names.Count ? Names[id] : string.Empty;
    }

    /// <summary>The layer's place in the drawing order; unknown names draw with "Default".</summary>
    public static int GetLayerValueFromName(string? name)
    {
        int id = NameToID(name);
        return id < 0 ? 0 : id;
    }

    public static int Count
    {
        get { lock (Gate) return Names.Count; }
    }
}

/// <summary>A renderer that sorts with the UI (a particle system inside a panel, ...): nested canvas sorting sets both.</summary>
public interface ISortedRenderer
{
    string SortingLayerName { get; set; }
    int SortingOrder { get; set; }
}
