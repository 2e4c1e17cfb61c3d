using Kivo.App.Core;
using Kivo.App.Net;
using Kivo.App.Storage;
using Kivo.App.Tests.Core;
using Kivo.Engine.Hosting;

namespace Kivo.App.Tests.Cache;

/// <summary>
/// A fresh data folder for the calling test, with an application over it (an engine that runs no
/// frames unless the test steps it) whose property service is "http://props.test/".
/// </summary>
internal sealed class CacheTestFolder : IDisposable
{
    public CacheTestFolder()
    {
        Root = Directory.CreateTempSubdirectory("kivo-cache-").FullName;
        Host = new HeadlessHost(new HeadlessHostOptions { DataPath = Root, InMemorySettings = true });
        TestApp.Use(App);
        App.Endpoints.PropertyServiceBaseUrl = "http://props.test/";
    }

    public string Root { get; }

    public HeadlessHost Host { get; }

    public Global App => Global.Of(Host.Runtime);

    public FilePaths Paths => App.Paths;

    public static string V2(string id) => "http://props.test/properties/api/v2/" + id;

    public string Write(string relativePath, string text)
    {
        var path = Path.Join(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public static string CachedList(params (string Id, string Url)[] entries) =>
        "{\"List\":[" + string.Join(",", entries.Select(e => "{\"Id\":\"" + e.Id + "\",\"Url\":\"" + e.Url + "\",\"Unretrieved\":false}")) + "]}";

    public void Dispose()
    {
        Host.Dispose();
        try
        { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
