using Kivo.App.Analytics;
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Model.Assets;
using Kivo.App.Model.Navigation;
using Kivo.App.Net;
using Kivo.App.Viewer.Navigation;
using Kivo.App.Viewer.Placement;
using Kivo.Engine.Rendering;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.App.Viewer.Photosphere;

/// <summary>
/// Owns the sphere the current scan's photosphere is shown on, and the current scan. Every move to
/// another scan goes through <see cref="RequestChange"/>: the fade to cover starts at once while
/// the new photosphere is decoded off the frame thread; at full cover the swap waits, covered,
/// until the texture is on the GPU, then the sphere turns to the scan's heading, the markers are
/// laid out around the new scan and the fade lifts. The photospheres of the markers shown are
/// decoded ahead of time within the texture cache's budget (the one under the reticle first, then
/// nearest the gaze), so most moves find theirs ready. When a move's photosphere is not resident
/// at full cover, its small version goes up at once and the full one replaces it, without a
/// second fade, when it is resident.
/// </summary>
public sealed class PhotosphereManager : Component
{
    private Global Global => Global.Of(Runtime);

    // Frames between two re-orderings of the prefetches by the gaze.
    private const int GAZE_PREFETCH_FRAMES = 10;

    private PhotosphereTextureEntry? pending;
    private PhotosphereTextureEntry? shown;
    private Texture? onSphere;
    private bool showingPreview;
    private bool swapDue;
    private bool hasStarted;
    private int framesToGazePrefetch;
    private object? lastFocused;
    private Scan? refetching;

    /// <summary>The sphere whose renderer shows the photosphere; it turns with this object.</summary>
    public SceneObject? WorldPhotosphere { get; set; }

    /// <summary>The most memory decoded photospheres kept for quick moves may take (the cache sizes its budget by the photospheres within it).</summary>
    public long TextureMemoryLimitBytes { get; set; } = PhotosphereTextureCache.DEFAULT_MEMORY_LIMIT_BYTES;

    public PhotosphereTextureCache? TextureCache { get; private set; }

    /// <summary>The scan being shown or being faded to.</summary>
    public Scan? CurrentScan { get; private set; }

    public bool HasRequestedFirstPhotosphere => hasStarted;

    /// <summary>The texture on the sphere now (the small version while the full one is on its way).</summary>
    public Texture? ShownTexture => onSphere;

    /// <summary>The sphere shows the small version of its photosphere; the full one follows.</summary>
    public bool IsShowingPreview => showingPreview;

    /// <summary>The scan whose photosphere is on the sphere now (differs from <see cref="CurrentScan"/> during a fade).</summary>
    public Scan? ShownScan { get; private set; }

    /// <summary>A swap is waiting at full cover for its texture.</summary>
    public bool IsWaitingForTexture => swapDue;

    /// <summary>The property cards refresh with the property and the current room's name.</summary>
    public event Action<Property?, string?>? PropertyCardsRefresh;

    /// <summary>The first photosphere was requested: the property overlay and shortcut navigation set up.</summary>
    public event Action<Scan>? Started;

    public event Action<Scan>? ChangeRequested;

    /// <summary>Whether the latest change was asked for through the room switcher (rather than a marker).</summary>
    public bool LastChangeViaLocationSwitcher { get; private set; }

    /// <summary>A new photosphere went onto the sphere (at full cover).</summary>
    public event Action<Scan>? PhotosphereSwapped;

    /// <summary>The full photosphere took the place of its small version.</summary>
    public event Action<Scan>? FullPhotosphereShown;

    protected override void Awake()
    {
        Global.View?.Register(this);
        TextureCache = new PhotosphereTextureCache(Runtime, TextureMemoryLimitBytes);
        // The uploader pumps at the end of the frame; this runs after it.
        TextureUploader.Of(Runtime);
        Runtime.FrameEnded += SwapOnceResident;
    }

