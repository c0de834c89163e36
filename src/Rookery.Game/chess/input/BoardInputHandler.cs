using System.Numerics;
using Rookery.Engine;
using Rookery.Game.Chess.Boards;

namespace Rookery.Game.Chess.Input;

/// <summary>Hands a world point to the board on the same object.</summary>
public sealed class BoardInputHandler : Component, IInputHandler
{
    private Board? board;

    protected override void OnCreated() => board = GetComponent<Board>();

    public void ProcessInput(Vector3 inputPosition, SceneObject? selectedObject, Action? onClick) =>
        board?.OnSquareSelected(inputPosition);
}
