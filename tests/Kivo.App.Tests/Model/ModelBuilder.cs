/*
 * Builds a property from the top down: AddFloor, AddScene and AddScan each append a new child to
 * their parent and return it, so calls can be chained. Names and floor numbers are copied from the
 * parent at that moment, so a parent changed later does not update its children.
 */
using System.Numerics;
using Kivo.App.Model;
using Kivo.App.Model.Assets;

namespace Kivo.App.Tests.Model;

/// <summary>Builds small property structures by hand for model tests.</summary>
public static class ModelBuilder
{
    public static Floor AddFloor(this Property property, int number)
    {
        var floor = new Floor { Number = number };
        property.Structure.Floors.Add(floor);
        return floor;
    }

    /// <summary>
    /// The thumbnail name defaults to the id, so "a" gives a.jpg. sceneFloor lets a scene state
    /// another floor than the one whose list holds it.
    /// </summary>
    public static Scene AddScene(this Floor floor, string id, int order = 0, int processedSceneId = 0, string? thumbnail = null, int? sceneFloor = null)
    {
        var scene = new Scene
        {
            Id = id,
            Name = id,
            OrderingIndex = order,
            ProcessedSceneId = processedSceneId,
            Floor = sceneFloor ?? floor.Number,
            Thumbnail = new ImageAsset(ImageAssetType.Thumbnail) { Name = thumbnail ?? id + ".jpg", Url = "https://img/" + (thumbnail ?? id + ".jpg") },
        };
        floor.Scenes.Add(scene);
        return scene;
    }

    /// <summary>
    /// The floor comes from the scene: a scene on floor 1 added with sceneFloor 2 gives scans on
    /// floor 2.
    /// </summary>
    public static Scan AddScan(this Scene scene, string photosphereId, Vector3 position = default, string? image = null, int processedPhotosphereId = 0)
    {
        var scan = new Scan
        {
            Id = photosphereId,
            Name = scene.Name,
            Floor = scene.Floor,
            Position = position,
            ParentScene = scene,
            ProcessedPhotosphereId = processedPhotosphereId,
            Photosphere = new ImageAsset(ImageAssetType.Photosphere) { Id = photosphereId, Name = image ?? photosphereId + ".jpg", Url = "https://img/" + (image ?? photosphereId + ".jpg") },
        };
        scene.Scans.Add(scan);
        return scan;
    }
}
