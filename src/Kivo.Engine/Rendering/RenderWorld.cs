using Kivo.Engine.Runtime;

namespace Kivo.Engine.Rendering;

/// <summary>The cameras and renderers of one engine runtime that the world pass draws.</summary>
public sealed class RenderWorld
{
    /// <summary>
    /// Where the world-space canvases draw among the renderers: after every renderer of a lower
    /// sorting order, before the rest. A cover above it (the default 1000) fades the canvases too;
    /// one below it (a partial fade at 100, say) dims the world behind an overlay canvas.
    /// </summary>
    public const int CanvasSortingOrder = 500;

    private readonly List<Renderer> renderers = new();
    private readonly List<Camera> cameras = new();

    public static RenderWorld Of(EngineRuntime runtime)
    {
        RenderWorld? world = runtime.Services.Find<RenderWorld>();
        if (world is null)
        {
            world = new RenderWorld();
            runtime.Services.Set(world);
        }
        return world;
    }

    /// <summary>The camera the world is drawn through: the first active, enabled camera.</summary>
    public Camera? MainCamera => cameras.FirstOrDefault(c => c.IsActiveAndEnabled);

    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Visible renderers in drawing order (sorting order, then the order they were enabled).</summary>
    public List<Renderer> VisibleInOrder()
    {
        var list = new List<Renderer>(renderers.Count);
        foreach (Renderer r in renderers)
        {
            if (r.IsVisible)
            {
                list.Add(r);
            }
        }
        // A stable sort keeps enable order within one sorting order.
        return list.Select((r, i) => (r, i)).OrderBy(p => p.r.SortingOrder).ThenBy(p => p.i).Select(p => p.r).ToList();
    }

    internal void Add(Renderer r)
    {
        if (!renderers.Contains(r))
        {
            renderers.Add(r);
        }
    }

    internal void Remove(Renderer r) => renderers.Remove(r);

    internal void Add(Camera c)
    {
        if (!cameras.Contains(c))
        {
            cameras.Add(c);
        }
    }

    internal void Remove(Camera c) => cameras.Remove(c);
}
