using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ModelMaker;

/// <summary>A model as written by hand: named rigid parts, each a simple shape with a colour, in a hierarchy.</summary>
public sealed class ModelDescription
{
    public string Name { get; set; } = string.Empty;

    /// <summary>Shader of the parts' material; the colours are vertex colours.</summary>
    public string Shader { get; set; } = "Engine/Lit";

    /// <summary>Layer of every node of the template.</summary>
    public int Layer { get; set; }

    public List<PartDescription> Parts { get; set; } = new();

    /// <summary>Components of the template's root, written as they are (references name parts by path).</summary>
    public System.Text.Json.Nodes.JsonArray? Components { get; set; }

    /// <summary>Clips over the parts ("X_name.clip").</summary>
    public List<ClipDescription> Clips { get; set; } = new();

    /// <summary>An animator controller in its JSON form ("X_controller.controller"); its states name clips of this model.</summary>
    public System.Text.Json.Nodes.JsonObject? Controller { get; set; }

    /// <summary>A baked form with its frame strip ("X_Baked.template.json").</summary>
    public BakeDescription? Bake { get; set; }

    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    public static ModelDescription Parse(string json)
    {
        ModelDescription? d;
        try { d = JsonSerializer.Deserialize<ModelDescription>(json, Options); }
        catch (JsonException e) { throw new InvalidDataException($"model description is not valid: {e.Message}", e); }
        if (d is null || string.IsNullOrWhiteSpace(d.Name)) throw new InvalidDataException("a model needs a \"name\"");
        if (d.Parts.Count == 0) throw new InvalidDataException($"model '{d.Name}' has no parts");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in d.Parts)
        {
            if (string.IsNullOrWhiteSpace(p.Name) || !names.Add(p.Name)) throw new InvalidDataException($"model '{d.Name}': part names must be unique and not empty ('{p.Name}')");
            if (p.Name.IndexOfAny(new[] { '/', '\\', '.' }) >= 0) throw new InvalidDataException($"model '{d.Name}': part name '{p.Name}' may not hold '/', '\\' or '.'");
            p.Check(d.Name);
        }
        foreach (var p in d.Parts)
            if (p.Parent is not null && !names.Contains(p.Parent)) throw new InvalidDataException($"model '{d.Name}': part '{p.Name}' has an unknown parent '{p.Parent}'");
        // A parent chain must end at the root.
        foreach (var p in d.Parts)
        {
            var seen = new HashSet<string>();
            for (var q = p; q.Parent is not null; q = d.Parts.First(x => x.Name == q.Parent))
                if (!seen.Add(q.Name)) throw new InvalidDataException($"model '{d.Name}': parts '{p.Name}' form a parent loop");
        }
        foreach (var c in d.Clips)
        {
            c.Check(d.Name);
            foreach (var cv in c.Curves)
                if (!names.Contains(cv.Part)) throw new InvalidDataException($"model '{d.Name}', clip '{c.Name}': unknown part '{cv.Part}'");
        }
        return d;
    }
}

public enum Shape { Box, Cylinder, Capsule, Sphere }

public sealed class PartDescription
{
    public string Name { get; set; } = string.Empty;
    public string? Parent { get; set; }
    public Shape Shape { get; set; } = Shape.Box;

    /// <summary>Box sides (x, y, z).</summary>
    public float[]? Size { get; set; }

    public float Radius { get; set; } = 0.5f;

    /// <summary>Full height of a cylinder or capsule along y.</summary>
    public float Height { get; set; } = 1f;

    /// <summary>Segments around round shapes (low poly: 6 to 16).</summary>
    public int Segments { get; set; } = 10;

    public float[] Position { get; set; } = { 0, 0, 0 };

    /// <summary>Euler degrees.</summary>
    public float[] Rotation { get; set; } = { 0, 0, 0 };

    /// <summary>RGBA 0..1.</summary>
    public float[] Color { get; set; } = { 1, 1, 1, 1 };

    internal void Check(string model)
    {
        void Need(float[]? a, int n, string what)
        {
            if (a is null || a.Length != n || a.Any(x => !float.IsFinite(x))) throw new InvalidDataException($"model '{model}', part '{Name}': {what} needs {n} finite numbers");
        }
        Need(Position, 3, "position");
        Need(Rotation, 3, "rotation");
        Need(Color, 4, "color");
        if (Shape == Shape.Box) Need(Size, 3, "size");
        if (Radius <= 0 || Height <= 0) throw new InvalidDataException($"model '{model}', part '{Name}': radius and height must be positive");
        if (Segments < 3 || Segments > 64) throw new InvalidDataException($"model '{model}', part '{Name}': 3 to 64 segments");
    }

    internal Vector3 PositionVector => new(Position[0], Position[1], Position[2]);
    internal Vector4 ColorVector => new(Color[0], Color[1], Color[2], Color[3]);
}