    protected override void Start()
    {
        if (TextureCache is not null)
        {
            TextureCache.MemoryLimitBytes = TextureMemoryLimitBytes;
        }
        CurrentScan ??= ChooseFirstScan(Global.ViewerRegistry.CurrentProperty);
    }

    protected override void Update()
    {
        Property? property = Global.ViewerRegistry.CurrentProperty;
        property?.EnsureNavGraphIsMade(Global.RestartStateMachine, Global.ScanSelection);
        if (!hasStarted && property is not null && property.Structure.NavGraph is { HasBuilt: true }
            && Global.ViewerRegistry.NavigationView is { HasBeenSetup: true })
        {
            CurrentScan ??= ChooseFirstScan(property);
            if (CurrentScan is { } first)
            {
                RequestChange(first, false);
                Started?.Invoke(first);
            }
            hasStarted = true;
        }
        ShowRefetchedPhotosphere();
        TrySwap();
        ReplacePreview();
        PrefetchByGaze();
    }

    protected override void OnDestroy()
    {
        Runtime.FrameEnded -= SwapOnceResident;
        if (Material() is { } material)
        {
            material.MainTexture = null;
        }
        TextureCache?.Dispose();
        pending = null;
        shown = null;
        onSphere = null;
    }

    /// <summary>The property's first scene's first scan, or else the first scan of the first scene of the first floor.</summary>
    public static Scan? ChooseFirstScan(Property? property)
    {
        if (property is null)
        {
            return null;
        }
        if (property.Structure.GetFirstScene() is { Scans.Count: > 0 } scene)
        {
            return scene.Scans[0];
        }
        return property.Structure.Floors.FirstOrDefault()?.Scenes.FirstOrDefault()?.Scans.FirstOrDefault();
    }

    /// <summary>Starts moving to <paramref name="nextScan"/>; <paramref name="navigationViaLocationSwitcher"/> tells analytics the move came from the room grid.</summary>
    public void RequestChange(Scan? nextScan, bool navigationViaLocationSwitcher)
    {
        if (nextScan?.Photosphere is not ImageAsset photosphere)
        {
            Global.ViewerRegistry.RequestPropertyCompleteScreen?.Invoke();
            Global.ViewerRegistry.AnalyticsSource()?.SendEvent(AnalyticsEvent.FAILURE_INVALID_PROPERTY);
            return;
        }
        CurrentScan = nextScan;
        Global.ViewerRegistry.AnalyticsSource()?.Accumulator.ChangedScanDuringPropertyViewing(nextScan, navigationViaLocationSwitcher);
        Global.ViewerRegistry.UserFocusAnalytics?.IncrementPhotosphereSequence();
        if (TextureCache is not null)
        {
            PhotosphereTextureEntry entry = TextureCache.Request(photosphere);
            TextureCache.Pin(entry);
            if (pending is not null)
            {
                // A later request replaces the prepared texture; it stays cached for a while.
                TextureCache.Unpin(pending);
            }
            pending = entry;
        }
        LastChangeViaLocationSwitcher = navigationViaLocationSwitcher;
        ChangeRequested?.Invoke(nextScan);
        if (Global.ViewerRegistry.Transitioner is { } transitioner)
        {
            transitioner.TransitionBetweenPhotospheres();
        }
        else
        {
            // Without a transition the swap follows as soon as the texture is ready.
            swapDue = true;
        }
    }

    /// <summary>Called by the transition's animation once the fade covers the view: the swap happens now, or as soon as the texture is ready.</summary>
    public void ChangePhotosphereAnimationCallback()
    {
        swapDue = true;
        TrySwap();
    }

