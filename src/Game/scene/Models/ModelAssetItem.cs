using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>Names the parts of a model template: its root, animator, player and attachment points.</summary>
[LuaExport]
public sealed class ModelAssetItem : Component
{
    public Transform? modelRoot;
    public Animator? modelAnimator;
    public ModelAniBase? modelAniBase;
    public Transform? atkPoint;
    public Transform? hitPoint;
    public Transform? bottomPoint;
    public Transform? rotationRoot;
    public Transform? rendererPoint;
    public List<string> animationListener = new();
}
