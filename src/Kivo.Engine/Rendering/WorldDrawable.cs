namespace Kivo.Engine.Rendering;

/// <summary>
/// A renderer that draws itself (a world-space canvas, say) inside the world pass, after the
/// photosphere and in sorting order with the sprites. <see cref="Draw"/> is called once per eye.
/// </summary>
public abstract class WorldDrawable : Renderer
{
    protected WorldDrawable()
    {
        Material = new Material(GetType().Name);
    }

    public abstract void Draw(IWorldDrawContext context);
}
