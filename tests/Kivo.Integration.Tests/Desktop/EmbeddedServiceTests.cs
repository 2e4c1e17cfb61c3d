using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Kivo.DemoContent;

namespace Kivo.Integration.Tests.Desktop;

/// <summary>The default run (no --service): demo content generated into the data folder, then served in-process.</summary>
public sealed class EmbeddedServiceTests
{
    [Fact]
    public void The_default_run_generates_the_demo_content_serves_it_and_says_so_when_its_port_is_taken()
    {
        using var data = new TempDataFolder();
        int port = FreePort();
        string script = data.File("wait.kivo");
        string state = data.File("s.json");
        // The application starts once the service answers, so a first run finds the demo properties;
        // their images render behind it.
        File.WriteAllText(script, $"until embeddedService listening 170\nuntil-context LobbyContext 60\nuntil lobbySublists.DefaultPlaylist demo-house 60\nuntil demoImages done 170\nstate {state}\n");

        KivoProcess.Result first = KivoProcess.RunHeadless("--headless", "--data-dir", data.Path, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--demo-size", "256", "--script", script);

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Contains("Generating the demo properties into " + data.File("demo-content"), first.Output, StringComparison.Ordinal);
        Assert.Contains("Demo properties: 100%", first.Output, StringComparison.Ordinal);
        Assert.Contains($"Demo service listening on http://127.0.0.1:{port}/", first.Output, StringComparison.Ordinal);
        Assert.True(DemoGenerator.IsUpToDate(data.File("demo-content")));
        // The progress reached the on-screen label too (its lines go to the output log).
        Assert.Contains("Message: Demo properties: 100%", File.ReadAllText(data.File("OutputLog.txt")), StringComparison.Ordinal);
        using (var doc = JsonDocument.Parse(File.ReadAllText(state)))
        {
            Assert.Equal($"http://127.0.0.1:{port}/", doc.RootElement.GetProperty("propertyServiceUrl").GetString());
            Assert.Equal("listening", doc.RootElement.GetProperty("embeddedService").GetString());
            Assert.Equal("LobbyContext", doc.RootElement.GetProperty("currentContext").GetString());
            Assert.Empty(doc.RootElement.GetProperty("errorQueue").EnumerateArray());
            Assert.Contains("demo-house", doc.RootElement.GetProperty("lobbySublists").GetProperty("DefaultPlaylist").EnumerateArray().Select(e => e.GetString()));
        }

        // Second run: the content is up to date, and the port is taken by someone else.
        using var squatter = new TcpListener(IPAddress.Loopback, port);
        squatter.Start();
        File.WriteAllText(script, "until embeddedService failed 30\n");
        KivoProcess.Result second = KivoProcess.RunHeadless("--headless", "--data-dir", data.Path, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", script);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.DoesNotContain("Generating", second.Output, StringComparison.Ordinal);
        Assert.Contains($"port {port} is already in use", second.Errors, StringComparison.Ordinal);
        Assert.Contains("--port N", second.Errors, StringComparison.Ordinal);
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
