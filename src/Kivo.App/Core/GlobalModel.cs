using System.Globalization;

namespace Kivo.App.Core;

/// <summary>
/// The root model, created by the registry: the launch parameters and clock functions; the
/// property feed, the property verifier, the server metadata and the user statistics join here
/// as they are built, one field each.
/// </summary>
public sealed class GlobalModel
{
    public Kivo.App.Cache.PropertyFeed PropertyFeed { get; }

    public Kivo.App.Cache.PropertyVerifier PropertyVerifier { get; }

    public Kivo.App.Net.ServerMetadata ServerMetadata { get; } = new();

    public LaunchParameters LaunchParameters { get; }

    public GlobalModel(Global global)
    {
        Global = global;
        PropertyFeed = new Kivo.App.Cache.PropertyFeed(global);
        PropertyVerifier = new Kivo.App.Cache.PropertyVerifier(global);
        LaunchParameters = new LaunchParameters(global.Runtime.Log, () => PropertyFeed);
        UtcNow = () => Global.Clock.GetUtcNow().UtcDateTime;
        ApplyOnboardingThresholds();
    }

    private Global Global { get; }

    public Kivo.App.Model.Statistics.UserStatistics UserStatistics { get; set; } = new();

    /// <summary>Photospheres still being made on this device, whose progress the lobby cards show; null when nothing is.</summary>
    public Kivo.App.Lobby.IPhotosphereRendering? PhotosphereRendering { get; set; }

    public static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Gives the statistics the deployment's onboarding thresholds (none: the lessons never fall due).</summary>
    public void ApplyOnboardingThresholds()
    {
        OnboardingThresholds thresholds = Global.Settings.Deployment.OnboardingThresholds ?? new OnboardingThresholds();
        UserStatistics.OverrideLoadedThresholds(thresholds.Headset, thresholds.GazeButtons, thresholds.NavPoints, thresholds.LocationSwitcher);
    }

    /// <summary>The current UTC time, from the application's clock; tests may replace it.</summary>
    public Func<DateTime> UtcNow { get; set; }

    /// <summary>UTC time as 2019-03-01T09:05:07.25Z: at most three fraction digits, trailing zeros (and a bare point) dropped.</summary>
    public string CurrentFormattedDate => FormatDate(UtcNow());

    public double CurrentTimeInMilliseconds => (UtcNow() - UnixEpoch).TotalMilliseconds;

    public double CurrentTimeInSeconds => (UtcNow() - UnixEpoch).TotalSeconds;

    /// <summary>
    /// The property id an error-log line names: the current property's, else the one in the
    /// launch parameters' address, else "no".
    /// </summary>
    public string CurrentPropertyIdForErrorLog()
    {
        if (PropertyFeed.Current?.Id is { Length: > 0 } id)
        {
            return id;
        }
        string fromLink = Kivo.App.Model.PropertyUrls.GetPropertyId(LaunchParameters.PropertyUrl);
        return fromLink.Length > 0 ? fromLink : "no";
    }

    /// <summary>
    /// Reads the statistics file in the data folder. False when there is none (the statistics stay
    /// as they are); true whenever the file exists, also when it held nothing usable.
    /// </summary>
    public bool LoadUserStatistics()
    {
        if (!File.Exists(Global.Paths.UserStatisticsFile))
        {
            // The deployment's thresholds may have been set after these statistics were made.
            ApplyOnboardingThresholds();
            return false;
        }
        UserStatistics = Kivo.App.Model.Statistics.UserStatistics.LoadOrKeep(Global.Paths.UserStatisticsFile, UserStatistics, Global.Runtime.Log);
        ApplyOnboardingThresholds();
        return true;
    }

    /// <summary>
    /// Writes the statistics to the data folder, replacing the file. A disk that refuses the write
    /// keeps the old file and the run goes on; false then.
    /// </summary>
    public bool SaveUserStatistics()
    {
        try
        {
            if (UserStatistics.Save(Global.Paths.UserStatisticsFile, Global.DiskWrites))
            {
                return true;
            }

            Global.Runtime.Log.Warning("The user statistics could not be saved.");
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Global.Runtime.Log.Warning("The user statistics could not be saved: " + ex.Message);
            return false;
        }
    }

    public static string FormatDate(DateTime utc)
    {
        string text = utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture).TrimEnd('0').TrimEnd('.');
        return text + "Z";
    }
}
