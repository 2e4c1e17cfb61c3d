using Kivo.Engine.Runtime;

namespace Kivo.Engine.Physics;

/// <summary>The colliders of one engine runtime and the ray casts against them.</summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> colliders = new();

    /// <summary>The world of <paramref name="runtime"/>, made on first use.</summary>
    public static PhysicsWorld Of(EngineRuntime runtime)
    {
        PhysicsWorld? world = runtime.Services.Find<PhysicsWorld>();
        if (world is null)
        {
            world = new PhysicsWorld();
            runtime.Services.Set(world);
        }
        return world;
    }

    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>The nearest hit within <paramref name="maxDistance"/>; false when the ray hits nothing.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        bool found = false;
        foreach (Collider c in colliders)
        {
            if (c.IsActiveAndEnabled && c.Raycast(ray, maxDistance, out RaycastHit h) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every hit within <paramref name="maxDistance"/>, nearest first.</summary>
    public IReadOnlyList<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RaycastHit>();
        foreach (Collider c in colliders)
        {
            if (c.IsActiveAndEnabled && c.Raycast(ray, maxDistance, out RaycastHit h))
            {
                hits.Add(h);
            }
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    internal void Add(Collider collider)
    {
        if (!colliders.Contains(collider))
        {
            colliders.Add(collider);
        }
    }

    internal void Remove(Collider collider) => colliders.Remove(collider);
}
