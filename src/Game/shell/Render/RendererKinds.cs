/*
 * Numbers the renderers and their features. RenderPipelineMgr turns these numbers into list
 * positions, with UI features counted from 101 and UI3D features from 201, so their order must
 * match GamePipelineAsset.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;

namespace Duvenor.Runtime.Shell;

[LuaExport]
public enum RendererDataType { Default = 0, Role = 1, UI = 2, UI3D = 3, Main = 4 }

[LuaExport]
public enum RendererFeatureType
{
    None = -1,
    NoviceIslandFog = 0, NoviceGuideFog = 1, WorldFog = 2, SceceDistort = 3, BattleReplayFog = 4, RoelRendererFeatureTypeMax = 100,
    UIBlur = 101, ScreenGrab = 102, UI3DSceneBlur = 103, UICameraRendererFeatureTypeMax = 200,
    FXAA = 201, OpaqueBlur = 202, MultiFur = 203, SSAO = 204, PlanarShadow = 205,
}
