using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>A per-frame callback of <see cref="MonoUpdateManager"/>, given the time step in seconds.</summary>
public delegate void OnUpdate(float deltaTime);

/// <summary>One registered callback: its order key, the callback and the owner it lives with.</summary>
public sealed class UpdateEntry : IClear
{
    public int index;
    public OnUpdate? func;
    public Component? mb;
    /// <summary>The entry lives only while <see cref="mb"/> exists.</summary>
    public bool hasOwner;

    public void Clear()
    {
        index = 0;
        func = null;
        mb = null;
        hasOwner = false;
    }
}

/// <summary>An engine object waiting to be destroyed at or after a real time.</summary>
public struct DestroyEntry
{
    public EngineObject obj;
    public float time;
}

/// <summary>
/// Per-frame callbacks for objects outside the module cores: an update list, a late-update list and a
/// realtime list ticked by unscaled time, plus delayed destruction. Entries tied to an owner component
/// go away by themselves once the owner is destroyed. The dispatcher makes its own hidden object on
/// first use and removes itself when it has nothing left to do.
/// </summary>
public sealed class MonoUpdateManager : Component
{
    private const string ObjectName = "_MonoUpdateManager";
    private const float MinRealtimeStep = 0.001f;

    private static MonoUpdateManager? mInst;
    private static readonly EntryComparer Descending = new();

    private readonly List<UpdateEntry> mOnUpdate = new();
    private readonly List<UpdateEntry> mOnLate = new();
    private readonly List<UpdateEntry> mOnCoro = new();
    private readonly BetterList<DestroyEntry> mDest = new();
    private float mTime;
    private bool mStartCoro;

    // ---- registration ------------------------------------------------------------------------

    public static void AddUpdate(Component? mb, int updateOrder, OnUpdate func) =>
        Add(Get().mOnUpdate, mb, updateOrder, func);

    public static void AddLateUpdate(Component? mb, int updateOrder, OnUpdate func) =>
        Add(Get().mOnLate, mb, updateOrder, func);

    public static void AddRealtimeUpdate(Component? mb, int updateOrder, OnUpdate func)
    {
        var inst = Get();
        Add(inst.mOnCoro, mb, updateOrder, func);
        inst.StartRoutine();
    }

    public static void DelUpdate(OnUpdate func) => MarkRemoved(mInst == null ? null : mInst.mOnUpdate, func);
    public static void DelLateUpdate(OnUpdate func) => MarkRemoved(mInst == null ? null : mInst.mOnLate, func);
    public static void DelRealtimeUpdate(OnUpdate func) => MarkRemoved(mInst == null ? null : mInst.mOnCoro, func);

    /// <summary>Destroys <paramref name="obj"/> after <paramref name="delay"/> seconds of real time (game time may be paused).</summary>
    public static void AddDestroy(EngineObject? obj, float delay)
    {
        if (obj == null) return;
        if (delay <= 0f)
        {
            EngineObject.Destroy(obj);
            return;
        }
        var inst = Get();
        inst.mDest.Add(new DestroyEntry { obj = obj, time = EngineTime.RealtimeSinceStartup + delay });
        inst.StartRoutine();
    }

    /// <summary>Makes sure one dispatcher exists: an existing one in the loaded scenes, else a new hidden object.</summary>
    public static void CreateInstance()
    {
        if (mInst != null) return;
        var loaded = Scenes.Loaded;
        for (int s = 0; s < loaded.Count && mInst == null; s++)
        {
            var roots = loaded[s].Roots;
            for (int r = 0; r < roots.Count; r++)
            {
                var found = roots[r].GetComponentInChildren<MonoUpdateManager>();
                if (found == null) continue;
                mInst = found;
                break;
            }
        }
        if (mInst != null) return;
        var go = new SceneObject(ObjectName);
        EngineObject.KeepAcrossLoads(go);
        mInst = go.AddComponent<MonoUpdateManager>();
    }

    /// <summary>Destroys an engine object at the end of the frame; a scene object is detached from its parent first.</summary>
    public static void Tool_Destroy(EngineObject? obj)
    {
        if (obj == null) return;
        if (obj is SceneObject so) so.Transform.SetParent(null);
        EngineObject.Destroy(obj);
    }

