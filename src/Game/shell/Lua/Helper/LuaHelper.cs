using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The static class through which the scripts reach the host. It keeps no state: nearly every operation forwards
/// to one service. The operations come in groups, one file each (LuaHelper.Group.cs); this file alone carries the
/// export mark, so a group's file adds none.
/// </summary>
[LuaExport]
public static partial class LuaHelper
{
}
