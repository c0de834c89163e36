using Rookery.Engine;

namespace Rookery.Game.Chess.Input;

/// <summary>Collects the input handlers on its object when created and hands each input to them in order.</summary>
public abstract class InputReciever : Component
{
    protected readonly List<IInputHandler> inputHandlers = [];

    public IReadOnlyList<IInputHandler> InputHandlers => inputHandlers;

    protected override void OnCreated()
    {
        inputHandlers.Clear();
        SceneObject.GetComponents(inputHandlers);
    }

    public abstract void OnInputRecieved();
}
