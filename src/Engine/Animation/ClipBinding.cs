namespace Engine;

/// <summary>The transform value a clip curve drives.</summary>
public enum ClipProperty
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ, // local Euler degrees
    ScaleX, ScaleY, ScaleZ,
}

/// <summary>One curve of a clip: the child it drives (path of names below the player's object) and the value.</summary>
public sealed class ClipBinding
{
    public ClipBinding(string path, ClipProperty property, Curve curve)
    {
        Path = path ?? string.Empty;
        Property = property;
        Curve = curve;
    }

    public string Path { get; }
    public ClipProperty Property { get; }
    public Curve Curve { get; }

    public static bool TryParseProperty(string? text, out ClipProperty property)
    {
        property = default;
        switch (text)
        {
            case "position.x": property = ClipProperty.PositionX; return true;
            case "position.y": property = ClipProperty.PositionY; return true;
            case "position.z": property = ClipProperty.PositionZ; return true;
            case "rotation.x": property = ClipProperty.RotationX; return true;
            case "rotation.y": property = ClipProperty.RotationY; return true;
            case "rotation.z": property = ClipProperty.RotationZ; return true;
            case "scale.x": property = ClipProperty.ScaleX; return true;
            case "scale.y": property = ClipProperty.ScaleY; return true;
            case "scale.z": property = ClipProperty.ScaleZ; return true;
            default: return false;
        }
    }
}
