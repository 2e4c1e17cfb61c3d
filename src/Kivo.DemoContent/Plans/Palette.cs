/*
 * Defines the shared finishes and furnishings that the property builders pass to rooms, openings,
 * furniture, buildings and ground areas. Each entry pairs a SurfaceKind, which selects the
 * procedural material, with colours that Surface.Rgb converts from 0..255 display values to linear
 * 0..1. The entries are built once, when the class is initialised, and a colour edited here
 * changes each property that uses the entry.
 */
using static Kivo.DemoContent.Plans.Surface;

namespace Kivo.DemoContent.Plans;

/// <summary>The materials the demo properties are furnished and finished with.</summary>
public static class Palette
{
    /// <summary>
    /// Rgb raises c / 255 to the power 2.2, so (184, 134, 88) is stored as about (0.49, 0.24,
    /// 0.10). Give new entries as ordinary picture colours; values already linear would be darkened
    /// a second time.
    /// </summary>
    public static readonly Surface Oak = new(SurfaceKind.WoodFloor, Rgb(184, 134, 88));
    public static readonly Surface Walnut = new(SurfaceKind.WoodFloor, Rgb(128, 86, 58));
    public static readonly Surface Ash = new(SurfaceKind.WoodFloor, Rgb(206, 178, 140));
    /// <summary>
    /// The two-colour form fills Colour and Colour2 separately, and swapping the arguments swaps
    /// those roles. The one-colour form, as in Oak, copies its colour into both, so code reading
    /// Colour2 still gets a usable value.
    /// </summary>
    public static readonly Surface SlateTiles = new(SurfaceKind.Tiles, Rgb(112, 116, 120), Rgb(196, 196, 190));
    public static readonly Surface StoneTiles = new(SurfaceKind.Tiles, Rgb(214, 204, 186), Rgb(150, 142, 130));
    public static readonly Surface Terracotta = new(SurfaceKind.Tiles, Rgb(178, 96, 62), Rgb(210, 200, 184));
    public static readonly Surface BeigeCarpet = new(SurfaceKind.Carpet, Rgb(196, 180, 156));
    public static readonly Surface GreyCarpet = new(SurfaceKind.Carpet, Rgb(120, 124, 132));
    public static readonly Surface BlueCarpet = new(SurfaceKind.Carpet, Rgb(74, 92, 124));

    public static readonly Surface Magnolia = new(SurfaceKind.Paint, Rgb(232, 224, 204));
    public static readonly Surface Sage = new(SurfaceKind.Paint, Rgb(176, 190, 164));
    public static readonly Surface DuckEgg = new(SurfaceKind.Paint, Rgb(178, 206, 206));
    public static readonly Surface Blush = new(SurfaceKind.Paint, Rgb(226, 190, 180));
    public static readonly Surface Stone = new(SurfaceKind.Paint, Rgb(206, 198, 182));
    public static readonly Surface Navy = new(SurfaceKind.Paint, Rgb(70, 86, 118));
    /// <summary>
    /// Even white stays below full reflectance: 240 becomes about 0.87 in linear terms, not 1.
    /// </summary>
    public static readonly Surface White = new(SurfaceKind.Paint, Rgb(240, 240, 236));
    public static readonly Surface Ochre = new(SurfaceKind.Paint, Rgb(222, 186, 120));
    /// <summary>
    /// Wall tiles have their own kind, TiledWall, so they are not interchangeable with the floor
    /// entries of kind Tiles.
    /// </summary>
    public static readonly Surface BathroomTiles = new(SurfaceKind.TiledWall, Rgb(236, 238, 236), Rgb(214, 226, 228));
    public static readonly Surface KitchenTiles = new(SurfaceKind.TiledWall, Rgb(196, 214, 220), Rgb(234, 228, 214));

