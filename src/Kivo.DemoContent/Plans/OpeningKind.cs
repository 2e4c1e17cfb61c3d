namespace Kivo.DemoContent.Plans;

/// <summary>What fills a hole in a wall.</summary>
public enum OpeningKind
{
    /// <summary>An open doorway: the next room is seen through it.</summary>
    Doorway,
    /// <summary>A window with glazing bars; sky and garden are seen through it.</summary>
    Window,
    /// <summary>A closed wooden door (front doors).</summary>
    ClosedDoor,
}