    private void TrySwap()
    {
        if (!swapDue || pending is not ({ IsReady: true } or { PreviewIsReady: true }) || CurrentScan is not { } scan)
        {
            return;
        }
        PhotosphereTextureEntry entry = pending;
        swapDue = false;
        pending = null;
        if (entry.State == PhotosphereTextureState.Failed)
        {
            RecoverFromUndecodable(entry, scan);
            return;
        }
        PhotosphereTextureEntry? previous = shown;
        if (previous is not null && showingPreview && !ReferenceEquals(previous, entry))
        {
            TextureCache?.ReleasePreview(previous);
        }
        shown = entry;
        showingPreview = !entry.IsReady;
        // The cache owns the textures; the one taken off goes back to it and is released under its budget.
        PutOnSphere(showingPreview ? entry.Preview : entry.Texture);
        ShownScan = scan;
        if (previous is not null)
        {
            TextureCache?.Unpin(previous);
        }
        Transform.Rotation = MathUtil.Euler(0f, scan.Yaw, 0f);
        PropertyCardsRefresh?.Invoke(Global.ViewerRegistry.CurrentProperty, scan.Name);
        NavSpriteTransformUtils.PositionNavGraphRootSoScanIsAtTheOrigin(Global, scan);
        Global.ViewerRegistry.CurrentProperty?.Structure.NavGraph?.MoveToScan(scan, Global.ViewerRegistry.Navigation);
        Global.ViewerRegistry.Transitioner?.OnPhotosphereChanged();
        PhotosphereSwapped?.Invoke(scan);
        framesToGazePrefetch = 0;
        PrefetchByGaze();
    }

    /// <summary>
    /// A swap waiting at full cover, or a small version waiting for its full photosphere, is done in
    /// the frame whose upload made the texture resident, so the fade lifts from the next frame on
    /// rather than a frame later, when the next update would have found it.
    /// </summary>
    private void SwapOnceResident()
    {
        if (IsActiveAndEnabled && HasStarted)
        {
            TrySwap();
            ReplacePreview();
        }
    }

    /// <summary>The full photosphere, once resident, takes the small version's place: no fade, nothing else changes.</summary>
    private void ReplacePreview()
    {
        if (!showingPreview || shown is not { IsReady: true } entry)
        {
            return;
        }
        showingPreview = false;
        if (entry.State == PhotosphereTextureState.Failed)
        {
            // The small version stays on the sphere (it never shows a placeholder); the file is fetched again.
            Runtime.Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Attempt to load '{0}' failed: ", entry.Asset.PathAndFileName) + entry.FailureMessage);
            if (ShownScan is { } shownScan)
            {
                Refetch(entry, shownScan);
            }
            return;
        }
        PutOnSphere(entry.Texture);
        TextureCache?.ReleasePreview(entry);
        if (ShownScan is { } scan)
        {
            FullPhotosphereShown?.Invoke(scan);
        }
    }

    private void PutOnSphere(Texture? texture)
    {
        onSphere = texture;
        if (Material() is { } material)
        {
            material.MainTexture = texture;
        }
    }

    /// <summary>
    /// Every few frames while no move is under way, and whenever the reticle finds another marker,
    /// the prefetches are ordered anew: the marker under the reticle first, then the others by how
    /// near they are to the gaze.
    /// </summary>
    private void PrefetchByGaze()
    {
        if (TextureCache is null || pending is not null || ShownScan is not { } from)
        {
            return;
        }
        object? focused = Global.CameraManager?.LastInteractable;
        if (--framesToGazePrefetch > 0 && ReferenceEquals(focused, lastFocused))
        {
            return;
        }
        framesToGazePrefetch = GAZE_PREFETCH_FRAMES;
        lastFocused = focused;
        TextureCache.Prefetch(NeighbourPhotospheres(from, focused as NavSprite));
    }

    /// <summary>
    /// A cached photosphere that does not decode never goes onto the sphere: the fade lifts over the
    /// one shown, the file is deleted and fetched again (shown once it arrives), and when it cannot
    /// be fetched the error view says so, with its code.
    /// </summary>
    private void RecoverFromUndecodable(PhotosphereTextureEntry entry, Scan scan)
    {
        Runtime.Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Attempt to load '{0}' failed: ", entry.Asset.PathAndFileName) + entry.FailureMessage);
        TextureCache?.Unpin(entry);
        CurrentScan = ShownScan ?? scan;
        Global.ViewerRegistry.Transitioner?.OnPhotosphereChanged();
        Refetch(entry, scan);
    }

