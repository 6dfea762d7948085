namespace Duvenor.Runtime.Presentation;

/// <summary>How a model is animated; only <see cref="Model3D"/> works on private copies of its materials.</summary>
public enum EModelAniType
{
    Model3D = 0,
    Model3D_Vector = 1,
    Model3D_Bone = 2,
}
