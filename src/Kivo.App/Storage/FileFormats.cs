namespace Kivo.App.Storage;

/// <summary>File extensions of everything kept under the data folder.</summary>
public static class FileFormats
{
    public const string ExtensionForJsonFiles = ".json";
    public const string ExtensionForKeystoreFiles = ".keystore";
    public const string ExtensionForPngFiles = ".png";
    public const string ExtensionForTextFiles = ".txt";
    public const string ExtensionForObjFiles = ".obj";
    public const string ExtensionForFbxFiles = ".fbx";
}
