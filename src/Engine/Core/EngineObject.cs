namespace Engine;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null and tests false,
/// so holders of a stale reference see it as absent.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    protected EngineObject(string name)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; set; }
    public int InstanceId { get; private set; }

    internal void AssignNewId() => InstanceId = Interlocked.Increment(ref _nextId);

    /// <summary>True once the object was destroyed (now or at the end of the frame it was marked in).</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAlive = IsAlive(a), bAlive = IsAlive(b);
        if (!aAlive || !bAlive) return aAlive == bAlive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && !IsAlive(this);
    public override int GetHashCode() => InstanceId;
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys a scene object or a component at the end of the current frame, or after a delay in seconds.</summary>
    public static void Destroy(EngineObject? o, float delaySeconds = 0f)
    {
        if (!IsAlive(o)) return;
        World.Current.ScheduleDestroy(o!, delaySeconds);
    }

    /// <summary>Destroys a scene object or a component at once.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (!IsAlive(o)) return;
        switch (o)
        {
            case SceneObject so: so.DestroyNow(); break;
            case Component c: c.DestroyNow(); break;
            default: o!.IsDestroyed = true; o.OnDestroyed(); break;
        }
    }

    /// <summary>Keeps a root object (or the root of the given object) alive across scene loads.</summary>
    public static void KeepAcrossLoads(EngineObject? o)
    {
        var so = o switch { SceneObject s => s, Component c => c.SceneObject, _ => null };
        if (!IsAlive(so)) return;
        so!.Transform.Root.SceneObject.MoveToScene(Scenes.PersistentScene);
    }

    /// <summary>Deep copy of a scene object (its components and children) into the active scene.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : EngineObject
    {
        switch (template)
        {
            case SceneObject so: return (T)(EngineObject)so.CloneInto(parent);
            case Component c:
                var copy = c.SceneObject.CloneInto(parent);
                int index = c.SceneObject.IndexOfComponent(c);
                return (T)(EngineObject)copy.ComponentAt(index);
            default: throw new ArgumentException("only scene objects and components can be instantiated", nameof(template));
        }
    }

    /// <summary>Release hook for assets and other non-scene objects.</summary>
    protected internal virtual void OnDestroyed() { }
}
