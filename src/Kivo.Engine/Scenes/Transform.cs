/*
 * Stores a pose relative to the parent and computes world values on each read by walking up the
 * parent chain, so nothing needs refreshing when an ancestor moves. World setters convert back
 * into local values through the parent. SetParent and SetSiblingIndex change the tree and move the
 * structure version, whereas setting a pose doesn't.
 */
using System.Numerics;

namespace Kivo.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, in the left-handed
/// world frame (x right, y up, z forward; metres).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalizing here keeps the stored rotation at unit length, so repeated Rotate calls
        // don't build up drift.
        set => localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    public Vector3 LocalEulerAngles
    {
        // Angles are derived from the quaternion and wrapped into [0, 360), so setting a pitch of
        // -30 reads back as about 330.
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    /// <summary>Maps local points to world points (row-vector convention: <c>world = local * LocalToWorld</c>).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // With row vectors the leftmost matrix acts first: scale, then rotate, then translate.
            // With scale 2 and position (1, 0, 0), the unrotated local point (1, 0, 0) lands at
            // (3, 0, 0).
            Matrix4x4 local = Matrix4x4.CreateScale(localScale)
                * Matrix4x4.CreateFromQuaternion(localRotation)
                * Matrix4x4.CreateTranslation(localPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    /// <summary>
    /// A matrix with no inverse, such as one with a zero scale on an axis, gives the identity
    /// instead of an exception.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorld);
        set => localPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // In a quaternion product the right operand is applied first, so the local rotation acts
        // before the parent's. The setter undoes this by multiplying with the parent's inverse on
        // the left.
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>Scale of the object in world space, ignoring rotation shear.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>
    /// The new turn is the right operand, so it's made about the object's own axes, not the
    /// parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.Euler(eulerDegrees);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        Vector3 direction = worldTarget - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left as
        // it is.
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = MathUtil.LookRotation(direction, worldUp);
        }
    }

    /// <summary>Moves this transform under <paramref name="parent"/>, keeping its world pose when asked.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }
        // Walking up from the new parent also catches the transform itself. The check comes before
        // any change, so a refused call leaves the tree intact.
        for (Transform? t = parent; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, this))
            {
                throw new InvalidOperationException($"'{SceneObject.Name}' cannot be parented under its own descendant.");
            }
        }
        // The world pose is computed through Parent, so it must be read before the link changes.
        Vector3 worldPosition = Position;
        Quaternion worldRotation = Rotation;
        Vector3 worldScale = LossyScale;

        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        SceneObject.Runtime.Scenes.MarkStructureChanged();
        SceneObject.OnParentChanged();

        if (keepWorld)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            // Dividing by the parent's scale restores the world scale: 3 under a parent of 2 is
            // stored as 1.5. A zero parent axis stores 0 to avoid dividing by zero.
            localScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
        }
    }

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }
        Parent.children.Remove(this);
        // The count is read after the removal, so among three siblings int.MaxValue clamps to 2,
        // which appends.
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
        SceneObject.Runtime.Scenes.MarkStructureChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    internal void DetachChildForDestroy(Transform child) => children.Remove(child);
}
