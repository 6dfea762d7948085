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

    /// <summary>The object's name; a component shares the name of its scene object.</summary>
    public virtual string Name { get; set; }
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

    // Equals stays consistent with GetHashCode: two different destroyed objects are not equal here
    // (they are both "null" to the == operator), so dictionaries keyed by engine objects stay sound.
    public override bool Equals(object? obj) => ReferenceEquals(this, obj) || (obj is null && !IsAlive(this));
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

    /// <summary>Moves the root of the given object from the kept-across-loads set into the active scene.</summary>
    public static void CancelKeepAcrossLoads(EngineObject? o)
    {
        var so = o switch { SceneObject s => s, Component c => c.SceneObject, _ => null };
        if (!IsAlive(so)) return;
        so!.Transform.Root.SceneObject.MoveToScene(Scenes.Active);
    }

    /// <summary>
    /// Deep copy of a scene object (its children and components) into the active scene, or under
    /// <paramref name="parent"/> keeping the template's local placement. References between objects of the
    /// copied tree point into the copy; arrays and lists held by components are copied too.
    /// Given a component, copies its whole object and answers the matching component of the copy.
    /// </summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : EngineObject
    {
        if (!IsAlive(template)) throw new ArgumentException("the template to instantiate is absent or destroyed", nameof(template));
        if (parent is not null && !IsAlive(parent)) throw new ArgumentException("the parent is destroyed", nameof(parent));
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