    /// <summary>1 when a's order is smaller, -1 when larger: lists sort descending and are walked backwards.</summary>
    public static int Compare(UpdateEntry a, UpdateEntry b)
    {
        if (a.index < b.index) return 1;
        if (a.index > b.index) return -1;
        return 0;
    }

    private static MonoUpdateManager Get()
    {
        CreateInstance();
        return mInst!;
    }

    private static void Add(List<UpdateEntry> list, Component? mb, int updateOrder, OnUpdate func)
    {
        if (func == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.func != func) continue;
            // Re-adding revives or retunes the existing entry; the list keeps its place.
            e.index = updateOrder;
            e.func = func;
            e.mb = mb;
            e.hasOwner = mb != null;
            return;
        }
        var entry = ClassPoolMgr.AutoCreate<UpdateEntry>();
        entry.index = updateOrder;
        entry.func = func;
        entry.mb = mb;
        entry.hasOwner = mb != null;
        list.Add(entry);
        if (updateOrder != 0) list.Sort(Descending);
    }

    // Removal is deferred to the next pass, so a delete never shifts a list mid-pass.
    private static void MarkRemoved(List<UpdateEntry>? list, OnUpdate func)
    {
        if (list == null || func == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (e.func != func) continue;
            e.hasOwner = true;
            e.mb = null;
            return;
        }
    }

    // ---- dispatch ----------------------------------------------------------------------------

    private static void Pass(List<UpdateEntry> list, float dt)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue; // a callback shortened the list
            var e = list[i];
            if (e.hasOwner && e.mb == null)
            {
                list.RemoveAt(i);
                ClassPoolMgr.Recycle(e);
                continue;
            }
            try
            {
                e.func?.Invoke(dt);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    protected override void OnStart()
    {
        mTime = EngineTime.RealtimeSinceStartup;
        if (mOnCoro.Count > 0) StartRoutine();
    }

    protected override void OnUpdate()
    {
        if (!ReferenceEquals(mInst, this))
        {
            EngineObject.Destroy(SceneObject);
            return;
        }
        Pass(mOnUpdate, EngineTime.DeltaTime);
        if (mStartCoro && !RealtimeStep()) mStartCoro = false;
    }

    protected override void OnLateUpdate()
    {
        if (!ReferenceEquals(mInst, this)) return;
        Pass(mOnLate, EngineTime.DeltaTime);
    }

    protected override void OnQuit() => EngineObject.DestroyImmediate(SceneObject);

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(mInst, this)) return;
        mInst = null;
        RecycleAll(mOnUpdate);
        RecycleAll(mOnLate);
        RecycleAll(mOnCoro);
        mDest.ClearAnSetNull();
    }

    private static void RecycleAll(List<UpdateEntry> list)
    {
        for (int i = 0; i < list.Count; i++) ClassPoolMgr.Recycle(list[i]);
        list.Clear();
    }

    private void StartRoutine()
    {
        if (mStartCoro) return;
        if (mOnCoro.Count == 0 && mDest.size == 0) return;
        mStartCoro = true;
        // Measure the first step from now, not from the last dispatch before the routine went idle.
        mTime = EngineTime.RealtimeSinceStartup;
    }

    /// <summary>One step of the realtime routine; false when the routine may stop.</summary>
    private bool RealtimeStep()
    {
        float now = EngineTime.RealtimeSinceStartup;
        float delta = now - mTime;
        if (delta < MinRealtimeStep) return true;
        mTime = now;
        Pass(mOnCoro, delta);

        for (int i = mDest.size - 1; i >= 0; i--)
        {
            var entry = mDest.buffer![i];
            if (entry.time >= mTime) continue;
            if (entry.obj != null) Tool_Destroy(entry.obj);
            mDest.RemoveAt(i);
        }

        if (mOnUpdate.Count == 0 && mOnLate.Count == 0 && mOnCoro.Count == 0 && mDest.size == 0)
        {
            EngineObject.Destroy(SceneObject);
            if (ReferenceEquals(mInst, this)) mInst = null;
            return false;
        }
        return mOnCoro.Count > 0 || mDest.size > 0;
    }

    private sealed class EntryComparer : IComparer<UpdateEntry>
    {
        public int Compare(UpdateEntry? a, UpdateEntry? b) => MonoUpdateManager.Compare(a!, b!);
    }
}
