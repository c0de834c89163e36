/*
 * Checks the three components that bring a piece to a new position through IObjectTweener.MoveTo:
 * in a line, in an arc or at once. Make builds a headless host with a recording sound service and
 * a mover at Start. A test then calls MoveTo with the world current, steps the host by fixed frame
 * times, and reads the position and the sounds played.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Tests.Layout;

public sealed class TweenerTests
{
    private static readonly Vector3 Start = new(1, 0, 2);
    private static readonly Vector3 Target = new(4, 0, 6); // 5 units away

    private static (HeadlessHost Host, RecordingSounds Sounds, Transform Mover, IObjectTweener Tweener) Make<T>(Action<T>? configure = null)
        where T : Component, IObjectTweener, new()
    {
        var sounds = new RecordingSounds();
        var host = new HeadlessHost(configure: w => w.Services.Set<IGameSounds>(sounds));
        // The world is current only until Make returns, so each test has to make it current again
        // around its own call to MoveTo.
        using var _ = host.World.MakeCurrent();
        var mover = host.World.CreateObject("Piece");
        mover.Transform.Position = Start;
        var tweener = mover.AddComponent<T>();
        configure?.Invoke(tweener);
        return (host, sounds, mover.Transform, tweener);
    }

    public static TheoryData<string> Animators => ["line", "arc"];

    [Theory]
    [MemberData(nameof(Animators))]
    public void At_speed_ten_five_units_take_half_a_second_and_the_arrival_sounds_once(string animator)
    {
        var (host, sounds, mover, tweener) = animator == "line"
            ? Make<LineTweener>(t => t.movementSpeed = 10f)
            : Make<ArcTweener>(t => { t.movementSpeed = 10f; t.jumpHeight = 2f; });
        using var _ = host;
        using (host.World.MakeCurrent()) tweener.MoveTo(mover, Target);

        // Five units at speed 10 take 0.5 s, or four frames of 0.125 s: two reach the half, the
        // third ends at 0.375 s, still on the way, and the fourth lands.
        host.Step(2, 0.125f);
        if (animator == "arc") Assert.Equal(2f, mover.Position.Y, 3); // the top of the hop, half way in time
        host.Step(1, 0.125f);
        Assert.NotEqual(Target, mover.Position);
        Assert.Empty(sounds.Played);

        host.Step(1, 0.125f);
        // The comparison is exact: the arrival has to end on the target itself, which for the arc
        // also means a height of 0 again.
        Assert.Equal(Target, mover.Position);
        Assert.Equal([GameSounds.ChessFinalPosition], sounds.Played);

        host.Step(10, 0.125f);
        Assert.Single(sounds.Played);
    }

    [Fact]
    public void An_instant_move_arrives_in_the_same_frame_without_a_sound()
    {
        var (host, sounds, mover, tweener) = Make<InstantTweener>();
        using var _ = host;
        using (host.World.MakeCurrent()) tweener.MoveTo(mover, Target);

        Assert.Equal(Target, mover.Position);
        host.Step(30);
        Assert.Equal(Target, mover.Position);
        Assert.Empty(sounds.Played);
    }

    /// <summary>
    /// Distance over speed gives no usable time here: 5 / 0 is infinite, 5 / -3 is negative and 5 /
    /// NaN is NaN.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void A_speed_that_gives_no_duration_places_the_piece_at_once_with_a_warning(float speed)
    {
        var (host, sounds, mover, tweener) = Make<LineTweener>(t => t.movementSpeed = speed);
        using var _ = host;
        using (host.World.MakeCurrent()) tweener.MoveTo(mover, Target);

        // No frame has run since MoveTo, so the piece was placed within the call. Unlike an
        // instant move, this one still sounds.
        Assert.Equal(Target, mover.Position);
        Assert.Single(sounds.Played);
        Assert.Contains(host.Log.Messages, m => m.Contains("is not positive"));
    }

    [Fact]
    public void A_piece_removed_while_it_travels_never_lands()
    {
        var (host, sounds, mover, tweener) = Make<LineTweener>(t => t.movementSpeed = 10f);
        using var _ = host;
        using (host.World.MakeCurrent()) tweener.MoveTo(mover, Target);
        host.Step(1, 0.125f);
        // The piece goes after 0.125 s of a 0.5 s journey. The ten frames that follow cover 1.25
        // s, long enough for a surviving tween to land and be heard.
        using (host.World.MakeCurrent()) host.World.Destroy(mover.SceneObject);

        host.Step(10, 0.125f);
        Assert.Empty(sounds.Played);
    }
}
