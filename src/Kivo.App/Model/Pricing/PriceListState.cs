namespace Kivo.App.Model.Pricing;

/// <summary>How far the fetched prices can be trusted, and whether they changed anything.</summary>
public enum PriceListState
{
    NeedsRefreshing = 0,
    UpToDate = 1,
    DiscrepanciesFound = 2,
    Unreliable = 3,
}
