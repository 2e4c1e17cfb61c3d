namespace Kivo.App.Model;

/// <summary>Which document form (and so which parser) built a property; selects its navigation graph.</summary>
public enum PropertyDataType
{
    NOT_STATED = 0,

    /// <summary>Version 1 document: rooms as single capture points, floors from their heights.</summary>
    FLOOR_CONNECTED = 1,

    /// <summary>Version 2 document: floors, scenes and scans, rooms linked by horizontal connections.</summary>
    SCENE_CONNECTED = 2,
}
