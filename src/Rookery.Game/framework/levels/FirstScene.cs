using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Routines;
using Rookery.Game.Framework.DI;

namespace Rookery.Game.Framework.Levels;

// The start scene's launcher: after two frames it asks for 60 frames a second and loads the level to play.
public sealed class FirstScene : InjectedMono
{
    public const int TargetFrameRate = 60;

    protected override void OnStart() => StartRoutine(Launching());

    private IEnumerator<Wait> Launching()
    {
        yield return Wait.Frame;
        yield return Wait.Frame;
        World.Services.Set(new FrameRateTarget(TargetFrameRate));
        if (_sceneProgression is null)
        {
            Log.Error("FirstScene: the scene's system object carries no SceneProgression");
            yield break;
        }
        _sceneProgression.LoadNextSceneFromFirstScene();
    }
}
