using System.Globalization;
using System.Numerics;
using System.Text;
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;
using Rookery.Game;
using Rookery.Game.Chess.Boards;
using Rookery.Game.UI;

namespace Rookery.Desktop.Tests.Window;

/// <summary>
/// Plays clicks on a headless copy of the chess scene to learn where things are on screen at that
/// moment (the camera turns with the side to move), and writes them as an input script for the window.
/// </summary>
internal sealed class ScriptRecorder : IDisposable
{
    private readonly StringBuilder _script = new();
    private readonly string _folder = TestFolders.New("rookery-script-").FullName;
    private int _frame = 20;

    public ScriptRecorder(Action<string>? prepareData = null)
    {
        prepareData?.Invoke(_folder);
        Host = new HeadlessHost(1280, 720, GameSetup.Configure, _folder);
        Host.LoadScene(ChessScene.Name);
        Host.Step(3);
    }

    public HeadlessHost Host { get; }
    public string Script => _script.ToString();

    public ScriptRecorder ClickOn(string text) => Click(Host.CenterOf(Host.FindShownText(text) is { } label
        ? (Component?)label.GetComponentInParent<Button>() ?? label
        : throw new InvalidOperationException($"'{text}' is not shown")));

    public ScriptRecorder ClickOn(Component element) => Click(Host.CenterOf(element));

    // By name: the camera may be turning between seats, in its own time in the window, so the window
    // finds each square where its camera shows it at that frame.
    public ScriptRecorder ClickSquares(params string[] squares)
    {
        foreach (var square in squares)
        {
            using (Host.World.MakeCurrent())
            {
                var board = ChessUIManager.Instance!.chessController!.board!;
                BoardNotation.TryParseSquare(square, out var coords);
                var screen = Host.World.MainCamera!.WorldToScreenPoint(board.CalculatePositionFromCoords(coords));
                _script.Append(CultureInfo.InvariantCulture, $"{_frame} square {square}\n");
                Host.Click(new Vector2(screen.X, screen.Y));
                Host.Step(8);
                _frame += 10;
            }
        }
        return this;
    }

    // Lets the headless copy's camera finish a turn between seats before it is measured.
    private void Settle() => Host.Step(60);

    private ScriptRecorder Click(Vector2 p)
    {
        _script.Append(CultureInfo.InvariantCulture, $"{_frame} click {p.X:0} {p.Y:0}\n");
        Host.Click(p);
        Host.Step(8);
        _frame += 10;
        return this;
    }

    /// <summary>Where a square's centre is on screen now.</summary>
    public Vector2 ScreenPointOf(string square)
    {
        Settle();
        using (Host.World.MakeCurrent())
        {
            var board = ChessUIManager.Instance!.chessController!.board!;
            BoardNotation.TryParseSquare(square, out var coords);
            var p = Host.World.MainCamera!.WorldToScreenPoint(board.CalculatePositionFromCoords(coords));
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The screen rectangle around every mesh of the running game's board and pieces now.</summary>
    public UIRect GameFootprint()
    {
        Settle();
        using (Host.World.MakeCurrent())
        {
            var controller = ChessUIManager.Instance!.chessController!;
            var renderers = controller.board!.SceneObject.GetComponentsInChildren<MeshRenderer>();
            foreach (var piece in controller.whitePlayer!.activePieces.Concat(controller.blackPlayer!.activePieces))
                renderers.AddRange(piece.SceneObject.GetComponentsInChildren<MeshRenderer>());
            var camera = Host.World.MainCamera!;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var renderer in renderers)
            {
                if (renderer.Mesh is null) continue;
                var b = renderer.Mesh.Bounds;
                var toWorld = renderer.Transform.LocalToWorldMatrix;
                for (int c = 0; c < 8; c++)
                {
                    var corner = new Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
                    var s = camera.WorldToScreenPoint(Vector3.Transform(corner, toWorld));
                    min = Vector2.Min(min, new Vector2(s.X, s.Y));
                    max = Vector2.Max(max, new Vector2(s.X, s.Y));
                }
            }
            return new UIRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>The frame by which every recorded click has happened and its effects have settled.</summary>
    public int FramesNeeded => _frame + 60;

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
