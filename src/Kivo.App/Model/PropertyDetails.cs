namespace Kivo.App.Model;

/// <summary>The textual details of a listing. Numbers stay text as the service sent them.</summary>
public sealed class PropertyDetails
{
    /// <summary>The agent logo's URL.</summary>
    public string? AgentLogo { get; set; }

    public string? Price { get; set; }

    public string? Address { get; set; }

    public string? Description { get; set; }

    public string? SquareFeet { get; set; }

    public string? PricePerMetric { get; set; }

    public string? Bedrooms { get; set; }

    public string? Bathrooms { get; set; }

    public string? TransactionType { get; set; }

    /// <summary>Set by verification once every field above but the logo is present.</summary>
    public bool DataIsReady { get; set; }
}
