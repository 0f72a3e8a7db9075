using System.Numerics;

namespace Tarvo;

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/>, and its place in the hierarchy (parent and children).
/// Local values are relative to the parent; world values take every parent into account.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;

    internal Transform(GameObject owner) => gameObject = owner;

    /// <summary>The object this transform belongs to.</summary>
#pragma warning disable IDE1006 // the engine's familiar lower-case name
    public GameObject gameObject { get; }
#pragma warning restore IDE1006

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>The parent, or null at the root of the scene. Setting it keeps the world position.</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost parent (this transform at the root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// <summary>The children, in the order they were attached.</summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Number of children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The child at <paramref name="index"/>.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>Local to world transformation (scale, then rotation, then translation, then the parent's).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);
            return _parent is null ? local : local * _parent.LocalToWorldMatrix;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => _parent is null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorldMatrix);
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }
            LocalPosition = Matrix4x4.Invert(_parent.LocalToWorldMatrix, out var inverse) ? Vector3.Transform(value, inverse) : value;
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => _parent is null ? LocalRotation : Quaternion.Concatenate(LocalRotation, _parent.Rotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    /// <summary>The object's forward direction (+Z) in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The object's right direction (+X) in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The object's up direction (+Y) in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Moves the object by <paramref name="offset"/> in world space.</summary>
    public void Translate(Vector3 offset) => Position += offset;

    /// <summary>Sets the parent (null: the root of the scene).</summary>
    /// <param name="parent">The new parent.</param>
    /// <param name="worldPositionStays">Keep the world position and rotation (true) or the local ones (false).</param>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent is not null && (parent == this || parent.IsChildOf(this)))
            throw new InvalidOperationException("A transform cannot become a child of itself or of one of its children.");
        var position = Position;
        var rotation = Rotation;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
        }
        gameObject.MoveToScene(parent is null ? gameObject.Scene : parent.gameObject.Scene);
        gameObject.RefreshActivation();
    }

    /// <summary>Whether this transform is <paramref name="other"/> or one of its descendants.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    /// <summary>The direct child with this name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.gameObject.Name == name) return child;
        }
        return null;
    }

    /// <summary>Removes this transform from its parent's children without calling anything (destruction).</summary>
    internal void DetachSilently()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }
}
