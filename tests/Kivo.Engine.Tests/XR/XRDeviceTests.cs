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
        Assert.False(xr.IsStereo);
        xr.Enabled = true;
        Assert.True(xr.IsStereo);
        Assert.True(xr.HasNativeContext);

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
        Assert.Same(CardboardDeviceParams.Default, xr.ViewerProfile);
        xr.RefreshViewerProfile();
        Assert.True(headset.SameAs(xr.ViewerProfile));

        Assert.False(xr.SetDefaultViewerProfile("https://viewer.example/cfg?p=AAAA"));
        xr.RefreshViewerProfile();
        Assert.True(headset.SameAs(xr.ViewerProfile));
    }

    [Fact]
    public void EyeTexturesFollowTheScale()
    {
        XRDevice xr = XRDevice.Of(host.Runtime);
        Assert.Equal((640, 720), (xr.EyeTextureWidth, xr.EyeTextureHeight));
        xr.EyeTextureResolutionScale = 1.4f;
        Assert.Equal((896, 1008), (xr.EyeTextureWidth, xr.EyeTextureHeight));
    }

    [Fact]
    public void StereoLayoutMapsTheLensCentreToTheEyeCentreAndBlanksBeyondTheFieldOfView()
    {
        var layout = new StereoLayout(DeviceParamsFile.BuiltIn(), 1280, 720, 1f);
        Vector2 centre = layout.EyeTextureCoordinate(StereoEye.Left, new Vector2(0.5f, 0.5f))!.Value;
        Assert.Equal(0.5f, centre.X, 4);
        Assert.Equal(0.5f, centre.Y, 4);
        // The full field of view just reaches the half's outer edge.
        Vector2 edge = layout.EyeTextureCoordinate(StereoEye.Left, new Vector2(0f, 0.5f))!.Value;
        Assert.Equal(0f, edge.X, 3);
        Assert.Null(layout.EyeTextureCoordinate(StereoEye.Left, new Vector2(0.5f, 1f))); // the top of the half lies beyond the 50° view
        // Barrel pre-distortion: halfway out on screen already samples beyond halfway out in the image (centre magnified, rim squeezed).
        Vector2 mid = layout.EyeTextureCoordinate(StereoEye.Left, new Vector2(0.25f, 0.5f))!.Value;
        Assert.InRange(mid.X, 0.05f, 0.24f);

        var view = layout.EyeView(StereoEye.Right, Vector3.Zero, Quaternion.Identity, 0.05f, 100f);
        Assert.Equal(0.0315f, view.Position.X, 4);
        Assert.Equal(640f / 2f, view.WorldToScreenPoint(new Vector3(0.0315f, 0, 5)).X, 1);
    }

    [Fact]
    public void TappingTheCloseButtonInStereoSendsTheBackKeyNextFrame()
    {
        XRDevice xr = XRDevice.Of(host.Runtime);
        host.Runtime.Input.InjectTap(10, 10);
        host.Step();
        host.Step();
        Assert.False(host.Runtime.Input.BackKeyDown); // not in stereo: a plain tap

        xr.LoadDeviceByName("cardboard");
        xr.Enabled = true;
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
