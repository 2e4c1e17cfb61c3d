using Kivo.App.Core;
using Kivo.Engine.Hosting;

namespace Kivo.App.Tests.Core;

/// <summary>
/// The application the running test works with. Every test bed makes its own application and
/// makes it this test's current one (for the test's own flow of work only, so tests running side
/// by side never share one); a test that starts no bed gets a fresh application over a temporary
/// data folder on first use, deleted with the process.
/// </summary>
public static class TestApp
{
    private static readonly AsyncLocal<Global?> current = new();

    /// <summary>The current test's application.</summary>
    public static Global Current
    {
        get
        {
            if (current.Value is { } app)
            {
                return app;
            }
            string root = Directory.CreateTempSubdirectory("kivo-test-app-").FullName;
            var host = new HeadlessHost(new HeadlessHostOptions { DataPath = root, InMemorySettings = true });
            AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteQuietly(root);
            current.Value = Global.Of(host.Runtime);
            return current.Value;
        }
    }

    /// <summary>Makes <paramref name="app"/> the current test's application.</summary>
    public static Global Use(Global app)
    {
        current.Value = app;
        return app;
    }

    /// <summary>A fresh application over <paramref name="root"/>, made the current one (no frames run).</summary>
    public static Global Over(string root)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { DataPath = root, InMemorySettings = true });
        return Use(Global.Of(host.Runtime));
    }

    /// <summary>
    /// A fresh application over <paramref name="root"/> as the current one until disposed; the one
    /// current before comes back then.
    /// </summary>
    public static IDisposable Scope(string root)
    {
        Global? previous = current.Value;
        var host = new HeadlessHost(new HeadlessHostOptions { DataPath = root, InMemorySettings = true });
        Use(Global.Of(host.Runtime));
        return new Restorer(() =>
        {
            host.Dispose();
            current.Value = previous;
        });
    }

    private sealed class Restorer(Action restore) : IDisposable
    {
        private Action? pending = restore;

        public void Dispose()
        {
            pending?.Invoke();
            pending = null;
        }
    }

    private static void DeleteQuietly(string root)
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
