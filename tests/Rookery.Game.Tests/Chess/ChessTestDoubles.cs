/*
 * Supplies the test game with doubles for its scene services: a factory that builds pieces from
 * bare templates, and recorders for tweening, materials, square markers, the camera and the
 * screens. The recorders store what the game calls on them in public lists or fields, which tests
 * read after playing moves.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Tests.Chess;

// One template per kind, as a piece set provides them: the kind's component, an animator and a mesh wrapper.
internal sealed class TemplatePieceFactory : Component, IPiecesCreator
{
    /// <summary>
    /// Kinds added here make CreatePiece return null, as a piece set without that kind would. It is
    /// read at each call, so a test can add one after the game has started.
    /// </summary>
    public readonly HashSet<PieceType> missing = [];
    public readonly Material[] ownMaterials = [new Material("own white"), new Material("own black")];

    public SceneObject? CreatePiece(PieceType type)
    {
        if (missing.Contains(type)) return null;
        var template = new Template(type.ToString(), o =>
        {
            var piece = (Piece)o.AddComponent(PieceKinds.ComponentType(type));
            piece.materials = [.. ownMaterials];
            o.AddComponent<RecordingTweener>();
            o.AddComponent<RecordingMaterialSetter>();
        });
        return World.Instantiate(template, Transform);
    }
}

internal sealed class RecordingTweener : Component, IObjectTweener
{
    public readonly List<Vector3> targets = [];

    public void MoveTo(Transform transform, Vector3 targetPosition)
    {
        targets.Add(targetPosition);
        // The piece arrives at once, so a test can read its position without waiting for an
        // animation.
        transform.Position = targetPosition;
    }
}

internal sealed class RecordingMaterialSetter : Component, IMaterialSetter
{
    public Material? material;

    public void SetSingleMaterial(Material material) => this.material = material;
}

internal sealed class RecordingMarkers : Component, ISquareSelector
{
    public readonly List<List<KeyValuePair<Vector3, bool>>> shown = [];
    public int clears;

    public List<KeyValuePair<Vector3, bool>> Current { get; private set; } = [];

    public void ShowSelection(Dictionary<Vector3, bool> squareData)
    {
        // Copying the dictionary keeps the record intact if the caller changes it later. The same
        // list goes into shown, so ClearSelection swaps Current for a new list rather than
        // emptying it.
        Current = [.. squareData];
        shown.Add(Current);
    }

    public void ClearSelection()
    {
        clears++;
        Current = [];
    }
}

internal sealed class RecordingCamera : ICameraSetup
{
    public readonly List<TeamColor> calls = [];

    public void SetupCamera(TeamColor team) => calls.Add(team);
}

internal sealed class RecordingUI : IChessGameUI
{
    public readonly List<string> events = [];
    /// <summary>
    /// Runs inside OnGameFinished, so its text shows the board at the moment the win is announced,
    /// not after the move has ended.
    /// </summary>
    public Func<string>? snapshot;

    public void OnGameStarted() => events.Add("started");

    public void OnGameFinished(string winner) => events.Add("won " + winner + (snapshot is null ? "" : " at " + snapshot()));

    public void OnGameDrawn() => events.Add("drawn");
}
