namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in this order over a component's life:
/// OnCreate (once, at once when it is added to an active object, else when its object first becomes active),
/// OnEnable, OnStart (at the start of the next frame, before its first fixed update or update),
/// OnFixedUpdate / OnUpdate / OnLateUpdate every frame, OnDisable, OnDestroy; OnPause and OnQuit when the
/// application pauses or quits. A disabled component gets OnCreate but no OnEnable, start or updates until it
/// is enabled. An exception inside a callback is logged and the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private SceneObject? _owner;

    protected Component() : base(string.Empty) => Phases = FramePhaseTable.Of(GetType());

    /// <summary>The per-frame callbacks this type has, so the world calls only those.</summary>
    internal readonly FramePhases Phases;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => SceneObject.Transform;

    /// <summary>A component is named like its scene object; renaming it renames the object.</summary>
    public override string Name
    {
        get => _owner?.Name ?? base.Name;
        set
        {
            if (_owner is not null) _owner.Name = value;
            else base.Name = value;
        }
    }

    internal bool Created;
    internal bool Started;
    internal bool EnableCalled;
    /// <summary>Set while its OnDisable/OnDestroy run, so a destroy asked for from inside them is ignored.</summary>
    internal bool Destroying;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || Destroying || _owner is null || !Created || !_owner.ActiveInHierarchy) return;
            // Only pair calls: a component disabled inside its own OnCreate never saw OnEnable.
            if (value && !EnableCalled) World.Current.CallEnable(this);
            else if (!value && EnableCalled) World.Current.CallDisable(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _owner is not null && _owner.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => _owner = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnPause(bool paused) { }

    /// <summary>A trigger contact of a collider on this object (or of its body) began on this fixed step.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>The contact goes on: every later fixed step while the shapes still overlap.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    /// <summary>The contact ended: the shapes parted, or the other side was disabled or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnQuit() { }

    /// <summary>
    /// Called on the copy after a template was instantiated, before the copy gets OnCreate. Engine-object
    /// references into the copied tree, arrays and lists are already copied; other reference fields
    /// (dictionaries, class instances) are shared with <paramref name="source"/> until this hook copies them.
    /// </summary>
    protected internal virtual void OnCloned(Component source) { }

    internal Component CloneFor(SceneObject owner)
    {
        var copy = (Component)MemberwiseClone();
        copy.ResetCloneState(owner);
        return copy;
    }

    private void ResetCloneState(SceneObject owner)
    {
        _owner = owner;
        Created = Started = EnableCalled = Destroying = false;
        IsDestroyed = false;
        AssignNewId();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed || Destroying) return;
        if (this is Transform) { _owner?.DestroyNow(); return; }
        World.Current.RunDestroy(this);
        _owner?.RemoveComponent(this);
    }
}