    /// <summary>The file that did not decode is deleted and fetched again (shown once it arrives), or the error view says why not.</summary>
    private void Refetch(PhotosphereTextureEntry entry, Scan scan)
    {
        ImageAsset image = entry.Asset;
        image.TryDeleteImageFile();
        image.ComputeState();
        if (Global.UsableConnection() && Global.Retrieval.DownloadManager is { } downloads)
        {
            refetching = scan;
            downloads.Queue(image);
            return;
        }
        ShowError(ErrorType.ASSET_DISK_LOAD_FAILURE, entry.FailureMessage);
    }

    private void ShowRefetchedPhotosphere()
    {
        if (refetching?.Photosphere is not { } image || Global.Retrieval.DownloadManager is not { } downloads)
        {
            return;
        }

        if (image.State == AssetState.FileDownloaded && downloads.PendingVerificationCount == 0)
        {
            Scan scan = refetching;
            refetching = null;
            RequestChange(scan, false);
        }
        else if (downloads.DownloadState == DownloadManagerState.ASSET_FAILED)
        {
            refetching = null;
            ShowError(ErrorType.ASSET_DOWNLOAD_FAILURE, image.ErrorMessage);
        }
    }

    /// <summary>
    /// The error of a photosphere of the toured property that could not be shown; the property
    /// context answers it with the error screen (the VR view draws no 2D screens).
    /// </summary>
    public ErrorType? CouldNotShow { get; private set; }

    private void ShowError(ErrorType type, string? detail)
    {
        Global.ErrorHandler.Raise(new Error(type, logError: true) { extraTechnicalFeedback = detail ?? "", pertainsToCurrentlyLoadingProperty = true });
        CouldNotShow = type;
    }

    /// <summary>The photospheres the shown markers lead to: <paramref name="focused"/>'s first, then nearest the gaze.</summary>
    private List<ImageAsset> NeighbourPhotospheres(Scan from, NavSprite? focused)
    {
        NavigationView? view = Global.ViewerRegistry.NavigationView;
        Property? property = Global.ViewerRegistry.CurrentProperty;
        if (view is null || property is null)
        {
            return [];
        }
        System.Numerics.Vector3 gaze = Global.CameraManager?.CameraForward ?? System.Numerics.Vector3.UnitZ;
        var targets = new List<(Scan Target, float Rank)>();
        foreach ((NavNodeBase node, NavSprite sprite) in view.NavSprites)
        {
            if (!sprite.IsShown)
            {
                continue;
            }
            Scan? target = node switch
            {
                Scan scan => scan,
                Portal portal => property.Structure.GetAppropriateTargetScan(portal),
                HorizontalConnection connection => property.Structure.GetTargetScanThroughHorizontalConnection(from, connection),
                _ => null,
            };
            if (target is not { Photosphere: not null } || ReferenceEquals(target, from))
            {
                continue;
            }
            // Ranked by the cosine of the angle between the gaze and the marker; the focused one above all.
            System.Numerics.Vector3 direction = sprite.Transform.Position;
            float rank = ReferenceEquals(sprite, focused) ? 2f
                : direction.LengthSquared() > 1e-6f ? System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(direction), gaze) : -1f;
            int existing = targets.FindIndex(t => ReferenceEquals(t.Target, target));
            if (existing < 0)
            {
                targets.Add((target, rank));
            }
            else if (rank > targets[existing].Rank)
            {
                targets[existing] = (target, rank);
            }
        }
        return targets.OrderByDescending(t => t.Rank).Select(t => t.Target.Photosphere!).ToList();
    }

    private Material? Material() => WorldPhotosphere?.GetComponentInChildren<PhotosphereRenderer>(includeInactive: true)?.Material;
}
