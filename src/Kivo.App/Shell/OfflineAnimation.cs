using System.Drawing;
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Net;
using Kivo.App.Storage;
using Kivo.Engine.Animation;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Shell;

/// <summary>
/// The lobby's connection banner: it slides in with "Offline mode" (or "Server could not be
/// reached" when the lobby only shows cached properties because the server failed) and slides out
/// when the connection returns. Its look changes only on a change of state, so each slide plays once.
/// </summary>
public sealed class OfflineAnimation : Component
{
    private Global Global => Global.Of(Runtime);

    public const string BannerMove = "OfflineBannerMove";
    public const string BannerTextCycle = "OfflineBannerTextCycle";

    private AnimationPlayer? anim;

    public Image? BackgroundColor { get; set; }

    public TextLabel? BannerTextOutdated { get; set; }

    public TextLabel? BannerTextOffline { get; set; }

    public TextLabel? BannerTextConnected { get; set; }

    public string OfflineMode { get; set; } = "Offline mode";

    public string ServerCouldNotBeReached { get; set; } = "Server could not be reached";

    public bool IsOffline { get; private set; }

    public Color ConnectedColor { get; set; } = Color.FromArgb(255, 126, 211, 33);

    public Color OfflineColor { get; set; } = Color.FromArgb(255, 183, 183, 183);

    protected override void Awake()
    {
        anim = SceneObject.GetComponent<AnimationPlayer>();
        Global.Settings.RequestConnectivityReevaluation();
    }

    protected override void Update()
    {
        bool? offline = ShowsOffline(Global.Controller?.ConnectivityManager?.CurrentConnectionState, Global.Settings.ApplicationState);
        if (Global.View?.LobbyListManager.AllPropertiesDisplayedWereFromCacheViaServerErrors == true)
        {
            SetOfflineText(ServerCouldNotBeReached);
            GoOffline();
        }
        else if (offline == true)
        {
            SetOfflineText(OfflineMode);
            GoOffline();
        }
        else if (Global.DiskWrites.CannotSave)
        {
            SetOfflineText(DiskWriteStatus.CannotSaveText);
            GoOffline();
        }
        else if (offline == false)
        {
            GoOnline();
        }
        // The text cycle starts once the banner has slid in (the end of its slide).
        if (IsOffline && anim is not null && !anim.IsPlaying)
        {
            PlayLoopTextAnimation();
        }
    }

    /// <summary>
    /// Whether the banner shows the application offline: it follows the measured connection (timed
    /// out is offline, slow or fast is online); before the first measurement it follows the
    /// application state, and says nothing (null) while that is unset.
    /// </summary>
    public static bool? ShowsOffline(ConnectionState? connection, ApplicationState state) => connection switch
    {
        ConnectionState.TIMED_OUT => true,
        ConnectionState.SLOW or ConnectionState.FAST => false,
        _ => state switch
        {
            ApplicationState.OFFLINE => true,
            ApplicationState.ONLINE => false,
            _ => null,
        },
    };

    /// <summary>"offline" or "online" for the lobby's banner, or null when no lobby is shown.</summary>
    public static string? Describe(Kivo.Engine.Runtime.EngineRuntime runtime)
    {
        foreach (Kivo.Engine.Scenes.Scene scene in runtime.Scenes.ActiveScenes())
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                if (root.GetComponentInChildren<OfflineAnimation>() is { } banner)
                {
                    return banner.IsOffline ? "offline" : "online";
                }
            }
        }
        return null;
    }

    public void PlayLoopTextAnimation()
    {
        if (!IsOffline || anim?[BannerTextCycle] is not { } cycle)
        {
            return;
        }
        cycle.Speed = 1f;
        anim.Play(BannerTextCycle);
    }

    private void SetOfflineText(string text)
    {
        if (BannerTextOffline is not null)
        {
            BannerTextOffline.Text = text;
        }
    }

    private void GoOffline()
    {
        if (IsOffline)
        {
            return;
        }
        IsOffline = true;
        BannerTextConnected?.SceneObject.SetActive(false);
        foreach (TextLabel? label in new[] { BannerTextOffline, BannerTextOutdated })
        {
            if (label is not null)
            {
                label.Color = Color.FromArgb(0, 255, 255, 255);
                label.SceneObject.SetActive(true);
            }
        }
        if (anim?[BannerMove] is { } move)
        {
            move.Speed = 1f;
            move.Time = 0f;
            anim.Play(BannerMove);
        }
        if (BackgroundColor is not null)
        {
            BackgroundColor.Color = OfflineColor;
        }
    }

    private void GoOnline()
    {
        if (!IsOffline)
        {
            return;
        }
        IsOffline = false;
        BannerTextOffline?.SceneObject.SetActive(false);
        BannerTextOutdated?.SceneObject.SetActive(false);
        BannerTextConnected?.SceneObject.SetActive(true);
        if (anim is not null)
        {
            anim.Stop();
            if (anim[BannerMove] is { } move)
            {
                move.Speed = -1f;
                move.Time = move.Length;
                anim.Play(BannerMove);
            }
        }
        if (BackgroundColor is not null)
        {
            BackgroundColor.Color = ConnectedColor;
        }
    }
}
