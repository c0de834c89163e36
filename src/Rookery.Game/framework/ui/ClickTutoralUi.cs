using Rookery.Engine;
using Rookery.Engine.Routines;
using Rookery.Engine.UI;
using Rookery.Game.Framework.DI;
using Rookery.Game.Framework.Runtime;

namespace Rookery.Game.Framework.UI;

// The tutorial pointer, driven by signals on the bus: shown at once where it is told, tapping half a second
// later. A new start within that half second restarts the delay; a stop at any time hides it all.
public sealed class ClickTutoralUi : InjectedMono
{
    public const float AnimationDelay = 0.5f;

    [In] private WaitSystem? _waitSystem = null;
    private RoutineHandle _delayedStart;

    public RectLayout? View { get; set; }

    // On its own object, which is active only while it taps.
    public TapAnimation? Animator { get; set; }

    public bool IsAnimating => Animator is { Enabled: true, SceneObject.ActiveSelf: true };

    public void Show(bool value)
    {
        if (value) StartAnimation();
        else StopAnimation();
    }

    public void StartAnimation()
    {
        View?.SceneObject.SetActive(true);
        CancelDelayedStart();
        if (_waitSystem is null)
        {
            // Without the wait service the pointer taps at once rather than never.
            BeginTapping();
            return;
        }
        _delayedStart = _waitSystem.WaitRoutine(AnimationDelay, BeginTapping);
    }

    public void StopAnimation()
    {
        View?.SceneObject.SetActive(false);
        if (Animator is not null)
        {
            Animator.Enabled = false;
            Animator.SceneObject.SetActive(false);
        }
        CancelDelayedStart();
    }

    protected override void OnSyncStart()
    {
        StopAnimation();
        _signalBus.Sub<ClickTutorialSignal>(OnTutorialSignal);
        _signalBus.Sub<ClickTutorialAnchorPositionSignal>(OnTutorialPos);
    }

    private void OnTutorialSignal(ClickTutorialSignal signal) => Show(signal.IsActive);

    private void OnTutorialPos(ClickTutorialAnchorPositionSignal signal)
    {
        if (View is not null) View.AnchoredPosition = new(signal.Position.X, signal.Position.Y);
        Show(signal.IsActive);
    }

    private void BeginTapping()
    {
        _delayedStart = default;
        if (Animator is null) return;
        Animator.SceneObject.SetActive(true);
        Animator.Enabled = true;
    }

    private void CancelDelayedStart()
    {
        if (!_delayedStart.IsValid) return;
        if (_waitSystem.IsAlive()) _waitSystem!.StopRoutine(_delayedStart);
        _delayedStart = default;
    }
}
