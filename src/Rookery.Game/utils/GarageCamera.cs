using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Input;
using Rookery.Engine.Platform;
using Rookery.Engine.Routines;
using Rookery.Game.Framework.Singletons;

namespace Rookery.Game.Utils;

// A zoom-only showcase camera: the wheel (desktop) or a two-finger pinch (phones) changes the zoom, and
// the camera eases along its depth axis to -3 / zoom. Nothing zooms while the pointer is over the interface.
// The depth axis is the world's z, or the z of frame when one is given, so a camera that looks along
// another axis (the shop's, down at the showcase) zooms along its own line of sight.
public sealed class GarageCamera : Singleton<GarageCamera>
{
    private const float WheelDeadZone = 0.01f;

    private Vector2 _lastTouch0;
    private Vector2 _lastTouch1;
    private bool _hadTwoTouches;

    public float zoom;
    public float minZoom = 0.1f;
    public float maxZoom = 0.99f;
    public float zoom_direction;
    public bool activateZoom;
    public Transform? cam;
    public Transform? frame;
    public bool controlActivated;

    // Taken on the first frame; tests set it to try the phone handling.
    public RuntimePlatform platform { get; set; } = PlatformInfo.Platform;

    protected override void OnStart()
    {
        zoom = minZoom;
        StartRoutine(Activating());
    }

    protected override void OnFixedUpdate()
    {
        if (zoom_direction > 0 && zoom < 1f) zoom += zoom_direction / 100f;
        if (zoom_direction < 0 && zoom > 0.6f) zoom += zoom_direction / 100f;
    }

    protected override void OnUpdate()
    {
        var touches = World.Input.Touches;
        bool overUi = UiHelper.IsOnUi();
        controlActivated = !overUi;
        if (overUi)
        {
            _hadTwoTouches = false;
            return;
        }
        if (platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer) Pinch(touches);
        else Wheel(World.Input.GetAxis(InputState.ScrollWheelAxis));
    }

    private void Wheel(float axis)
    {
        if (!activateZoom) return;
        if (zoom < maxZoom && axis > WheelDeadZone) zoom += axis;
        if (zoom > minZoom && axis < -WheelDeadZone) zoom += axis;
        zoom = Math.Clamp(zoom, minZoom, maxZoom);
        Glide();
    }

    // Touches carry no movement of their own, so the previous frame's positions stand in for it.
    private void Pinch(IReadOnlyList<Touch> touches)
    {
        if (!activateZoom || touches.Count < 2)
        {
            _hadTwoTouches = false;
            return;
        }
        var p0 = touches[0].Position;
        var p1 = touches[1].Position;
        var previous = _hadTwoTouches ? Vector2.Distance(_lastTouch0, _lastTouch1) : Vector2.Distance(p0, p1);
        _lastTouch0 = p0;
        _lastTouch1 = p1;
        _hadTwoTouches = true;
        zoom += (Vector2.Distance(p0, p1) - previous) * minZoom;
        zoom = Math.Clamp(zoom, minZoom, maxZoom);
        Glide();
    }

    private void Glide()
    {
        if (cam is null || zoom <= 0) return;
        var p = frame is null ? cam.Position : frame.InverseTransformPoint(cam.Position);
        var target = new Vector3(p.X, p.Y, -3f / zoom);
        var moved = p + (target - p) * Math.Clamp(minZoom, 0f, 1f);
        cam.Position = frame is null ? moved : frame.TransformPoint(moved);
    }

    private IEnumerator<Wait> Activating()
    {
        yield return Wait.ForSeconds(1f);
        controlActivated = true;
    }
}
