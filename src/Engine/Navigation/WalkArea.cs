using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The ground where agents may walk: a union of rectangles and polygons on the x-z plane at one height, authored
/// as a data asset <c>{ "height": 0, "cellSize": 0.5, "rects": [[minX, minZ, maxX, maxZ]], "polygons":
/// [[[x, z], ...]] }</c>. Paths are planned on a grid of cells whose centres lie inside the area (A* with
/// diagonal steps) and then shortened to the corners that straight walks cannot skip.
/// <see cref="Active"/> is the area agents use.
/// </summary>
public sealed class WalkArea
{
    private readonly List<Vector4> _rects = new();
    private readonly List<Vector2[]> _polygons = new();
    private bool[] _cells = Array.Empty<bool>();
    private int _cols, _rows;
    private float _minX, _minZ;

    public WalkArea(float height = 0f, float cellSize = 0.5f)
    {
        Height = height;
        CellSize = cellSize > 0.01f ? cellSize : 0.5f;
    }

    /// <summary>The area agents plan on; null when the scene has none.</summary>
    public static WalkArea? Active { get; set; }

    public float Height { get; }
    public float CellSize { get; }

    public WalkArea AddRect(float minX, float minZ, float maxX, float maxZ)
    {
        _rects.Add(new Vector4(MathF.Min(minX, maxX), MathF.Min(minZ, maxZ), MathF.Max(minX, maxX), MathF.Max(minZ, maxZ)));
        Rebuild();
        return this;
    }

    public WalkArea AddPolygon(params Vector2[] points)
    {
        if (points is { Length: >= 3 }) { _polygons.Add((Vector2[])points.Clone()); Rebuild(); }
        return this;
    }

    /// <summary>Reads the data asset's document; null (logged) when it is not a walk area.</summary>
    public static WalkArea? FromAsset(DataAsset asset)
    {
        var doc = asset.Read<Document>();
        if (doc is null) return null;
        var area = new WalkArea(doc.Height, doc.CellSize ?? 0.5f);
        foreach (var r in doc.Rects ?? new())
        {
            if (r is not { Length: 4 }) { EngineLog.Error($"Walk area '{asset.Name}': a rectangle needs 4 numbers"); return null; }
            area._rects.Add(new Vector4(MathF.Min(r[0], r[2]), MathF.Min(r[1], r[3]), MathF.Max(r[0], r[2]), MathF.Max(r[1], r[3])));
        }
        foreach (var p in doc.Polygons ?? new())
        {
            if (p is null || p.Count < 3 || p.Exists(q => q is not { Length: 2 }))
            {
                EngineLog.Error($"Walk area '{asset.Name}': a polygon needs 3 or more [x, z] points");
                return null;
            }
            area._polygons.Add(p.ConvertAll(q => new Vector2(q[0], q[1])).ToArray());
        }
        area.Rebuild();
        return area;
    }

    /// <summary>Whether the ground point (x, z) lies inside the area.</summary>
    public bool Contains(float x, float z)
    {
        for (int i = 0; i < _rects.Count; i++)
        {
            var r = _rects[i];
            if (x >= r.X && x <= r.Z && z >= r.Y && z <= r.W) return true;
        }
        for (int i = 0; i < _polygons.Count; i++)
            if (InPolygon(_polygons[i], x, z)) return true;
        return false;
    }

    /// <summary>Whether the point stands on the area: inside it and within <paramref name="tolerance"/> of its height.</summary>
    public bool IsOn(Vector3 p, float tolerance = 0.5f) => MathF.Abs(p.Y - Height) <= tolerance && Contains(p.X, p.Z);

