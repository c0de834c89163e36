using Rookery.Engine;
using Rookery.Engine.Rendering;

namespace Rookery.Game.Chess.Input;

/// <summary>
/// Keeps the whole board in the picture at any window shape: the vertical field of view is the
/// designed one on wide windows and opens up on narrow ones so the horizontal view never shrinks.
/// </summary>
public sealed class CameraFraming : Component
{
    public float wideFieldOfView = 42f;
    /// <summary>The narrowest window shape that still gets <see cref="wideFieldOfView"/>.</summary>
    public float designAspect = 16f / 10f;
    public float maxFieldOfView = 100f;

    private Camera? _camera;
    private float _lastAspect = -1;

    protected override void OnCreated() => _camera = GetComponent<Camera>();

    protected override void OnStart() => Apply();

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        if (_camera is null) return;
        var aspect = _camera.Aspect;
        if (aspect == _lastAspect) return;
        _lastAspect = aspect;
        _camera.FieldOfView = FieldOfViewFor(aspect);
    }

    public float FieldOfViewFor(float aspect)
    {
        if (aspect >= designAspect || aspect <= 0) return wideFieldOfView;
        var halfHorizontal = MathF.Atan(MathF.Tan(wideFieldOfView * MathF.PI / 360f) * designAspect);
        var vertical = 2f * MathF.Atan(MathF.Tan(halfHorizontal) / aspect) * 180f / MathF.PI;
        return MathF.Min(vertical, maxFieldOfView);
    }
}
