using System.Numerics;
using Rookery.Engine;

namespace Rookery.Game.Chess.Input;

/// <summary>Receives an input: where it happened, the object that got it (or none), and an action to run (or none).</summary>
public interface IInputHandler
{
    void ProcessInput(Vector3 inputPosition, SceneObject? selectedObject, Action? onClick);
}
