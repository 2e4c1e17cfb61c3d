using System.Drawing;
using Kivo.Engine.Input;
using Kivo.Engine.Runtime;

namespace Kivo.Engine.XR;

/// <summary>
/// The VR device layer. Loading the device "cardboard" and enabling VR rendering turns stereo
/// on (two eyes side by side, lens pre-distortion, a centre divider and the close button);
/// loading "" turns it off. The viewer profile (a viewer-profile URI) sets the lenses' distortion
/// and field of view: <see cref="SetDefaultViewerProfile"/> takes it, <see cref="RefreshViewerProfile"/>
/// applies it. A tap on the close button while in stereo sends the back key in the next frame.
/// </summary>
public sealed class XRDevice
{
    public const string Cardboard = "cardboard";
    public const string None = "";

    private readonly EngineRuntime runtime;
    private CardboardDeviceParams? pendingProfile;
    private bool enabled;
    private StereoLayout? lastLayout;

    private XRDevice(EngineRuntime runtime)
    {
        this.runtime = runtime;
        runtime.FrameStarted += WatchCloseButton;
    }

    public static XRDevice Of(EngineRuntime runtime)
    {
        XRDevice? device = runtime.Services.Find<XRDevice>();
        if (device is null)
        {
            device = new XRDevice(runtime);
            runtime.Services.Set(device);
        }
        return device;
    }

    /// <summary>"cardboard", or "" when none is loaded.</summary>
    public string LoadedDeviceName { get; private set; } = None;

    /// <summary>VR rendering is on; only possible while a device is loaded.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (value && LoadedDeviceName.Length == 0)
            {
                EngineLog.Warning("VR rendering cannot be enabled: no VR device is loaded.");
                return;
            }
            if (enabled != value)
            {
                enabled = value;
                Changed?.Invoke();
            }
        }
    }

    /// <summary>Two eyes are drawn.</summary>
    public bool IsStereo => Enabled && LoadedDeviceName == Cardboard;

    /// <summary>The VR device's context exists (it is loaded and rendering).</summary>
    public bool HasNativeContext => IsStereo;

    /// <summary>Size of each eye's texture relative to its half of the window (1.4 sharpens through the lens).</summary>
    public float EyeTextureResolutionScale { get; set; } = 1f;

    public float RenderViewportScale { get; set; } = 1f;

    public float OcclusionMaskScale { get; set; } = 1f;

    /// <summary>The physical screen the window stands for in the viewer.</summary>
    public PhoneScreen PhoneScreen { get; set; } = PhoneScreen.Default;

    /// <summary>The optics the stereo view is drawn for.</summary>
    public CardboardDeviceParams ViewerProfile { get; private set; } = CardboardDeviceParams.Default;

    public event Action? Changed;

    /// <summary>The current layout for a window of the given size.</summary>
    public StereoLayout Layout(int screenWidth, int screenHeight)
    {
        StereoLayout? l = lastLayout;
        if (l is null || !ReferenceEquals(l.Profile, ViewerProfile) || l.Screen != PhoneScreen || l.RequestedWidth != screenWidth || l.RequestedHeight != screenHeight || l.EyeTextureScale != EyeTextureResolutionScale)
        {
            lastLayout = l = new StereoLayout(ViewerProfile, PhoneScreen, screenWidth, screenHeight, EyeTextureResolutionScale);
        }
        return l;
    }

    public int EyeTextureWidth => Layout(runtime.Input.ScreenWidth, runtime.Input.ScreenHeight).EyeTextureWidth;

    public int EyeTextureHeight => Layout(runtime.Input.ScreenWidth, runtime.Input.ScreenHeight).EyeTextureHeight;

    /// <summary>Loads a device by name ("cardboard" or "" for none); false (and nothing loaded) for an unknown name.</summary>
    public bool LoadDeviceByName(string name)
    {
        string wanted = name ?? None;
        if (wanted == LoadedDeviceName)
        {
            return true;
        }
        if (wanted.Length > 0 && wanted != Cardboard)
        {
            EngineLog.Warning($"The VR device '{wanted}' is not supported; no VR device is loaded.");
            wanted = None;
        }
        LoadedDeviceName = wanted;
        if (wanted.Length == 0)
        {
            enabled = false;
        }
        Changed?.Invoke();
        return wanted == (name ?? None);
    }

    /// <summary>Takes the viewer profile at <paramref name="uri"/>; it takes effect at <see cref="RefreshViewerProfile"/>. False (and logged) when the URI carries no valid profile.</summary>
    public bool SetDefaultViewerProfile(string uri)
    {
        if (!ViewerProfileUri.TryParse(uri, out CardboardDeviceParams? profile, out string error))
        {
            EngineLog.Error(error);
            return false;
        }
        pendingProfile = profile;
        return true;
    }

    /// <summary>Applies the profile taken last, if any.</summary>
    public void RefreshViewerProfile()
    {
        if (pendingProfile is not null)
        {
            ViewerProfile = pendingProfile;
            pendingProfile = null;
            Changed?.Invoke();
        }
    }

    /// <summary>Uses <paramref name="profile"/> at once (tests, the built-in headset).</summary>
    public void ApplyViewerProfile(CardboardDeviceParams profile)
    {
        ViewerProfile = profile;
        pendingProfile = null;
        Changed?.Invoke();
    }

    /// <summary>The close button's rectangle in window pixels from the top-left, while in stereo.</summary>
    public RectangleF? CloseButtonRect =>
        IsStereo ? Layout(runtime.Input.ScreenWidth, runtime.Input.ScreenHeight).CloseButtonRect(runtime.Input.Dpi) : null;

    private void WatchCloseButton()
    {
        if (CloseButtonRect is not RectangleF rect)
        {
            return;
        }
        foreach (Touch t in runtime.Input.Touches)
        {
            if (t.Phase == TouchPhase.Ended && rect.Contains(new PointF(t.Position.X, t.Position.Y)))
            {
                runtime.Input.InjectBackKey();
                return;
            }
        }
    }
}
