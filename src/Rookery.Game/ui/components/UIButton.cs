using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Input;

namespace Rookery.Game.UI;

// A button that hands each click to the board-input receiver on its own object.
public sealed class UIButton : Button
{
    public InputReciever? reciever;

    protected override void OnCreated()
    {
        if (!reciever.IsAlive()) reciever = GetComponent<InputReciever>();
        if (reciever is null) Log.Warning($"UIButton {Name} has no input receiver on its object");
        OnClick.AddListener(Forward);
    }

    private void Forward()
    {
        if (!reciever.IsAlive()) reciever = GetComponent<InputReciever>();
        reciever?.OnInputRecieved();
    }
}
