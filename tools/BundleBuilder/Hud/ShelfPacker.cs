namespace BundleBuilder.Hud;

/// <summary>
/// Packs rectangles into rows of a fixed-width atlas, tallest first (ties keep their order), with a gap around
/// each; the height is the next power of two that holds every row. Deterministic for the same input.
/// </summary>
public static class ShelfPacker
{
    public const int Gap = 2;

    /// <summary>Positions (top-left, pixels, y down) in input order, and the atlas height.</summary>
    public static (int x, int y)[] Pack(IReadOnlyList<(int w, int h)> sizes, int width, out int height)
    {
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].h).ThenBy(i => i).ToArray();
        var at = new (int x, int y)[sizes.Count];
        int x = Gap, y = Gap, row = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (w + 2 * Gap > width) throw new InvalidDataException($"a {w}-pixel picture does not fit a {width}-pixel atlas");
            if (x + w + Gap > width)
            {
                y += row + Gap;
                x = Gap;
                row = 0;
            }
            at[i] = (x, y);
            x += w + Gap;
            row = Math.Max(row, h);
        }
        int used = y + row + Gap;
        height = 16;
        while (height < used) height *= 2;
        return at;
    }
}
