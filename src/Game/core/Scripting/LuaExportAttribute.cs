namespace Duvenor.Runtime.Core;

/// <summary>
/// Marks a class, struct, enum or interface as reachable from Lua (the script host's binder exports every type of
/// the assembly that carries it). It lives here so that modules can mark their types without depending on the shell.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    /// <summary>The global name in Lua; the type's simple name when not given.</summary>
    public string? Name { get; set; }
}
