/*
 * Builds the property that viewer tests move through and, on request, the scene objects that
 * display it. The constructor goes from the model to the disk to the host: floors, scenes and
 * scans come first because the connection refers to them, then the images are written and the
 * property is handed to the host. The navigation graph is made last, from the finished property.
 * BuildViewer is independent of any fixture instance and needs only the host's open scene, so a
 * test can use either part alone.
 */
using System.Numerics;
using Kivo.App.Model;
using Kivo.App.Model.Navigation;
using Kivo.App.Scenes;
using Kivo.App.Tests.Core;
using Kivo.App.Tests.Model;
using Kivo.App.Viewer.Navigation;
using Kivo.App.Viewer.Photosphere;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using SkiaSharp;

namespace Kivo.App.Tests.Viewer;

/// <summary>
/// A small scene-connected property: on floor 0 the hall (a1, a2) and the kitchen (b1), joined by
/// a horizontal connection; a portal from the hall up to the bedroom (c1) on floor 1; and a portal
/// on floor 0 into the kitchen, which the connection makes redundant. Each photosphere is a real
/// PNG of its own colour in the test's data folder.
/// </summary>
public sealed class ViewerFixture
{
    /// <summary>
    /// The host must exist first, since its data path and the current application are used here.
    /// Images are twice as wide as high, the equirectangular shape: the default is 64 by 32. With
    /// buildGraph false the test can still change the property before it makes the graph itself.
    /// </summary>
    public ViewerFixture(ViewerTestHost host, int imageWidth = 64, bool buildGraph = true)
    {
        Property = new Property();
        Property.Setup(TestApp.Current.Paths, "fixture-house", isCommercial: false, url: "https://service/properties/api/v2/fixture-house");
        Property.DataType = PropertyDataType.SCENE_CONNECTED;
        Floor ground = Property.AddFloor(0);
        // The processed scene ids 1 and 2 are the ones the connection names below, so they must
        // change together.
        Hall = ground.AddScene("hall", order: 0, processedSceneId: 1);
        Kitchen = ground.AddScene("kitchen", order: 1, processedSceneId: 2);
        Floor upper = Property.AddFloor(1);
        Bedroom = upper.AddScene("bedroom", order: 2, processedSceneId: 3);
        A1 = Hall.AddScan("a1", new Vector3(0f, 0f, 0f));
        A2 = Hall.AddScan("a2", new Vector3(4f, 0f, 0f));
        B1 = Kitchen.AddScan("b1", new Vector3(10f, 0f, 3f));
        C1 = Bedroom.AddScan("c1", new Vector3(0f, 1f, 5f));
        // The other scans keep their default yaw. This turn lets a test tell an absolute direction
        // from one measured within a photosphere.
        A2.Yaw = 90f;
        // Both the ids and the objects they stand for are filled in by hand, and they must agree:
        // scene 1 is the hall, scene 2 the kitchen, and "a2" and "b1" are the scans on either
        // side.
        Connection = new HorizontalConnection
        {
            Position = new Vector3(7f, 0f, 1f),
            FirstProcessedSceneId = 1,
            SecondProcessedSceneId = 2,
            FirstScene = Hall,
            SecondScene = Kitchen,
            FirstPhotosphereId = "a2",
            SecondPhotosphereId = "b1",
            FirstScan = A2,
            SecondScan = B1,
        };
        ground.HorizontalConnections.Add(Connection);
        Stairs = new Portal { Name = "Stairs", Position = new Vector3(-3f, 0.2f, 2f), Destination = "c1", OriginSceneId = "hall" };
        Property.Structure.Portals.Add(Stairs);
        // This leads to b1, which is already the connection's far scan, and unlike the stairs it
        // names no origin scene.
        RedundantPortal = new Portal { Name = "To kitchen", Position = new Vector3(6f, 0f, 0f), Destination = "b1" };
        Property.Structure.Portals.Add(RedundantPortal);

        // The folder lies under the host's data path, so disposing the host deletes the images
        // too.
        string folder = Path.Join(host.DataPath, "photospheres");
        Directory.CreateDirectory(folder);
        // The colours all differ, so a rendered pixel tells which photosphere is showing; the same
        // bytes are kept in Colours for the comparison.
        var colours = new Dictionary<Scan, SKColor>
        {
            [A1] = new SKColor(200, 30, 30),
            [A2] = new SKColor(30, 200, 30),
            [B1] = new SKColor(30, 30, 200),
            [C1] = new SKColor(200, 200, 30),
        };
        foreach ((Scan scan, SKColor colour) in colours)
        {
            string path = Path.Join(folder, scan.Id + ".png");
            WritePng(path, imageWidth, imageWidth / 2, colour);
            scan.Photosphere!.PathAndFileName = path;
            Colours[scan] = (colour.Red, colour.Green, colour.Blue);
        }
        // From here on the application's viewer registry returns this property as the current one.
        host.Property = Property;
        if (buildGraph)
        {
            Property.EnsureNavGraphIsMade();
        }
    }

    public Property Property { get; }

    public Kivo.App.Model.Scene Hall { get; }

    public Kivo.App.Model.Scene Kitchen { get; }

    public Kivo.App.Model.Scene Bedroom { get; }

    public Scan A1 { get; }

    public Scan A2 { get; }

    public Scan B1 { get; }

    public Scan C1 { get; }

    public HorizontalConnection Connection { get; }

    public Portal Stairs { get; }

    public Portal RedundantPortal { get; }

    public Dictionary<Scan, (byte R, byte G, byte B)> Colours { get; } = new();

    /// <summary>
    /// PNG is lossless and the bitmap is opaque, so a test can expect the colour back unchanged.
    /// The target folder must already exist.
    /// </summary>
    public static void WritePng(string path, int width, int height, SKColor colour)
    {
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        bitmap.Erase(colour);
        using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }

    /// <summary>The navigation view with the property scene's marker template, and (optionally) the photosphere manager with its sphere.</summary>
    public static (NavigationView View, PhotosphereManager? Manager, Material Sphere) BuildViewer(ViewerTestHost host, bool withManager = true, NavSpriteType style = NavSpriteType.WATERFILL)
    {
        // The full name is needed because the application's model has a Scene type as well.
        Kivo.Engine.Scenes.Scene scene = host.Scene;
        var material = new Material("navPoints");
        var disc = Texture.Solid(8, 8, 255, 255, 255);
        SceneObject navObject = scene.CreateObject("NavigationView");
        NavigationView view = navObject.AddComponent<NavigationView>();
        view.NavSpriteType = style;
        // The template is a function run for a given parent; all the markers it builds share one
        // material and one disc texture.
        view.NavSpriteTemplate = parent => PhotospherePropertyViewerContent.BuildMarker(parent, material, disc, disc);
        var sphereMaterial = new Material("photosphere", MaterialShader.Equirectangular);
        // Without a manager this stays null, and the sphere material is still returned but is on
        // no renderer.
        PhotosphereManager? manager = null;
        if (withManager)
        {
            SceneObject managerObject = scene.CreateObject("PhotosphereManager");
            // The object stays inactive while it is put together, so that the manager already has
            // its sphere when the object is activated below.
            managerObject.SetActive(false);
            SceneObject sphere = managerObject.CreateChild("WorldPhotosphere");
            sphere.AddComponent<PhotosphereRenderer>().Material = sphereMaterial;
            manager = managerObject.AddComponent<PhotosphereManager>();
            manager.WorldPhotosphere = sphere;
            managerObject.SetActive(true);
        }
        return (view, manager, sphereMaterial);
    }
}
