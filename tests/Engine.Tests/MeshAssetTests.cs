/*
 * Exercises mesh and shader assets from raw bytes to usable objects. The first tests push bytes
 * through the registered kind, where Prepare's result is handed to Create, or straight through
 * MeshFile.Read to see damaged input refused. The last one packs a JSON template and a mesh into a
 * bundle on disk, loads it back and instantiates it, so that mesh names and inline materials are
 * resolved along the whole path.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Support;

namespace Engine.Tests;

/// <summary>The "mesh" and "shader" kinds and templates that name meshes and carry materials.</summary>
[Collection("World")]
public sealed class MeshAssetTests : WorldTest
{
    /// <summary>
    /// A unit square in the z = 0 plane, cut into two triangles that share the edge 1-2, one per
    /// submesh. Vertex 1 alone has an odd colour, so a shifted or reordered colour channel shows
    /// up. No normals are set, which the round trip relies on.
    /// </summary>
    private static Mesh Sample()
    {
        var m = new Mesh("tri");
        m.SetVertices(new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0) });
        m.SetUVs(new[] { Vector2.Zero, Vector2.UnitY, Vector2.UnitX, Vector2.One });
        m.SetColors(new[] { Color32.White, new Color32(1, 2, 3, 4), Color32.White, Color32.White });
        m.SubMeshCount = 2;
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        m.SetTriangles(new[] { 2, 1, 3 }, 1);
        return m;
    }

    [Fact]
    public void A_mesh_file_round_trips_every_channel_and_submesh()
    {
        var bytes = MeshFile.Write(Sample());
        var back = (Mesh)AssetKinds.Get(MeshKind.KindName)!.Create("tri", AssetKinds.Get(MeshKind.KindName)!.Prepare("tri", bytes));
        Assert.Equal(4, back.VertexCount);
        Assert.Equal(2, back.SubMeshCount);
        Assert.Equal(new[] { 2, 1, 3 }, back.GetTriangles(1));
        Assert.Equal(new Color32(1, 2, 3, 4), back.Colors32[1]);
        Assert.Equal(Vector2.One, back.Uv[3]);
        Assert.Equal(4, back.Normals.Length); // none stored: made from the faces
        Assert.Equal(new Vector3(1, 1, 0), back.Bounds.Max);
    }

    /// <summary>
    /// Each row pairs a fragment of the expected message with a function that damages valid bytes.
    /// "outside" writes 99 near the end although the sample has only vertices 0 to 3; "vertex
    /// count" makes bytes 4 to 7 read as 2147483647 in little-endian order.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BrokenFiles => new()
    {
        { "header", b => { b[0] = (byte)'X'; return b; } },
        { "cut short", b => b[..^5] },
        { "outside", b => { b[^4] = 99; return b; } },
        { "after its last", b => b.Concat(new byte[] { 0 }).ToArray() },
        { "vertex count", b => { b[4] = 0xff; b[5] = 0xff; b[6] = 0xff; b[7] = 0x7f; return b; } },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_mesh_files_are_refused(string reason, Func<byte[], byte[]> damage)
    {
        // The file is written anew for each row, because some damage functions change the array in
        // place.
        var bytes = damage(MeshFile.Write(Sample()));
        var e = Assert.Throws<InvalidDataException>(() => MeshFile.Read(bytes));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Shader_assets_load_findable_and_broken_ones_are_refused()
    {
        var kind = AssetKinds.Get(ShaderKind.KindName)!;
        var text = "#pragma queue 2450\n--- vertex\n#version 330\nvoid main(){}\n--- fragment\n#version 330\nvoid main(){}\n"u8.ToArray();
        var s = (Shader)kind.Create("Custom/Thing", kind.Prepare("Custom/Thing", text));
        Assert.Same(s, Shader.Find("Custom/Thing"));
        Assert.Equal(2450, s.RenderQueue);
        // Validate refuses the text on its own, without Prepare or Create being called and without
        // a shader being made.
        Assert.Throws<InvalidDataException>(() => kind.Validate("no stages"u8.ToArray()));
        EngineObject.DestroyImmediate(s);
    }

    [Fact]
    public void A_bundled_template_finds_its_meshes_in_its_own_bundle_and_makes_its_materials()
    {
        // SharedMesh is given as an asset name, while SharedMaterial is an object from which a
        // material is built. The child "missing" names a mesh that is not in the bundle.
        var template = """
            { "name": "Model", "children": [ { "name": "body", "position": [0, 1, 0], "components": [
                { "type": "Engine.MeshFilter", "fields": { "SharedMesh": "Model_body" } },
                { "type": "Engine.MeshRenderer", "fields": { "SharedMaterial": { "shader": "Engine/Lit", "color": [1, 0, 0, 1],
                  "floats": { "_Cutoff": 0.25 }, "keywords": ["_UNLIT"] }, "ShadowCastingMode": "Off" } } ] },
              { "name": "missing", "components": [ { "type": "Engine.MeshFilter", "fields": { "SharedMesh": "Nope" } } ] } ] }
            """;
        var path = Path.Combine(Dir, "models.bundle");
        var w = new AssetBundleWriter("models.bundle");
        w.Add("Model", AssetKinds.Template, System.Text.Encoding.UTF8.GetBytes(template), ".json");
        // The name must equal the SharedMesh string in the template, since that string is all that
        // links the two entries.
        w.Add("Model_body", MeshKind.KindName, MeshFile.Write(Sample()), ".mesh");
        w.WriteTo(path);
        var bundle = AssetBundle.LoadFromFile(path)!;
        try
        {
            var root = bundle.LoadAsset<SceneObject>("Model")!;
            var copy = EngineObject.Instantiate(root);
            var body = copy.Transform.Find("body")!;
            var mesh = body.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
            // Same instance, not an equal one: the copy shares the mesh that the bundle hands out
            // for that name.
            Assert.Same(bundle.LoadAsset<Mesh>("Model_body"), mesh);
            var r = body.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.Equal(new Vector4(1, 0, 0, 1), r.SharedMaterial!.Color);
            Assert.Equal(0.25f, r.SharedMaterial.GetFloat("_Cutoff"));
            Assert.True(r.SharedMaterial.IsKeywordEnabled("_UNLIT"));
            Assert.Equal(ShadowCasting.Off, r.ShadowCastingMode);
            // An unresolved mesh name costs only that one field: it stays null and an error naming
            // it is logged, while the rest of the template still loads.
            Assert.Null(copy.Transform.Find("missing")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh);
            Assert.Contains(Errors, e => e.Contains("'Nope'"));
        }
        finally { bundle.Unload(true); }
    }
}
