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
        currentTeam = team;
        ShowMenuOnlyLayers(false);
        if (team == TeamColor.White) WhiteFlipCamera();
        else BlackFlipCamera();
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
