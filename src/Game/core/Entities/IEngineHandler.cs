using Engine;

namespace Duvenor.Runtime.Core;

/// <summary>Told when the entity now stands for another scene object.</summary>
public interface IEngineHandler
{
    void OnSceneObjectChange(SceneObject? go);
}
