/*
 * Checks the rotation conventions and the parent and child arithmetic of transforms. The Euler
 * tests work on plain maths, while the hierarchy test needs a host and a loaded scene to create
 * objects in. Results are compared within a tolerance because rotations leave small rounding
 * errors.
 */
using System.Numerics;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.Tests.Scenes;

public sealed class TransformTests
{
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)] // positive yaw turns +z towards +x
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)] // positive pitch looks down
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Euler_rotations_follow_the_world_frame(float x, float y, float z, float fx, float fy, float fz)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(x, y, z));
        Assert.Equal(fx, forward.X, 4);
        Assert.Equal(fy, forward.Y, 4);
        Assert.Equal(fz, forward.Z, 4);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 100f, 0f)]
    [InlineData(45f, 270f, 5f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        Vector3 back = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        // Angles are compared by their difference around the circle, so 350 degrees in and -10
        // degrees out count as equal.
        Assert.Equal(0f, MathUtil.DeltaAngle(x, back.X), 2);
        Assert.Equal(0f, MathUtil.DeltaAngle(y, back.Y), 2);
        Assert.Equal(0f, MathUtil.DeltaAngle(z, back.Z), 2);
    }

    [Fact]
    public void Children_follow_their_parent_and_reparenting_keeps_the_world_pose()
    {
        using var folder = new TempFolder();
        using var host = new Kivo.Engine.Hosting.HeadlessHost(new() { DataPath = folder.Path, InMemorySettings = true });
        host.Runtime.SceneRegistry.Register("S", _ => { });
        Scene scene = host.Runtime.Scenes.LoadScene("S");
        SceneObject parent = scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        SceneObject child = parent.CreateChild("child");
        // The parent's yaw of 90 turns the local offset of 2 along z into 2 along x, and adding
        // the parent's x of 1 gives 3.
        child.Transform.LocalPosition = new Vector3(0, 0, 2);

        AssertClose(new Vector3(3, 0, 0), child.Transform.Position);
        AssertClose(Vector3.UnitX, child.Transform.Forward);
        Assert.DoesNotContain(child, scene.RootObjects);

        // Detaching must rewrite the local pose to keep the world one. Moving the parent
        // afterwards proves the link is gone: a child still attached would go to x = 2.
        child.Transform.SetParent(null);
        parent.Transform.Position = Vector3.Zero;
        AssertClose(new Vector3(3, 0, 0), child.Transform.Position);
        Assert.Contains(child, scene.RootObjects);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
