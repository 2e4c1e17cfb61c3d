using System.Collections.Concurrent;
using Kivo.DemoContent;

namespace Kivo.Integration.Tests.DemoContent;

/// <summary>
/// The demo properties at a given picture size. The content of a size is generated once per test
/// run, in the background from the first fixture that asks for it, so a collection whose content
/// is still being made does not hold back the others; tests read it and never change it. It is
/// deleted when the test run ends.
/// </summary>
public abstract class DemoContentFolder
{
    private static readonly ConcurrentDictionary<int, Lazy<Task<string>>> BySize = new();

    private readonly Task<string> content;

    protected DemoContentFolder(int size) => content = Generated(size);

    /// <summary>The folder holding the content; waits for its generation the first time.</summary>
    public string Content => content.GetAwaiter().GetResult();

    private static Task<string> Generated(int size) =>
        BySize.GetOrAdd(size, s => new Lazy<Task<string>>(() => Task.Run(() => Generate(s)))).Value;

    private static string Generate(int size)
    {
        string root = Directory.CreateTempSubdirectory("kivo-demo-content-" + size + "-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteQuietly(root);
        string folder = Path.Combine(root, "content");
        DemoGenerator.Generate(new DemoOptions(folder, Size: size));
        return folder;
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
