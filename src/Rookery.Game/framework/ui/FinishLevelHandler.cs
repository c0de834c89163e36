using Rookery.Engine.Diagnostics;
using Rookery.Game.Framework.DI;
using Rookery.Game.Framework.Levels;

namespace Rookery.Game.Framework.UI;

// Ends a level on its FinishSignal: a win credits the coins and opens the win screen, a loss the fail
// screen. A level ends once, so a second signal (a win reported after a loss, a repeated report) neither
// credits coins again nor swaps the screen.
public sealed class FinishLevelHandler : InjectedMono
{
    [In] private MoneySystem? _money = null;
    private bool _finished;

    public FinishView? Success { get; set; }

    public FinishView? Fail { get; set; }

    public void OnPressReplay() => Progression?.ReloadScene();

    public void OnPressNext() => Progression?.LoadNextScene(true);

    protected override void OnSyncStart() => _signalBus.Sub<FinishSignal>(OnFinishLevel);

    private void OnFinishLevel(FinishSignal signal)
    {
        if (_finished)
        {
            Log.Warning("FinishLevelHandler: the level has already finished; the later result is ignored");
            return;
        }
        _finished = true;
        if (signal.IsWin)
        {
            if (_money is null) Log.Error("FinishLevelHandler: no MoneySystem on the system object; the coins are not credited");
            else _money.Add(signal.AmountOfPoints);
            Success?.Show(signal.ShowPoints, signal.AmountOfPoints);
        }
        else
        {
            Fail?.Show(false, signal.AmountOfPoints);
        }
    }

    private SceneProgression? Progression
    {
        get
        {
            if (_sceneProgression is null) Log.Error("FinishLevelHandler: the scene's system object carries no SceneProgression");
            return _sceneProgression;
        }
    }
}
