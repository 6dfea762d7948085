namespace Duvenor.Runtime.Shell;

/// <summary>Names an animation clip of a model and whether it loops; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ModelAniAttribute : Attribute
{
    public string Name = string.Empty;
    public bool Loop;
}
