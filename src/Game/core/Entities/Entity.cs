/*
 * Forwards enabling, scene object changes and events to a manager that exists only between Init
 * and Dispose. Call Init first, then AddController, which returns false without a manager, then
 * OnSceneObjectChange, which switches the entity on.
 */
using Engine;

namespace Duvenor.Runtime.Core;

/// <summary>
/// An object built from controllers: made, initialised with its context, given controllers, and switched on
/// when it receives its scene object.
/// </summary>
public class Entity<T> : IEngineHandler
{
    private TControllerManager<T>? m_controllerMgr;
    private bool m_enable;
    protected SceneObject? m_go;
    protected T m_context = default!;

    public int InstanceID { get; set; }

    public void Init(T context)
    {
        m_enable = false;
        m_context = context;
        m_controllerMgr = new TControllerManager<T>();
        m_controllerMgr.Init(context);
    }

    public void OnSceneObjectChange(SceneObject? go)
    {
        m_go = go;
        // Handlers receive the object before Enable triggers OnEnter, so OnEnter can rely on it; a
        // change while already on does not repeat OnEnter.
        m_controllerMgr?.OnSceneObjectChange(go);
        Enable = true;
    }

    public bool Enable
    {
        get => m_enable;
        set
        {
            if (m_enable == value) return;
            m_enable = value;
            if (m_controllerMgr is not null) m_controllerMgr.Enable = value;
        }
    }

    public void Raise(int eventID, object? param) => m_controllerMgr?.Raise(eventID, param);

    public bool AddController(IController<T> controller) => m_controllerMgr?.AddController(controller) ?? false;

    public void Dispose()
    {
        InstanceID = 0;
        // Switching off first lets OnExit run before the controllers are disposed. Release still
        // sees m_go.
        Enable = false;
        m_controllerMgr?.Dispose();
        m_controllerMgr = null;
        Release();
        m_go = null;
    }

    protected virtual void Release() { }
}
