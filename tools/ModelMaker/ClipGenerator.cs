/*
 * Builds a model's animation files in memory and appends them to the list the caller passes in.
 * Generate handles the clips first, then the optional controller, then the optional baked form.
 * Clip files store keys with slopes from SmoothKeys and part paths from PathOf, while Bake samples
 * curves made of the same keys and slopes through PartMatrices. The merged mesh and the strip
 * share one vertex order: parts as described, then each part mesh's own order. The code relies on
 * ModelDescription.Parse having refused unknown parts and parent loops.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace ModelMaker;

/// <summary>
/// The animation files of a model: "X_clip.clip" per clip (curves over the parts' local values), "X.controller"
/// when the description has one, and for a baked form "X_Baked.template.json", "X_bakedmesh.mesh" (all parts in one
/// mesh) and "X_strip.strip" (the position of every vertex at every frame of the baked clips, a float texture:
/// one column per vertex, one row per frame).
/// </summary>
public static class ClipGenerator
{
    /// <summary>
    /// The model prefix keeps equal clip names of two models apart, since the files of all models
    /// land in one folder. The file name and the controller's states both have to go through here
    /// to match.
    /// </summary>
    public static string ClipName(ModelDescription model, string clip) => model.Name + "_" + clip;

    public static void Generate(ModelDescription model, List<(string, byte[])> files)
    {
        foreach (var c in model.Clips) files.Add((ClipName(model, c.Name) + ".clip", Encoding.UTF8.GetBytes(ClipJson(model, c))));
        if (model.Controller is { } ctl)
        {
            // Works on a clone because the clip names are rewritten below and the description must
            // keep its own. With model "fox", a state's "run" becomes "fox_run"; a state whose
            // clip is missing or not a string stays as it is.
            var copy = ctl.DeepClone().AsObject();
            if (copy["states"] is JsonArray states)
                foreach (var s in states)
                    if (s?["clip"] is JsonValue v && v.TryGetValue(out string? clip)) s["clip"] = ClipName(model, clip);
            files.Add((model.Name + "_controller.controller", Encoding.UTF8.GetBytes(copy.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n")));
        }
        if (model.Bake is { } bake) Bake(model, bake, files);
    }

    private static string ClipJson(ModelDescription model, ClipDescription c)
    {
        var root = new JsonObject { ["name"] = c.Name, ["length"] = c.Length, ["loop"] = c.Loop };
        var curves = new JsonArray();
        foreach (var cv in c.Curves)
        {
            var keys = new JsonArray();
            // Each key is written as [time, value, in slope, out slope], in time order.
            foreach (var k in SmoothKeys(cv.Keys, c.Loop, c.Length)) keys.Add(new JsonArray(k.Time, k.Value, k.InTangent, k.OutTangent));
            curves.Add(new JsonObject { ["path"] = PathOf(model, cv.Part), ["property"] = cv.Property, ["curve"] = new JsonObject { ["keys"] = keys } });
        }
        root["curves"] = curves;
        var events = new JsonArray();
        foreach (var e in c.Events) events.Add(new JsonObject { ["time"] = e.Time, ["function"] = e.Function, ["text"] = e.Text });
        root["events"] = events;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>Catmull-Rom slopes, so a few keys give a smooth swing (a looping clip wraps its ends).</summary>
    internal static CurveKey[] SmoothKeys(List<float[]> raw, bool loop, float length)
    {
        // Keys may be described in any order; the neighbour lookups below need them sorted by
        // time.
        var k = raw.OrderBy(x => x[0]).ToArray();
        var keys = new CurveKey[k.Length];
        for (int i = 0; i < k.Length; i++)
        {
            float slope;
            if (k.Length < 2) slope = 0;
            else if (i == 0 || i == k.Length - 1)
            {
                // The first and last key of a loop count as the same moment, so the neighbour
                // before it is the last key but one and the time gap runs across the seam. With
                // length 1 and keys (0,0), (0.25,10), (0.75,-10), (1,0), both ends get (10 - -10)
                // / (0.25 + 0.25) = 40. With two keys, or without a loop, the ends are flat.
                if (loop && k.Length > 2)
                {
                    var prev = k[^2];
                    var next = k[1];
                    slope = (next[1] - prev[1]) / (next[0] + (length - prev[0]));
                }
                else slope = 0;
            }
            else slope = (k[i + 1][1] - k[i - 1][1]) / (k[i + 1][0] - k[i - 1][0]);
            // The same slope on both sides of a key keeps the curve free of a kink there.
            keys[i] = new CurveKey(k[i][0], k[i][1], slope, slope);
        }
        return keys;
    }

    /// <summary>The template path of a part: its ancestors' names and its own, joined by "/".</summary>
    public static string PathOf(ModelDescription model, string part)
    {
        var names = new List<string>();
        // Climbs from the part to its root, putting each name in front, which gives
        // "body/arm/hand" for a hand under an arm under a body. This has to match the nesting that
        // ModelGenerator writes. An unknown part would give an empty path.
        for (var p = model.Parts.FirstOrDefault(x => x.Name == part); p is not null; p = model.Parts.FirstOrDefault(x => x.Name == p.Parent))
            names.Insert(0, p.Name);
        return string.Join("/", names);
    }

    private static void Bake(ModelDescription model, BakeDescription bake, List<(string, byte[])> files)
    {
        var parts = model.Parts;
        var meshes = parts.Select(p => ShapeBuilder.Build(p, ModelGenerator.MeshName(model, p))).ToArray();
        int vertexCount = meshes.Sum(m => m.VertexCount);
        // The strip has one column per vertex, so the vertex total is limited by the widest
        // texture.
        if (vertexCount > Texture2D.MaxSide) throw new InvalidDataException($"model '{model.Name}': {vertexCount} vertices do not fit a frame strip");
        // No clip is passed, so the time is ignored and the merged mesh stands in the rest pose.
        var rest = PartMatrices(model, null, 0);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color32>();
        var indices = new List<int>();
        for (int i = 0; i < parts.Count; i++)
        {
            int baseIndex = positions.Count;
            var m = meshes[i];
            foreach (var v in m.Vertices) positions.Add(Vector3.Transform(v, rest[i]));
            // TransformNormal leaves out the translation. Normals come from the rest pose alone,
            // as the strip holds only positions.
            foreach (var n in m.Normals) normals.Add(Vector3.Normalize(Vector3.TransformNormal(n, rest[i])));
            colors.AddRange(m.Colors32);
            // Each part's triangles count from its own first vertex. If the first part has 24
            // vertices, index 0 of the second becomes 24.
            foreach (var t in m.Triangles) indices.Add(baseIndex + t);
        }
        var merged = new Mesh(model.Name + "_bakedmesh");
        merged.SetVertices(positions.ToArray());
        merged.SetNormals(normals.ToArray());
        merged.SetColors(colors.ToArray());
        merged.SetTriangles(indices.ToArray());
        files.Add((merged.Name + ".mesh", MeshFile.Write(merged)));

        var frames = new List<Vector3[]>();
        var table = new JsonArray();
        foreach (var clipName in bake.Clips)
        {
            var clip = model.Clips.FirstOrDefault(c => c.Name == clipName) ?? throw new InvalidDataException($"model '{model.Name}': bake names an unknown clip '{clipName}'");
            // Even a clip shorter than half a frame gets one row.
            int count = Math.Max(1, (int)MathF.Round(clip.Length * bake.FrameRate));
            // Entries read name:first row:row count:loop flag. At 30 frames a second, a looping
            // "walk" of 1.5 s followed by a one-shot "hit" of 0.5 s gives "walk:0:45:1" and
            // "hit:45:15:0". The entry must be added before this clip's frames, while frames.Count
            // is still its first row.
            table.Add($"{clipName}:{frames.Count}:{count}:{(clip.Loop ? 1 : 0)}");
            for (int f = 0; f < count; f++)
            {
                // Samples start at 0 and stop one step before the frame count, so 45 frames at 30
                // a second end at 44/30 s and a loop does not repeat its first pose.
                var mats = PartMatrices(model, clip, f / (float)bake.FrameRate);
                var frame = new Vector3[vertexCount];
                int o = 0;
                // Must walk parts and vertices exactly as the merge above did; otherwise columns
                // would move the wrong vertices.
                for (int i = 0; i < parts.Count; i++)
                    foreach (var v in meshes[i].Vertices) frame[o++] = Vector3.Transform(v, mats[i]);
                frames.Add(frame);
            }
        }
        files.Add((model.Name + "_strip.strip", BakedStrip.Write(vertexCount, frames)));

        var components = bake.Components?.DeepClone().AsArray() ?? new JsonArray();
        // Only components that already have a "ClipTable" field receive the table, replacing its
        // value. Each gets its own clone because a JSON node can have just one parent.
        foreach (var c in components)
            if (c is JsonObject o && o["fields"] is JsonObject fields && fields.ContainsKey("ClipTable")) fields["ClipTable"] = table.DeepClone();
        var template = new JsonObject
        {
            ["name"] = model.Name + "_Baked",
            ["layer"] = model.Layer,
            ["components"] = components,
            ["children"] = new JsonArray(new JsonObject
            {
                ["name"] = "mesh",
                ["layer"] = model.Layer,
                ["components"] = new JsonArray(
                    new JsonObject { ["type"] = "Engine.MeshFilter", ["fields"] = new JsonObject { ["SharedMesh"] = merged.Name } },
                    new JsonObject
                    {
                        ["type"] = "Engine.MeshRenderer",
                        ["fields"] = new JsonObject
                        {
                            ["SharedMaterial"] = new JsonObject { ["shader"] = bake.Shader, ["name"] = model.Name + "_Baked", ["mainTexture"] = model.Name + "_strip" },
                        },
                    }),
            }),
        };
        files.Add((model.Name + "_Baked.template.json", Encoding.UTF8.GetBytes(template.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n")));
    }

    /// <summary>Each part's matrix into model space at a clip's time (the rest pose without a clip).</summary>
    private static Matrix4x4[] PartMatrices(ModelDescription model, ClipDescription? clip, float time)
    {
        var parts = model.Parts;
        var result = new Matrix4x4[parts.Count];
        var done = new bool[parts.Count];
        // Computes a part after its parent, whatever their order in the list, and keeps the result
        // so shared ancestors are worked out once. Results stay in the order of the parts, which
        // lets callers pair them with meshes by index.
        Matrix4x4 Of(int i)
        {
            if (done[i]) return result[i];
            var p = parts[i];
            var pos = p.PositionVector;
            var rot = new Vector3(p.Rotation[0], p.Rotation[1], p.Rotation[2]);
            if (clip is not null)
                foreach (var c in clip.Curves)
                {
                    if (c.Part != p.Name || !ClipBinding.TryParseProperty(c.Property, out var prop)) continue;
                    // A curve replaces the rest value of its one axis rather than adding to it;
                    // axes without a curve keep the rest value.
                    float v = new Curve(SmoothKeys(c.Keys, clip.Loop, clip.Length)).Evaluate(time);
                    switch (prop)
                    {
                        case ClipProperty.PositionX: pos.X = v; break;
                        case ClipProperty.PositionY: pos.Y = v; break;
                        case ClipProperty.PositionZ: pos.Z = v; break;
                        case ClipProperty.RotationX: rot.X = v; break;
                        case ClipProperty.RotationY: rot.Y = v; break;
                        case ClipProperty.RotationZ: rot.Z = v; break;
                    }
                }
            // Vectors multiply from the left here, so the part is rotated about its own origin,
            // then moved, then carried on by its parent's matrix.
            var local = Matrix4x4.CreateFromQuaternion(Euler.FromEuler(rot)) * Matrix4x4.CreateTranslation(pos);
            int parent = p.Parent is null ? -1 : parts.FindIndex(x => x.Name == p.Parent);
            result[i] = parent < 0 ? local : local * Of(parent);
            done[i] = true;
            return result[i];
        }
        for (int i = 0; i < parts.Count; i++) Of(i);
        return result;
    }
}
