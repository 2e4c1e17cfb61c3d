/*
 * Checks ray casts against sphere and box colliders by building small scenes in a headless host
 * and comparing the hits with distances worked out by hand. xUnit creates a new instance for each
 * test case, so the constructor gives each one its own folder, host and scene, and Dispose takes
 * them down. Casts need no frame to have run after a collider is added or switched off. The host
 * is stepped just where the result depends on a frame, as with the head pose and with destruction.
 */
using System.Numerics;
using Kivo.Engine.Hosting;
using Kivo.Engine.Physics;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;
    private readonly Scene scene;

    public RaycastTests()
    {
        host = new HeadlessHost(new HeadlessHostOptions { DataPath = folder.Path, InMemorySettings = true });
        // Registered ahead of the load that names it. The empty builder leaves the scene bare, so
        // a test's own objects are all a ray can meet.
        host.Runtime.SceneRegistry.Register("Test", _ => { });
        host.Runtime.Scenes.LoadScene("Test");
        scene = host.Runtime.Scenes.GetSceneByName("Test")!;
    }

    public void Dispose()
    {
        // The host was given the folder as its data path, so it shuts down before the folder is
        // removed.
        host.Dispose();
        folder.Dispose();
    }

    private PhysicsWorld World => PhysicsWorld.Of(host.Runtime);

    private SceneObject Sphere(string name, Vector3 position, float radius)
    {
        SceneObject o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        return o;
    }

    /// <summary>
    /// The expected distance is where the ray enters the sphere: 0.5 off-centre with radius 1 gives
    /// 10 - sqrt(1 - 0.25) = 9.134. At z = 50 the near surface is at 49, past the reach.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true, 9f)]      // straight ahead
    [InlineData(0.5f, 0f, 10f, 1f, true, 9.134f)] // off-centre
    [InlineData(1.5f, 0f, 10f, 1f, false, 0f)]    // misses to the side
    [InlineData(0f, 0f, 50f, 1f, false, 0f)]      // beyond the 40-unit reach
    [InlineData(0f, 0f, -10f, 1f, false, 0f)]     // behind
    [InlineData(0f, 0f, 0f, 5f, false, 0f)]       // the ray starts inside
    public void SphereHitsFromOutsideWithinReach(float x, float y, float z, float radius, bool hits, float distance)
    {
        Sphere("s", new Vector3(x, y, z), radius);
        bool hit = World.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out RaycastHit h, 40f);
        Assert.Equal(hits, hit);
        if (hits)
        {
            Assert.Equal(distance, h.Distance, 2);
            Assert.Equal("s", h.SceneObject.Name);
            Assert.Equal(h.Point, new Vector3(0, 0, distance), new Vector3EqualityComparer(0.01f));
            // The normal must face back along the ray. Off-centre it is tilted, and the dot
            // product is about 0.866.
            Assert.True(Vector3.Dot(h.Normal, -Vector3.UnitZ) > 0.4f);
        }
    }

    [Fact]
    public void TurnedScaledBoxIsHitOnItsFaceWithItsNormal()
    {
        SceneObject board = scene.CreateObject("board");
        board.Transform.Position = new Vector3(10, 0, 0);
        board.Transform.Rotation = MathUtil.Euler(0, 90, 0); // its +z now points along +x
        board.Transform.LocalScale = new Vector3(2, 2, 1);
        board.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.02f);

        // The direction is not of unit length. The box is 0.02 thick, so its face lies at 10 -
        // 0.01 = 9.99, where the ray is about 0.5 up.
        Assert.True(World.Raycast(new Ray(Vector3.Zero, new Vector3(1, 0.05f, 0)), out RaycastHit h, 40f));
        Assert.Equal(9.99f, h.Point.X, 2);
        Assert.Equal(-1f, h.Normal.X, 3);
        // 2 units tall after scaling: a ray aimed 0.9 up at 10 units still hits, 1.1 does not.
        Assert.True(World.Raycast(new Ray(Vector3.Zero, new Vector3(10, 0.9f, 0)), out _, 40f));
        Assert.False(World.Raycast(new Ray(Vector3.Zero, new Vector3(10, 1.1f, 0)), out _, 40f));
    }

    [Fact]
    public void NearestHitWinsAndInactiveOrDisabledCollidersAreIgnored()
    {
        SceneObject near = Sphere("near", new Vector3(0, 0, 5), 0.5f);
        Sphere("far", new Vector3(0, 0, 15), 0.5f);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(World.Raycast(ray, out RaycastHit h, 40f));
        Assert.Equal("near", h.SceneObject.Name);
        Assert.Equal(new[] { "near", "far" }, World.RaycastAll(ray, 40f).Select(x => x.SceneObject.Name));

        near.SetActive(false);
        Assert.True(World.Raycast(ray, out h, 40f));
        Assert.Equal("far", h.SceneObject.Name);

        // Reactivated first, so that the next miss can come from the disabled collider alone and
        // not from the inactive object.
        near.SetActive(true);
        near.GetComponent<SphereCollider>()!.Enabled = false;
        Assert.True(World.Raycast(ray, out h, 40f));
        Assert.Equal("far", h.SceneObject.Name);
    }

    [Fact]
    public void TheGazeRayFromTheHeadPoseHitsTheMarkerInTheMiddleOfTheView()
    {
        SceneObject head = scene.CreateObject("Head");
        Kivo.Engine.Rendering.Camera camera = head.AddComponent<Kivo.Engine.Rendering.Camera>();
        head.AddComponent<Kivo.Engine.XR.HeadTracker>();
        foreach (float yaw in new[] { 0f, 30f, 60f })
        {
            float a = yaw * MathUtil.Deg2Rad;
            SceneObject marker = scene.CreateObject("marker " + yaw);
            // The offset of -0.02 grows to 0.1 below eye level at 5 units, less than the half
            // height of 0.15, so a level gaze still hits.
            marker.Transform.Position = new Vector3(MathF.Sin(a), -0.02f, MathF.Cos(a)) * 5f;
            marker.Transform.LookAt(Vector3.Zero);
            marker.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.02f);
        }

        Kivo.Engine.XR.HeadPose.Of(host.Runtime).Set(30f, 0f);
        host.Step();
        Assert.True(World.Raycast(camera.CentreRay, out RaycastHit h, 40f));
        Assert.Equal("marker 30", h.SceneObject.Name);

        // Midway between two markers the gaze passes about 1.3 units from either centre, far
        // outside their half width of 0.15.
        Kivo.Engine.XR.HeadPose.Of(host.Runtime).Set(45f, 0f);
        host.Step();
        Assert.False(World.Raycast(camera.CentreRay, out _, 40f));
    }

    [Fact]
    public void DestroyedObjectsLeaveTheWorld()
    {
        SceneObject s = Sphere("gone", new Vector3(0, 0, 5), 0.5f);
        SceneObject.Destroy(s);
        // Destroy takes effect at the end of a frame, so one has to run before the collider is
        // gone.
        host.Step();
        Assert.False(World.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 40f));
        Assert.Empty(World.Colliders);
    }
}
