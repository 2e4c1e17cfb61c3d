using System.Text.Json.Nodes;

namespace Kivo.App.Stress;

/// <summary>The stress tester as scripts and tests see it: whether it runs, its lobby-cycle state and its counters.</summary>
public static class StressTesterDescription
{
    public static JsonObject? Describe(StressTester? tester) => tester is not { IsDestroyed: false }
        ? null
        : new JsonObject
        {
            ["running"] = tester.RunStressTest,
            ["state"] = tester.TesterState.ToString(),
            ["navigationChanges"] = tester.NavigationChanges,
            ["levelChanges"] = tester.LevelChanges,
            ["propertyChanges"] = tester.PropertyChanges,
        };
}
