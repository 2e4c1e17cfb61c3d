using Kivo.Desktop.Deeplinks;

namespace Kivo.Integration.Tests.Desktop;

/// <summary>A launch over a data folder another Kivo holds never starts a second application there.</summary>
public sealed class SingleInstanceTests
{
    public static TheoryData<string?, string> Launches => new()
    {
        { null, "only one Kivo may use a data folder at a time" },
        { "kivo://open?endpoint=" + new string('a', Kivo.App.Core.LaunchParameters.MAXIMUM_LINK_LENGTH), "the link is too long" },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void A_launch_over_a_held_data_folder_explains_why_and_exits_non_zero(string? link, string reason)
    {
        using var data = new TempDataFolder();
        using InstanceLock running = InstanceLock.TryAcquire(data.Path, out _)!;
        string state = data.File("s.json");
        var args = new List<string> { "--headless", "--data-dir", data.Path, "--frames", "2", "--state", state, "--service", KivoProcess.DeadService };
        if (link is not null)
        {
            args.Add(link);
        }

        KivoProcess.Result second = KivoProcess.RunHeadless([.. args]);

        Assert.True(second.ExitCode == 4, second.ToString());
        Assert.Contains("another Kivo is running over the data folder", second.Errors, StringComparison.Ordinal);
        Assert.Contains(reason, second.Errors, StringComparison.Ordinal);
        // No application ran: it would have written its snapshot and its output log.
        Assert.False(File.Exists(state));
        Assert.False(File.Exists(data.File("OutputLog.txt")));
    }
}
