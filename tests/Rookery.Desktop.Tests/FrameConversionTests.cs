/*
 * Checks the conversion from engine camera and light data to what the OpenGL renderer draws with.
 * One test projects a world point through the GL matrices by hand and compares the pixel with the
 * engine camera's WorldToScreenPoint. The other fits a shadow box around a scene and checks both
 * what it covers and how fine its texels are.
 */
using System.Numerics;
using Rookery.Desktop.Rendering;
using Rookery.Engine;
using Rookery.Engine.Rendering;

namespace Rookery.Desktop.Tests;

public sealed class FrameConversionTests
{
    // The GL matrices must put every point on the very pixel the engine's own camera maths says,
    // or clicks (ray casts) and pictures disagree; a missed mirror shows as a left-right swap.
    [Theory]
    [InlineData(0f, 17f, -12f, 55f, 0f, 3.5f, 0.5f, 3.5f)]
    [InlineData(0f, 17f, -12f, 55f, 0f, -3.5f, 0f, -3.5f)]
    [InlineData(0f, 17f, 12f, 55f, 180f, 2f, 1f, -1f)]
    [InlineData(3f, 4f, -7f, 20f, -25f, 0f, 1f, 0f)]
    public void The_gl_view_puts_points_where_the_engine_camera_does(float px, float py, float pz, float pitch, float yaw, float wx, float wy, float wz)
    {
        using var world = new World();
        world.Screen.SetSize(1280, 720);
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(px, py, pz);
        camera.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        var point = new Vector3(wx, wy, wz);

        // System.Numerics multiplies row vectors, so the view stands on the left and is applied
        // before the perspective.
        var clip = Vector4.Transform(new Vector4(point, 1),
            GlFrame.View(camera.Transform.Position, camera.Transform.Rotation) * GlFrame.Perspective(camera.FieldOfView, camera.Aspect, camera.NearClip, camera.FarClip));
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        // Y is flipped because pixel rows grow downward: ndc (0, 0) lands on (640, 360), and ndc Y
        // = 1 on row 0.
        var pixel = new Vector2((ndc.X + 1) * 0.5f * 1280, (1 - ndc.Y) * 0.5f * 720);
        var expected = camera.WorldToScreenPoint(point);

        Assert.Equal(expected.X, pixel.X, 0.05f);
        Assert.Equal(expected.Y, pixel.Y, 0.05f);
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void The_shadow_box_holds_the_scene_and_is_cut_to_what_the_camera_sees()
    {
        var light = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0);
        var boardMin = new Vector3(-4, 0, -4);
        var boardMax = new Vector3(4, 2, 4);
        Span<Vector3> corners = stackalloc Vector3[8];
        ShadowFit.FrustumCorners(new Vector3(0, 17, -12), Quaternion.CreateFromYawPitchRoll(0, 0.96f, 0), 60, 16f / 9, 0.1f, 40, corners);

        var fit = ShadowFit.Fit(light, boardMin, boardMax, corners, 2048);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick min or max for X, Y and Z, so 0 to 7 visit every
            // corner; i = 5 gives max X, min Y, max Z.
            var p = new Vector3((i & 1) == 0 ? boardMin.X : boardMax.X, (i & 2) == 0 ? boardMin.Y : boardMax.Y, (i & 4) == 0 ? boardMin.Z : boardMax.Z);
            var c = Vector4.Transform(new Vector4(p, 1), fit.ViewProjection);
            Assert.InRange(c.X, -1f, 1f);
            Assert.InRange(c.Y, -1f, 1f);
            Assert.InRange(c.Z, -1f, 1f);
        }

        // A floor far wider than the view must not spread the map over itself.
        var wide = ShadowFit.Fit(light, new Vector3(-500, -0.1f, -500), new Vector3(500, 0, 500), corners, 2048);
        // Spread over the whole 1000 m floor, 2048 texels would be about 0.49 m each; the limit of
        // about 0.049 m is ten times finer.
        Assert.True(wide.TexelWorldSize < 100f / 2048, $"texel {wide.TexelWorldSize} m: the box was not cut to the view");
    }
}
