using Kivo.DemoContent.Plans;
using Kivo.DemoContent.Properties;

namespace Kivo.DemoContent;

/// <summary>The demo properties as plans: the geometry documents and pictures are both made from.</summary>
public static class DemoProperties
{
    private static readonly Lazy<PropertyPlan> house = new(() => HouseProperty.Create(1));

    /// <summary>The two-storey house as generated with the default seed (seeds change textures and headings only).</summary>
    public static PropertyPlan House => house.Value;

    /// <summary>Every demo property for a seed, in <see cref="DemoGenerator.PropertyIds"/> order.</summary>
    public static IReadOnlyList<PropertyPlan> Create(int seed) =>
    [
        HouseProperty.Create(seed),
        FlatProperty.Create(seed),
        OfficeProperty.Create(seed),
        CottageProperty.Create(seed),
        WithdrawnProperty.Create(seed),
    ];
}
