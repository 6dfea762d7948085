using Engine;

namespace Duvenor.Runtime.Core;

/// <summary>
/// Base of the component singletons. The instance lives on its own scene object kept across scene loads:
/// either a component placed in a scene, or one made by <see cref="GetInstance"/> on an object named after the
/// class's full name. It registers with <see cref="SingletonManager"/> and runs <see cref="OnInit"/> once;
/// <see cref="OnDispose"/> runs when the component is destroyed. Subclasses use those two hooks instead of the
/// engine's creation and destruction callbacks, which are sealed here.
/// </summary>
public abstract class MonoSingleton<T> : Component, ISingleton where T : MonoSingleton<T>
{
    private static T? m_Instance;

    private bool isInit;

    protected MonoSingleton() { }

    public static T Instance => GetInstance();

    public static T GetInstance()
    {
        if (!IsAlive(m_Instance))
        {
            var go = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
            // Adding the component runs its creation callback at once: it registers and initialises there.
            m_Instance = (T)go.AddComponent(typeof(T));
        }
        return m_Instance!;
    }

    /// <summary>True while a live instance exists (reading it does not create one).</summary>
    public static bool HasInstance => IsAlive(m_Instance);

    /// <summary>True once <see cref="Init"/> ran on this component; never cleared.</summary>
    public bool IsInitialized => isInit;

    public void Init()
    {
        if (isInit) return;
        isInit = true;
        SingletonManager.Instance.AddSingleton(this);
        OnInit();
    }

    public void Dispose()
    {
        if (isInit) OnDispose();
    }

    /// <summary>Destroys the instance's scene object at once (not at the end of the frame).</summary>
    public void Destroy()
    {
        if (isInit && IsAlive(m_Instance)) DestroyImmediate(m_Instance!.SceneObject);
    }

    protected virtual void OnInit() { }

    protected virtual void OnDispose() { }

    protected sealed override void OnCreate()
    {
        // A component disabled at creation neither becomes the instance nor is initialised.
        if (!Enabled) return;
        if (!IsAlive(m_Instance)) m_Instance = (T)this;
        var instance = m_Instance!;
        KeepAcrossLoads(instance);
        instance.Init();
    }

    protected sealed override void OnDestroy()
    {
        if (Enabled) Dispose();
        // Only the instance's own destruction forgets it: a stray second component going away leaves the
        // live instance reachable.
        if (ReferenceEquals(m_Instance, this)) m_Instance = null;
    }

    private static bool IsAlive(Component? c) => EngineObject.IsAlive(c) && EngineObject.IsAlive(c!.SceneObject);
}
