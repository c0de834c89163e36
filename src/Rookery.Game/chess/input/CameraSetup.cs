using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Tweening;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Profile;

namespace Rookery.Game.Chess.Input;

/// <summary>
/// Places the camera behind the side to move, and glides it to the shop view and back. The flips
/// change only the depth coordinate and the turn about the vertical axis.
/// </summary>
public sealed class CameraSetup : Component, ICameraSetup
{
    public const float ShopTweenSeconds = 3f;
    public const float StartTweenSeconds = 1.5f;

    public TeamColor currentTeam = TeamColor.Black;
    public Vector3 whitePosition = new(0, 17, -12);
    public Vector3 blackPosition = new(0, 17, 12);

    private Action? _shopHandler;
    private Action? _initialHandler;

    protected override void OnCreated()
    {
        _shopHandler = ChangeCameraPosition;
        _initialHandler = SetCameraToInitialPosition;
        StaticActions.shopPositionCamera.Add(_shopHandler);
        StaticActions.setInitialPositionCamera.Add(_initialHandler);
    }

    protected override void OnStart()
    {
        var camera = World.MainCamera;
        if (camera is not null) whitePosition = camera.Transform.Position;
    }

    protected override void OnDestroyed()
    {
        if (_shopHandler is not null) StaticActions.shopPositionCamera.Remove(_shopHandler);
        if (_initialHandler is not null) StaticActions.setInitialPositionCamera.Remove(_initialHandler);
    }

    public void SetupCamera(TeamColor team)
    {
        // A glide back from the shop may still be running; it must not carry the camera off its seat.
        World.Tweens.Kill(Transform);
        currentTeam = team;
        if (team == TeamColor.White) WhiteFlipCamera();
        else BlackFlipCamera();
    }

    public void WhiteFlipCamera() => Flip(-12f, 0f);

    public void BlackFlipCamera() => Flip(12f, 180f);

    private void Flip(float depth, float yaw)
    {
        var position = Transform.Position;
        var euler = Transform.EulerAngles;
        Transform.LocalPosition = new Vector3(position.X, position.Y, depth);
        Transform.EulerAngles = new Vector3(euler.X, yaw, euler.Z);
    }

    public void ChangeCameraPosition()
    {
        World.Tweens.Kill(Transform);
        var target = currentTeam == TeamColor.White ? new Vector3(0, 17, -16) : new Vector3(0, 17, 16);
        World.Tweens.Move(Transform, target, ShopTweenSeconds);
    }

    public void SetCameraToInitialPosition()
    {
        World.Tweens.Kill(Transform);
        var target = currentTeam == TeamColor.White ? whitePosition : blackPosition;
        var camera = World.MainCamera;
        var current = camera?.Transform.Position ?? Transform.Position;
        if (current != target) World.Tweens.Move(Transform, target, StartTweenSeconds);
    }
}
