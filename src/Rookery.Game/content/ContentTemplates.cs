using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Physics;
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Input;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Content;

// The recipes of the content's objects. Meshes are modelled in square units and scaled here to the
// world's square size; they are shared, while materials belong to the world.
internal static class ContentTemplates
{
    private const float S = ChessContent.SquareSize;

    // A move of one square takes about 0.15 s, across the board about a second.
    public const float GlideSpeed = 7f * S;
    // The knight's hop: √5 squares in about 0.55 s, clearing the pieces in between.
    public const float HopSpeed = 4f * S;
    public const float HopHeight = 0.9f * S;

    // Keeps a piece's hit box inside its own square, so a hit on it maps back to that square.
    private const float MaxFootprint = 0.8f;

    // The mesh is fetched when a piece is first made, so a set nobody shows is never modelled.
    public static Template Piece(string name, PieceModels models, PieceStyle style, PieceType kind, Material look, Material[]? ownMaterials)
    {
        var pieceClass = PieceKinds.ComponentType(kind);
        Func<int, Mesh> detail = level => models.Get(style, kind, level);

        var template = new Template(name, root =>
        {
            var mesh = models.Get(style, kind, root.World.Quality.CurrentLevel);
            var piece = (Piece)root.AddComponent(pieceClass);
            if (ownMaterials is { Length: 2 }) piece.materials = [ownMaterials[0], ownMaterials[1]];

            var model = root.World.CreateObject("Model", root.Transform);
            model.Transform.LocalScale = new Vector3(S);
            var renderer = model.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material = look;
            model.AddComponent<Settings.MeshDetail>().meshFor = detail;
            var standIn = model.AddComponent<PieceStandIn>();
            (standIn.models, standIn.style, standIn.kind) = (models, style, kind);
            root.AddComponent<MaterialSetter>()._meshRenderer = renderer;

            if (kind == PieceType.Knight)
            {
                var hop = root.AddComponent<ArcTweener>();
                hop.movementSpeed = HopSpeed;
                hop.jumpHeight = HopHeight;
            }
            else
            {
                root.AddComponent<LineTweener>().movementSpeed = GlideSpeed;
            }

            var bounds = mesh.Bounds;
            var hitBox = root.AddComponent<BoxCollider>();
            hitBox.Size = S * new Vector3(
                MathF.Min(bounds.Size.X, MaxFootprint), bounds.Size.Y, MathF.Min(bounds.Size.Z, MaxFootprint));
            hitBox.Center = S * new Vector3(
                Math.Clamp(bounds.Center.X, -0.05f, 0.05f), bounds.Center.Y, Math.Clamp(bounds.Center.Z, -0.05f, 0.05f));
        });
        PieceTemplateKinds.Remember(template, pieceClass);
        return template;
    }

    public static Template SquareMarker(string name, Material look) => new(name, root =>
    {
        root.Transform.LocalScale = new Vector3(S);
        AddMarkerPart(root, "Inset", BoardModels.MarkerInset, 0f, look);
        AddMarkerPart(root, "Halo", BoardModels.MarkerHalo, 0.012f, look);
    });

    private static void AddMarkerPart(SceneObject root, string name, Mesh mesh, float lift, Material look)
    {
        var part = root.World.CreateObject(name, root.Transform);
        part.Transform.LocalPosition = new Vector3(0, lift, 0);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = look;
        renderer.CastShadows = false;
        part.AddComponent<MaterialSetter>()._meshRenderer = renderer;
    }

    // The game board takes presses; the showcase board only shows.
    public static Template Board(string name, MaterialPalette materials, Template marker, bool takesInput, bool networked = false) => new(name, root =>
    {
        var world = root.World;
        var anchor = world.CreateObject("BottomLeftSquare", root.Transform);
        anchor.Transform.LocalPosition = S * BoardModels.SquareCentre(0, 0);

        AddSurface(root, "LightSquares", BoardModels.LightSquares, materials.Get(ChessContent.BoardLightMaterial, name));
        AddSurface(root, "DarkSquares", BoardModels.DarkSquares, materials.Get(ChessContent.BoardDarkMaterial, name));
        AddSurface(root, "Frame", BoardModels.FrameBody, materials.Get(ChessContent.BoardFrameMaterial, name));
        AddSurface(root, "Inlay", BoardModels.BrassInlay, materials.Get(ChessContent.BoardBrassMaterial, name));
        AddSurface(root, "Coordinates", BoardModels.Coordinates, materials.Get(ChessContent.BoardBrassMaterial, name));

        Board board = networked ? root.AddComponent<Online.MultiplayerBoard>() : root.AddComponent<SinglePlayerBoard>();
        board.squareSize = S;
        board.bottomLeftSquareTransform = anchor.Transform;

        var markers = root.AddComponent<SquareSelectorCreator>();
        markers.selectorTemplate = marker;
        markers.freeSquareMaterial = materials.Get(ChessContent.MarkerFreeMaterial, name);
        markers.enemySquareMaterial = materials.Get(ChessContent.MarkerCaptureMaterial, name);

        // The playing surface only: a press on the frame is not a square.
        var surface = root.AddComponent<BoxCollider>();
        surface.Size = S * new Vector3(2 * BoardModels.PlayingHalfWidth, 0.06f, 2 * BoardModels.PlayingHalfWidth);
        surface.Center = S * new Vector3(0, -0.03f, 0);

        if (takesInput)
        {
            root.AddComponent<ColliderInputReciever>();
            root.AddComponent<BoardInputHandler>();
            root.AddComponent<BoardDragInput>();
        }
    });

    private static void AddSurface(SceneObject root, string name, Mesh mesh, Material look)
    {
        var part = root.World.CreateObject(name, root.Transform);
        part.Transform.LocalScale = new Vector3(S);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = look;
    }
}