    /// <summary>
    /// Plans a path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="corners"/> (the end
    /// point last, all at the area's height). False when either end is outside or no way joins them.
    /// </summary>
    public bool PlanPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        if (!Contains(from.X, from.Z) || !Contains(to.X, to.Z)) return false;
        var end = new Vector3(to.X, Height, to.Z);
        if (StraightWalk(from.X, from.Z, to.X, to.Z)) { corners.Add(end); return true; }
        int start = NearestCell(from.X, from.Z), goal = NearestCell(to.X, to.Z);
        if (start < 0 || goal < 0) return false;
        var cells = AStar(start, goal);
        if (cells is null) return false;
        // Keep only the corners a straight walk cannot skip, starting from the real start point.
        float cx = from.X, cz = from.Z;
        var points = new List<Vector2>(cells.Count + 1);
        foreach (int c in cells) points.Add(CellCentre(c));
        points.Add(new Vector2(to.X, to.Z));
        int i = 0;
        while (i < points.Count)
        {
            int far = i;
            for (int j = points.Count - 1; j > i; j--)
                if (StraightWalk(cx, cz, points[j].X, points[j].Y)) { far = j; break; }
            var p = points[far];
            corners.Add(new Vector3(p.X, Height, p.Y));
            cx = p.X; cz = p.Y;
            i = far + 1;
        }
        corners[^1] = end;
        return true;
    }

    /// <summary>Whether the straight segment stays inside the area (sampled at a quarter cell).</summary>
    public bool StraightWalk(float x0, float z0, float x1, float z1)
    {
        float dx = x1 - x0, dz = z1 - z0;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (CellSize * 0.25f)));
        for (int s = 0; s <= steps; s++)
        {
            float f = s / (float)steps;
            if (!Contains(x0 + dx * f, z0 + dz * f)) return false;
        }
        return true;
    }

    private Vector2 CellCentre(int cell) =>
        new(_minX + (cell % _cols + 0.5f) * CellSize, _minZ + (cell / _cols + 0.5f) * CellSize);

    private int NearestCell(float x, float z)
    {
        int best = -1;
        float bestD = float.MaxValue;
        int col = (int)MathF.Floor((x - _minX) / CellSize), row = (int)MathF.Floor((z - _minZ) / CellSize);
        for (int r = row - 2; r <= row + 2; r++)
            for (int c = col - 2; c <= col + 2; c++)
            {
                if (r < 0 || c < 0 || r >= _rows || c >= _cols || !_cells[r * _cols + c]) continue;
                var p = CellCentre(r * _cols + c);
                float d = Vector2.DistanceSquared(p, new Vector2(x, z));
                if (d < bestD && StraightWalk(x, z, p.X, p.Y)) { bestD = d; best = r * _cols + c; }
            }
        return best;
    }

    private List<int>? AStar(int start, int goal)
    {
        int n = _cells.Length;
        var g = new float[n];
        var from = new int[n];
        var closed = new bool[n];
        Array.Fill(g, float.MaxValue);
        var open = new PriorityQueue<int, float>();
        g[start] = 0;
        from[start] = -1;
        var goalP = CellCentre(goal);
        open.Enqueue(start, 0);
        while (open.TryDequeue(out int cur, out _))
        {
            if (closed[cur]) continue;
            if (cur == goal)
            {
                var path = new List<int>();
                for (int c = goal; c >= 0; c = from[c]) path.Add(c);
                path.Reverse();
                return path;
            }
            closed[cur] = true;
            int cc = cur % _cols, cr = cur / _cols;
            for (int dr = -1; dr <= 1; dr++)
                for (int dc = -1; dc <= 1; dc++)
                {
                    if (dr == 0 && dc == 0) continue;
                    int nr = cr + dr, nc = cc + dc;
                    if (nr < 0 || nc < 0 || nr >= _rows || nc >= _cols) continue;
                    int next = nr * _cols + nc;
                    if (!_cells[next] || closed[next]) continue;
                    // No corner cutting: a diagonal needs both side cells.
                    if (dr != 0 && dc != 0 && (!_cells[cr * _cols + nc] || !_cells[nr * _cols + cc])) continue;
                    float cost = g[cur] + (dr != 0 && dc != 0 ? 1.41421356f : 1f) * CellSize;
                    if (cost >= g[next]) continue;
                    g[next] = cost;
                    from[next] = cur;
                    open.Enqueue(next, cost + Vector2.Distance(CellCentre(next), goalP));
                }
        }
        return null;
    }

    private void Rebuild()
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var r in _rects) { minX = MathF.Min(minX, r.X); minZ = MathF.Min(minZ, r.Y); maxX = MathF.Max(maxX, r.Z); maxZ = MathF.Max(maxZ, r.W); }
        foreach (var p in _polygons)
            foreach (var q in p) { minX = MathF.Min(minX, q.X); minZ = MathF.Min(minZ, q.Y); maxX = MathF.Max(maxX, q.X); maxZ = MathF.Max(maxZ, q.Y); }
        if (minX > maxX) { _cells = Array.Empty<bool>(); _cols = _rows = 0; return; }
        _minX = minX; _minZ = minZ;
        _cols = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / CellSize));
        _rows = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / CellSize));
        _cells = new bool[_cols * _rows];
        for (int i = 0; i < _cells.Length; i++)
        {
            var c = CellCentre(i);
            _cells[i] = Contains(c.X, c.Y);
        }
    }

    private static bool InPolygon(Vector2[] poly, float x, float z)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > z) != (b.Y > z) && x < (b.X - a.X) * (z - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private sealed class Document
    {
        [JsonPropertyName("height")] public float Height { get; set; }
        [JsonPropertyName("cellSize")] public float? CellSize { get; set; }
        [JsonPropertyName("rects")] public List<float[]>? Rects { get; set; }
        [JsonPropertyName("polygons")] public List<List<float[]>>? Polygons { get; set; }
    }
}
