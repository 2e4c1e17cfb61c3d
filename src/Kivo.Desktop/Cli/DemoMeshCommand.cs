/*
 * Installs the demo mesh set into a data folder through MeshSetWriter, or with "--remove" deletes
 * it again. Run parses the options and then takes one of the two paths inside a single try, so
 * file errors from either become a message and exit code 2. Remove deletes only a meshes folder
 * that carries the set's manifest.
 */
using System.Diagnostics;
using System.Globalization;
using Kivo.DemoContent.Mesh;
using Kivo.Engine.Platform;

namespace Kivo.Desktop.Cli;

/// <summary>
/// <c>kivo demo mesh [--data-dir DIR] [--size N] [--seed S] [--remove]</c>: installs the demo house's mesh set
/// into a data folder (the next <c>kivo</c> over it enters the mesh prototype), or removes it again.
/// </summary>
public static class DemoMeshCommand
{
    private const string USAGE = "usage: kivo demo mesh [--data-dir DIR] [--size N] [--seed S] [--remove]";

    /// <summary>Runs with the arguments after <c>demo mesh</c>.</summary>
    public static int Run(ReadOnlySpan<string> args)
    {
        string data = AppFolders.DefaultPersistentDataPath();
        int size = 2048, seed = 1;
        bool remove = false;
        for (int i = 0; i < args.Length; i++)
        {
            string option = args[i];
            // Tested before the check for a following value because this is the one option that
            // takes none; it may therefore stand last.
            if (option == "--remove")
            {
                remove = true;
                continue;
            }
            if (i + 1 >= args.Length)
            {
                return Fail($"{option} needs a value.\n{USAGE}");
            }
            string value = args[++i];
            if (option == "--data-dir")
            {
                data = value;
            }
            else if (!DemoSizeAndSeed.TryRead(option, value, ref size, ref seed))
            {
                return Fail($"Unknown option or bad value: {option} {value}\n{USAGE}");
            }
        }
        try
        {
            // Size and seed play no part in a removal, but they must still have parsed to get
            // here.
            if (remove)
            {
                return Remove(data);
            }
            var clock = Stopwatch.StartNew();
            // The Progress object has no handler, so the writer's reports are dropped and only the
            // summary is shown.
            MeshSetSummary summary = MeshSetWriter.Install(new MeshSetOptions(data, size, seed), new Progress<string>());
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Mesh set of {summary.CapturePoints} capture points ({summary.Triangles} triangles) installed in {summary.MeshesFolder} in {clock.Elapsed.TotalSeconds:F1} s; the next kivo over {Path.GetFullPath(data)} enters the mesh prototype (kivo demo mesh --remove undoes it)."));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Fail("The mesh set could not be installed: " + e.Message);
        }
    }

    private static int Remove(string data)
    {
        string meshes = MeshSetPaths.Meshes(Path.GetFullPath(data));
        // A missing folder counts as success, so removing twice returns 0 both times.
        if (!Directory.Exists(meshes))
        {
            Console.Error.WriteLine($"No mesh set in {data}.");
            return 0;
        }
        // The manifest is the sign that the folder came from the demo set. Without it the models
        // may belong to someone else, and the recursive delete below would take them too.
        if (!File.Exists(Path.Combine(meshes, MeshSetPaths.MANIFEST)))
        {
            return Fail($"'{meshes}' holds models that are not the demo mesh set; remove them by hand.");
        }
        Directory.Delete(meshes, recursive: true);
        Console.Error.WriteLine($"Mesh set removed from {data}.");
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }
}
