using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.UI;

/// <summary>The wrapper attached at run time.</summary>
[LuaExport]
public class OpenUIWrapper : UIWrapper { }
