namespace Duvenor.Runtime.Shell;

/// <summary>Shows a field read-only in an editor; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DisplayOnly : Attribute { }
