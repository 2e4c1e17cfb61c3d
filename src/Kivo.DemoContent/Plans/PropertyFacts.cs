namespace Kivo.DemoContent.Plans;

/// <summary>The textual details of a listing, as the documents carry them.</summary>
public sealed record PropertyFacts(
    string Price,
    string Address,
    string Description,
    string SquareFeet,
    string PricePerMetric,
    string Bedrooms,
    string Bathrooms,
    string TransactionType);
