/*
 * Runs the action that comes with an input and ignores position and object; a null action does
 * nothing.
 */
using System.Numerics;
using Rookery.Engine;

namespace Rookery.Game.Chess.Input;

public sealed class UIInputHandler : Component, IInputHandler
{
    public void ProcessInput(Vector3 inputPosition, SceneObject? selectedObject, Action? onClick) => onClick?.Invoke();
}
