/*
 * Drives the loading screen by polling and by events. Update computes a weighted target from the
 * download manager and the scene director, lets a critical damper ease towards it, and writes the
 * eased value to the bar and the percentage. The download manager's events supply the download and
 * slow-connection texts and reset the bar. Show and the Hide methods switch the scene objects, and
 * hiddenStatistics tells Update and UpdateStatistics whether figures may appear.
 */
using System.Drawing;
using Kivo.App.Cache;
using Kivo.App.Common;
using Kivo.App.Core;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Lobby;

/// <summary>
/// The loading screen: a progress bar that eases towards the weighted progress of headers,
/// downloads, verification and scene loading, the property's address as title over its cover
/// photo, the download and slow-connection texts, and the tap-to-continue prompt.
/// </summary>
public sealed class DownloadProgressView : Component
{
    private Global Global => Global.Of(Runtime);

    public const float CRITICAL_DAMPER_EASE_TIME = 0.2f;
    /// <summary>
    /// The four quotas add up to 1, so the bar is full only when all stages are complete; change
    /// one and another must give way. With inputs from 0 to 1, all headers and half the downloads
    /// give 0.10 + 0.5 * 0.85 = 0.525.
    /// </summary>
    public const float IMAGE_HEADERS_QUOTA = 0.10f;
    public const float DOWNLOAD_QUOTA = 0.85f;
    public const float ASSET_VERIFICATION_QUOTA = 0.03f;
    public const float SCENE_LOADING_QUOTA = 0.02f;

    private FloatCriticalDamper criticalDamper = new(0f, CRITICAL_DAMPER_EASE_TIME, false);
    /// <summary>
    /// True from the start, so the percentage stays blank until Show is called.
    /// </summary>
    private bool hiddenStatistics = true;
    /// <summary>
    /// This latch and the next let the title and cover be filled in once per view. Reset does not
    /// clear them, so a later change of the feed's current property leaves both as they are.
    /// </summary>
    private bool haveSetupTitle;
    private bool haveSetupBackground;
    /// <summary>
    /// Remembers which manager holds the handlers, so that they are removed from that one even
    /// after the controller has a different manager.
    /// </summary>
    private DownloadManager? subscribedManager;

    public SceneObject? Bar { get; set; }

    public SceneObject? SlowConnectionMessage { get; set; }

    public SceneObject? Logo { get; set; }

    public SceneObject? TapToContinue { get; set; }

    public SceneObject? TapToContinueModels { get; set; }

    public TextLabel? PropertyTitle { get; set; }

    public TextLabel? PercentageComplete { get; set; }

    public TextLabel? DownloadProgress { get; set; }

    public TextLabel? SlowConnectionMessageText { get; set; }

    public Image? DownloadProgressFill { get; set; }

    public Image? BackgroundImage { get; set; }

    public Image? DarkBackgroundOverlayImage { get; set; }

    /// <summary>KB/s under which the slow-connection message shows.</summary>
    public int SlowConnectionFeedbackThreshold { get; set; } = 100;

    public bool HiddenStatistics => hiddenStatistics;

    /// <summary>The bar's eased value, 0..1.</summary>
    public float DisplayedProgress => criticalDamper.GetCurrentValue();

    /// <summary>The weighted progress the bar eases towards.</summary>
    public float TargetProgress => criticalDamper.GetTargetValue();

    protected override void Awake() => Global.View?.RegisterDownloadProgressView(this);

    protected override void Start()
    {
        criticalDamper.Reset(0f);
        if (PropertyTitle is not null)
        {
            PropertyTitle.Text = "";
        }
        if (BackgroundImage is not null)
        {
            BackgroundImage.Sprite = null;
        }
        Subscribe();
    }

