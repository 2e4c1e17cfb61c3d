/*
 * Gives a test its own uniquely named directory under the system's temporary folder, so tests
 * running side by side never share data.
 */
namespace Kivo.Integration.Tests.Desktop;

/// <summary>A fresh data folder for one test, deleted afterwards.</summary>
public sealed class TempDataFolder : IDisposable
{
    public TempDataFolder()
    {
        Path = System.IO.Path.Join(System.IO.Path.GetTempPath(), "kivo-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Only joins the path; nothing is created, so callers make the file or directory themselves.
    /// </summary>
    public string File(string name) => System.IO.Path.Join(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
