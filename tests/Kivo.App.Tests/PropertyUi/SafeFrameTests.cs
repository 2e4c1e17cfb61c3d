/*
 * Turns the head and places a target around it to check when the off-screen arrow shows, on which
 * side it stands and which look state is reported. The constructor adds the camera rig before
 * building the safe frame, then finds the target by name among the scene's root objects. Checks
 * come three frames after a change, so that the new pose and position have reached the indicator.
 */
using System.Numerics;
using Kivo.App.Interaction;
using Kivo.App.Scenes;
using Kivo.App.Tests.Viewer;
using Kivo.App.Viewer.SafeFrame;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.XR;

namespace Kivo.App.Tests.PropertyUi;

/// <summary>The safe frame and its off-screen arrow as the property scene builds them, with a target placed around the viewer.</summary>
[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class SafeFrameTests : IDisposable
{
    private readonly ViewerTestHost host = new();
    private readonly OffscreenIndicator indicator;
    private readonly SceneObject target;

    public SafeFrameTests()
    {
        host.AddCameraRig();
        indicator = SafeFrameContent.Build(host.Scene);
        target = host.Scene.RootObjects.Single(o => o.Name == SafeFrameContent.TARGET_NAME);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Yaw 0 is straight ahead along +Z and positive yaw turns towards +X, matching the head pose;
    /// 90 gives (5, 0, 0). Activating the target matters too, as the indicator otherwise reports
    /// NO_TARGET.
    /// </summary>
    private void PlaceTarget(float yaw)
    {
        float r = yaw * MathF.PI / 180f;
        target.Transform.Position = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * 5f;
        target.SetActive(true);
    }

    /// <summary>
    /// The head faces 0, so 120 and 170 are behind, and only 170, ten degrees off straight back,
    /// falls in the centre band. The sine is negative for -60 alone, which puts that arrow on the
    /// left.
    /// </summary>
    [Theory]
    [InlineData(120f, UserLookState.INSIDE_NORMAL_SPACE_BACK)]
    [InlineData(170f, UserLookState.INSIDE_CENTER_BAND_BACK)]
    [InlineData(45f, UserLookState.INSIDE_NORMAL_SPACE_FORWARD)]
    [InlineData(-60f, UserLookState.INSIDE_NORMAL_SPACE_FORWARD)]
    public void A_target_outside_the_safe_frame_shows_the_arrow_and_looking_at_it_hides_it(float yaw, UserLookState look)
    {
        HeadPose.Of(host.Runtime).Set(0f, 0f);
        PlaceTarget(yaw);
        host.Step(3);
        Assert.True(indicator.IndicatorVisible);
        Assert.NotEqual(TargetState.INSIDE_SAFEFRAME, indicator.TargetState);
        Assert.Equal(look, indicator.LookState);
        // The arrow stands on the side of the target.
        Assert.Equal(MathF.Sign(MathF.Sin(yaw * MathF.PI / 180f)), MathF.Sign(indicator.Indicator!.Transform.LocalPosition.X));

        HeadPose.Of(host.Runtime).Set(yaw, 0f);
        host.Step(3);
        Assert.Equal(TargetState.INSIDE_SAFEFRAME, indicator.TargetState);
        Assert.False(indicator.IndicatorVisible);
    }

    [Fact]
    public void Without_a_target_the_arrow_stays_hidden()
    {
        host.Step(3);
        Assert.Equal(TargetState.NO_TARGET, indicator.TargetState);
        Assert.False(indicator.IndicatorVisible);
    }
}
