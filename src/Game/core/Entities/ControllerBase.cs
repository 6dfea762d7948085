using Engine;

namespace Duvenor.Runtime.Core;

/// <summary>A controller that keeps its context and ignores the rest.</summary>
public class ControllerBase<T> : IController<T>, IEngineHandler
{
    protected T m_context = default!;

    public virtual void Init(T context) => m_context = context;

    public virtual void Dispose() => m_context = default!;

    public virtual void OnEnter() { }

    public virtual void OnExit() { }

    public virtual void OnSceneObjectChange(SceneObject? go) { }
}
