using Kivo.Engine.Rendering;

namespace Kivo.Engine.RaylibBackend;

/// <summary>The window could not be opened (no display, no OpenGL).</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message)
        : base(message)
    {
    }

    public WindowUnavailableException()
    {
    }

    public WindowUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