    protected override void Update()
    {
        // Repeated every frame because the controller can be missing at Start and its manager can
        // be replaced; when nothing has changed it returns at once.
        Subscribe();
        PropertyFeed feed = Global.Model.PropertyFeed;
        // In other contexts the target keeps its last value, while the damper below still eases
        // towards it.
        if (Global.CurrentContextOrStartup() == ContextType.LoadingContext && Global.Controller?.DownloadManager is { } downloads)
        {
            float target = (downloads.PercentageOfHeadersRetrieved * IMAGE_HEADERS_QUOTA)
                + (downloads.PercentageComplete * DOWNLOAD_QUOTA)
                + ((Global.Controller?.DownloadManager.Verifier.CurrentVerificationPercentComplete ?? 0) * ASSET_VERIFICATION_QUOTA)
                + (Global.SceneDirector.SceneLoadedPercent * SCENE_LOADING_QUOTA);
            criticalDamper.SetTargetValue(Math.Clamp(target, 0f, 1f));
        }
        if (!haveSetupTitle && feed.Current is { } current && PropertyTitle is not null)
        {
            PropertyTitle.Text = current.Details.Address ?? "";
            haveSetupTitle = true;
        }
        // Tried each frame until the first cover photo has a sprite, since the current property
        // can be known before its picture is ready.
        if (!haveSetupBackground && feed.Current is { CoverPhotos.Count: > 0 } withCover
            && withCover.CoverPhotos[0].OutputSprite is { } cover && BackgroundImage is not null)
        {
            BackgroundImage.Color = Color.White;
            BackgroundImage.Sprite = cover;
            haveSetupBackground = true;
        }
        // Runs after the target is set, so this frame's step already moves towards this frame's
        // progress.
        criticalDamper.Update(Runtime.Time.DeltaTime);
        float shown = Math.Clamp(criticalDamper.GetCurrentValue(), 0f, 1f);
        if (DownloadProgressFill is not null)
        {
            DownloadProgressFill.FillAmount = shown;
        }
        if (PercentageComplete is not null)
        {
            // The figure beside the bar is the bar's own, so the two never disagree.
            PercentageComplete.Text = hiddenStatistics ? "" : ((int)MathF.Round(shown * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }
    }

    public void Show()
    {
        Bar?.SetActive(true);
        BackgroundImage?.SceneObject.SetActive(true);
        DarkBackgroundOverlayImage?.SceneObject.SetActive(true);
        PropertyTitle?.SceneObject.SetActive(true);
        Logo?.SetActive(true);
        // The slow-connection message is not shown here; it returns with the next statistics
        // update that reports a slow speed.
        hiddenStatistics = false;
    }

    public void HideStatistics()
    {
        Bar?.SetActive(false);
        PropertyTitle?.SceneObject.SetActive(false);
        SlowConnectionMessage?.SetActive(false);
        Logo?.SetActive(false);
        ClearStatistics();
        // Clearing the texts is not enough, because Update rewrites the percentage every frame;
        // this flag is what keeps it blank.
        hiddenStatistics = true;
    }

    public void HideEverything()
    {
        HideStatistics();
        BackgroundImage?.SceneObject.SetActive(false);
        DarkBackgroundOverlayImage?.SceneObject.SetActive(false);
    }

    public void UpdateStatistics(DownloadStatistics statistics)
    {
        if (DownloadProgress is not null)
        {
            DownloadProgress.Text = "Downloading " + statistics.GetCurrentDownloaded() + ", " + statistics.GetTimeRemaining();
        }
        // An empty string means there is no slow speed to report for this threshold, so the
        // message is hidden and its old text left alone.
        string speed = statistics.GetCurrentSpeed(SlowConnectionFeedbackThreshold);
        if (speed.Length == 0)
        {
            SlowConnectionMessage?.SetActive(false);
            return;
        }
        // While statistics are hidden the message stays inactive, but its text is still updated
        // below.
        if (!hiddenStatistics)
        {
            SlowConnectionMessage?.SetActive(true);
        }
        if (SlowConnectionMessageText is not null)
        {
            SlowConnectionMessageText.Text = "Your connection seems slow, it might take a while. [" + speed + "]";
        }
    }

    public void ClearStatistics()
    {
        if (DownloadProgress is not null)
        {
            DownloadProgress.Text = "";
        }
        if (PercentageComplete is not null)
        {
            PercentageComplete.Text = "";
        }
        if (SlowConnectionMessageText is not null)
        {
            SlowConnectionMessageText.Text = "";
        }
    }

    public void ShowTapToContinue()
    {
        TapToContinue?.SetActive(true);
        TapToContinueModels?.SetActive(true);
    }

    public void HideTapToContinue()
    {
        TapToContinue?.SetActive(false);
        TapToContinueModels?.SetActive(false);
    }

    /// <summary>
    /// A new damper puts both the shown value and the target at 0, so the bar drops at once and
    /// does not ease backwards.
    /// </summary>
    public void Reset() => criticalDamper = new FloatCriticalDamper(0f, CRITICAL_DAMPER_EASE_TIME, false);

    protected override void OnDestroy()
    {
        // Subscribe also calls this method to detach from a previous manager, so it must stay
        // repeatable and do nothing but unsubscribe. Removing a handler that is no longer attached
        // has no effect.
        if (subscribedManager is not null)
        {
            subscribedManager.StatisticsUpdated -= OnStatisticsUpdated;
            subscribedManager.Resetting -= Reset;
        }
    }

    /// <summary>The download manager tells the view after each image and on its reset.</summary>
    private void Subscribe()
    {
        DownloadManager? manager = Global.Controller?.DownloadManager;
        // The reference check keeps the handlers from being added to the same manager twice.
        if (manager is null || ReferenceEquals(manager, subscribedManager))
        {
            return;
        }
        // Detaches from the old manager first; otherwise its reset would still empty the bar while
        // the new one is loading.
        OnDestroy();
        manager.StatisticsUpdated += OnStatisticsUpdated;
        manager.Resetting += Reset;
        subscribedManager = manager;
    }

    private void OnStatisticsUpdated()
    {
        // The event carries no data, so the figures are read from the manager that is subscribed
        // now.
        if (subscribedManager is not null && !IsDestroyed)
        {
            UpdateStatistics(subscribedManager.Statistics);
        }
    }
}
