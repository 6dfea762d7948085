/*
 * Checks the model tool's animation output by feeding one small JSON description of a two-part arm
 * through parsing and generation, then reading the produced bytes back in memory. One test follows
 * the clip and controller files, another compares the baked strip with the baked mesh vertex by
 * vertex, and a theory swaps the good curve for broken ones. All of them depend on the same
 * description text, so a change to its sizes, keys or wording reaches every expected number here.
 */
using System.Numerics;
using System.Text;
using Engine;
using ModelMaker;

namespace Game.Tests.Tools;

/// <summary>The content tool's animation files: clips that read back, and a frame strip that follows the clip.</summary>
public sealed class ClipGeneratorTests
{
    /// <summary>
    /// The arm is 2 tall and centred at height 1.5, so its top rests at 2.5. Its turn peaks at 90
    /// degrees at 0.5 seconds, the same moment as the event, and is back at 0 by the end.
    /// </summary>
    private const string Arm = """
        { "name": "Arm", "parts": [
            { "name": "base", "shape": "box", "size": [1, 1, 1] },
            { "name": "arm", "parent": "base", "shape": "box", "size": [0.2, 2, 0.2], "position": [0, 1.5, 0] } ],
          "clips": [ { "name": "swing", "length": 1, "loop": true,
                       "curves": [ { "part": "arm", "property": "rotation.z", "keys": [[0, 0], [0.5, 90], [1, 0]] } ],
                       "events": [ { "time": 0.5, "function": "Hit", "text": "top" } ] } ],
          "controller": { "states": [ { "name": "swing", "clip": "swing", "loop": true } ] },
          "bake": { "shader": "Engine/Lit", "clips": ["swing"], "components": [ { "type": "X.Player", "fields": { "ClipTable": [] } } ] } }
        """;

    /// <summary>
    /// Runs the whole generator again for each caller and indexes the result by file name; two
    /// outputs with the same name would make ToDictionary throw.
    /// </summary>
    private static Dictionary<string, byte[]> Files() =>
        ModelGenerator.Generate(ModelDescription.Parse(Arm)).ToDictionary(f => f.fileName, f => f.bytes);

    [Fact]
    public void A_clip_reads_back_with_its_own_name_its_path_and_its_event_and_the_controller_names_the_asset()
    {
        var files = Files();
        // The asset name passed in differs from the clip's own name on purpose: the next assertion
        // shows that the name stored in the file wins.
        var clip = AnimationClip.FromJson("Arm_swing", Encoding.UTF8.GetString(files["Arm_swing.clip"]));
        Assert.Equal("swing", clip.Name);
        Assert.Equal("base/arm", clip.Bindings[0].Path);
        Assert.Equal(90f, clip.Bindings[0].Curve.Evaluate(0.5f), 3);
        Assert.Equal("top", clip.Events[0].StringParameter);
        Assert.Contains("\"Arm_swing\"", Encoding.UTF8.GetString(files["Arm_controller.controller"]));
    }

    [Fact]
    public void The_strip_holds_every_vertex_at_every_frame_and_moves_only_what_the_clip_moves()
    {
        var files = Files();
        var mesh = MeshFile.ToMesh("m", MeshFile.Read(files["Arm_bakedmesh.mesh"]));
        var (w, h, rgba) = BakedStrip.Read(files["Arm_strip.strip"]);
        Assert.Equal(mesh.VertexCount, w);
        Assert.Equal(30, h); // one second at 30 frames a second
        // Each row is a frame and each column a vertex, four values apiece with the position in
        // the first three. With 48 vertices, vertex 24 at frame 15 starts at (15 * 48 + 24) * 4 =
        // 2976.
        Vector3 At(int v, int f) => new(rgba[(f * w + v) * 4], rgba[(f * w + v) * 4 + 1], rgba[(f * w + v) * 4 + 2]);
        // Frame 0 is the rest pose; the base (first 24 vertices) never moves; the arm's tip leans at frame 15.
        for (int v = 0; v < w; v++) Assert.True(Vector3.Distance(mesh.Vertices[v], At(v, 0)) < 1e-4f);
        for (int v = 0; v < 24; v++) Assert.Equal(At(v, 0), At(v, 15));
        // Picks the arm's highest resting vertex, skipping the base's 24. Frame 15 is 0.5 seconds
        // at 30 frames a second, when the arm lies flat.
        int top = Enumerable.Range(24, w - 24).OrderByDescending(v => mesh.Vertices[v].Y).First();
        Assert.True(At(top, 15).Y < mesh.Vertices[top].Y - 0.5f, "the arm does not swing in the strip"); // 2.5 down to about 1.6
        var template = Encoding.UTF8.GetString(files["Arm_Baked.template.json"]);
        Assert.Contains("\"swing:0:30:1\"", template);
        // The template refers to the strip by its file name without the extension.
        Assert.Contains("\"mainTexture\": \"Arm_strip\"", template);
    }

    [Theory]
    [InlineData("""{ "part": "leg", "property": "rotation.x", "keys": [[0, 1]] }""", "unknown part")]
    [InlineData("""{ "part": "arm", "property": "colour", "keys": [[0, 1]] }""", "unknown property")]
    [InlineData("""{ "part": "arm", "property": "rotation.x", "keys": [[0]] }""", "[time, value]")]
    public void Broken_clips_are_refused_with_the_reason(string curve, string reason)
    {
        // Replace needs this text to match the curve in the description exactly. If the two drift
        // apart nothing is swapped, the valid description parses, and the expected exception never
        // comes.
        var json = Arm.Replace("""{ "part": "arm", "property": "rotation.z", "keys": [[0, 0], [0.5, 90], [1, 0]] }""", curve);
        var e = Assert.Throws<InvalidDataException>(() => ModelDescription.Parse(json));
        Assert.Contains(reason, e.Message);
    }
}
