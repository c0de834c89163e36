/*
 * Stores a node's local pose and its place in the hierarchy, and derives world values from these
 * by going through Parent. Setters of world values convert to local ones first. Changes to the
 * pose or the parent end in MarkDirty, which invalidates the cached matrix and bumps Version for
 * the whole subtree; the matrix is rebuilt when next read. The order of siblings, kept in the
 * parent's child list or in the world's root list, is also the order in which Lifecycle walks the
 * objects.
 */
using System.Numerics;

namespace Rookery.Engine;

/// <summary>
/// Position, rotation and scale of a scene object in a left-handed frame: x right, y up, z forward.
/// Euler angles are degrees applied Z, then X, then Y (roll, pitch, yaw).
/// Matrices use System.Numerics' row-vector convention (v' = v * M).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// When this is false the ancestors' matrices are up to date too, since building this one reads
    /// theirs and MarkDirty reaches all descendants.
    /// </summary>
    private bool _dirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    internal List<Transform> Children => _children;

    /// <summary>Bumps on every change of this transform or an ancestor; renderers and colliders cache by it.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized so that repeated multiplication does not let the length drift and put scale
        // into the matrix.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right-hand side first, so this is local, then parent; the
        // matrix code writes the same order the other way round. With a parent at yaw 90 and a
        // local yaw of 30, this reads 120, and setting 120 stores 30 again.
        get => Parent is null ? _localRotation : Parent.Rotation * _localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>World scale, ignoring shear; good enough for colliders and bounds.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                var local = Matrix4x4.CreateScale(_localScale)
                            * Matrix4x4.CreateFromQuaternion(_localRotation)
                            * Matrix4x4.CreateTranslation(_localPosition);
                // Row vectors apply the left matrix first: scale, rotation, translation, then the
                // parent. A local position of x = 1 under an unrotated parent at x = 10 with scale
                // 2 ends at 1 * 2 + 10 = 12.
                _localToWorld = Parent is null ? local : local * Parent.LocalToWorldMatrix;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A zero scale on an axis leaves no inverse; the identity is returned then, and
    /// InverseTransformPoint hands its input back unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    /// <summary>
    /// Uses rotation alone, so position and scale have no effect and the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the forward axis toward a point, keeping "up" as close to world up as possible.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var forward = target - Position;
        // Within about 1e-6 units (1e-12 squared) there is no usable direction, and normalizing a
        // zero vector would give NaN, so the rotation stays as it is.
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = EulerMath.LookRotation(Vector3.Normalize(forward), worldUp);
    }

    /// <summary>
    /// Moves along world axes, whereas Rotate below turns about the object's own axes, because its
    /// delta stands on the right and applies first.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;

    public void Rotate(Vector3 eulerDegrees) =>
        LocalRotation = _localRotation * EulerMath.FromEuler(eulerDegrees);

    public int SiblingIndex => Parent is null
        ? SceneObject.World.RootsInternal.IndexOf(SceneObject)
        : Parent._children.IndexOf(this);

    /// <summary>
    /// The index counts positions after the object has been taken out: moving A to 1 in A, B, C
    /// gives B, A, C. Clamping after the removal lets int.MaxValue mean the end. The pose does not
    /// change, so nothing is marked dirty.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            var roots = SceneObject.World.RootsInternal;
            roots.Remove(SceneObject);
            roots.Insert(Math.Clamp(index, 0, roots.Count), SceneObject);
        }
        else
        {
            Parent._children.Remove(this);
            Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        }
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a direct child by name, or a descendant by a "a/b/c" path.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                // The first child with the name is taken and there is no going back: if two
                // children are called "a" and only the second has a "b", "a/b" gives null.
                if (child.SceneObject.Name == part) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Counts a transform as its own child, so SetParent's check also refuses to parent an object
    /// to itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Re-parents; by default the world position, rotation and scale stay as they were.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant.");

        // Read before the lists and Parent change, because these getters go through the old
        // parent.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        var world = SceneObject.World;
        if (Parent is null) world.RootsInternal.Remove(SceneObject);
        else Parent._children.Remove(this);

        Parent = parent;
        // Added at the end, so a re-parented object becomes the last sibling.
        if (parent is null) world.RootsInternal.Add(SceneObject);
        else parent._children.Add(this);

        if (worldPositionStays)
        {
            // Writes the fields directly, leaving one MarkDirty for the whole change.
            _localPosition = parent is null ? position : parent.InverseTransformPoint(position);
            _localRotation = parent is null ? rotation : Quaternion.Inverse(parent.Rotation) * rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Divides the parent's scale out per axis: a world scale of 6 under a parent of 2
            // becomes 3. Where the parent's is 0, the world value is kept to avoid dividing by
            // zero.
            _localScale = new Vector3(
                parentScale.X == 0 ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? scale.Z : scale.Z / parentScale.Z);
        }
        // Needed even if the local values were kept, since the parent's matrix is now a different
        // one. It comes before OnParentChanged because the hooks run there may read the world
        // pose.
        MarkDirty();
        SceneObject.OnParentChanged();
    }

    private void MarkDirty()
    {
        _dirty = true;
        Version++;
        // Goes on into children that are already dirty, because their Version must rise with each
        // change for caches that compare it.
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }
}
