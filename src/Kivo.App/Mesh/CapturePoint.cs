using Kivo.Engine.Scenes;

namespace Kivo.App.Mesh;

/// <summary>Where one capture point lies on the minimap's floor plan: its id and the plan's marker object.</summary>
public sealed record CapturePoint(string RoomID, SceneObject FloorplanPoint);
