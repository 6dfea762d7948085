namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in this order over a component's life:
/// OnCreate (once, when its object is first active), OnEnable, OnStart (before its first update),
/// OnFixedUpdate / OnUpdate / OnLateUpdate every frame, OnDisable, OnDestroy; OnPause and OnQuit when the
/// application pauses or quits. An exception inside a callback is logged and the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private SceneObject? _owner;

    protected Component() : base(string.Empty) { }

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => SceneObject.Transform;

    internal bool Created;
    internal bool Started;
    internal bool EnableCalled;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || _owner is null || !Created || !_owner.ActiveInHierarchy) return;
            if (value) World.Current.CallEnable(this);
            else World.Current.CallDisable(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _owner is not null && _owner.ActiveInHierarchy;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        Name = owner.Name;
    }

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
    protected internal virtual void OnQuit() { }

    /// <summary>Called on the copy after a template was instantiated; fields were copied shallowly.</summary>
    protected internal virtual void OnCloned(Component source) { }

    internal Component CloneFor(SceneObject owner)
    {
        var copy = (Component)MemberwiseClone();
        copy.ResetCloneState(owner);
        copy.OnCloned(this);
        return copy;
    }

    private void ResetCloneState(SceneObject owner)
    {
        _owner = owner;
        Created = Started = EnableCalled = false;
        IsDestroyed = false;
        AssignNewId();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform) { _owner?.DestroyNow(); return; }
        World.Current.RunDestroy(this);
        _owner?.RemoveComponent(this);
    }
}
