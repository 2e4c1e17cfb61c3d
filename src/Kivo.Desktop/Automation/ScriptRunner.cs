namespace Kivo.Desktop.Automation;

/// <summary>
/// Runs a script line by line before each frame. A line's command runs until it yields (one frame
/// passes) or ends (the next line starts in the same frame). The first failing line ends the run
/// with "file:line: text: reason".
/// </summary>
public sealed class ScriptRunner
{
    private readonly string fileName;
    private readonly List<(int Number, string Text, ScriptCommand Command, string[] Args)> lines;
    private readonly ScriptContext context;
    private int next;
    private IEnumerator<bool>? running;

    private ScriptRunner(string fileName, List<(int, string, ScriptCommand, string[])> lines, ScriptContext context)
    {
        this.fileName = fileName;
        this.lines = lines;
        this.context = context;
    }

    public bool IsFinished { get; private set; }

    /// <summary>Set when a line failed: where and why.</summary>
    public string? Failure { get; private set; }

    /// <summary>Reads a script; an unknown command fails here, before anything runs.</summary>
    public static ScriptRunner Load(string path, ScriptCommands commands, ScriptContext context)
    {
        string name = Path.GetFileName(path);
        string[] text;
        try
        {
            text = File.ReadAllLines(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ScriptFailure($"the script {path} cannot be read: {ex.Message}");
        }
        var lines = new List<(int, string, ScriptCommand, string[])>();
        for (int i = 0; i < text.Length; i++)
        {
            string line = text[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (!commands.TryGet(words[0], out ScriptCommand? command))
            {
                throw new ScriptFailure($"{name}:{i + 1}: {line}: unknown command '{words[0]}' (one of {string.Join(", ", commands.Names)}).");
            }
            lines.Add((i + 1, line, command!, words[1..]));
        }
        return new ScriptRunner(name, lines, context);
    }

    /// <summary>Advances the script up to the point where a frame must run. False when it finished or failed.</summary>
    public bool BeforeFrame()
    {
        while (!IsFinished)
        {
            if (running is null)
            {
                if (next >= lines.Count)
                {
                    IsFinished = true;
                    return false;
                }
                (int Number, string Text, ScriptCommand Command, string[] Args) line = lines[next];
                running = line.Command(context, line.Args).GetEnumerator();
            }
            try
            {
                if (running.MoveNext())
                {
                    return true;
                }
            }
            catch (ScriptFailure failure)
            {
                (int Number, string Text, ScriptCommand Command, string[] Args) line = lines[next];
                Failure = $"{fileName}:{line.Number}: {line.Text}: {failure.Message}";
                IsFinished = true;
                running = null;
                return false;
            }
            running.Dispose();
            running = null;
            next++;
        }
        return false;
    }
}
