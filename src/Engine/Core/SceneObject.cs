/*
 * Holds a tree node's components, active flag and scene membership, and keeps them consistent as
 * the node is parented, moved, cloned or destroyed. Activity is derived on demand from the
 * object's own flag, its scene and its ancestors, so each operation that may change it compares
 * the value before and after and sends only a real change down the subtree to the current World.
 * Only objects without a parent are entered in a scene's root list. Cloning builds the whole copy
 * outside every scene, fixes its references, then places and activates it in one go.
 */
namespace Engine;

/// <summary>
/// A named object in a scene: a transform, an ordered list of components, children through the transform.
/// A template (made by <see cref="CreateTemplate"/>) belongs to no scene and gets no callbacks until it is
/// instantiated.
/// </summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// The transform is at index 0, put there by the constructor; the others follow in the order
    /// they were added, which is also the order of lookup, activation and destruction.
    /// </summary>
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    /// <summary>Creates an active root object in the active scene.</summary>
    public SceneObject(string name = "Object") : this(name, Scenes.ForNewObjects, rect: false) { }

    /// <summary>Creates a root object whose transform is a rectangle transform (UI).</summary>
    public static SceneObject CreateRect(string name, Transform? parent = null)
    {
        // A parent inside a template has a null scene, so the new child then belongs to no scene
        // either and stays inactive.
        var so = new SceneObject(name, parent is not null ? parent.SceneObject.Scene : Scenes.ForNewObjects, rect: true);
        if (parent is not null) so.Transform.SetParent(parent, false);
        return so;
    }

    /// <summary>A template: it lives outside every scene until <see cref="EngineObject.Instantiate{T}"/> copies it.</summary>
    public static SceneObject CreateTemplate(string name, bool rect = false) => new(name, null, rect);

    /// <summary>
    /// With a null scene the object enters no root list and ActiveInHierarchy stays false, which is
    /// what keeps templates and half-built clones free of activation.
    /// </summary>
    private SceneObject(string name, Scene? scene, bool rect) : base(name)
    {
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Scene = scene;
        scene?.AddRoot(this);
    }

    public Transform Transform { get; private set; }
    public RectTransform? RectTransform => Transform as RectTransform;
    public Scene? Scene { get; private set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Computed on each read by walking up the parents: one inactive ancestor, a destroyed object
    /// or a missing scene makes it false.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (!_activeSelf || IsDestroyed || Scene is null) return false;
            var p = Transform.Parent;
            return p is null || p.SceneObject.ActiveInHierarchy;
        }
    }

    public int ComponentCount => _components.Count;
    public Component ComponentAt(int index) => _components[index];
    internal int IndexOfComponent(Component c) => _components.IndexOf(c);

    /// <summary>
    /// Under an inactive parent only the flag changes: before and after are both false, so no
    /// component is told. The stored flag takes effect when the parent is activated and
    /// PropagateActivation comes down to this object.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        bool after = ActiveInHierarchy;
        if (before != after) PropagateActivation(after);
    }

    /// <summary>
    /// Callers pass a state that has already changed. The component count is read again on each
    /// pass, so a component appended by a callback is reached too.
    /// </summary>
    internal void PropagateActivation(bool active)
    {
        var world = World.Current;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is Transform || c.IsDestroyed) continue;
            if (active) world.Activate(c);
            else world.Deactivate(c);
        }
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            // A child switched off by its own flag was inactive before and remains so, hence its
            // whole branch is left alone.
            if (child._activeSelf) child.PropagateActivation(active);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type", nameof(type));
        // A non-public parameterless constructor is accepted too; a type without a parameterless
        // one throws.
        return AddComponentInstance((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    /// <summary>
    /// The component is attached, listed and registered before it is activated, so code run by the
    /// activation can already find it through GetComponent. On an inactive object activation waits
    /// for PropagateActivation.
    /// </summary>
    private Component AddComponentInstance(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {Name}");
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        c.Attach(this);
        _components.Add(c);
        World.Current.Register(c);
        if (ActiveInHierarchy) World.Current.Activate(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed) return _components[i];
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets GetComponentsInChildren and
    /// GetComponentsInParent gather from many objects into one list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) into.Add(t);
    }

    /// <summary>
    /// Depth first, this object before its children. Unless inactive ones are included, an inactive
    /// object ends the search of its branch, as nothing below it can be active.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>The first T on this object or its ancestors (nearest first); inactive objects only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var so = t.SceneObject;
            // Skips rather than stops: an inactive object can still have an active parent further
            // up.
            if (!includeInactive && !so.ActiveInHierarchy) continue;
            var found = so.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Adds every T on this object and then on each ancestor upwards; inactive objects only when asked.</summary>
    public void GetComponentsInParent<T>(List<T> into, bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var so = t.SceneObject;
            if (includeInactive || so.ActiveInHierarchy) so.GetComponents(into);
        }
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Finds an active object by path ("Root/Child/Grandchild") in every loaded scene.</summary>
    public static SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        // "/Root/Child/Leaf" gives the root name "Root" and leaves "Child/Leaf" for the transform
        // search. If that search fails, later roots of the same name are still tried.
        path = path.TrimStart('/');
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var scene in Scenes.Loaded)
        {
            foreach (var root in scene.Roots)
            {
                if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                if (slash < 0) return root;
                var t = root.Transform.Find(path[(slash + 1)..]);
                if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
        }
        return null;
    }

    /// <summary>
    /// Meant for an object without a parent, since it is added to the target's roots unchecked.
    /// Between two scenes activity stays equal and no callbacks run; coming from no scene it can
    /// turn active.
    /// </summary>
    internal void MoveToScene(Scene target)
    {
        if (Scene == target) return;
        bool before = ActiveInHierarchy;
        Scene?.RemoveRoot(this);
        SetSceneRecursive(target);
        target.AddRoot(this);
        bool after = ActiveInHierarchy;
        if (before != after) PropagateActivation(after);
    }

    /// <summary>
    /// Keeps a subtree on one scene value. Root lists and activation are left to the caller.
    /// </summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Runs after the transform has its new parent, so the caller must measure wasActive
    /// beforehand. The old root entry is removed first, while Scene still names the scene that
    /// holds it.
    /// </summary>
    internal void OnParentChanged(Transform? oldParent, Transform? newParent, bool wasActive)
    {
        if (oldParent is null) Scene?.RemoveRoot(this);
        // An object detached from its parent stays in its scene; one detached from a template has
        // none and goes to the scene for new objects.
        var scene = newParent is null ? (Scene ?? Scenes.ForNewObjects) : newParent.SceneObject.Scene;
        if (scene != Scene) SetSceneRecursive(scene);
        if (newParent is null) scene?.AddRoot(this);
        bool now = ActiveInHierarchy;
        if (wasActive != now) PropagateActivation(now);
    }

    private bool _destroying;

    /// <summary>True from the start of its destruction: its components' OnDisable/OnDestroy are running.</summary>
    public bool IsBeingDestroyed => _destroying;

    internal void DestroyNow()
    {
        // A destroy asked for from inside this object's own OnDisable/OnDestroy is already under way.
        if (IsDestroyed || _destroying) return;
        _destroying = true;
        // Both child loops run backwards because each destroyed child detaches itself from this
        // transform, which would shift the indices of a forward loop.
        var world = World.Current;
        // Children go first so that a parent's OnDestroy can still see a consistent (empty) subtree.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).SceneObject.DestroyNow();
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is Transform) continue;
            world.RunDestroy(c);
        }
        // A child added by one of the callbacks above goes down with its parent.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).SceneObject.DestroyNow();
        // Read before the detach, while the parent link still tells a root from a child.
        bool wasRoot = Transform.Parent is null;
        Transform.DetachFromParentForDestroy();
        if (wasRoot) Scene?.RemoveRoot(this);
        // The component loop skips the transform, so it is marked here, after the callbacks that
        // may still use it.
        Transform.IsDestroyed = true;
        IsDestroyed = true;
        _destroying = false;
    }

    internal SceneObject CloneInto(Transform? parent)
    {
        // Maps each source object, transform and component to its copy, compared by reference so
        // that an overridden Equals cannot merge two entries.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component source, Component copy)>();
        var copy = CloneDetached(map, copies);
        for (int i = 0; i < copies.Count; i++)
        {
            var (source, cc) = copies[i];
            // Remapping waits until the whole tree is copied, so a component can refer to one that
            // was cloned after it. A failing OnCloned is logged and the remaining copies still get
            // theirs.
            CloneFields.Remap(cc, map);
            if (cc is ISerializationCallbacks loaded) CloneFields.Run(loaded, false, cc);
            try { cc.OnCloned(source); }
            catch (Exception e) { EngineLog.Error($"{cc.GetType().Name} on '{cc.Name}' OnCloned: {e}"); }
        }
        // Under a template parent the copy is part of that template (no scene, no callbacks).
        var scene = parent is not null ? parent.SceneObject.Scene : Scenes.ForNewObjects;
        copy.SetSceneRecursive(scene);
        if (parent is not null) copy.Transform.AttachClonedTo(parent);
        else scene!.AddRoot(copy);
        // Activation comes last, when fields, scene and parent are all set, and covers the whole
        // copy in a single pass.
        if (copy.ActiveInHierarchy) copy.PropagateActivation(true);
        return copy;
    }

    /// <summary>
    /// Copies this object and its descendants with no scene, filling the map and the list of pairs
    /// that CloneInto works through afterwards. Destroyed components are left out of both.
    /// </summary>
    private SceneObject CloneDetached(Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> copies)
    {
        var copy = new SceneObject(Name, null, Transform is RectTransform)
        {
            Tag = Tag,
            Layer = Layer,
            _activeSelf = _activeSelf,
        };
        copy.Transform.CopyLocalFrom(Transform);
        map[this] = copy;
        map[Transform] = copy.Transform;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is Transform || c.IsDestroyed) continue;
            // The source must refresh its stored form before CloneFor copies it, or the copy would
            // start from outdated data.
            if (c is ISerializationCallbacks saving) CloneFields.Run(saving, true, c);
            var cc = c.CloneFor(copy);
            copy._components.Add(cc);
            map[c] = cc;
            copies.Add((c, cc));
            World.Current.Register(cc);
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var childCopy = Transform.GetChild(i).SceneObject.CloneDetached(map, copies);
            childCopy.Transform.AttachClonedTo(copy.Transform);
        }
        return copy;
    }
}
