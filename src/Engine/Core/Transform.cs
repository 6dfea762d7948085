/*
 * Keeps a tree of transforms in which each node stores its parent, its ordered children and its
 * local position, rotation and scale. World values are not cached: each read combines the local
 * values with those of the parent chain, and writing a world position or rotation converts it into
 * the parent's space first. A link has two sides, the child's _parent and the parent's _children,
 * which must change together. SetParent does this with checks and a notification, while the
 * internal attach and detach methods only change the links. The order of roots is held by the
 * scene, so sibling calls on a root go there.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its ordered children.
/// Left-handed, +Y up, +Z forward; euler angles in degrees, applied Z, then X, then Y.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;

    private Vector3 _localPosition;

    /// <summary>Position in the parent's space (a rectangle transform derives it from its anchors).</summary>
    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        // Assigning the current parent again returns here, so the sibling order stays as it was.
        if (ReferenceEquals(parent, _parent) || IsDestroyed) return;
        if (parent is not null && parent.IsDestroyed)
        {
            EngineLog.Error($"cannot parent {Name} under a destroyed object");
            return;
        }
        // IsChildOf starts at the parent and so does not cover the transform itself, hence the
        // separate test. A cycle would leave Root looping and the recursive world getters without
        // an end.
        if (parent is not null && (ReferenceEquals(parent, this) || parent.IsChildOf(this)))
        {
            EngineLog.Error($"cannot parent {Name} under its own descendant {parent.Name}");
            return;
        }
        // World values and the active state depend on the ancestors, so they must be read before
        // the links change.
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;
        var old = _parent;
        old?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            // Scale is restored axis by axis: a world scale of 6 under a parent of scale 2 gives a
            // local 3. Rotation plays no part, so under a rotated, unevenly scaled parent the
            // shape can still change.
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        // Called last, when links and pose are final; wasActive carries the state that can no
        // longer be read after the move.
        SceneObject.OnParentChanged(old, parent, wasActive);
    }

    /// <summary>
    /// A zero scale yields 0 instead of infinity or NaN, which would otherwise spread into stored
    /// local values.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>
    /// Local values stay untouched, so the world pose is not preserved, and OnParentChanged is not
    /// called.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>
    /// Expects a transform without a parent, since no old child list is updated. The local values
    /// now count relative to the new parent.
    /// </summary>
    internal void AttachClonedTo(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
    }

    internal void CopyLocalFrom(Transform source)
    {
        LocalPosition = source.LocalPosition;
        LocalRotation = source.LocalRotation;
        LocalScale = source.LocalScale;
        if (this is RectTransform rt && source is RectTransform rs) rt.CopyRectFrom(rs);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = _parent; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0;

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (scene roots for a root).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }
        var list = _parent._children;
        // Removing first makes list.Count the last valid slot. In A, B, C, moving A to index 2
        // gives B, C, A, and int.MaxValue clamps to the end.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void DetachChildren()
    {
        // Runs backwards because each SetParent call removes the child from this list.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null, true);
    }

    /// <summary>Finds a descendant by name or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        int start = 0;
        // Each part is matched against direct children only, and the first match is taken without
        // backtracking. The <= allows an empty last part, so "a/" looks for a child of a with an
        // empty name.
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            for (int i = 0; i < t._children.Count; i++)
                if (part.SequenceEqual(t._children[i].SceneObject.Name)) { next = t._children[i]; break; }
            if (next is null) return null;
            t = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return t;
    }

    public Vector3 Position
    {
        get => _parent is null ? LocalPosition : _parent.TransformPoint(LocalPosition);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // The local rotation applies first, then the parent's; normalizing stops rounding errors
        // from growing along the chain.
        get => _parent is null ? LocalRotation : Quaternion.Normalize(_parent.Rotation * LocalRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    public Vector3 LossyScale => _parent is null ? LocalScale : _parent.LossyScale * LocalScale;

    public Vector3 EulerAngles
    {
        get => Euler.ToEuler(Rotation);
        set => Rotation = Euler.FromEuler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.ToEuler(LocalRotation);
        set => LocalRotation = Euler.FromEuler(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 p)
    {
        // With position 1, scale 2 and no rotation, x = 3 becomes 1 + 2 * 3 = 7 in the parent's
        // space.
        var local = LocalPosition + Vector3.Transform(LocalScale * p, LocalRotation);
        return _parent is null ? local : _parent.TransformPoint(local);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Undoes TransformPoint in reverse, outermost ancestor first: 7 - 1 = 6, then 6 / 2 = 3.
        var inParent = _parent is null ? p : _parent.InverseTransformPoint(p);
        var unrotated = Vector3.Transform(inParent - LocalPosition, Quaternion.Inverse(LocalRotation));
        return new Vector3(Div(unrotated.X, LocalScale.X), Div(unrotated.Y, LocalScale.Y), Div(unrotated.Z, LocalScale.Z));
    }

    /// <summary>
    /// Rotation only: scale and position are ignored, so the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Moves by <paramref name="delta"/> along this transform's own axes, or along the world axes.</summary>
    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : Vector3.Transform(delta, Rotation);

    /// <summary>Turns by euler angles (degrees) about this transform's own axes, or about the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var q = Euler.FromEuler(eulerDegrees);
        // The factor on the right applies first, so q on the left turns about world axes and q on
        // the right about the transform's own.
        if (inWorldSpace) Rotation = Quaternion.Normalize(q * Rotation);
        else LocalRotation = Quaternion.Normalize(LocalRotation * q);
    }

    /// <summary>Local-to-world matrix for row vectors (System.Numerics order: scale, rotate, translate, then the parent).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);
            return _parent is null ? local : local * _parent.LocalToWorldMatrix;
        }
    }

    /// <summary>
    /// A zero scale anywhere in the chain makes the matrix singular, and identity is returned.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Euler.LookRotation(dir, up);
    }
}
