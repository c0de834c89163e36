/*
 * Each test builds a small scene in a headless engine world and asks one question of it: whether a
 * collider counts as grounded, or whether a renderer is seen by a camera. xUnit makes a new
 * instance of the class for each test case, so each row has its own host and world, and objects
 * from one row cannot influence another. The grounding rows place a body against the slab built by
 * Ground, while the visibility rows place a cube before a camera left at its default pose.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Engine.Physics;
using Rookery.Engine.Rendering;
using Rookery.Game.Utils;

namespace Rookery.Game.Tests.Utils;

public sealed class GroundAndVisibilityTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private World World => _host.World;

    // Ground whose top face goes through the origin, tilted by `slope` degrees.
    private Transform Ground(float slope)
    {
        var ground = World.CreateObject("Ground");
        ground.Transform.Rotation = EulerMath.FromEuler(0, 0, slope);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(40, 2, 40);
        // The box is 2 high and centred at -1, so its top face lies at local y = -1 + 1 = 0. The
        // object turns about that same origin, which is why the face still passes through it at
        // any slope.
        box.Center = new Vector3(0, -1, 0);
        return ground.Transform;
    }

    // A ball of radius 0.5 resting on the ground (or `gap` above where it would rest), and a capsule likewise.
    [Theory]
    [InlineData("sphere", 0f, 0f, 30f, true)]
    [InlineData("sphere", 0f, 0.05f, 30f, false)]
    [InlineData("sphere", 20f, 0f, 30f, true)]
    [InlineData("sphere", 40f, 0f, 30f, false)]
    [InlineData("capsule", 0f, 0f, 30f, true)]
    [InlineData("capsule", 20f, 0f, 30f, true)]
    [InlineData("capsule", 0f, 0.05f, 30f, false)]
    public void A_collider_is_grounded_on_ground_it_touches_no_steeper_than_the_limit(string shape, float slope, float gap, float slopeLimit, bool grounded)
    {
        var up = Ground(slope).Up;
        var body = World.CreateObject("Body");
        const float Radius = 0.5f;
        if (shape == "sphere")
        {
            // Measured along the ground's normal, the centre is one radius from the face, so the
            // ball touches it at the origin on any slope. At 40 degrees it still touches, and only
            // the 30 degree limit makes the row false.
            body.Transform.Position = up * (Radius + gap);
            var sphere = body.AddComponent<SphereCollider>();
            sphere.Radius = Radius;
            Assert.Equal(grounded, sphere.IsGrounded(slopeLimit));
        }
        else
        {
            // The capsule stays upright on a slope. Its lower cap's centre sits 1 - 0.5 = 0.5
            // below its middle, so that centre goes one radius along the normal and the middle 0.5
            // straight above it. The 1f is half the Height set below; change both together.
            body.Transform.Position = up * Radius + Vector3.UnitY * (1f - Radius + gap);
            var capsule = body.AddComponent<CapsuleCollider>();
            capsule.Radius = Radius;
            capsule.Height = 2f;
            Assert.Equal(grounded, capsule.IsGrounded(slopeLimit));
            Assert.False(capsule.IsTrigger);
        }
    }

    [Fact]
    public void With_nothing_below_a_collider_is_not_grounded()
    {
        var sphere = World.CreateObject("Ball").AddComponent<SphereCollider>();
        Assert.False(sphere.IsGrounded(45f));
    }

    // A unit cube seen by a camera at the origin looking along +z (60 degrees of view, far clip 500).
    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]
    [InlineData(30f, 0f, 10f, false)]
    [InlineData(-30f, 0f, 10f, false)]
    [InlineData(0f, 30f, 10f, false)]
    [InlineData(0f, -30f, 10f, false)]
    [InlineData(5.5f, 0f, 10f, true)]
    [InlineData(0f, 6f, 10f, true)]
    [InlineData(0f, 0f, 600f, false)]
    [InlineData(0f, 0f, 0f, true)]
    public void A_renderer_is_visible_when_its_box_meets_the_view(float x, float y, float z, bool visible)
    {
        var camera = World.CreateObject("Camera").AddComponent<Camera>();
        var cube = World.CreateObject("Cube");
        // At depth 10 a 60 degree view reaches 10 * tan(30°) = 5.77 up, so the cube at y = 6,
        // whose lower edge is at 5.5, still counts as visible. Overlap is enough; the centre may
        // be outside.
        cube.Transform.Position = new Vector3(x, y, z);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Box(1f);

        Assert.Equal(visible, renderer.IsVisibleFrom(camera));
    }
}
