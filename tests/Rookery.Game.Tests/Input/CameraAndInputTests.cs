/*
 * Checks the camera rig and the click receiver in a headless world. MakeRig builds a main camera
 * at White's side; SetupCamera places it for a team at once, while the two actions in
 * StaticActions glide it to the shop view and back. Actions are run with the host's world current,
 * and the host's frames then move the glide on. The last test needs no camera and covers a
 * button's input handlers.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Input;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Profile;

namespace Rookery.Game.Tests.Input;

public sealed class CameraAndInputTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it. One frame is run after the scope
    /// closes, so the rig has started before a test uses it.
    /// </summary>
    private static (HeadlessHost host, CameraSetup rig) MakeRig()
    {
        var host = new HeadlessHost();
        CameraSetup rig;
        using (host.World.MakeCurrent())
        {
            var cameraObject = host.World.CreateObject("Main Camera");
            var camera = cameraObject.AddComponent<Camera>();
            camera.IsMain = true;
            cameraObject.Transform.Position = new Vector3(0, 17, -12);
            cameraObject.Transform.EulerAngles = new Vector3(55, 0, 0);
            rig = cameraObject.AddComponent<CameraSetup>();
        }
        host.Step();
        return (host, rig);
    }

    [Theory]
    [InlineData(TeamColor.Black, 12f, 180f)]
    [InlineData(TeamColor.White, -12f, 0f)]
    public void Setup_camera_flips_depth_and_yaw_and_keeps_height_and_tilt(TeamColor team, float depth, float yaw)
    {
        var (host, rig) = MakeRig();
        using var _ = host;
        // Going to Black first shows that the side is set and not toggled: the White row has to
        // come back from z 12 to -12, and the Black row must stay at 12 on the second call.
        rig.SetupCamera(TeamColor.Black);
        rig.SetupCamera(team);
        host.Step(60);

        var t = rig.Transform;
        Assert.Equal(depth, t.Position.Z, 3);
        Assert.Equal(17f, t.Position.Y, 3);
        Assert.Equal(yaw, t.EulerAngles.Y, 1);
        Assert.Equal(55f, t.EulerAngles.X, 1);
    }

    [Fact]
    public void The_shop_view_and_the_way_back_glide_over_their_durations()
    {
        var (host, rig) = MakeRig();
        using var _ = host;
        rig.SetupCamera(TeamColor.White);
        using (host.World.MakeCurrent()) StaticActions.Run(StaticActions.shopPositionCamera);

        // 140 frames of 0.02 s are 2.8 s, not yet at the target; 11 more make 3.02 s and the
        // camera has arrived. The way back is done within 76 frames, 1.52 s.
        host.Step(140, 0.02f);
        Assert.NotEqual(-16f, rig.Transform.Position.Z, 3);
        host.Step(11, 0.02f);
        Assert.Equal(new Vector3(0, 17, -16), rig.Transform.Position);

        using (host.World.MakeCurrent()) StaticActions.Run(StaticActions.setInitialPositionCamera);
        host.Step(76, 0.02f);
        Assert.Equal(new Vector3(0, 17, -12), rig.Transform.Position);
    }

    [Fact]
    public void Setting_up_for_a_side_stops_a_glide_that_is_still_running()
    {
        var (host, rig) = MakeRig();
        using var _ = host;
        using (host.World.MakeCurrent()) StaticActions.Run(StaticActions.shopPositionCamera);
        // 0.2 s into the glide, so it is still running when the side is set.
        host.Step(10, 0.02f);

        rig.SetupCamera(TeamColor.Black);
        // 4 s is longer than the whole glide, so one that had not been stopped would have carried
        // the camera off to the shop position.
        host.Step(200, 0.02f);

        Assert.Equal(12f, rig.Transform.Position.Z, 3);
        Assert.Equal(180f, rig.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_destroyed_rig_takes_its_handlers_out_of_the_registry()
    {
        var (host, rig) = MakeRig();
        using var _ = host;
        using (host.World.MakeCurrent())
        {
            // The rig's own handler is the one entry, so the empty lists below show that the rig
            // removed it.
            Assert.Single(StaticActions.shopPositionCamera);
            host.World.Destroy(rig.SceneObject);
        }
        // The registry is looked at only after a frame has followed the destruction.
        host.Step();
        using (host.World.MakeCurrent())
        {
            Assert.Empty(StaticActions.shopPositionCamera);
            Assert.Empty(StaticActions.setInitialPositionCamera);
        }
    }

    [Fact]
    public void A_ui_receiver_runs_its_actions_once_per_input_and_the_debug_handler_logs_it()
    {
        using var host = new HeadlessHost();
        UIInputReciever receiver;
        var clicks = 0;
        using (host.World.MakeCurrent())
        {
            // Both handlers hear the same input, yet the count must be 1: the debug handler
            // reports the callback without running it.
            var button = host.World.CreateObject("PlayButton");
            button.AddComponent<UIInputHandler>();
            button.AddComponent<DebugInputHandler>();
            receiver = button.AddComponent<UIInputReciever>();
            receiver.onClick.Add(() => clicks++);
        }

        using (host.World.MakeCurrent()) receiver.OnInputRecieved();

        Assert.Equal(1, clicks);
        // Start and end are matched separately because the logged position between them does not
        // matter here.
        Assert.Contains(host.Log.Messages, m => m.StartsWith("Clicked object PlayButton in position", StringComparison.Ordinal)
                                                && m.EndsWith("with callback True", StringComparison.Ordinal));
    }
}
