/*
 * Tests the model generator from JSON description to mesh and template bytes. Bad descriptions
 * must fail while parsing, each kind of shape is checked geometrically for outward faces and
 * normals, and a two-part model shows how the part hierarchy reaches the template. The last test
 * regenerates every sample model and compares it with the committed files, so changing the
 * generator's output means regenerating those as well.
 */
using System.Numerics;
using Engine;
using ModelMaker;

namespace Game.Tests.Tools;

/// <summary>The content tool: descriptions checked, shapes facing outward, and the committed sample models current.</summary>
public sealed class ModelMakerTests
{
    /// <summary>
    /// Searches upward from the test binaries for the solution file, which makes the sample paths
    /// independent of the directory the tests are started from.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// The expected text is only a fragment of the message. The two parents that name each other
    /// form a cycle, which must be reported and not followed forever; unknown shapes and unknown
    /// fields share the same "not valid" wording.
    /// </summary>
    [Theory]
    [InlineData("""{ "parts": [ { "name": "a", "shape": "box", "size": [1, 1, 1] } ] }""", "name")]
    [InlineData("""{ "name": "M", "parts": [] }""", "no parts")]
    [InlineData("""{ "name": "M", "parts": [ { "name": "a", "shape": "box" } ] }""", "size")]
    [InlineData("""{ "name": "M", "parts": [ { "name": "a", "parent": "b", "shape": "sphere" } ] }""", "unknown parent")]
    [InlineData("""{ "name": "M", "parts": [ { "name": "a", "parent": "b", "shape": "sphere" }, { "name": "b", "parent": "a", "shape": "sphere" } ] }""", "loop")]
    [InlineData("""{ "name": "M", "parts": [ { "name": "a", "shape": "cylinder", "segments": 2 } ] }""", "segments")]
    [InlineData("""{ "name": "M", "parts": [ { "name": "a", "shape": "cone" } ] }""", "not valid")]
    [InlineData("""{ "name": "M", "parts": [ { "name": "a", "shape": "box", "size": [1, 1, 1], "colour": [1, 1, 1, 1] } ] }""", "not valid")]
    public void Broken_descriptions_are_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => ModelDescription.Parse(json));
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("cylinder")]
    [InlineData("capsule")]
    [InlineData("sphere")]
    public void Every_shape_is_closed_around_its_centre_and_faces_outward(string shape)
    {
        // With two dollar signs only double braces are filled in, so the JSON's single braces stay
        // literal. All the dimensions are given for every shape, which lets one description serve
        // the four cases.
        var model = ModelDescription.Parse($$"""
            { "name": "M", "parts": [ { "name": "p", "shape": "{{shape}}", "size": [1, 2, 0.5], "radius": 0.4, "height": 1.6, "segments": 8, "color": [0.5, 0.25, 1, 1] } ] }
            """);
        var files = ModelGenerator.Generate(model);
        var mesh = MeshFile.ToMesh("p", MeshFile.Read(files.Single(f => f.fileName == "M_p.mesh").bytes));
        var v = mesh.Vertices;
        var idx = mesh.Triangles;
        Assert.True(idx.Length >= 12 * 3 / 3);
        double area = 0;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]]; var b = v[idx[i + 1]]; var c = v[idx[i + 2]];
            // The cross product's direction comes from the order of the three corners, so it shows
            // which way the triangle is wound. Its length is twice the triangle's area.
            var face = Vector3.Cross(b - a, c - a);
            // A collapsed triangle has a cross product near zero with no meaningful direction, so
            // it is left out of both the facing test and the area.
            if (face.LengthSquared() < 1e-12f) continue; // folded pole triangles
            var centroid = (a + b + c) / 3;
            // This test works because the shapes are convex and centred on the origin: the
            // centroid then points outward, and a positive dot product means the face does too.
            Assert.True(Vector3.Dot(face, centroid) > 0, $"triangle {i / 3} of the {shape} faces inward");
            area += face.Length() / 2;
        }
        // Guards against a mesh that passes only because its triangles were skipped as collapsed.
        // The 1 by 2 by 0.5 box, for instance, has 2 * (2 + 1 + 0.5) = 7.
        Assert.True(area > 1, $"the {shape} has a surface of {area}");
        // Colours are scaled by 255 and rounded: 0.5 gives 127.5 and becomes 128, and 0.25 gives
        // 63.75 and becomes 64.
        Assert.All(mesh.Colors32, c => Assert.Equal(new Color32(128, 64, 255, 255), c));
        // Normals point away from the centre too.
        var n = mesh.Normals;
        // The small negative limit leaves room for rounding where a normal is nearly at right
        // angles to the position.
        for (int i = 0; i < v.Length; i++) Assert.True(Vector3.Dot(n[i], v[i]) >= -1e-4f);
    }

    [Fact]
    public void The_template_follows_the_part_hierarchy()
    {
        var model = ModelDescription.Parse("""
            { "name": "Bot", "layer": 8, "parts": [
              { "name": "body", "shape": "box", "size": [1, 1, 1], "position": [0, 1, 0] },
              { "name": "head", "parent": "body", "shape": "sphere", "radius": 0.3, "position": [0, 0.8, 0], "rotation": [0, 45, 0] } ] }
            """);
        var files = ModelGenerator.Generate(model);
        // Meshes come first in the order of the parts and the template comes last, which is why
        // index 2 is read as the template below.
        Assert.Equal(new[] { "Bot_body.mesh", "Bot_head.mesh", "Bot.template.json" }, files.Select(f => f.fileName));
        var template = SceneTemplate.Parse(System.Text.Encoding.UTF8.GetString(files[2].bytes));
        Assert.Equal("Bot", template.Root.Name);
        // Single also proves the nesting: if the head were attached beside the body, the root
        // would have two children and this would fail.
        var body = Assert.Single(template.Root.Children);
        // The layer is set on the model, not on the part, so this shows it being handed down to
        // the part's node.
        Assert.Equal(8, body.Layer);
        var head = Assert.Single(body.Children);
        Assert.Equal(new Vector3(0, 45, 0), head.Rotation);
        Assert.Equal(new[] { "Engine.MeshFilter", "Engine.MeshRenderer" }, head.Components.Select(c => c.Type));
    }

    [Fact]
    public void The_committed_sample_models_match_their_descriptions()
    {
        var root = RepoRoot();
        var descriptions = Directory.GetFiles(Path.Combine(root, "content", "models"), "*.model.json");
        // Without this check an empty or renamed sample folder would let the loop run zero times
        // and the test pass.
        Assert.NotEmpty(descriptions);
        var outDir = Path.Combine(root, "content", "bundles", "models");
        foreach (var d in descriptions)
            foreach (var (name, bytes) in ModelGenerator.Generate(ModelDescription.Parse(File.ReadAllText(d))))
            {
                var committed = Path.Combine(outDir, name);
                Assert.True(File.Exists(committed), $"{name} is missing: run tools/ModelMaker (see content/models/README.md)");
                // Compares exact bytes, so even a harmless change in number formatting or vertex
                // order makes the committed file count as stale.
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(committed)), $"{name} is stale: run tools/ModelMaker (see content/models/README.md)");
            }
    }
}
