/*
 * Turns a part description into a mesh with vertex positions, normals, colours and triangle
 * indices. Build makes a fresh builder for each call, runs the routine that matches the shape, and
 * ToMesh then copies the collected lists into the mesh. The shape routines add corners through
 * Vertex, which returns the index they pass on to Triangle or Quad, so vertices must exist before
 * the faces that use them. Winding is settled in Triangle alone, so callers supply a rough outward
 * direction instead of a careful corner order.
 */
using System.Numerics;
using Engine;

namespace ModelMaker;

/// <summary>
/// Low-poly shapes as engine meshes, centred on their origin, one colour, faces clockwise seen from outside
/// (each triangle is checked against the outward direction it is meant to face).
/// </summary>
public sealed class ShapeBuilder
{
    /// <summary>
    /// Runs parallel to _normals: entry i of both describes vertex i, and _indices refers to those
    /// positions.
    /// </summary>
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<int> _indices = new();
    private readonly Color32 _color;

    private ShapeBuilder(Vector4 color) => _color = Color32.FromVector(color);

    public static Mesh Build(PartDescription part, string meshName)
    {
        var b = new ShapeBuilder(part.ColorVector);
        switch (part.Shape)
        {
            // Size is read only for boxes and needs at least three entries; halving turns full
            // edge lengths into distances from the centre.
            case Shape.Box: b.Box(new Vector3(part.Size![0], part.Size[1], part.Size[2]) * 0.5f); break;
            case Shape.Cylinder: b.Cylinder(part.Radius, part.Height, part.Segments); break;
            // Height includes both round ends, so height 2 with radius 0.5 leaves a straight
            // middle of 1. A height below the diameter clamps to 0 and gives a sphere.
            case Shape.Capsule: b.Capsule(part.Radius, Math.Max(0, part.Height - 2 * part.Radius), part.Segments); break;
            case Shape.Sphere: b.Capsule(part.Radius, 0, part.Segments); break;
        }
        return b.ToMesh(meshName);
    }

    private Mesh ToMesh(string name)
    {
        var m = new Mesh(name);
        m.SetVertices(_positions.ToArray());
        m.SetNormals(_normals.ToArray());
        var colors = new Color32[_positions.Count];
        Array.Fill(colors, _color);
        m.SetColors(colors);
        m.SetTriangles(_indices.ToArray());
        return m;
    }

    private int Vertex(Vector3 p, Vector3 n)
    {
        _positions.Add(p);
        _normals.Add(n);
        return _positions.Count - 1;
    }

    /// <summary>A triangle facing <paramref name="outward"/>: clockwise seen from that side.</summary>
    private void Triangle(int a, int b, int c, Vector3 outward)
    {
        // Only the sign of the dot product counts, so outward need not be unit length. Swapping b
        // and c reverses the winding without touching the stored vertices.
        var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>
    /// Corners must run around the perimeter, because the split follows the a-c diagonal.
    /// </summary>
    private void Quad(int a, int b, int c, int d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    private void Box(Vector3 h)
    {
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Up must not be parallel to n, or the cross product below would be zero and the face
            // would collapse.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(up, -n);
            var c = n * h;
            // Componentwise products pick out one half extent each: for n = +X and h = (1, 2, 3),
            // c is (1, 0, 0), u is (0, 0, 3) and v is (0, 2, 0).
            var u = right * h;
            var v = up * h;
            int a = Vertex(c - u - v, n), b = Vertex(c - u + v, n), cc = Vertex(c + u + v, n), d = Vertex(c + u - v, n);
            Quad(a, b, cc, d, n);
        }
    }

    private void Cylinder(float r, float height, int segments)
    {
        float y0 = -height / 2, y1 = height / 2;
        var ring0 = new int[segments];
        var ring1 = new int[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            ring0[i] = Vertex(new Vector3(n.X * r, y0, n.Z * r), n);
            ring1[i] = Vertex(new Vector3(n.X * r, y1, n.Z * r), n);
        }
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            // The angle halfway between two ring corners is the direction the flat side faces.
            float mid = MathF.Tau * (i + 0.5f) / segments;
            Quad(ring0[i], ring1[i], ring1[j], ring0[j], new Vector3(MathF.Cos(mid), 0, MathF.Sin(mid)));
        }
        // Caps add their own rim vertices, since sharing the side's would force one normal on both
        // and lose the hard edge.
        Cap(r, y1, segments, Vector3.UnitY);
        Cap(r, y0, segments, -Vector3.UnitY);
    }

    private void Cap(float r, float y, int segments, Vector3 n)
    {
        int centre = Vertex(new Vector3(0, y, 0), n);
        var ring = new int[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            ring[i] = Vertex(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r), n);
        }
        for (int i = 0; i < segments; i++) Triangle(centre, ring[i], ring[(i + 1) % segments], n);
    }

    /// <summary>Two half spheres joined by a straight middle of <paramref name="middle"/> (0: a sphere).</summary>
    private void Capsule(float r, float middle, int segments)
    {
        int rings = Math.Max(3, segments / 2) | 1; // odd: the band across the equator stretches over the straight middle
        var grid = new int[rings + 1, segments];
        for (int k = 0; k <= rings; k++)
        {
            float lat = -MathF.PI / 2 + MathF.PI * k / rings;
            // With 8 segments there are 5 bands: rings 0 to 2 shift down and 3 to 5 shift up, so
            // only band 2 spans the middle.
            float cy = k * 2 < rings ? -middle / 2 : middle / 2;
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.Tau * i / segments;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(a), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(a));
                grid[k, i] = Vertex(n * r + new Vector3(0, cy, 0), n);
            }
        }
        for (int k = 0; k < rings; k++)
            for (int i = 0; i < segments; i++)
            {
                int j = (i + 1) % segments;
                var outward = _normals[grid[k, i]] + _normals[grid[k + 1, j]];
                // Opposite normals cancel out, as across the equator with 2 segments, so one
                // corner's normal then serves as the direction.
                if (outward.LengthSquared() < 1e-6f) outward = _normals[grid[k + 1, i]];
                int a = grid[k, i], b = grid[k + 1, i], c = grid[k + 1, j], d = grid[k, j];
                // The poles are rings of one point: their quads fold into triangles.
                if (k == 0) Triangle(a, b, c, outward);
                else if (k == rings - 1) Triangle(a, b, d, outward);
                else Quad(a, b, c, d, outward);
            }
    }
}
