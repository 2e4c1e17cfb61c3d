namespace Kivo.DemoContent.Documents;

/// <summary>The layout of a content folder, shared with the property service that serves it.</summary>
public static class ContentPaths
{
    /// <summary>Prefix of every absolute URL in the documents; the service puts its base URL (ending in "/") there.</summary>
    public const string BASE = "$BASE$";

    public const string VERSION_FILE = "demo-version.txt";
    public const string SCENE_CONNECTED_DOCUMENT = "v2.json";
    public const string FLOOR_CONNECTED_DOCUMENT = "v1.json";
    public const string SUMMARY = "summary.json";
    public const string UNPUBLISHED_MARKER = "unpublished";

    public static string PropertyFolder(string root, string id) => Path.Combine(root, "properties", id);

    public static string FilesFolder(string root, string id) => Path.Combine(root, "files", id);

    public static string FileUrl(string id, string fileName) => BASE + "files/" + id + "/" + fileName;

    public static string ShareUrl(string id) => BASE + "properties/" + id;
}
