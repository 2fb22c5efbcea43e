/*
 * Keeps each object's place in a tree as local values and works out world values only when they
 * are read. Setters store local values and invalidate the transform and its descendants, which
 * raises versions and notifies move listeners; the next read of a world value rebuilds it from the
 * parents down. The rule everything rests on is that below a dirty transform every descendant is
 * dirty too, so code that writes local fields directly must invalidate afterwards. World setters
 * and re-parenting convert back to local values through the current parent.
 */
using System.Numerics;

namespace Korvastad.Engine.Core;

/// <summary>
/// Where a scene object is: local position, rotation and scale relative to its parent, and the world
/// values derived from them. +x is right, +y up, +z forward.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// World matrix and rotation are caches, valid only while _dirty is false. The rotation is kept
    /// apart from the matrix, which also carries scale.
    /// </summary>
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    /// <summary>
    /// Head of a linked list whose links live in the listeners themselves, so adding or removing
    /// one allocates nothing.
    /// </summary>
    private IMoveListener? _moveListeners;

    internal Transform(GameObject gameObject)
    {
        GameObject = gameObject;
    }

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    /// <summary>Bumped whenever this transform or a parent moves; renderers and physics use it to skip work.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped for this transform and everything below it when a body is added here or taken away (drawing looks for the body a renderer rides on).</summary>
    internal int BodyStamp { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalized on every write, so repeated multiplication, as in Rotate, cannot build up
            // a length error.
            _localRotation = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Invalidate();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get => World.Translation;
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }

            // Undoes the parent's whole matrix, scale included: under an unrotated parent at x =
            // 10 with scale 2, a world x of 16 is stored as local 3.
            Matrix4x4.Invert(Parent.World, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }

        set
        {
            // World rotation is parent * local, so multiplying by the parent's inverse on the left
            // leaves the local part.
            LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>Scale in the world, ignoring any skew a rotated parent may add.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>Local-to-world matrix (row-vector convention: <c>Vector3.Transform(p, World)</c>).</summary>
    public Matrix4x4 World
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Writes both fields before a single invalidation, so versions rise once, where
    /// SetPositionAndRotation raises them twice.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        Invalidate();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, World);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(World, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    /// <summary>
    /// Directions are only rotated: position and scale do not affect them, unlike TransformPoint.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>
    /// The new turn is multiplied on the right, so it acts about the object's own axes, not the
    /// parent's.
    /// </summary>
    public void Rotate(float xDegrees, float yDegrees, float zDegrees) =>
        LocalRotation = _localRotation * MathX.Euler(xDegrees, yDegrees, zDegrees);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var direction = worldTarget - Position;
        // A target within about a millionth of a unit gives no usable direction, so the rotation
        // is left as it was.
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = MathX.LookRotation(direction, worldUp);
        }
    }

    /// <summary>Re-parents this transform; by default it keeps its place in the world.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        // Walks up from the new parent, itself included, since a cycle would make the walks over
        // parents and children endless.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
            }
        }

        // World values must be read before the links change, because their getters go through
        // Parent.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale: world scale 3 under a parent of 2 becomes local
            // 1.5. An axis where the parent's scale is 0 keeps the world value, avoiding a
            // division by zero.
            _localScale = new Vector3(
                parentScale.X == 0f ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0f ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0f ? scale.Z : scale.Z / parentScale.Z);
            Invalidate();
            Position = position;
            Rotation = rotation;
        }
        else
        {
            // Local values stay as they are, so the object moves to the same offset under the new
            // parent and its cached world values no longer hold.
            Invalidate();
        }

        GameObject.OnParentChanged();
    }

    /// <summary>The direct child with this name, or a deeper one given as a path "a/b/c".</summary>
    public Transform? Find(string name)
    {
        int slash = name.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0)
        {
            // Resolves one path step per call: "a/b/c" finds "a" here, then looks for "b/c" below
            // it. A missing step gives null.
            var first = Find(name[..slash]);
            return first?.Find(name[(slash + 1)..]);
        }

        foreach (var child in _children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>The first descendant with this name, searched depth-first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in _children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }

            var found = child.FindDeep(name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public Transform GetChild(int index) => _children[index];

    /// <summary>Makes room for this many children, for an object that is given one later while the game runs.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    /// <summary>
    /// Starts at this transform, so it counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent)
        {
            if (p == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Only unlinks: unlike SetParent, it neither invalidates nor calls OnParentChanged.
    /// </summary>
    internal void DetachFromParentForRemoval()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    internal void AddMoveListener(IMoveListener listener)
    {
        // The newest listener goes first. A listener has one link, so it can be in only one list
        // at a time.
        listener.NextMoveListener = _moveListeners;
        _moveListeners = listener;
    }

    internal void RemoveMoveListener(IMoveListener listener)
    {
        if (_moveListeners == listener)
        {
            _moveListeners = listener.NextMoveListener;
            listener.NextMoveListener = null;
            return;
        }

        for (var l = _moveListeners; l != null; l = l.NextMoveListener)
        {
            // Looks one link ahead so the predecessor can be joined to the successor: removing B
            // from A, B, C links A to C. An unknown listener changes nothing.
            if (l.NextMoveListener == listener)
            {
                l.NextMoveListener = listener.NextMoveListener;
                listener.NextMoveListener = null;
                return;
            }
        }
    }

    private void Bump()
    {
        Version++;
        for (var l = _moveListeners; l != null; l = l.NextMoveListener)
        {
            l.Moved();
        }
    }

    private void Invalidate()
    {
        // Listeners hear of the move before the dirty flag is set, so Moved signals a change and
        // is not the point to read new world values.
        Bump();
        if (_dirty)
        {
            // Children are already dirty when this one is; a version bump still tells them something moved.
            BumpChildren(this);
            return;
        }

        _dirty = true;
        foreach (var child in _children)
        {
            child.Invalidate();
        }
    }

    internal void BodiesChangedBelow()
    {
        BodyStamp++;
        foreach (var child in _children)
        {
            child.BodiesChangedBelow();
        }
    }

    /// <summary>
    /// Bumps the whole subtree without looking at dirty flags, so a second move between two reads
    /// still raises every descendant's version.
    /// </summary>
    private static void BumpChildren(Transform t)
    {
        foreach (var child in t._children)
        {
            child.Bump();
            BumpChildren(child);
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        // Row vectors apply the factors left to right: scale, rotation, then translation. With
        // scale 2, no rotation and position x = 10, local x = 1 lands at 12.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (Parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading Parent.World refreshes the parent first, up to the nearest clean ancestor,
            // so a transform never becomes clean under a dirty parent.
            _world = local * Parent.World;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }

        _dirty = false;
    }
}
