using Kivo.App.Core;
using Kivo.Engine.Tests.Architecture;

namespace Kivo.App.Tests.Architecture;

/// <summary>
/// The application's state belongs to its runtime's <see cref="Global"/>: nothing in the
/// application's assembly may change once the process has started.
/// </summary>
public sealed class AppStaticStateTests
{
    [Fact]
    public void The_application_has_no_mutable_static_state()
    {
        List<string> found = MutableStatics.In(typeof(Global).Assembly);
        Assert.True(found.Count == 0, "Mutable static state: " + string.Join(", ", found.Order(StringComparer.Ordinal)));
    }
}
