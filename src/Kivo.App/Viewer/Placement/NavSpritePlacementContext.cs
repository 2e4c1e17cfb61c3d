using System.Numerics;

namespace Kivo.App.Viewer.Placement;

/// <summary>What marker placement depends on besides the marker: the current scan's position and the switches in force.</summary>
public readonly record struct NavSpritePlacementContext(
    Vector3 CurrentScanPosition,
    bool FloorConnectedData,
    bool ScanNavPointsOnFloor,
    bool PhysicallyScaleNavPoints);
