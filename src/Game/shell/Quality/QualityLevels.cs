/*
 * Names the graphics and particle quality steps; MaxCount equals the number of levels before it.
 */
using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Shell;

[LuaExport]
public enum E_QualityLevel { Low = 0, Middle = 1, High = 2, MaxCount = 3 }

[LuaExport]
public enum E_ParticleLevel { None = 0, Low = 1, Middle = 2, High = 3 }
