using System.Numerics;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.Physics;

/// <summary>
/// A shape that ray casts can hit, in its object's local space (so it moves, turns and scales
/// with the object). Only active, enabled colliders in loaded scenes take part.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Offset of the shape's centre from the object's origin, in local units.</summary>
    public Vector3 Center { get; set; }

    protected override void OnEnable() => PhysicsWorld.Of(Runtime).Add(this);

    protected override void OnDisable() => PhysicsWorld.Of(Runtime).Remove(this);

    protected override void OnDestroy() => PhysicsWorld.Of(Runtime).Remove(this);

    /// <summary>
    /// Hits the shape from outside: a ray that starts inside the shape does not hit it.
    /// <paramref name="distance"/> is along the world ray.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Matrix4x4 toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out Matrix4x4 toLocal))
        {
            return false;
        }
        // The direction is not renormalised, so the ray parameter in local space is the world distance.
        Vector3 localOrigin = Vector3.Transform(ray.Origin, toLocal) - Center;
        var localDirection = Vector3.TransformNormal(ray.Direction, toLocal);
        if (!IntersectLocal(localOrigin, localDirection, out float t, out Vector3 localNormal) || t < 0f || t > maxDistance)
        {
            return false;
        }
        // Normals go through the inverse transpose of the local-to-world matrix.
        var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : -ray.Direction;
        hit = new RaycastHit(this, ray.GetPoint(t), normal, t);
        return true;
    }

    /// <summary>
    /// The entry of a ray (origin relative to <see cref="Center"/>, unnormalised direction) into
    /// the shape, as a parameter along that direction, with the outward local normal there.
    /// </summary>
    protected abstract bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal);
}
