/*
 * Checks that a data folder held by one kivo is refused to a second process. The test takes the
 * instance lock itself, standing in for the running application, and then starts kivo as a child
 * over the same folder. The refusal is judged by the exit code, the printed reason and the absence
 * of any trace of a run or a purge.
 */
using Kivo.Desktop.Deeplinks;

namespace Kivo.Integration.Tests.Desktop;

/// <summary>A launch over a data folder another Kivo holds never starts a second application there.</summary>
public sealed class SingleInstanceTests
{
    /// <summary>
    /// The null case launches without a link. The other link is a 21-character prefix followed by
    /// as many letters as a whole link may have, so it is over the limit by the prefix alone.
    /// </summary>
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
        // The lock stays held until the method returns, so it covers the whole child run.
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

    [Fact]
    public void The_cache_is_not_purged_from_under_a_running_kivo()
    {
        using var data = new TempDataFolder();
        Directory.CreateDirectory(data.File("Properties/kept"));
        // The block releases the lock at its end; the second purge succeeds only because of that.
        using (InstanceLock running = InstanceLock.TryAcquire(data.Path, out _)!)
        {
            KivoProcess.Result refused = KivoProcess.RunHeadless("cache", "purge", "--data-dir", data.Path);

            Assert.True(refused.ExitCode == 1, refused.ToString());
            Assert.Contains("nothing purged: another Kivo is running over the data folder", refused.Errors, StringComparison.Ordinal);
            Assert.True(Directory.Exists(data.File("Properties/kept")));
        }

        KivoProcess.Result purged = KivoProcess.RunHeadless("cache", "purge", "--data-dir", data.Path);
        Assert.True(purged.ExitCode == 0, purged.ToString());
        // The purge removes the Properties folder itself, not just what is in it.
        Assert.False(Directory.Exists(data.File("Properties")));
    }
}
