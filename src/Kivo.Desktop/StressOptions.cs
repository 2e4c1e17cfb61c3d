namespace Kivo.Desktop;

/// <summary>What a command-line stress run exercises: scan changes, floor changes, random gaze and the lobby cycle.</summary>
public sealed record StressOptions(bool Navigation, bool Levels, bool Gaze, bool Lobby)
{
    public static readonly StressOptions All = new(true, true, true, true);

    /// <summary>A comma-separated list of navigation, levels, gaze and lobby.</summary>
    public static StressOptions Parse(string list)
    {
        var o = new StressOptions(false, false, false, false);
        if (string.IsNullOrWhiteSpace(list))
        {
            throw new FormatException("--stress-options names none of navigation, levels, gaze, lobby.");
        }
        foreach (string part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            o = part switch
            {
                "navigation" => o with { Navigation = true },
                "levels" => o with { Levels = true },
                "gaze" => o with { Gaze = true },
                "lobby" => o with { Lobby = true },
                _ => throw new FormatException($"--stress-options: '{part}' is none of navigation, levels, gaze, lobby."),
            };
        }
        return o;
    }
}
