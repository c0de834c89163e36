using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Routines;

namespace Rookery.Game.Framework.Runtime;

// Runs a callback after some seconds of game time or on the next frame. A failing callback is logged with
// its trace and goes no further; one bound to a destroyed component is not called. The returned handle
// stops the wait through StopRoutine on this component; the waits end when its object is deactivated.
public sealed class WaitSystem : Component
{
    public RoutineHandle WaitRoutine(float seconds, Action? callBack) => StartRoutine(Waiting(Wait.ForSeconds(seconds), callBack));

    public RoutineHandle WaitFrameRoutine(Action? callBack) => StartRoutine(Waiting(Wait.Frame, callBack));

    public void ValidateAndInvokeCallBack(Action? callBack)
    {
        if (callBack is null || CallbackTarget.IsGone(callBack)) return;
        try
        {
            callBack();
        }
        catch (Exception e)
        {
            Log.Exception(e, "A wait callback failed");
        }
    }

    private IEnumerator<Wait> Waiting(Wait wait, Action? callBack)
    {
        yield return wait;
        ValidateAndInvokeCallBack(callBack);
    }
}
