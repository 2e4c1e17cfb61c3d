using System.Globalization;
using Kivo.App.Core;
using Kivo.App.Core.Contexts;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Stress;
using Kivo.Desktop.Hosting;
using Kivo.Engine.UI;

namespace Kivo.Desktop;

/// <summary>
/// <c>kivo --stress SECONDS</c>: once the lobby lists a property, opens one and, when it shows, runs the
/// stress tester with the options given for that many seconds of real time; then a one-line summary. Errors
/// of medium or high severity raised meanwhile make the run fail.
/// </summary>
internal sealed class StressRun
{
    /// <summary>How long the first property may take to show before the run gives up.</summary>
    public static readonly TimeSpan StartTimeout = TimeSpan.FromMinutes(3);

    private readonly IAppHost host;
    private readonly int seconds;
    private readonly StressOptions options;
    private readonly TextWriter output;
    private StressTester? tester;
    private double? startedAt;
    private double openedAt = -1;
    private bool selected;
    private double longestFrame;
    private int errors;
    private readonly List<string> errorNames = [];

    public StressRun(IAppHost host, int seconds, StressOptions options, TextWriter output)
    {
        this.host = host;
        this.seconds = seconds;
        this.options = options;
        this.output = output;
    }

    /// <summary>The exit status once the run is over: 0, or 1 when errors were raised, or 3 when no property could be opened.</summary>
    public int ExitCode { get; private set; }

    private double RealTime => host.Runtime.Time.RealtimeSinceStartup;

    /// <summary>Before each frame; false once the run is over.</summary>
    public bool BeforeFrame()
    {
        Global app = Global.Of(host.Runtime);
        ContextManager? contexts = app.Controller?.ContextManager;
        if (startedAt is null)
        {
            return contexts is null || Start(app, contexts);
        }
        longestFrame = Math.Max(longestFrame, host.Runtime.Time.UnscaledDeltaTime);
        if (RealTime - startedAt.Value < seconds)
        {
            return true;
        }
        tester!.StopTest();
        ExitCode = errors > 0 ? 1 : 0;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"navigation {tester.NavigationChanges}, levels {tester.LevelChanges}, properties {tester.PropertyChanges}, errors {errors}, longest frame {longestFrame * 1000:F0}"));
        if (errorNames.Count > 0)
        {
            output.WriteLine("errors raised: " + string.Join(", ", errorNames));
        }
        return false;
    }

    /// <summary>Opens a property from the lobby, then starts the tester once it shows.</summary>
    private bool Start(Global app, ContextManager contexts)
    {
        if (openedAt < 0)
        {
            openedAt = RealTime;
        }
        if (RealTime - openedAt > StartTimeout.TotalSeconds)
        {
            output.WriteLine("stress: no property could be opened in " + StartTimeout.TotalMinutes + " minutes.");
            ExitCode = 3;
            return false;
        }
        tester ??= UiFind.Active(host.Runtime, StressTester.ObjectName)?.GetComponent<StressTester>();
        if (tester is null)
        {
            return true;
        }
        if (contexts.IsSettling)
        {
            return true;
        }
        switch (contexts.CurrentContext)
        {
            case ContextType.LobbyContext when !selected
                && app.Model.PropertyFeed.Properties.Values.FirstOrDefault(p => p.Valid) is Property first
                && contexts.AttemptToGetContext<LobbyContext>(ContextType.LobbyContext) is { } lobby:
                lobby.PropertySelected(first);
                selected = true;
                break;
            // As the tester's own lobby cycle does: no tap on the loading screen, the state machine is forced in.
            case ContextType.LobbyContext or ContextType.LoadingContext when selected && app.Model.PropertyFeed.CurrentPropertyIsReadyToBeViewed():
                contexts.StressTestOverrideRequest(ContextType.PhotospherePropertyContext);
                break;
            case ContextType.PhotospherePropertyContext:
                tester.TestNavigation = options.Navigation;
                tester.TestLevels = options.Levels;
                tester.RandomlyGaze = options.Gaze;
                tester.UseLobby = options.Lobby;
                tester.BeginInProperty();
                tester.StartTest();
                app.ErrorHandler.Raised += Count;
                startedAt = RealTime;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stress: started in {app.Model.PropertyFeed.Current?.Id} for {seconds} s"));
                break;
        }
        return true;
    }

    private void Count(Error error)
    {
        if (error.Severity() >= ErrorSeverity.MEDIUM)
        {
            errors++;
            errorNames.Add(error.ErrorType.ToString());
        }
    }
}
