namespace Engine;

/// <summary>A call at a time of a clip: the method <see cref="FunctionName"/> of the components that play it.</summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }
    public string FunctionName { get; set; } = string.Empty;
    public string StringParameter { get; set; } = string.Empty;
}
