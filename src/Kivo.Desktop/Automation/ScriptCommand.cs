namespace Kivo.Desktop.Automation;

/// <summary>
/// One script command. It runs as a sequence: every element it yields lets one frame run before it
/// goes on; ending the sequence moves to the next line; throwing <see cref="ScriptFailure"/> fails
/// the run. <paramref name="args"/> are the line's words after the command's name.
/// </summary>
public delegate IEnumerable<bool> ScriptCommand(ScriptContext context, IReadOnlyList<string> args);
