using System.Numerics;

namespace Kivo.DemoContent.Plans;

/// <summary>
/// One capture point (a scan): where its photosphere is taken from and the disc drawn on the floor under it.
/// Positions are in the viewer's world frame, metres: x east, z north, y up.
/// </summary>
public sealed class CapturePoint
{
    /// <summary>Height of the camera above the floor it stands on.</summary>
    public const float EYE_HEIGHT = 1.65f;

    /// <summary>Outer radius of the disc drawn on the floor; the white ring runs from <see cref="DISC_CENTRE_RADIUS"/> to it.</summary>
    public const float DISC_RADIUS = 0.28f;

    /// <summary>Radius of the disc's coloured centre.</summary>
    public const float DISC_CENTRE_RADIUS = 0.19f;

    internal CapturePoint(RoomPlan room, string key, float x, float z, int processedPhotosphereId)
    {
        Room = room;
        Key = key;
        X = x;
        Z = z;
        ProcessedPhotosphereId = processedPhotosphereId;
    }

    public RoomPlan Room { get; }

    public FloorPlan Floor => Room.Floor;

    /// <summary>Stem of the photosphere's file name, unique in the property ("kitchen-1").</summary>
    public string Key { get; }

    public float X { get; }

    public float Z { get; }

    public int ProcessedPhotosphereId { get; }

    public string PhotosphereId => Room.Floor.Property.Id + "-" + Key;

    public string RawScanId => "scan-" + Key;

    public string ImageName => Key + ".jpg";

    /// <summary>Colour of the disc's centre as written to the image (sRGB bytes).</summary>
    public (byte R, byte G, byte B) DiscColour { get; internal set; }

    /// <summary>The camera position.</summary>
    public Vector3 Eye => new(X, Floor.BaseHeight + EYE_HEIGHT, Z);

    /// <summary>Centre of the disc on the floor.</summary>
    public Vector3 DiscCentre => new(X, Floor.BaseHeight, Z);

    public override string ToString() => Key;
}
