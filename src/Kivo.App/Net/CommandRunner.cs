namespace Kivo.App.Net;

/// <summary>
/// The list of running retrieval commands and the per-frame pass over it. Commands register from
/// their own Execute (also from request callbacks), so the list has its own lock. A command
/// registered during a pass is first updated in the next one; a finished command leaves the list in
/// the first pass that finds it finished.
/// </summary>
public sealed class CommandRunner
{
    public List<CommandInterface> RunningCommands { get; } = [];

    public Queue<CommandInterface> CommandsPendingRemoval { get; } = new();

    public void RegisterRunningCommand(CommandInterface command)
    {
        lock (RunningCommands)
        {
            RunningCommands.Add(command);
        }
    }

    public void UpdateRunningCommands()
    {
        lock (RunningCommands)
        {
            int count = RunningCommands.Count;
            for (int i = 0; i < count; i++)
            {
                var command = RunningCommands[i];
                switch (command.State())
                {
                    case CommandState.COMPLETED:
                    case CommandState.FAILED:
                        CommandsPendingRemoval.Enqueue(command);
                        break;
                    default:
                        command.Update();
                        break;
                }
            }
            RemoveAnyNonRunningCommands();
        }
    }

    private void RemoveAnyNonRunningCommands()
    {
        while (CommandsPendingRemoval.TryDequeue(out var command))
        {
            RunningCommands.Remove(command);
        }
    }

    /// <summary>Commands in the list that are still ready or running.</summary>
    public int ActiveCount
    {
        get
        {
            lock (RunningCommands)
            {
                return RunningCommands.Count(c => c.State() is CommandState.READY or CommandState.RUNNING);
            }
        }
    }
}
