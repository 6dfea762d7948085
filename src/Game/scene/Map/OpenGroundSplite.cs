using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Presentation;

/// <summary>The template form of <see cref="GroundSplite"/>.</summary>
[LuaExport]
public sealed class OpenGroundSplite : GroundSplite { }
