using System.Text;
using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;

namespace Kivo.App.Analytics;

/// <summary>One property viewing as it is gathered: what was entered, in which order, for how long.</summary>
public sealed class PartialViewing
{
    /// <summary><see cref="LastLevelViewed"/> before any photosphere was entered.</summary>
    public const int LEVEL_NOT_SET = int.MinValue;

    public string PropertyID { get; set; } = "";

    public string PropertyAddress { get; set; } = "";

    public int NumberOfPhotospheresViewed { get; set; }

    public int NumberOfLevelChanges { get; set; }

    public string SessionIDViewingBegan { get; set; } = "";

    public int LastLevelViewed { get; set; } = LEVEL_NOT_SET;

    public List<string> RoomNamesVisited { get; set; } = [];

    public List<string> RoomTypesVisited { get; set; } = [];

    public List<string> RoomIDsVisited { get; set; } = [];

    public List<string> PhotosphereIDsEntered { get; set; } = [];

    /// <summary>Milliseconds spent in each photosphere once it was left, pauses taken out.</summary>
    public List<double> TimeSpentPerPhotosphere { get; set; } = [];

    /// <summary>Epoch milliseconds of each entry.</summary>
    public List<double> TimesPhotospheresEntered { get; set; } = [];

    public List<bool> PhotosphereEnteredWithLocationSwitcher { get; set; } = [];

    public double LastPhotosphereChangeTime { get; set; }

    /// <summary>Epoch milliseconds at which gathering started; 0 = not set.</summary>
    public double TimePropertyViewingBegan { get; set; }

    /// <summary>Milliseconds from the start to the latest photosphere change or the end, pauses included.</summary>
    public double TimeSpentInProperty { get; set; }

    public bool SuccessfullyCompleted { get; set; }

    /// <summary>
    /// Whether the record describes a viewing worth reporting. A viewing cut short may lack the
    /// time of its last photosphere, never more.
    /// </summary>
    /// <param name="reasoningLog">Where the reasons an invalid record fails are written; nowhere when null.</param>
    public bool IsValid(EngineLog? reasoningLog = null)
    {
        int times = TimeSpentPerPhotosphere.Count;
        int rooms = RoomIDsVisited.Count;
        bool countsAgree = SuccessfullyCompleted ? times == rooms : Math.Abs(times - rooms) <= 1;
        bool idsSet = !string.IsNullOrEmpty(PropertyID) && !string.IsNullOrEmpty(PropertyAddress);
        bool started = NumberOfPhotospheresViewed > 0 && LastLevelViewed != LEVEL_NOT_SET && TimePropertyViewingBegan > 0;
        bool moreThanOne = NumberOfPhotospheresViewed > 1;
        bool timesAgree = (TimeSpentInProperty > 0 && moreThanOne)
            || (TimeSpentInProperty <= 0 && !moreThanOne && !SuccessfullyCompleted)
            || (TimeSpentInProperty > 0 && !moreThanOne && SuccessfullyCompleted);
        bool valid = countsAgree && idsSet && started && timesAgree;
        if (!valid)
        {
            reasoningLog?.Info(Reasoning(times, rooms));
        }
        return valid;
    }

    private string Reasoning(int times, int rooms)
    {
        var why = new StringBuilder("Property viewing invalid because:");
        if (SuccessfullyCompleted && times != rooms)
        {
            why.Append("\n\tSuccessfully completed and TimesPerPhotosphere count = ").Append(times)
                .Append(" but RoomIDsvisited count = ").Append(rooms);
        }
        else if (!SuccessfullyCompleted && Math.Abs(times - rooms) >= 2)
        {
            why.Append("\n\tApp was killed and TimesPerPhotosphere count = ").Append(times)
                .Append(" but RoomIDsvisited count = ").Append(rooms).Append(". A > 1 difference");
        }
        if (string.IsNullOrEmpty(PropertyID))
        {
            why.Append("\n\tProperty ID was null or empty");
        }
        if (string.IsNullOrEmpty(PropertyAddress))
        {
            why.Append("\n\tProperty Address was null or empty");
        }
        if (NumberOfPhotospheresViewed <= 0)
        {
            why.Append("\n\tNumber of photospheres viewed was <= 0");
        }
        if (LastLevelViewed == LEVEL_NOT_SET)
        {
            why.Append("\n\tLastLevelViewed was not set");
        }
        if (TimePropertyViewingBegan <= 0)
        {
            why.Append("\n\tTime property viewing began was unset");
        }
        if (TimeSpentInProperty <= 0 && NumberOfPhotospheresViewed > 1)
        {
            why.Append("\n\tTime spent in property was unset when there were photosphere changes");
        }
        return why.ToString();
    }
}
