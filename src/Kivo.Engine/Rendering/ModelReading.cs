using Kivo.Engine.Runtime;

namespace Kivo.Engine.Rendering;

/// <summary>The model reader of a runtime, and the limits every reader keeps.</summary>
public static class ModelReading
{
    /// <summary>Model files above this size are refused unread.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>The runtime's reader, or null in a run without a window.</summary>
    public static IModelReader? Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.Find<IModelReader>();
    }

    /// <summary>Why <paramref name="path"/> cannot be a model file before anything reads it, or null when it may be.</summary>
    public static string? CheckFile(string path)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists)
            {
                return "the file does not exist";
            }
            if (file.Length == 0)
            {
                return "the file is empty";
            }
            if (file.Length > MaxFileBytes)
            {
                return $"the file is larger than {MaxFileBytes / (1024 * 1024)} MB";
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
