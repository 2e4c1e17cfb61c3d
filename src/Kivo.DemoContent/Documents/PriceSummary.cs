using Kivo.DemoContent.Plans;

namespace Kivo.DemoContent.Documents;

/// <summary>Writes the property's element of the price-summaries array: its id and price as text.</summary>
public static class PriceSummary
{
    public static byte[] Write(PropertyPlan plan) => DocumentWriting.Write(w =>
    {
        w.WriteString("id", plan.Id);
        w.WriteString("price", plan.Facts.Price);
    });
}
