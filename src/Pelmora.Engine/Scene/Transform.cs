/*
 * Places a scene object in a tree of parents and children. The local values are the stored state,
 * while world matrix, position and rotation are worked out on each read by walking up the parents,
 * so moving a parent moves its whole subtree without any update step. World setters convert back
 * into the parent's space and store local values. SetParent keeps both sides of the link in step
 * and then tells the owning object.
 */
using System.Numerics;

namespace Pelmora.Engine.Scene;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();

    internal Transform(GameObject owner)
    {
        GameObject = owner;
    }

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    /// <summary>
    /// A live view of the list: calling SetParent on a child while enumerating it makes the
    /// enumeration throw, so loop over a copy.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>
    /// Vectors are rows here, so the left matrix applies first: local, then each ancestor outward.
    /// </summary>
    public Matrix4x4 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.WorldMatrix);
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }
            // Undoes the parent's matrix: under an unrotated parent at x = 10 with scale 2, world
            // x = 14 is stored as local x = 2.
            Matrix4x4.Invert(Parent.WorldMatrix, out Matrix4x4 inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    /// <summary>The world rotation: the local rotation applied first, then the parent's (Hamilton product parent * local).</summary>
    public Quaternion Rotation
    {
        get => Parent == null ? LocalRotation : Quaternion.Normalize(Parent.Rotation * LocalRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Rotation));

    public Vector3 Right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Rotation));

    public Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));

    /// <summary>Turns the object so its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target)
    {
        Vector3 dir = target - Position;
        // Within about 0.00001 units there is no usable direction, so the rotation stays as it is.
        if (dir.LengthSquared() < 1e-10f)
        {
            return;
        }
        Rotation = LookRotation(Vector3.Normalize(dir));
    }

    /// <summary>
    /// Expects a unit vector and gives no roll. Pitch is negated because a positive turn about X
    /// tips +Z downwards; (1, 0, 0) gives a yaw of 90 degrees and no pitch.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        float yaw = MathF.Atan2(forward.X, forward.Z);
        float pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    /// <summary>Re-parents this transform; with <paramref name="keepWorld"/> the world position stays where it is.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        // A cycle would make the walks up the parents endless.
        if (parent == this || (parent != null && parent.IsChildOf(this)))
        {
            throw new InvalidOperationException($"{GameObject.Name} cannot be parented under itself or its child.");
        }
        // World values and active state must be read before the links change. LocalScale is not
        // adjusted, so world size can change even with keepWorld.
        Vector3 world = Position;
        Quaternion worldRot = Rotation;
        bool wasActive = GameObject.ActiveInHierarchy;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorld)
        {
            Position = world;
            Rotation = worldRot;
        }
        GameObject.OnParentChanged(wasActive);
    }

    /// <summary>
    /// True at any depth below other, but false for the transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = Parent; t != null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Searches direct children only; the first match in list order wins.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (Transform child in children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }
        return null;
    }

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Drops only the list entry; the child's Parent still points here.
    /// </summary>
    internal void DetachChildForDestroy(Transform child) => children.Remove(child);
}
