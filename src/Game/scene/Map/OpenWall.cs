using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Presentation;

/// <summary>The template form of <see cref="Wall"/>.</summary>
[LuaExport]
public sealed class OpenWall : Wall { }
