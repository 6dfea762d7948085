/*
 * Holds work handed over from other threads until OnUpdate takes it, the action first and the
 * runnable after it. Each queue is guarded by a lock on itself. The first component to start
 * becomes the shared instance, while the queues belong to the single component, so work must go to
 * one that is being updated.
 */
using Engine;
using Vendors.Qerno;

namespace Duvenor.Runtime.Platform;

/// <summary>Brings callbacks of the SDK's Android side to the main thread: one action and one runnable per frame.</summary>
public sealed class AssistBehaviour : Component
{
    private static AssistBehaviour? instance;
    private readonly Queue<Action?> queue = new();
    private readonly LinkedList<Runnable?> runnables = new();

    public static AssistBehaviour? SharedInstance => instance is not null && instance ? instance : null;

    protected override void OnStart()
    {
        EngineLog.Info("AssistBehaviour Start");
        if (SharedInstance is null) instance = this;
    }

    protected override void OnDestroy()
    {
        EngineLog.Info("AssistBehaviour Destroy");
        // A duplicate that was not registered must leave the field alone when it goes.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void RunInMainThread(Action? action)
    {
        lock (queue) queue.Enqueue(action);
    }

    public void AddRunnable(Runnable? runnable)
    {
        LogUtils.Info("AddRunnable");
        lock (runnables) runnables.AddLast(runnable);
    }

    public void RemoveRunnable(Runnable? runnable)
    {
        LogUtils.Info("RemoveRunnable");
        lock (runnables) RunnableQueue.RemoveFirst(runnables, runnable);
    }

    protected override void OnUpdate()
    {
        Action? action = null;
        bool has;
        lock (queue)
        {
            has = queue.Count > 0;
            if (has) action = queue.Dequeue();
        }
        // Runs outside the lock, so other threads can enqueue meanwhile. Three queued actions take
        // three frames, and a null entry uses up a frame's turn as well.
        if (has) action?.Invoke();
        Runnable? run = null;
        lock (runnables)
        {
            has = runnables.Count > 0;
            if (has)
            {
                run = runnables.First!.Value;
                runnables.RemoveFirst();
            }
        }
        if (run is null) return;
        LogUtils.Info("null != action");
        run();
    }
}

/// <summary>The removal rule of the runnable queues: the first entry equal to the argument.</summary>
internal static class RunnableQueue
{
    public static bool RemoveFirst(LinkedList<Runnable?> list, Runnable? runnable)
    {
        for (var node = list.First; node is not null; node = node.Next)
        {
            // Delegates are equal when target and method match; removing A from A, B, A leaves B,
            // A, and null matches a null entry.
            if (Equals(node.Value, runnable))
            {
                list.Remove(node);
                return true;
            }
        }
        return false;
    }
}
