using System.Numerics;
using Rookery.Engine.Rendering;

namespace Rookery.Engine.Tests.Rendering;

public class MeshLodTests
{
    // A unit cube at the origin: its enclosing sphere has radius √3/2.
    private static readonly Mesh Full = new()
    {
        Name = "full",
        Positions = [new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f)],
    };
    private static readonly Mesh Coarse = new() { Name = "coarse" };
    private static readonly Mesh Coarsest = new() { Name = "coarsest" };

    /// <summary>
    /// The limits are in pixels and listed from lowest to highest, so an object 27 px tall is under
    /// both and must get the first.
    /// </summary>
    private static MeshLod[] StandIns(int count) => count switch
    {
        0 => [],
        1 => [new(Coarse, 64f)],
        _ => [new(Coarsest, 32f), new(Coarse, 64f)],
    };

    /// <summary>
    /// Turning leaves the enclosing sphere unchanged, while "doubled" and "moved" each raise the
    /// cube at distance 20 from about 54 px to about 108, over the limit of 64.
    /// </summary>
    private static Matrix4x4 Placement(string placement) => placement switch
    {
        "turned" => Matrix4x4.CreateFromYawPitchRoll(0.8f, 0.5f, 0.3f),
        "doubled" => Matrix4x4.CreateScale(2f),
        // Moved 10 units nearer the camera, which stands on -z.
        "moved" => Matrix4x4.CreateTranslation(0, 0, -10f),
        _ => Matrix4x4.Identity,
    };

    // At 60° on 720 lines the cube is about 54 px tall 20 units away, 64 px at 16.9, 600 px at 2.
    [Theory]
    [InlineData(1, "still", 20f, 60f, 720, "coarse")]
    [InlineData(1, "still", 2f, 60f, 720, "full")]
    [InlineData(1, "still", 17f, 60f, 720, "coarse")]
    [InlineData(1, "still", 16.8f, 60f, 720, "full")]
    [InlineData(1, "still", 20f, 60f, 1440, "full")]
    [InlineData(1, "turned", 17f, 60f, 720, "coarse")]
    [InlineData(1, "doubled", 20f, 60f, 720, "full")]
    [InlineData(1, "moved", 20f, 60f, 720, "full")]
    [InlineData(2, "still", 40f, 60f, 720, "coarsest")]
    [InlineData(2, "still", 20f, 60f, 720, "coarse")]
    [InlineData(2, "still", 2f, 60f, 720, "full")]
    [InlineData(0, "still", 1000f, 60f, 720, "full")]
    // A camera at the centre or inside the sphere, or a picture that makes no sense, keeps the full mesh.
    [InlineData(2, "still", 0f, 60f, 720, "full")]
    [InlineData(2, "still", 0.8f, 60f, 720, "full")]
    [InlineData(2, "still", 40f, 0f, 720, "full")]
    [InlineData(2, "still", 40f, 180f, 720, "full")]
    [InlineData(2, "still", 40f, float.NaN, 720, "full")]
    [InlineData(2, "still", 40f, 60f, 0, "full")]
    public void The_stand_in_with_the_lowest_limit_the_object_is_under_is_drawn(int standIns, string placement, float distance, float fieldOfView, int pictureHeight, string drawn)
    {
        var chosen = MeshLod.Choose(Full, StandIns(standIns), Placement(placement), new Vector3(0, 0, -distance), fieldOfView, pictureHeight);
        Assert.Equal(drawn, chosen.Name);
    }

    [Fact]
    public void Choosing_allocates_nothing()
    {
        // Held as an interface on purpose: a foreach over it would allocate an enumerator, which
        // this test would catch.
        IReadOnlyList<MeshLod> lods = StandIns(2);
        var camera = new Vector3(0, 0, -40f);
        // A first call gets one-time work such as JIT compilation out of the way before measuring.
        MeshLod.Choose(Full, lods, Matrix4x4.Identity, camera, 60f, 720);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Nothing else may run between the two readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        MeshLod.Choose(Full, lods, Matrix4x4.Identity, camera, 60f, 720);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void The_projected_height_is_the_enclosing_spheres_on_the_picture_and_never_nan()
    {
        // Head-on, a sphere of radius r at distance d spans 2·r/√(d²−r²) of a picture 2·tan(fov/2) tall.
        var r = MathF.Sqrt(3f) / 2f;
        // With r² = 0.75 and d = 10 this comes to about 108.4 px.
        var expected = 2f * r / MathF.Sqrt(100f - r * r) / (2f * MathF.Tan(MathF.PI / 6f)) * 720f;
        var camera = new Vector3(0, 0, 10f);
        Assert.Equal(expected, MeshLod.ProjectedHeight(Full.Bounds, Matrix4x4.Identity, camera, 60f, 720), 3);
        Assert.Equal(expected, MeshLod.ProjectedHeight(Full.Bounds, Placement("turned"), camera, 60f, 720), 3);
        // Infinity is above any pixel limit, so Choose keeps the full mesh. NaN would make every
        // comparison false and leave the choice to how the test is written.
        foreach (var fov in new[] { -30f, 0f, 180f, 360f, float.NaN, float.PositiveInfinity })
            Assert.Equal(float.PositiveInfinity, MeshLod.ProjectedHeight(Full.Bounds, Matrix4x4.Identity, camera, fov, 720));
        // Here d is 0 and smaller than r, so the formula's square root would be taken of a
        // negative number.
        Assert.Equal(float.PositiveInfinity, MeshLod.ProjectedHeight(Full.Bounds, Matrix4x4.Identity, Vector3.Zero, 60f, 720));
        Assert.Equal(float.PositiveInfinity, MeshLod.ProjectedHeight(Full.Bounds, Matrix4x4.Identity, camera, 60f, -1));
    }
}