    public static readonly Surface SofaBlue = new(SurfaceKind.Fabric, Rgb(72, 96, 128));
    public static readonly Surface SofaGrey = new(SurfaceKind.Fabric, Rgb(128, 128, 124));
    public static readonly Surface Mustard = new(SurfaceKind.Fabric, Rgb(200, 150, 52));
    public static readonly Surface Linen = new(SurfaceKind.Fabric, Rgb(236, 232, 222));
    public static readonly Surface Throw = new(SurfaceKind.Fabric, Rgb(170, 70, 64));
    /// <summary>
    /// Rugs take the Carpet kind although they are placed as furniture; only the colour separates
    /// them from fitted carpet.
    /// </summary>
    public static readonly Surface Rug = new(SurfaceKind.Carpet, Rgb(150, 60, 52));
    public static readonly Surface RugBlue = new(SurfaceKind.Carpet, Rgb(60, 84, 120));
    /// <summary>
    /// Kind Wood, for furniture and fixtures; Oak above is WoodFloor, so exchanging the two changes
    /// the material and not just the shade.
    /// </summary>
    public static readonly Surface OakWood = new(SurfaceKind.Wood, Rgb(164, 116, 72));
    public static readonly Surface DarkWood = new(SurfaceKind.Wood, Rgb(96, 64, 44));
    public static readonly Surface PaleWood = new(SurfaceKind.Wood, Rgb(210, 180, 140));
    public static readonly Surface WhiteGloss = new(SurfaceKind.Gloss, Rgb(238, 238, 234));
    public static readonly Surface GreenUnits = new(SurfaceKind.Gloss, Rgb(78, 104, 92));
    public static readonly Surface Worktop = new(SurfaceKind.Gloss, Rgb(58, 58, 62));
    public static readonly Surface Steel = new(SurfaceKind.Gloss, Rgb(170, 172, 176));
    public static readonly Surface Black = new(SurfaceKind.Gloss, Rgb(30, 30, 32));
    public static readonly Surface Screen = new(SurfaceKind.Screen, Rgb(14, 18, 26));
    public static readonly Surface Porcelain = new(SurfaceKind.Gloss, Rgb(246, 246, 244));
    public static readonly Surface Water = new(SurfaceKind.Gloss, Rgb(150, 190, 206));

    public static readonly Surface Brick = new(SurfaceKind.Brick, Rgb(150, 72, 52), Rgb(200, 192, 176));
    public static readonly Surface YellowBrick = new(SurfaceKind.Brick, Rgb(196, 160, 104), Rgb(214, 206, 190));
    public static readonly Surface CreamRender = new(SurfaceKind.Render, Rgb(232, 222, 196));
    public static readonly Surface GreyRender = new(SurfaceKind.Render, Rgb(180, 182, 184));
    public static readonly Surface Slate = new(SurfaceKind.Roof, Rgb(70, 74, 82));
    public static readonly Surface ClayRoof = new(SurfaceKind.Roof, Rgb(150, 78, 58));
    /// <summary>
    /// PropertyPlan.Ground starts as this entry, so it also covers the ground of each plan that
    /// never sets Ground.
    /// </summary>
    public static readonly Surface Lawn = new(SurfaceKind.Grass, Rgb(62, 112, 44), Rgb(104, 142, 58));
    public static readonly Surface Paving = new(SurfaceKind.Paving, Rgb(190, 182, 166), Rgb(130, 124, 114));
    public static readonly Surface Gravel = new(SurfaceKind.Gravel, Rgb(176, 160, 136));
    /// <summary>
    /// Shares the Gravel kind and differs only in colour: 70 becomes about 0.06 linear, against
    /// about 0.44 for the red of Gravel.
    /// </summary>
    public static readonly Surface Tarmac = new(SurfaceKind.Gravel, Rgb(70, 70, 74));
    public static readonly Surface Hedge = new(SurfaceKind.Foliage, Rgb(40, 78, 34), Rgb(80, 130, 54));
    public static readonly Surface Fence = new(SurfaceKind.Wood, Rgb(120, 92, 64));
}
