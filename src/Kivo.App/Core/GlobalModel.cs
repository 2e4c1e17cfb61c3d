namespace Kivo.App.Core;

/// <summary>The root model. Its members arrive with the parts that define them.</summary>
public sealed class GlobalModel
{
    public static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public LaunchParameters LaunchParameters { get; } = new();

    /// <summary>The property id the error log names: "no" while no property is current.</summary>
    public string CurrentPropertyIdForErrorLog() => "no";
}
