/*
 * Keeps two lists filled by AddController: the controllers themselves, for enter, exit and
 * dispose, and those that are also IEngineHandler, for scene object changes. Raised events go to a
 * separate listener. Init creates these and must precede AddController, which uses the lists
 * without a null check.
 */
using Engine;

namespace Duvenor.Runtime.Core;

/// <summary>
/// At most one controller of each concrete type, switched on and off together in order of addition. A
/// controller added while the manager is on does not get OnEnter.
/// </summary>
public class TControllerManager<T> : IEngineHandler
{
    private bool m_bEnable;
    private T m_context = default!;
    private TBetterList<IController<T>>? m_listControllers;
    private TBetterList<IEngineHandler>? m_lstEngineHandler;
    private EventHandlerListener? m_listener;

    public bool Init(T context)
    {
        m_bEnable = false;
        m_context = context;
        m_listener = new EventHandlerListener();
        m_listControllers = new TBetterList<IController<T>>(4);
        m_lstEngineHandler = new TBetterList<IEngineHandler>();
        return true;
    }

    public bool AddController(IController<T> controller)
    {
        var list = m_listControllers!;
        var type = controller.GetType();
        // Exact runtime types are compared, so a base class and its subclass can coexist; a
        // duplicate is refused before its Init runs.
        for (int i = 0; i < list.Count; i++)
            if (list[i].GetType() == type) return false;
        if (controller is IEngineHandler handler) m_lstEngineHandler!.Add(handler);
        controller.Init(m_context);
        list.Add(controller);
        return true;
    }

    public bool Enable
    {
        get => m_bEnable;
        set
        {
            if (m_bEnable == value) return;
            // Stored before the callbacks, so setting the same value again from OnEnter or OnExit
            // returns early instead of restarting the loop.
            m_bEnable = value;
            var list = m_listControllers;
            if (list is null) return;
            // Read once: with 2 controllers, a third added inside OnEnter is not entered in this
            // pass.
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                if (value) list[i].OnEnter();
                else list[i].OnExit();
            }
        }
    }

    public void OnSceneObjectChange(SceneObject? go)
    {
        var handlers = m_lstEngineHandler;
        if (handlers is null) return;
        int n = handlers.Count;
        for (int i = 0; i < n; i++) handlers[i].OnSceneObjectChange(go);
    }

    public void Raise(int eventID, object? param) => m_listener?.Raise(eventID, param);

    public void Dispose()
    {
        // OnExit must come before the controllers' Dispose, where ControllerBase drops its
        // context.
        Enable = false;
        m_lstEngineHandler?.Clear();
        m_lstEngineHandler = null;
        var list = m_listControllers;
        if (list is not null)
        {
            int n = list.Count;
            for (int i = 0; i < n; i++) list[i].Dispose();
            list.Dispose();
        }
        m_listener?.Dispose();
        m_listener = null;
        m_context = default!;
    }
}
