/*
 * Checks the stereo side of the engine on a headless host: loading a device by name, taking a
 * viewer profile from a URI, laying out the two eyes, and turning a corner tap into a back key.
 * xUnit builds a new instance for each test, so each one gets its own 1280 by 720 host and data
 * folder. The tests reach the device through XRDevice.Of on that host's runtime, except the eye
 * test, which builds a StereoLayout directly.
 */
using System.Numerics;
using Kivo.Engine.Hosting;
using Kivo.Engine.Input;
using Kivo.Engine.XR;

namespace Kivo.Engine.Tests.XR;

public sealed class XRDeviceTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;

    public XRDeviceTests()
    {
        host = new HeadlessHost(new HeadlessHostOptions { DataPath = folder.Path, InMemorySettings = true, Width = 1280, Height = 720 });
    }

    public void Dispose()
    {
        // The host works inside the folder, so it ends first.
        host.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void CardboardPlusEnabledIsStereoAndNoneTurnsItOff()
    {
        XRDevice xr = XRDevice.Of(host.Runtime);
        xr.Enabled = true;
        Assert.False(xr.Enabled); // nothing loaded yet

        Assert.True(xr.LoadDeviceByName("cardboard"));
        Assert.Equal("cardboard", xr.LoadedDeviceName);
        // The Enabled set before loading was not kept, so a caller has to load first and enable
        // afterwards.
        Assert.False(xr.IsStereo);
        xr.Enabled = true;
        Assert.True(xr.IsStereo);
        Assert.True(xr.HasNativeContext);

        // A load can return true and still switch stereo off: Enabled reads false afterwards
        // though nobody set it.
        Assert.True(xr.LoadDeviceByName(""));
        Assert.False(xr.IsStereo);
        Assert.False(xr.Enabled);

        Assert.False(xr.LoadDeviceByName("daydream"));
        Assert.Equal("", xr.LoadedDeviceName);
    }

    [Fact]
    public void ProfileTakesEffectAtRefreshAndABadOneChangesNothing()
    {
        XRDevice xr = XRDevice.Of(host.Runtime);
        CardboardDeviceParams headset = DeviceParamsFile.BuiltIn();
        string uri = ViewerProfileUri.Build("https://viewer.example/cfg", headset);

        Assert.True(xr.SetDefaultViewerProfile(uri));
        // Setting a profile only stages it. Until the refresh the device still hands out the very
        // Default instance, hence the comparison by reference; the refreshed one has been through
        // the URI and is compared by value.
        Assert.Same(CardboardDeviceParams.Default, xr.ViewerProfile);
        xr.RefreshViewerProfile();
        Assert.True(headset.SameAs(xr.ViewerProfile));

        Assert.False(xr.SetDefaultViewerProfile("https://viewer.example/cfg?p=AAAA"));
        // Refreshing after a refused profile must keep the headset, not drop back to the default.
        xr.RefreshViewerProfile();
        Assert.True(headset.SameAs(xr.ViewerProfile));
    }

    [Fact]
    public void TheLayoutFollowsTheScaleAndThePhoneScreen()
    {
        XRDevice xr = XRDevice.Of(host.Runtime);
        StereoLayout first = xr.Layout(1280, 720);
        xr.EyeTextureResolutionScale = 1.4f;
        StereoLayout scaled = xr.Layout(1280, 720);
        // One pixel either way leaves room for rounding the texture size.
        Assert.InRange(scaled.EyeTextureWidth, first.EyeTextureWidth * 1.4 - 1, first.EyeTextureWidth * 1.4 + 1);
        Assert.Equal((scaled.EyeTextureWidth, scaled.EyeTextureHeight), (xr.EyeTextureWidth, xr.EyeTextureHeight));
        xr.PhoneScreen = new PhoneScreen(0.15f, 0.07f, 0.004f);
        // 0.15 m across 1280 pixels is about 0.000117 m per pixel.
        Assert.Equal(0.15f / 1280, xr.Layout(1280, 720).MetresPerPixel.X, 6);
    }

    [Fact]
    public void EyesLookFromHalfTheLensDistanceApartThroughTheirFieldOfView()
    {
        var layout = new StereoLayout(DeviceParamsFile.BuiltIn(), PhoneScreen.Default, 1280, 720, 1f);
        var view = layout.EyeView(StereoEye.Right, Vector3.Zero, Quaternion.Identity, 0.05f, 100f);
        // With the head at the origin and unturned, the right eye sits at +X by half of a 0.063 m
        // lens distance.
        Assert.Equal(0.0315f, view.Position.X, 4);
        // The lens axis passes through the texture where the field of view puts it.
        EyeOptics right = layout.Eye(StereoEye.Right);
        // The axis divides the width in the ratio of the two tangents: equal ones put it in the
        // middle, 1 and 0.5 put it two thirds across.
        float expected = layout.EyeTextureWidth * right.TanLeft / (right.TanLeft + right.TanRight);
        Assert.Equal(expected, view.WorldToScreenPoint(new Vector3(0.0315f, 0, 5)).X, 1);
    }

    [Fact]
    public void TappingTheCloseButtonInStereoSendsTheBackKeyNextFrame()
    {
        XRDevice xr = XRDevice.Of(host.Runtime);
        host.Runtime.Input.InjectTap(10, 10);
        // Two frames, because the back key comes on the second frame after a tap; one would miss
        // it.
        host.Step();
        host.Step();
        Assert.False(host.Runtime.Input.BackKeyDown); // not in stereo: a plain tap

        xr.LoadDeviceByName("cardboard");
        xr.Enabled = true;
        // The centre of the screen, away from the close button.
        host.Runtime.Input.InjectTap(640, 360);
        host.Step();
        host.Step();
        Assert.False(host.Runtime.Input.BackKeyDown);

        host.Runtime.Input.InjectTap(10, 10);
        host.Step();
        Assert.False(host.Runtime.Input.BackKeyDown);
        host.Step();
        Assert.True(host.Runtime.Input.BackKeyDown);
    }
}
