using System.Numerics;


namespace Vireo.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Rotations are
/// quaternions; Euler angles are in degrees, applied Z, then X, then Y, and read back in [0, 360).
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// Mirrors Parent: a transform listed here has this one as its parent. The order is the sibling
    /// order, which searches and activation follow.
    /// </summary>
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    /// <summary>
    /// Grows whenever any transform's own position, rotation, scale or parent changes, so a
    /// reader of world poses (the physics queries) can tell in one compare that nothing moved.
    /// </summary>
    public static long ChangeStamp { get; private set; }

    /// <summary>The <see cref="ChangeStamp"/> of this transform's own last change of pose or parent.</summary>
    internal long ChangedAt { get; private set; }

    /// <summary>Local space to world space, for row vectors (<c>Vector3.Transform(p, m)</c>).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);
            return Parent == null ? local : local * Parent.LocalToWorldMatrix;
        }
    }

    public int ChildCount => _children.Count;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    /// <summary>Position in the parent's space; a <see cref="RectTransform"/> derives x and y from its anchors.</summary>
    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 Position
    {
        // Example: under an unrotated root at x = 10 with scale 2, local x = 1 reads as 10 + 1 * 2
        // = 12, and writing 12 stores (12 - 10) / 2 = 1.
        get => Parent == null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // In a quaternion product the right factor acts first: the local turn, then the parent's.
        // The setter undoes the parent's turn by putting its inverse on the left.
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>World scale, ignoring any shear that rotated parents with uneven scale make.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>The blue (z) axis in world space.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // Replaces the whole world rotation, computed from the axis and the value alone, so an
        // earlier roll about that axis is not kept. Right and Up work alike.
        set => Rotation = EulerMath.FromToRotation(Vector3.UnitZ, value);
    }

    /// <summary>The red (x) axis in world space.</summary>
    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = EulerMath.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>The green (y) axis in world space.</summary>
    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = EulerMath.FromToRotation(Vector3.UnitY, value);
    }

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Roots are looked up in World's root list, which SetSiblingIndex does not reorder: for a root
    /// it does nothing.
    /// </summary>
    public int GetSiblingIndex() => Parent == null ? SceneObject.RootIndex : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            return;
        }

        Parent._children.Remove(this);
        // Clamped after the removal, so the index is the final place. With three children,
        // int.MaxValue becomes 2, the last slot.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 TransformPoint(Vector3 point)
    {
        // Scale, then rotation, then offset. LocalPosition is read through the property so that a
        // RectTransform's derived position counts.
        var p = Vector3.Transform(point * _localScale, _localRotation) + LocalPosition;
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        var p = Parent == null ? point : Parent.InverseTransformPoint(point);
        // Undoes TransformPoint in reverse order, the ancestors' part first. An axis with zero
        // scale is divided by 1, giving a finite number though the original coordinate is lost.
        return Vector3.Transform(p - LocalPosition, Quaternion.Inverse(_localRotation)) / SafeScale(_localScale);
    }

    /// <summary>
    /// Applies rotation alone, so scale and position do not affect the result and the vector's
    /// length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) =>
        Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Rotates by Euler angles, about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerAngles, bool worldSpace = false)
    {
        var delta = EulerMath.FromEuler(eulerAngles);
        if (worldSpace)
        {
            // The delta on the left turns about the world's axes after the present rotation; on
            // the right, as below, it turns about the object's own.
            Rotation = delta * Rotation;
        }
        else
        {
            LocalRotation = _localRotation * delta;
        }
    }

    /// <summary>Finds a descendant by name or by a slash-separated path of names.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        // Each part is matched against direct children, so a bare name does not reach
        // grandchildren. Empty parts are skipped: "/a//b" equals "a/b", and an empty path gives
        // this transform.
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                continue;
            }

            Transform? next = null;
            foreach (var child in current._children)
            {
                if (!child.IsDestroyed && child.SceneObject.Name == part)
                {
                    // The first living match is taken without backtracking: if two children are
                    // named "a", "a/b" looks for "b" under the first.
                    next = child;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// A transform counts as a child of itself, which lets SetParent reject both itself and its
    /// descendants with one test; null gives false.
    /// </summary>
    public bool IsChildOf(Transform? ancestor)
    {
        for (var t = this; t != null; t = t.Parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves the object under <paramref name="parent"/> (or to the scene root for null).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        if (parent != null && (parent.SceneObject.IsDestroyed || parent.SceneObject.IsBeingDestroyed))
        {
            throw new InvalidOperationException($"cannot parent {SceneObject.Name} under the destroyed object {parent.SceneObject.Name}");
        }

        if (parent != null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"cannot parent {SceneObject.Name} under its own descendant {parent.SceneObject.Name}");
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        if (Parent != null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            World.RemoveRoot(SceneObject);
        }

        Parent = parent;
        Changed();
        if (parent != null)
        {
            parent._children.Add(this);
        }
        else
        {
            World.AddRoot(SceneObject);
        }

        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            _localScale = parent == null ? worldScale : worldScale / SafeScale(parent.LossyScale);
            Changed();
        }

        SceneObject.RefreshHierarchyActive();
    }

    internal void DetachChild(Transform child)
    {
        // A parent being destroyed empties its list itself once every child is gone.
        if (!SceneObject.IsBeingDestroyed)
        {
            _children.Remove(child);
        }
    }

    /// <summary>
    /// Moves every child to the scene's roots, in order, keeping their world poses; one pass
    /// over the list, where taking the first child again and again would cost the square of
    /// their number.
    /// </summary>
    internal void MoveChildrenToRoots()
    {
        var children = _children.ToArray();
        _children.Clear();
        foreach (var child in children)
        {
            var worldPosition = child.Position;
            var worldRotation = child.Rotation;
            var worldScale = child.LossyScale;
            child.Parent = null;
            World.AddRoot(child.SceneObject);
            child.Position = worldPosition;
            child.Rotation = worldRotation;
            child._localScale = worldScale;
            child.Changed();
            child.SceneObject.RefreshHierarchyActive();
        }
    }

    /// <summary>Leaves the parent without touching the scene's roots or anyone's active state; for objects still being built.</summary>
    internal void DetachFromParentRaw()
    {
        Parent?._children.Remove(this);
        Parent = null;
        Changed();
    }

    internal void AddChildRaw(Transform child)
    {
        child.Parent = this;
        _children.Add(child);
        child.Changed();
    }

    /// <summary>
    /// The live list, not a copy: a caller whose loop may run callbacks has to copy it first.
    /// </summary>
    internal List<Transform> ChildList => _children;

    internal virtual void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Changed();
    }

    /// <summary>
    /// Whether the world pose is still the one it was at <paramref name="stamp"/>: neither this
    /// transform nor an ancestor changed since. A rectangle's placement follows its anchors and
    /// its parent's size, which leave no stamp, so a chain holding one never counts as unchanged.
    /// </summary>
    internal bool UnchangedSince(long stamp)
    {
        for (var t = this; t != null; t = t.Parent)
        {
            if (t.ChangedAt > stamp || t is RectTransform)
            {
                return false;
            }
        }

        return true;
    }

    private void Changed() => ChangedAt = ++ChangeStamp;

    private static Vector3 SafeScale(Vector3 s) =>
        new(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z == 0 ? 1 : s.Z);
}
