/*
 * Builds the model from a flat list of rooms: each object in it becomes one Scene holding one
 * Scan, and all of them go into a single Floor numbered 0. ReadStructure does the work with the
 * base class's readers, taking portals first and then rooms in list order. The level worked out
 * from a scan's height is written to the scene and the scan, while the Floor object keeps number
 * 0.
 */
using Kivo.App.Cache;
using Kivo.App.Model.Assets;
using Kivo.App.Model.Classification;
using Kivo.App.Storage;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// The version-1 document: a list of "rooms", each one capture point, all in one floor object;
/// a room's floor follows from its height.
/// </summary>
public sealed class PropertyParserFloorConnected : PropertyParserCommon
{
    private const float centimeterToMeterScale = 100f;

    public PropertyParserFloorConnected(FilePaths paths, SceneClassifier? classifier = null)
        : base(paths, classifier)
    {
    }

    protected override float PointScale => centimeterToMeterScale;

    protected override PropertyDataType DataType => PropertyDataType.FLOOR_CONNECTED;

    protected override void ReadStructure(IReadOnlyDictionary<string, object?> document, Property property)
    {
        var floor = new Floor { Number = 0, IsExterior = false };
        property.Structure.Floors.Add(floor);
        ReadPortals(document, property);
        IReadOnlyList<object?>? rooms = JsonUtils.GetList(document, "rooms", Paths.Log);
        int index = 0;
        foreach (object? element in rooms ?? [])
        {
            if (element is not IReadOnlyDictionary<string, object?> room)
            {
                continue;
            }
            var scan = new Scan();
            var scene = new Scene();
            scan.Id = ReadText(room, "id", logMissing: true);
            scene.Id = scan.Id;
            scan.Photosphere = ReadPhotosphere(room);
            scan.Position = ReadPosition(room);
            // Only a rotation that is present gets the half turn: 90 gives 270, while a missing
            // one gives 0 and not 180.
            scan.Yaw = ReadOptionalFloat(room, "rotationInDegree") is float rotation ? rotation + 180f : 0f;
            scan.ParentScene = scene;
            scene.Thumbnail = ReadImage(room, "thumbnail", ImageAssetType.Thumbnail, onlyWhenNotEmpty: true);
            scene.Name = ReadText(room, "name", logMissing: true);
            scan.NameAfterScene();
            string? type = ReadText(room, "type", logMissing: false);
            // Without a type, the classifier decides from the name; a type that is given but
            // unknown leaves RoomType as the new scene had it.
            if (string.IsNullOrEmpty(type))
            {
                scene.RoomType = Classifier.GetRoomType(scene.Name);
            }
            else if (NamedRoomType(type) is { } named)
            {
                scene.RoomType = named;
            }
            CountName(scene.Name);
            scene.Scans.Add(scan);
            // Truncation goes toward zero, so heights 2.9 and -0.5 give levels 2 and 0.
            int level = (int)Math.Clamp(MathF.Truncate(scan.Position.Y), int.MinValue, int.MaxValue);
            scene.Floor = level;
            scan.Floor = level;
            scene.OrderingIndex = index;
            floor.Scenes.Add(scene);
            index++;
        }
    }
}
