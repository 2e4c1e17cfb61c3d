/*
 * Exercises the property service host end to end, from start-up to release of its port, over real
 * loopback sockets. Most tests let ServiceTestBed.StartAsync write a fixture folder and start a
 * host on it; disposing the bed closes the client, then the host, then deletes the folder. Tests
 * that need a start to fail, or a particular port, call PropertyServiceHost.StartAsync directly
 * with their own options.
 */
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.PropertyService;

public sealed class HostLifecycleTests
{
    [Fact]
    public async Task Base_url_is_the_loopback_address_with_the_chosen_port_and_a_trailing_slash()
    {
        await using var bed = await ServiceTestBed.StartAsync();

        // The bed sets no port of its own, so Host.Port has to report the one really bound, not a
        // zero meaning "pick one".
        Assert.NotEqual(0, bed.Host.Port);
        Assert.Equal($"http://127.0.0.1:{bed.Host.Port}/", bed.Host.BaseUrl);
    }

    [Fact]
    public async Task A_port_in_use_is_named_in_the_failure()
    {
        await using var bed = await ServiceTestBed.StartAsync();

        // The first host still holds the port, because the bed is disposed only when the method
        // ends. Content is valid and the records folder is separate, which leaves the port as the
        // only clash.
        var failure = await Assert.ThrowsAsync<IOException>(() => PropertyServiceHost.StartAsync(new PropertyServiceOptions
        {
            ContentRoot = bed.ContentRoot,
            RecordsFolder = Path.Combine(bed.Folder, "records-2"),
            Port = bed.Host.Port,
        }));

        Assert.Contains(bed.Host.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), failure.Message, StringComparison.Ordinal);
        Assert.Contains("in use", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_missing_content_folder_is_refused_before_listening()
    {
        string missing = Path.Combine(Path.GetTempPath(), "kivo-no-such-content-" + Guid.NewGuid().ToString("N"));

        var failure = await Assert.ThrowsAsync<DirectoryNotFoundException>(() => PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = missing }));

        Assert.Contains(missing, failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Each_request_is_logged_once_with_method_path_status_and_bytes()
    {
        await using var bed = await ServiceTestBed.StartAsync();

        byte[] body = await bed.Client.GetByteArrayAsync("properties/api/meta");
        // GetAsync returns the 404 as a response, where GetByteArrayAsync above would throw on it.
        using var missing = await bed.Client.GetAsync("no/such/path");

        var meta = await bed.WaitForLogAsync(e => e.Target == "/properties/api/meta");
        var notFound = await bed.WaitForLogAsync(e => e.Target == "/no/such/path");
        Assert.Equal(("GET", 200, (long)body.Length, null), (meta.Method, meta.StatusCode, meta.BytesSent, meta.Fault));
        Assert.Equal(404, notFound.StatusCode);
        // Checked last, so that the wait for the second request's entry gives a duplicate of the
        // first time to appear.
        Assert.Single(bed.Log, e => e.Target == "/properties/api/meta");
    }

    [Fact]
    public async Task Stopping_twice_is_harmless_and_the_port_is_released()
    {
        // Disposed by hand rather than with "await using", because the port has to be free before
        // the second host starts.
        var bed = await ServiceTestBed.StartAsync();
        int port = bed.Host.Port;
        await bed.Host.StopAsync();
        await bed.Host.StopAsync();
        await bed.DisposeAsync();

        string folder = Directory.CreateTempSubdirectory("kivo-service-test-").FullName;
        try
        {
            // Scoped inside the try so that this host is disposed before the finally block deletes
            // the folder it serves.
            await using var again = await PropertyServiceHost.StartAsync(new PropertyServiceOptions
            {
                ContentRoot = ServiceFixtureContent.Write(Path.Combine(folder, "content")),
                RecordsFolder = Path.Combine(folder, "records"),
                Port = port,
            });
            Assert.Equal(port, again.Port);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
