/*
 * Tests two cameras by feeding wheel, touch and pointer input to a headless host and stepping
 * frames. GarageCamera is checked for its zoom value, its bounds and the glide in depth that
 * follows; BasicCameraController for panning under a drag. Input is set before a step and read by
 * the camera during it, so each gesture needs its own frame. The world stays current for the whole
 * test, from the constructor to Dispose.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Engine.Input;
using Rookery.Engine.Platform;
using Rookery.Engine.UI;
using Rookery.Game.Utils;

namespace Rookery.Game.Tests.Utils;

public sealed class CameraControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly World.CurrentScope _current;

    public CameraControllerTests() => _current = _host.World.MakeCurrent();

    /// <summary>
    /// The scope is released before the host that owns its world.
    /// </summary>
    public void Dispose()
    {
        _current.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Steps one frame before returning, and that frame sets the zoom to its minimum. At zoom 0.1
    /// the target depth is -3 / 0.1 = -30, where the camera already stands, so it begins at rest.
    /// </summary>
    private GarageCamera Garage(bool activateZoom, RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
    {
        var camera = _host.World.CreateObject("Showcase Camera");
        camera.Transform.Position = new Vector3(1, 2, -30);
        var garage = camera.AddComponent<GarageCamera>();
        garage.cam = camera.Transform;
        garage.activateZoom = activateZoom;
        garage.platform = platform;
        _host.Step();
        return garage;
    }

    // Wheel steps one frame each; the glide moves a tenth of the way to -3 / zoom in every frame that zoomed.
    [Theory]
    [InlineData("zoom off: the wheel does nothing", false, new[] { 0.5f }, 0.1f, -30f)]
    [InlineData("a step up", true, new[] { 0.5f }, 0.6f, -27.5f)]
    [InlineData("a small axis is ignored but the camera still glides", true, new[] { 0.005f }, 0.1f, -30f)]
    [InlineData("past the top ends at the top", true, new[] { 2f }, 0.99f, -27.303f)]
    [InlineData("at the top a further step up is ignored", true, new[] { 2f, 0.5f }, 0.99f, -24.876f)]
    [InlineData("a step down below the bottom ends at the bottom", true, new[] { 0.3f, -1f }, 0.1f, -27.975f)]
    public void The_wheel_changes_the_zoom_within_its_bounds(string name, bool activateZoom, float[] steps, float zoom, float depth)
    {
        _ = name;
        var garage = Garage(activateZoom);
        // A step of 0.5 lifts the zoom from 0.1 to 0.6, so the target is -5 and the depth goes
        // from -30 to -27.5. After a step of 2 the zoom is held at 0.99; the ignored step that
        // follows still glides, from -27.303 to -24.876.
        foreach (var step in steps)
        {
            _host.Input.AddScroll(step);
            _host.Step();
        }

        Assert.Equal(zoom, garage.zoom, 3);
        Assert.Equal(depth, garage.cam!.Position.Z, 2);
        // Zooming must change depth alone, leaving X and Y as the helper placed them.
        Assert.Equal(new Vector2(1, 2), new Vector2(garage.cam.Position.X, garage.cam.Position.Y));
    }

    [Fact]
    public void Over_the_interface_nothing_zooms_and_control_is_off()
    {
        var garage = Garage(true);
        var canvas = UIFactory.CreateCanvas(_host.World, "UI");
        // The panel is stretched over the canvas so that the pointer is certain to be above an
        // element.
        UIFactory.CreatePanel(canvas.Transform, "Cover", Color.Black).Layout!.Stretch();
        _host.MovePointer(new Vector2(640, 360));
        _host.Input.AddScroll(0.5f);
        _host.Step();

        Assert.Equal(0.1f, garage.zoom, 3);
        Assert.Equal(-30f, garage.cam!.Position.Z, 3);
        Assert.False(garage.controlActivated);
    }

    [Theory]
    [InlineData(1, 0.1f)]
    [InlineData(2, 0.99f)]
    public void Spreading_two_fingers_by_a_hundred_pixels_zooms_to_the_top(int fingers, float zoom)
    {
        var garage = Garage(true, RuntimePlatform.Android);
        // The fingers lie evenly about x = 600: a spread of 100 puts them at 550 and 650. With one
        // finger, Take drops the second touch, leaving no distance to measure.
        Touch[] Fingers(float spread) =>
            [.. new[] { new Touch(0, new Vector2(600 - spread / 2, 300), TouchPhase.Moved), new Touch(1, new Vector2(600 + spread / 2, 300), TouchPhase.Moved) }.Take(fingers)];
        // Two frames are needed because the zoom comes from the change in spread between them.
        _host.Input.SetTouches(Fingers(100));
        _host.Step();
        _host.Input.SetTouches(Fingers(200));
        _host.Step();

        Assert.Equal(zoom, garage.zoom, 3);
    }

    [Fact]
    public void The_first_frame_sets_the_zoom_and_control_comes_a_second_later()
    {
        var garage = Garage(true);
        Assert.Equal(garage.minZoom, garage.zoom);
        garage.zoom_direction = 1f;
        _host.Step(5, 0.02f);
        Assert.True(garage.zoom > 0.1f);
        // Together with the five short frames this makes about 1.1 s, enough to pass the
        // one-second wait.
        _host.Step(60, 1f / 60);
        Assert.True(garage.controlActivated);
    }

    [Fact]
    public void Dragging_pans_against_the_drag_at_a_constant_speed()
    {
        var rig = _host.World.CreateObject("Rig");
        var pan = rig.AddComponent<BasicCameraController>();
        pan.Speed = 2f;
        _host.Step();

        _host.Input.SetPointerPosition(new Vector2(600, 300));
        _host.Input.PressPointer(PointerButton.Left);
        _host.Step(1, 0.25f);
        Assert.Equal(Vector3.Zero, rig.Transform.Position);

        _host.Input.SetPointerPosition(new Vector2(900, 300));
        // The distance is Speed times frame time, 2 * 0.25 = 0.5, whatever the drag's length: 300
        // pixels here and 1 pixel below both move it by 0.5.
        _host.Step(1, 0.25f);
        Assert.Equal(-0.5f, rig.Transform.Position.X, 3);
        _host.Input.SetPointerPosition(new Vector2(901, 300));
        _host.Step(1, 0.25f);
        Assert.Equal(-1f, rig.Transform.Position.X, 3);
        Assert.Equal(0f, rig.Transform.Position.Y, 3);

        // A still pointer does not move it.
        _host.Step(1, 0.25f);
        Assert.Equal(-1f, rig.Transform.Position.X, 3);
    }
}
