using System.Text.Json;
using System.Text.Json.Nodes;

namespace ModelMaker;

/// <summary>A clip of a model: curves over its parts' local values, events, length and loop flag.</summary>
public sealed class ClipDescription
{
    public string Name { get; set; } = string.Empty;
    public float Length { get; set; } = 1f;
    public bool Loop { get; set; }
    public List<ClipCurveDescription> Curves { get; set; } = new();
    public List<ClipEventDescription> Events { get; set; } = new();

    internal void Check(string model)
    {
        if (string.IsNullOrWhiteSpace(Name) || !(Length > 0)) throw new InvalidDataException($"model '{model}': a clip needs a name and a positive length");
        foreach (var c in Curves)
        {
            if (c.Keys.Count == 0 || c.Keys.Any(k => k.Length != 2 || k.Any(x => !float.IsFinite(x))))
                throw new InvalidDataException($"model '{model}', clip '{Name}': keys are [time, value] pairs");
            if (!Engine.ClipBinding.TryParseProperty(c.Property, out _))
                throw new InvalidDataException($"model '{model}', clip '{Name}': unknown property '{c.Property}'");
        }
    }
}

/// <summary>One curve: the part it drives, the value ("rotation.x", "position.y", ...) and [time, value] keys joined smoothly.</summary>
public sealed class ClipCurveDescription
{
    public string Part { get; set; } = string.Empty;
    public string Property { get; set; } = string.Empty;
    public List<float[]> Keys { get; set; } = new();
}

public sealed class ClipEventDescription
{
    public float Time { get; set; }
    public string Function { get; set; } = string.Empty;
    public string Text { get; set; } = string.Empty;
}

/// <summary>A baked form of the model: one merged mesh and a frame strip of every vertex per frame of the listed clips.</summary>
public sealed class BakeDescription
{
    public string Shader { get; set; } = "Engine/Lit";
    public int FrameRate { get; set; } = 30;
    public List<string> Clips { get; set; } = new();

    /// <summary>Components of the baked template's root, written as they are.</summary>
    public JsonArray? Components { get; set; }
}
