using Kivo.DemoContent.Plans;
using Kivo.DemoContent.Properties;

namespace Kivo.DemoContent;

/// <summary>The demo properties as plans: the geometry documents and pictures are both made from.</summary>
public static class DemoProperties
{
    /// <summary>The two-storey house as generated with the default seed (seeds change textures and headings only).</summary>
    public static PropertyPlan House => Of(HouseProperty.ID);

    private static readonly Lazy<IReadOnlyList<PropertyPlan>> defaults = new(() => Create(1));

    /// <summary>A demo property by id as generated with the default seed.</summary>
    public static PropertyPlan Of(string id) =>
        defaults.Value.FirstOrDefault(p => p.Id == id) ?? throw new ArgumentException($"There is no demo property '{id}'.", nameof(id));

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
