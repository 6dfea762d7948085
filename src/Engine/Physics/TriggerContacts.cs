namespace Engine;

/// <summary>
/// Trigger contacts of the live colliders, found once per fixed step after the fixed updates (and after the
/// bodies' pending moves). A pair counts when the shapes overlap, at least one of them is a trigger and at
/// least one belongs to a <see cref="KinematicBody"/> (two colliders of one body never pair). Each side's
/// object, and the object of its body when that is another, hears <see cref="Component.OnTriggerEnter"/> on
/// the first step of a contact, <see cref="Component.OnTriggerStay"/> on each later one and
/// <see cref="Component.OnTriggerExit"/> once it ends, also when the other side was disabled or destroyed
/// (a destroyed side hears nothing). Brute force over all pairs: fine at our counts; nothing allocates once
/// the lists have grown.
/// </summary>
internal sealed class TriggerContacts
{
    private readonly List<Collider> _colliders = new(64);
    private readonly List<KinematicBody> _bodies = new(16);
    private readonly List<ColliderShape> _shapes = new(64);
    private readonly List<KinematicBody?> _owners = new(64);
    private List<(Collider A, Collider B)> _current = new(32), _previous = new(32);
    private HashSet<long> _currentKeys = new(), _previousKeys = new();

    public void Step()
    {
        var world = World.Current;
        _bodies.Clear();
        world.FindComponents(_bodies);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].ApplyPendingMove();
        _bodies.Clear();

        _colliders.Clear();
        world.FindComponents(_colliders);
        _shapes.Clear();
        _owners.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            _shapes.Add(c.WorldShape());
            _owners.Add(c.SceneObject.GetComponentInParent<KinematicBody>());
        }

        _current.Clear();
        _currentKeys.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var a = _colliders[i];
            var bodyA = _owners[i];
            for (int j = i + 1; j < _colliders.Count; j++)
            {
                var b = _colliders[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                var bodyB = _owners[j];
                if (bodyA is null && bodyB is null) continue;
                if (ReferenceEquals(bodyA, bodyB)) continue;
                var sa = _shapes[i];
                var sb = _shapes[j];
                if (!ColliderShape.Overlap(sa, sb)) continue;
                _current.Add((a, b));
                _currentKeys.Add(Key(a, b));
            }
        }
        _colliders.Clear();
        _shapes.Clear();
        _owners.Clear();

        // The sets are swapped before any callback runs, so a callback sees a finished step.
        (_previous, _current) = (_current, _previous);
        (_previousKeys, _currentKeys) = (_currentKeys, _previousKeys);
        // Now _previous holds this step's pairs and _current the last step's.
        for (int i = 0; i < _previous.Count; i++)
        {
            var (a, b) = _previous[i];
            var phase = _currentKeys.Contains(Key(a, b)) ? Phase.Stay : Phase.Enter;
            Raise(a, b, phase);
            Raise(b, a, phase);
        }
        for (int i = 0; i < _current.Count; i++)
        {
            var (a, b) = _current[i];
            if (_previousKeys.Contains(Key(a, b))) continue;
            Raise(a, b, Phase.Exit);
            Raise(b, a, Phase.Exit);
        }
    }

    private enum Phase { Enter, Stay, Exit }

    private static long Key(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    private static void Raise(Collider self, Collider other, Phase phase)
    {
        if (self.IsDestroyed || self.SceneObject.IsDestroyed || !self.SceneObject.ActiveInHierarchy) return;
        var owner = self.SceneObject;
        RaiseOn(owner, other, phase);
        var body = owner.GetComponentInParent<KinematicBody>();
        if (body is not null && !ReferenceEquals(body.SceneObject, owner)) RaiseOn(body.SceneObject, other, phase);
    }

    private static void RaiseOn(SceneObject target, Collider other, Phase phase)
    {
        int n = target.ComponentCount;
        for (int i = 0; i < n && i < target.ComponentCount; i++)
        {
            var c = target.ComponentAt(i);
            if (c is Transform || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter: c.OnTriggerEnter(other); break;
                    case Phase.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                RepeatedFailures.Report($"{c.GetType().Name} on '{c.Name}' trigger {phase}", e);
            }
        }
    }
}
