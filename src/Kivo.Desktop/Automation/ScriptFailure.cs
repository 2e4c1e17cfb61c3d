namespace Kivo.Desktop.Automation;

/// <summary>A script step that could not be done; the runner reports it with the line it came from.</summary>
public sealed class ScriptFailure : Exception
{
    public ScriptFailure(string message)
        : base(message)
    {
    }

    public ScriptFailure()
    {
    }

    public ScriptFailure(string message, Exception inner)
        : base(message, inner)
    {
    }
}
