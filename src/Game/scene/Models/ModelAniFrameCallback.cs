using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>Sits beside the legacy clip player and hands its clip-end event to the model's player.</summary>
public sealed class ModelAniFrameCallback : Component
{
    public ModelAni3D? model;

    public void LastFrameCallback()
    {
        // A player on this same object hears the clip event itself; forwarding would end its clip twice.
        if (model is not null && !model.IsDestroyed && model.SceneObject != SceneObject) model.LastFrameCallback();
    }
}
