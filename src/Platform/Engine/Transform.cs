/*
 * Keeps an object's local pose and derives world values by walking up the parent chain on each
 * read, so moving a parent moves its descendants with no update pass. World setters convert the
 * value into the parent's space and store only local fields. Parent and the parent's child list
 * form one link held from both ends, which SetParent and DetachForDestroy change together.
 * SetParent also reports to the World, which keeps the list of roots and the cached graph order.
 */
using System.Numerics;
using Pilgrimage.Platform.Mathx;

namespace Pilgrimage.Platform.Engine;

/// <summary>Position, rotation and scale of an object relative to its parent, with its ordered children.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    /// <summary>
    /// The default quaternion is all zeros and no rotation, and a default scale would flatten the
    /// object, so both fields need explicit starting values.
    /// </summary>
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    /// <summary>
    /// Normalizing on each write keeps rounding errors from building up over repeated Rotate calls.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    public Vector3 LocalEulerAngles { get => Rotations.ToEuler(LocalRotation); set => LocalRotation = Rotations.FromEuler(value); }

    /// <summary>The matrix from this object's space to the world's (row vectors: v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // With row vectors the leftmost matrix applies first: at scale 2 and position (5,0,0),
            // unrotated, the point (1,0,0) becomes (2,0,0), then (7,0,0). Translating first would
            // give 12.
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorld);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        // Cancels the parent's turn: under a parent turned 90 degrees, a world turn of 120 about
        // the same axis is stored as 30.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Rotations.ToEuler(Rotation); set => Rotation = Rotations.FromEuler(value); }

    /// <summary>The world scale, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Rotations.Forward, Rotation);
    public Vector3 Right => Vector3.Transform(Rotations.Right, Rotation);
    public Vector3 Up => Vector3.Transform(Rotations.Up, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    /// <summary>
    /// Uses rotation only, so position and scale leave the vector's length alone.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Transform GetChild(int index) => _children[index];

    /// <summary>The descendant at a path of child names separated by "/", or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Takes the first match among siblings, inactive ones included, and never backtracks:
            // if two children are named A and only the second holds B, "A/B" gives null.
            var next = current._children.FirstOrDefault(c => c.GameObject.Name == part && !c.GameObject.IsDestroyed);
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? GameObject.World?.RootIndex(GameObject) ?? 0;

    /// <summary>
    /// Has no effect on a root. The index is clamped after the removal, so with three children an
    /// index of 5 becomes 2, the last place.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        if (GameObject.IsInWorld) GameObject.World?.GraphChanged();
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Moves this object under a new parent (null: the scene root), keeping its world pose or its local values.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // IsChildOf counts the object itself, so this also rejects parenting it to itself; a cycle
        // would make the walks up the chain endless.
        if (parent is not null && parent.IsChildOf(this)) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
        // The world pose must be read before Parent changes, since it is derived through the old
        // chain.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        var wasRoot = Parent is null;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        // Runs once the link is in place, because the World reads the new parent to pass on
        // persistence.
        GameObject.World?.OnReparented(GameObject, wasRoot, parent is null);

        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // A world scale of 6 under a parent scale of 3 is stored as 2; on an axis where the
            // parent's scale is 0, Div keeps the world value.
            _localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
        }
    }

    /// <summary>Turns the object so that its forward axis points at the target, with the world's up axis.</summary>
    public void LookAt(Vector3 target) => Rotation = Rotations.LookRotation(target - Position, Rotations.Up);

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Rotates about one of its own axes by degrees.</summary>
    public void Rotate(Vector3 axis, float degrees) =>
        LocalRotation = LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>
    /// Skips the World's reparenting step, which would list the object as a root. World.RemoveNow
    /// calls this after the destroy callbacks, so those still see the parent.
    /// </summary>
    internal void DetachForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;
}
