using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>Sits beside the animator and hands its clip-end events to the model's player.</summary>
public sealed class ModelAnimatorFrameCallback : Component
{
    public ModelAnimator3D? model;

    public void LastFrameCallback()
    {
        // A player on this same object hears the clip event itself; forwarding would end its clip twice.
        if (model is not null && !model.IsDestroyed && model.SceneObject != SceneObject) model.LastFrameCallback();
    }
}
