using System.Numerics;

namespace Engine;

/// <summary>
/// Writes a camera-facing ribbon through a run of points (tail first) into vertex buffers: two vertices per
/// point slot, the width and colour running from tail to head. Slots past the points collapse onto the head
/// with no width, so a mesh of a fixed size (refilled in place each frame) can carry ribbons of any length.
/// </summary>
internal static class Ribbon
{
    /// <summary>The triangles of a ribbon of <paramref name="slots"/> points starting at vertex <paramref name="firstVertex"/>.</summary>
    public static int WriteIndices(int[] indices, int at, int firstVertex, int slots)
    {
        for (int j = 0; j < slots - 1; j++)
        {
            int v = firstVertex + 2 * j;
            indices[at++] = v; indices[at++] = v + 2; indices[at++] = v + 1;
            indices[at++] = v + 1; indices[at++] = v + 2; indices[at++] = v + 3;
        }
        return at;
    }

    public static void Write(ReadOnlySpan<Vector3> points, int slots, float tailWidth, float headWidth,
        Vector4 tailColor, Vector4 headColor, Vector3 eye,
        Vector3[] positions, Color32[] colors, Vector2[] uvs, int firstVertex, ref Vector3 min, ref Vector3 max)
    {
        int n = Math.Min(points.Length, slots);
        var side = Vector3.UnitX;
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            var prev = points[i > 0 ? i - 1 : i];
            var next = points[i < n - 1 ? i + 1 : i];
            var tangent = next - prev;
            var s = Vector3.Cross(tangent, eye - p);
            float len = s.Length();
            if (len > 1e-6f) side = s / len;
            float f = n > 1 ? i / (float)(n - 1) : 1f;
            float half = 0.5f * (tailWidth + (headWidth - tailWidth) * f);
            var c = Color32.FromVector(Vector4.Lerp(tailColor, headColor, f));
            int v = firstVertex + 2 * i;
            var a = p + side * half;
            var b = p - side * half;
            positions[v] = a;
            positions[v + 1] = b;
            colors[v] = c;
            colors[v + 1] = c;
            uvs[v] = new Vector2(f, 0);
            uvs[v + 1] = new Vector2(f, 1);
            min = Vector3.Min(min, Vector3.Min(a, b));
            max = Vector3.Max(max, Vector3.Max(a, b));
        }
        var rest = n > 0 ? points[n - 1] : Vector3.Zero;
        for (int i = n; i < slots; i++)
        {
            int v = firstVertex + 2 * i;
            positions[v] = rest;
            positions[v + 1] = rest;
            colors[v] = default;
            colors[v + 1] = default;
            uvs[v] = default;
            uvs[v + 1] = default;
        }
    }
}
