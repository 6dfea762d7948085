using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Modular.UI;

/// <summary>The authoring tool's mark on a node to export; nothing reads it at run time.</summary>
public class UIExportSign : Component
{
    public StringObjectDictionary exportComponents = new();

    /// <summary>Export only the scene object, not its components.</summary>
    public bool onlyExportGameObject;

    /// <summary>Export the scene object beside the chosen components.</summary>
    public bool exportGameObject;
}
