using Rookery.Engine;
using Rookery.Engine.Input;
using Rookery.Engine.Routines;
using Rookery.Game.Framework.DI;
using Rookery.Game.Framework.Levels;

namespace Rookery.Game.Framework.UI;

// The tap-to-start overlay: shown a frame after the scene starts, and a tap (the primary pointer's
// release) starts the level and puts the overlay away for good. Releases before the overlay is up do not
// count, so a press begun in the previous scene cannot skip it.
public sealed class StartMenu : InjectedMono
{
    private bool _shown;

    public SceneObject? View { get; set; }

    protected override void OnStart() => StartRoutine(Showing());

    protected override void OnUpdate()
    {
        if (!_shown || !PrimaryPointerReleased(World.Input)) return;
        _signalBus.Fire(default(OnStartLevel));
        View?.SetActive(false);
        SceneObject.SetActive(false);
    }

    private IEnumerator<Wait> Showing()
    {
        yield return Wait.Frame;
        View?.SetActive(true);
        _shown = true;
    }

    private static bool PrimaryPointerReleased(InputState input)
    {
        if (input.GetPointerUp(PointerButton.Left)) return true;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Ended) return true;
        return false;
    }
}
