/*
 * Selects a surface's material separately from its colours, so one kind can serve several palette
 * entries, as Gravel does for Tarmac.
 */
namespace Kivo.DemoContent.Plans;

/// <summary>The procedural materials the renderer knows.</summary>
public enum SurfaceKind
{
    Paint,
    WoodFloor,
    Tiles,
    TiledWall,
    Carpet,
    Ceiling,
    Fabric,
    Wood,
    Gloss,
    Brick,
    Render,
    Grass,
    Paving,
    Gravel,
    Foliage,
    Bark,
    Roof,
    Glass,
    Lamp,
    Screen,
    Books,
}
