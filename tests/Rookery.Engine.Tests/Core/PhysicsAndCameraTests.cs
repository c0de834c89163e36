/*
 * Checks ray casts, camera projection, transforms and rigid body motion against positions that can
 * be worked out by hand. Each test builds its own HeadlessHost, fills its world with objects and
 * components, and disposes the host at the end, so the tests share no state. The ray cast, camera
 * and transform tests read results straight after setting poses, with no frame in between; only
 * the gravity test advances time, through host.Step.
 */
using System.Numerics;
using Rookery.Engine.Hosting;
using Rookery.Engine.Physics;
using Rookery.Engine.Rendering;

namespace Rookery.Engine.Tests.Core;

public sealed class PhysicsAndCameraTests
{
    [Fact]
    public void A_ray_cast_returns_the_nearest_hit_among_shapes()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        // The shapes are added farthest first, so a cast that returned the first collider it met
        // in creation order would give the box and fail.
        var far = world.CreateObject("far").AddComponent<BoxCollider>();
        far.Transform.Position = new Vector3(0, 0, 10);
        var sphere = world.CreateObject("sphere").AddComponent<SphereCollider>();
        sphere.Transform.Position = new Vector3(0, 0, 6);
        var capsule = world.CreateObject("capsule").AddComponent<CapsuleCollider>();
        capsule.Transform.Position = new Vector3(0, 0, 3);
        capsule.Direction = CapsuleAxis.X;
        capsule.Radius = 0.25f;

        // The capsule lies across the ray, so its near side is at 3 - 0.25 = 2.75, and the normal
        // there points back along the ray.
        Assert.True(world.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(capsule, hit.Collider);
        Assert.Equal(2.75f, hit.Distance, 3);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // Disabling the collider is enough to take it out of the cast; the sphere is next, at 6 -
        // 0.5 = 5.5.
        capsule.Enabled = false;
        Assert.True(world.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit));
        Assert.Same(sphere, hit.Collider);
        Assert.Equal(5.5f, hit.Distance, 3);

        // The nearest remaining surface is 5.5 away, beyond the limit of 5, so this must miss.
        Assert.False(world.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, maxDistance: 5f));
        // The mask holds one bit per layer. Clearing bit 3 lets the ray pass through the sphere
        // and reach the box at 10 - 0.5 = 9.5.
        sphere.SceneObject.Layer = 3;
        Assert.True(world.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit, layerMask: ~(1 << 3)));
        Assert.Same(far, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 3);
    }

    [Fact]
    public void A_box_respects_rotation_and_scale()
    {
        using var host = new HeadlessHost();
        var box = host.World.CreateObject("box").AddComponent<BoxCollider>();
        box.Transform.Position = new Vector3(0, 0, 5);
        box.Transform.LocalScale = new Vector3(1, 1, 4);
        box.Transform.EulerAngles = new Vector3(0, 90, 0);

        // Rotated 90 degrees, the long axis lies along x: a ray along z meets the short face.
        Assert.True(box.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 100, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        // The scaled axis reaches from x = -2 to 2, so a ray from x = -10 travels 8. Without the
        // scale it would travel 9.5.
        Assert.True(box.Raycast(new Ray(new Vector3(-10, 0, 5), Vector3.UnitX), 100, out hit));
        Assert.Equal(8f, hit.Distance, 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 800)]
    public void Screen_point_to_ray_and_world_to_screen_agree_on_a_known_square(int width, int height)
    {
        using var host = new HeadlessHost(width, height);
        var world = host.World;
        var camera = world.CreateObject("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 17, -12);
        camera.Transform.LookAt(Vector3.Zero);
        var square = world.CreateObject("a1").AddComponent<BoxCollider>();
        square.Size = new Vector3(1, 0.1f, 1);
        square.Transform.Position = new Vector3(-3.5f, 0, -3.5f);

        var screen = camera.WorldToScreenPoint(square.Transform.Position);
        Assert.InRange(screen.X, 0, width / 2f);          // left of centre
        Assert.InRange(screen.Y, height / 2f, height);     // below centre: nearer to White

        // The ray aims at the centre of the square but meets its top face, 0.05 higher. Along this
        // slanted ray that is about 0.06 from the centre, inside the tolerance of 0.1.
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Assert.True(world.Physics.Raycast(ray, out var hit));
        Assert.Same(square, hit.Collider);
        Assert.InRange(Vector3.Distance(hit.Point, square.Transform.Position), 0, 0.1f);
    }

    [Fact]
    public void Euler_angles_round_trip_in_the_engine_convention()
    {
        using var host = new HeadlessHost();
        var t = host.World.CreateObject("t").Transform;
        t.EulerAngles = new Vector3(30, 180, 0);
        var e = t.EulerAngles;
        Assert.Equal(30, e.X, 2);
        Assert.Equal(180, e.Y, 2);
        // Yaw 180 looks back along -z.
        t.EulerAngles = new Vector3(0, 180, 0);
        Assert.Equal(-1, t.Forward.Z, 4);
        t.EulerAngles = new Vector3(0, 90, 0);
        Assert.Equal(1, t.Forward.X, 4);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_and_inverse_transform_point_undoes_it()
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateObject("p").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = host.World.CreateObject("c").Transform;
        child.Position = new Vector3(5, 0, 0);

        child.SetParent(parent);

        // Setting the parent must rewrite the local pose, not move the child. The offset (4, -2,
        // -3), turned back by 90 degrees and halved, gives a local position of (1.5, -1, 2).
        Assert.InRange(Vector3.Distance(new Vector3(5, 0, 0), child.Position), 0, 1e-4f);
        var local = parent.InverseTransformPoint(new Vector3(5, 0, 0));
        Assert.InRange(Vector3.Distance(local, child.LocalPosition), 0, 1e-4f);
    }

    [Fact]
    public void A_rigid_body_falls_under_gravity_unless_constrained()
    {
        using var host = new HeadlessHost();
        var body = host.World.CreateObject("b").AddComponent<RigidBody>();
        host.Step(50, 0.02f);
        // Fifty steps of 0.02 make one second, in which a body falls about 9.81 / 2 = 4.9. The
        // range leaves room for the error of stepwise integration.
        Assert.InRange(body.Transform.Position.Y, -5.5f, -4.5f);

        var pinned = host.World.CreateObject("p").AddComponent<RigidBody>();
        pinned.Constraints = BodyConstraints.FreezePositionY;
        host.Step(50, 0.02f);
        // The comparison is exact: a frozen axis may not drift at all.
        Assert.Equal(0, pinned.Transform.Position.Y);
    }
}
