using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Profile;

namespace Rookery.Game.Chess.Input;

/// <summary>
/// Seats the camera behind the side to move, and glides it to the menus' view and the shop's view.
/// The menus always look from their own view, whichever side the last game left the camera on, and
/// what only the menus show (the showcase) is not drawn from a seat.
/// </summary>
public sealed class CameraSetup : Component, ICameraSetup
{
    public const float ShopTweenSeconds = 3f;
    public const float StartTweenSeconds = 1.5f;

    /// <summary>How long the camera takes to swing round the board from one seat to the other; 0 jumps.</summary>
    public float seatTurnSeconds = 0.6f;

    public TeamColor currentTeam = TeamColor.Black;
    /// <summary>The seat behind White; replaced on the first frame by where the camera stands then.</summary>
    public Vector3 whitePosition = new(0, 17, -12);
    /// <summary>The seat behind Black, looking the other way with the same tilt.</summary>
    public Vector3 blackPosition = new(0, 17, 12);
    /// <summary>The menus' view; without one, the view the camera has on its first frame.</summary>
    public CameraView? menuView;
    /// <summary>The shop's view: the menus' view moved by this, looking the same way.</summary>
    public Vector3 shopOffset = new(0, 0, -4);
    /// <summary>Layers drawn in the menus' and the shop's views but not from a seat at the board.</summary>
    public int menuOnlyLayers;

    private Action? _shopHandler;
    private Action? _initialHandler;
    private CameraView? _firstView;
    private float _tilt;
    private float _roll;
    private bool _seated;

    public CameraView MenuView => menuView ?? _firstView ?? CameraView.Of(Transform);

    public CameraView ShopView => new(MenuView.Position + shopOffset, MenuView.Rotation);

    protected override void OnCreated()
    {
        _shopHandler = ChangeCameraPosition;
        _initialHandler = SetCameraToInitialPosition;
        StaticActions.shopPositionCamera.Add(_shopHandler);
        StaticActions.setInitialPositionCamera.Add(_initialHandler);
    }

    protected override void OnStart()
    {
        _firstView = CameraView.Of(Transform);
        whitePosition = Transform.Position;
        var euler = Transform.EulerAngles;
        _tilt = euler.X;
        _roll = euler.Z;
        // The scene opens on the menus.
        Place(MenuView);
    }

    protected override void OnDestroyed()
    {
        if (_shopHandler is not null) StaticActions.shopPositionCamera.Remove(_shopHandler);
        if (_initialHandler is not null) StaticActions.setInitialPositionCamera.Remove(_initialHandler);
    }

    public void SetupCamera(TeamColor team)
    {
        // A glide to or from the menus may still be running; it must not carry the camera off its seat.
        World.Tweens.Kill(Transform);
        var turn = _seated && team != currentTeam && seatTurnSeconds > 0f;
        currentTeam = team;
        _seated = true;
        ShowMenuOnlyLayers(false);
        if (turn) TurnToSeat(team);
        else if (team == TeamColor.White) WhiteFlipCamera();
        else BlackFlipCamera();
    }

    /// <summary>From a seat, over to the other side of the board.</summary>
    public void FlipSides()
    {
        if (_seated) SetupCamera(currentTeam == TeamColor.White ? TeamColor.Black : TeamColor.White);
    }

    // Round the board's centre, eased at both ends, so the board stays in view all the way.
    private void TurnToSeat(TeamColor team)
    {
        var fromYaw = team == TeamColor.White ? 180f : 0f;
        World.Tweens.Value(0f, 1f, seatTurnSeconds, t =>
        {
            var eased = t * t * (3f - 2f * t);
            var yaw = fromYaw + 180f * eased;
            var position = Vector3.Transform(whitePosition, EulerMath.FromEuler(new Vector3(0f, yaw, 0f)));
            Place(new CameraView(position, EulerMath.FromEuler(new Vector3(_tilt, yaw, _roll))));
        }, Transform);
    }

    public void WhiteFlipCamera() => Place(SeatOf(TeamColor.White));

    public void BlackFlipCamera() => Place(SeatOf(TeamColor.Black));

    public CameraView SeatOf(TeamColor team) => team == TeamColor.White
        ? new CameraView(whitePosition, EulerMath.FromEuler(new Vector3(_tilt, 0f, _roll)))
        : new CameraView(blackPosition, EulerMath.FromEuler(new Vector3(_tilt, 180f, _roll)));

    public void ChangeCameraPosition() => Glide(ShopView, ShopTweenSeconds);

    public void SetCameraToInitialPosition() => Glide(MenuView, StartTweenSeconds);

    private void Glide(CameraView to, float seconds)
    {
        World.Tweens.Kill(Transform);
        _seated = false;
        ShowMenuOnlyLayers(true);
        var from = CameraView.Of(Transform);
        if (from == to) return;
        World.Tweens.Value(0f, 1f, seconds, t => Place(from.Toward(to, t)), Transform);
    }

    private void ShowMenuOnlyLayers(bool shown)
    {
        if (GetComponent<Camera>() is not { } camera) return;
        camera.CullingMask = shown ? camera.CullingMask | menuOnlyLayers : camera.CullingMask & ~menuOnlyLayers;
    }

    private void Place(CameraView view)
    {
        Transform.Position = view.Position;
        Transform.Rotation = view.Rotation;
    }
}
