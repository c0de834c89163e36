using Rookery.Engine.Audio;

namespace Rookery.Game.Audio.Music;

/// <summary>
/// The game's own music, composed and rendered in code. Rendering takes a moment, so it runs once per
/// process on worker threads; the clips are never written to afterwards, so every world may share them.
/// </summary>
public static class MusicLibrary
{
    internal static readonly Piece[] Pieces =
    [
        new("Opening Light", 74f,
        [
            new(38, [57, 62, 64, 66]),
            new(47, [57, 62, 66, 69]),
            new(43, [59, 62, 66, 67]),
            new(45, [57, 61, 64, 69]),
        ], [69, 71, 74, 76, 78, 81, 83, 86], Seed: 11),
        new("Quiet Middlegame", 66f,
        [
            new(45, [60, 64, 67, 71]),
            new(41, [57, 64, 67, 69]),
            new(48, [59, 64, 67, 72]),
            new(43, [59, 62, 64, 67]),
        ], [69, 72, 74, 76, 79, 81, 84], Seed: 23),
        new("Long Endgame", 60f,
        [
            new(39, [58, 62, 65, 67]),
            new(36, [58, 63, 67, 70]),
            new(44, [60, 63, 67, 70]),
            new(46, [58, 63, 65, 70]),
        ], [67, 70, 72, 75, 77, 79, 82, 84], Seed: 37),
    ];

    private static readonly Lazy<Task<AudioClip[]>> s_tracks = new(RenderAll);

    public static IReadOnlyList<string> TrackNames { get; } = Array.ConvertAll(Pieces, p => p.Name);

    /// <summary>The rendered playlist, in order; started on first use, finished on worker threads.</summary>
    public static Task<AudioClip[]> Tracks => s_tracks.Value;

    private static Task<AudioClip[]> RenderAll()
    {
        var renders = Array.ConvertAll(Pieces, piece => Task.Run(() => TrackRenderer.Render(piece)));
        return Task.WhenAll(renders);
    }
}
