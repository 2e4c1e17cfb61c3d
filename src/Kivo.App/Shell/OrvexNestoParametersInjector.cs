using Kivo.App.Core;
using Kivo.Engine.Logging;
using Kivo.Engine.Platform;
using Kivo.Engine.Runtime;
using Kivo.Engine.XR;

namespace Kivo.App.Shell;

/// <summary>Puts the headset's device-parameter file where a cardboard VR layer looks for it, never over an existing one.</summary>
public static class OrvexNestoParametersInjector
{
    /// <summary>Writes the built-in file into "Cardboard" on external storage unless that folder already holds any file. True when written.</summary>
    public static bool Inject(AppFolders folders, EngineLog log)
    {
        string folder = Path.Join(folders.ExternalStoragePath, ApplicationSettings.Resources.CardboardDirectory);
        try
        {
            if (Directory.Exists(folder) && Directory.EnumerateFiles(folder).Any())
            {
                return false;
            }
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(Path.Join(folder, ApplicationSettings.Resources.NestoParametersFilename), DeviceParamsFile.BuiltInBytes());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error("The headset's device parameters could not be written to " + folder + ": " + ex.Message);
            return false;
        }
    }
}
