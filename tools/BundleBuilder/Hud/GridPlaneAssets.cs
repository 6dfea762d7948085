/*
 * Makes four files from a GridSpec: a quad mesh, two square textures and a JSON template that ties
 * them together. Make is an iterator, so nothing is built until a caller enumerates it, as
 * HudAtlasBuilder.Build does through AddRange. Outline draws both textures, and the local function
 * Part describes the child object that shows each one. The pieces refer to one another only by
 * name strings, so a changed name must be changed wherever it is used.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;

namespace BundleBuilder.Hud;

/// <summary>
/// The grid plane template of the HUD sample: a root with the grid component, a unit quad "Plane" showing one
/// cell of the grid texture per texture repeat, and a one-cell selection rectangle "Select".
/// </summary>
public static class GridPlaneAssets
{
    /// <summary>
    /// Goes into the template as plain text, so the compiler does not notice if the component's
    /// type is renamed.
    /// </summary>
    public const string GridComponent = "Duvenor.Runtime.Hud.GridDrawRect";

    public static IEnumerable<(string, byte[])> Make(HudAtlasDescription.GridSpec g)
    {
        // The texture coordinates run with the corners, and both triangles (0-2-1 and 0-3-2) wind
        // the same way, so they face the same side.
        var quad = MeshFile.Write(new MeshFile.Data(
            new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) },
            null,
            new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            null, null,
            new[] { new[] { 0, 2, 1, 0, 3, 2 } }));
        yield return (g.Name + "_quad.mesh", quad);
        // The border lies on all four edges, so where the texture repeats, two neighbouring
        // borders of 2 pixels meet as a line of 4.
        yield return (g.Name + "_cell.png", Outline(g.Cell, 2, g.Color, new[] { 0, 0, 0, 0 }));
        yield return (g.Name + "_select.png", Outline(g.Cell, 3, g.SelectColor, new[] { g.SelectColor[0], g.SelectColor[1], g.SelectColor[2], 140 }));
        // Both parts lie flat, turned as the grid is.
        object Part(string name, string texture) => new Dictionary<string, object>
        {
            ["name"] = name,
            ["rotation"] = new[] { 90, 45, 0 },
            ["components"] = new object[]
            {
                new Dictionary<string, object> { ["type"] = "Engine.MeshFilter", ["fields"] = new Dictionary<string, object> { ["SharedMesh"] = g.Name + "_quad" } },
                new Dictionary<string, object>
                {
                    ["type"] = "Engine.MeshRenderer",
                    ["fields"] = new Dictionary<string, object>
                    {
                        ["SharedMaterial"] = new Dictionary<string, object> { ["shader"] = "Engine/Transparent", ["mainTexture"] = texture, ["name"] = name },
                    },
                },
            },
        };
        // Each "ref" must equal the name of a child below. Mesh and textures are named without
        // their extension, because PackBuilder.Classify strips it to get the asset name.
        var template = new Dictionary<string, object>
        {
            ["name"] = g.Name,
            ["components"] = new object[]
            {
                new Dictionary<string, object>
                {
                    ["type"] = GridComponent,
                    ["fields"] = new Dictionary<string, object>
                    {
                        ["planeGo"] = new Dictionary<string, object> { ["ref"] = "Plane" },
                        ["selectRectGo"] = new Dictionary<string, object> { ["ref"] = "Select" },
                    },
                },
            },
            ["children"] = new[] { Part("Plane", g.Name + "_cell"), Part("Select", g.Name + "_select") },
        };
        var json = JsonSerializer.Serialize(template, new JsonSerializerOptions { WriteIndented = true });
        yield return (g.Name + ".template.json", Encoding.UTF8.GetBytes(json + "\n"));
    }

    /// <summary>A square picture with a border of <paramref name="line"/> pixels.</summary>
    private static byte[] Outline(int size, int line, int[] color, int[] fill)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = x < line || y < line || x >= size - line || y >= size - line ? color : fill;
                int i = (y * size + x) * 4;
                for (int k = 0; k < 4; k++) px[i + k] = (byte)c[k];
            }
        return PngWriter.Encode(px, size, size, CompressionLevel.Optimal);
    }
}
