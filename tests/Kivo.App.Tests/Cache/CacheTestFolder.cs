using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Net;

namespace Kivo.App.Tests.Cache;

/// <summary>
/// A fresh data folder for the calling test (the file layout resolves under it), with the registry,
/// the error queue and the verifier reset before and after.
/// </summary>
internal sealed class CacheTestFolder : IDisposable
{
    private readonly IDisposable rootScope;

    public CacheTestFolder()
    {
        Root = Directory.CreateTempSubdirectory("kivo-cache-").FullName;
        rootScope = FilePaths.UseRootInThisContext(Root);
        ServiceEndpoints.PropertyServiceBaseUrl = "http://props.test/";
        Global.Reset();
        ErrorHandler.Reset();
        AssetVerifier.Reset();
    }

    public string Root { get; }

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
        rootScope.Dispose();
        Global.Reset();
        ErrorHandler.Reset();
        AssetVerifier.Reset();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
