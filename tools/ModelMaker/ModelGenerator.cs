/*
 * Turns a parsed model description into named byte arrays, leaving the writing to the caller.
 * Generate builds a mesh for each part, then the template that refers to those meshes by name, and
 * finally lets ClipGenerator append the animation files to the same list. Template writes the root
 * object and starts WritePart on the parts without a parent; WritePart then recurses into the
 * children.
 */
using System.Text;
using System.Text.Json;
using Engine;

namespace ModelMaker;

/// <summary>
/// Turns a model description into bundle files: one "mesh" asset per part ("Model_part.mesh") and the
/// model template ("Model.template.json"): a root object with one child object per part, in the parts'
/// hierarchy, each with a mesh filter naming its mesh and a mesh renderer with the model's material.
/// </summary>
public static class ModelGenerator
{
    public static IReadOnlyList<(string fileName, byte[] bytes)> Generate(ModelDescription model)
    {
        var files = new List<(string, byte[])>();
        foreach (var part in model.Parts)
        {
            var mesh = ShapeBuilder.Build(part, MeshName(model, part));
            files.Add((mesh.Name + ".mesh", MeshFile.Write(mesh)));
        }
        files.Add((model.Name + ".template.json", Encoding.UTF8.GetBytes(Template(model))));
        ClipGenerator.Generate(model, files);
        return files;
    }

    /// <summary>
    /// Used for the mesh file and for the template's reference to it, so the two cannot drift
    /// apart. ClipGenerator also names its part meshes through it.
    /// </summary>
    public static string MeshName(ModelDescription model, PartDescription part) => model.Name + "_" + part.Name;

    private static string Template(ModelDescription model)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output; its inner scope closes it, and so flushes it, before the
        // stream is read below.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", model.Name);
            w.WriteNumber("layer", model.Layer);
            if (model.Components is { Count: > 0 })
            {
                w.WritePropertyName("components");
                model.Components.WriteTo(w);
            }
            w.WriteStartArray("children");
            // Only roots start here. Parts with a parent are reached through it, so each part is
            // written once.
            foreach (var p in model.Parts)
                if (p.Parent is null) WritePart(w, model, p);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    private static void WritePart(Utf8JsonWriter w, ModelDescription model, PartDescription p)
    {
        w.WriteStartObject();
        w.WriteString("name", p.Name);
        w.WriteNumber("layer", model.Layer);
        // Position and rotation go out as described, relative to the parent; the nesting of the
        // objects does the rest.
        Numbers(w, "position", p.Position);
        Numbers(w, "rotation", p.Rotation);
        w.WriteStartArray("components");
        w.WriteStartObject();
        w.WriteString("type", "Engine.MeshFilter");
        w.WriteStartObject("fields");
        w.WriteString("SharedMesh", MeshName(model, p));
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteStartObject();
        w.WriteString("type", "Engine.MeshRenderer");
        w.WriteStartObject("fields");
        // Every part names the same shader and material, so parts differ in colour only through
        // their meshes.
        w.WriteStartObject("SharedMaterial");
        w.WriteString("shader", model.Shader);
        w.WriteString("name", model.Name);
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndArray();
        // Children keep the order of the description, and a leaf gets no "children" array. The
        // recursion ends because Parse refuses parent loops.
        var children = model.Parts.Where(c => c.Parent == p.Name).ToList();
        if (children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var c in children) WritePart(w, model, c);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static void Numbers(Utf8JsonWriter w, string name, float[] values)
    {
        w.WriteStartArray(name);
        // The JSON writer throws on NaN or infinity; the description's own check has already
        // refused such numbers.
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
