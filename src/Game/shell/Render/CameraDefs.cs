using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Shell;

/// <summary>The four cameras the start scene provides.</summary>
[LuaExport]
public enum E_Camera_Def { SceneCamera = 0, Scene3DCamera = 1, UI3DCamera = 2, UICamera = 3, MaxCamera = 4 }

/// <summary>Which camera is the base of the stack.</summary>
[LuaExport]
public enum E_Camera_Type { TYPE_NONE = -1, TYPE_CAMERA_MAIN = 0, TYPE_CAMERA_3D = 1, TYPE_CAMERA_UI = 2 }
