/*
 * Builds two headless hosts side by side and checks that what happens in one runtime cannot be
 * seen in the other. Both hosts live for the whole of a test and each has its own data folder. A
 * shared failing routine serves as the source of log lines. The last test builds a third host to
 * check that a log passed in the options is the one used.
 */
using System.Collections;
using System.Net.Security;
using Kivo.Engine.Hosting;
using Kivo.Engine.Logging;

namespace Kivo.Engine.Tests.Runtime;

/// <summary>Two runtimes in one process share nothing: each has its own log, settings, HTTP transport and certificate check.</summary>
public sealed class TwoRuntimesTests : IDisposable
{
    private readonly TempFolder first = new();
    private readonly TempFolder second = new();
    private readonly HeadlessHost a;
    private readonly HeadlessHost b;

    public TwoRuntimesTests()
    {
        a = new HeadlessHost(new HeadlessHostOptions { DataPath = first.Path });
        b = new HeadlessHost(new HeadlessHostOptions { DataPath = second.Path });
    }

    public void Dispose()
    {
        // The hosts go before the folders that they were given as data paths.
        a.Dispose();
        b.Dispose();
        first.Dispose();
        second.Dispose();
    }

    private static IEnumerator Failing()
    {
        // The exception comes on the resume after this yield, so the routine has to be stepped
        // before it fails.
        yield return null;
        throw new InvalidOperationException("broken on purpose");
    }

    [Fact]
    public void A_failure_in_one_runtime_is_logged_by_that_runtime_only()
    {
        var linesOfA = new List<string>();
        var linesOfB = new List<string>();
        a.Runtime.Log.LineWritten += (_, line) => linesOfA.Add(line);
        b.Runtime.Log.LineWritten += (_, line) => linesOfB.Add(line);

        a.Runtime.Routines.Start(Failing());
        a.Step(2);
        b.Step(2);

        Assert.Contains(linesOfA, line => line.Contains("broken on purpose", StringComparison.Ordinal));
        Assert.Empty(linesOfB);
        Assert.NotSame(a.Runtime.Log, b.Runtime.Log);
    }

    [Fact]
    public void Settings_and_the_certificate_check_belong_to_their_runtime()
    {
        a.Runtime.Settings.SetInt("RunCount", 3);
        // A callback that refuses everything differs from the result expected of the other
        // runtime, so a shared callback would show.
        a.Runtime.Http.CertificateValidation = static (_, _, _, _) => false;

        Assert.Equal(0, b.Runtime.Settings.GetInt("RunCount"));
        Assert.NotSame(a.Runtime.Http, b.Runtime.Http);
        Assert.True(b.Runtime.Http.CertificateValidation(this, null, null, SslPolicyErrors.None));
        Assert.False(a.Runtime.Http.CertificateValidation(this, null, null, SslPolicyErrors.None));
    }

    [Fact]
    public void A_host_given_a_log_writes_there()
    {
        var shared = new EngineLog();
        var lines = new List<string>();
        shared.LineWritten += (_, line) => lines.Add(line);
        using var folder = new TempFolder();
        using var host = new HeadlessHost(new HeadlessHostOptions { DataPath = folder.Path, Log = shared });

        host.Runtime.Routines.Start(Failing());
        host.Step(2);

        Assert.Same(shared, host.Runtime.Log);
        // One failure gives exactly one line, and building the host adds none, since the handler
        // was attached before that.
        Assert.Single(lines);
    }
}
