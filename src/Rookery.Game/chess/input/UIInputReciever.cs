/*
 * Passes a button press to the handlers on the same object with RunOnClick as the action, so the
 * configured actions run only when a handler invokes it, once per invocation.
 */
using System.Numerics;

namespace Rookery.Game.Chess.Input;

/// <summary>Fed by a user-interface button: runs the configured actions through its handlers.</summary>
public sealed class UIInputReciever : InputReciever
{
    public readonly List<Action> onClick = [];

    public override void OnInputRecieved()
    {
        var pointer = World.Input.PointerPosition;
        var position = new Vector3(pointer.X, pointer.Y, 0);
        for (int i = 0; i < inputHandlers.Count; i++) inputHandlers[i].ProcessInput(position, SceneObject, RunOnClick);
    }

    private void RunOnClick()
    {
        // Looping over a copy lets an action add or remove entries; a failing action is logged and
        // the rest still run.
        foreach (var action in onClick.ToArray())
        {
            try { action(); }
            catch (Exception e) { Engine.Diagnostics.Log.Exception(e, $"Button action of {Name} failed"); }
        }
    }
}
