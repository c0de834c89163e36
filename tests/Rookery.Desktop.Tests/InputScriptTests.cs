/*
 * Covers input scripts that work by coordinates and key names, from text to events to input state.
 * Parse turns the lines into a list of events sorted by frame, and InputScriptPlayer.Apply then
 * feeds the events of one frame into an InputState until EndFrame closes it. One bad line makes
 * the whole parse return null, with an error that names the file and the line.
 */
using System.Numerics;
using Rookery.Desktop.Startup;
using Rookery.Engine.Input;

namespace Rookery.Desktop.Tests;

public sealed class InputScriptTests
{
    [Fact]
    public void Lines_become_timed_events_in_frame_order()
    {
        var script = InputScript.Parse("""
            # comments and blank lines are skipped

            45 key Escape      # press, release next frame
            30 click 640 360
            50 type hi there
            60 down 10.5 20 right
            70 up 10.5 20 right
            80 move 1 2
            90 scroll -1.5
            92 resize 800 600
            95 quit
            """, "t.txt", out var error);

        Assert.Null(error);
        Assert.NotNull(script);
        // A click and a key each become two events, the second one frame later: '30 click' gives
        // Down at 30 and Up at 31, ahead of the key at 45 that was written first. The indexes used
        // below count in this sorted list, not in script lines.
        var expected = new (int, ScriptAction)[]
        {
            (30, ScriptAction.Down), (31, ScriptAction.Up), (45, ScriptAction.KeyDown), (46, ScriptAction.KeyUp),
            (50, ScriptAction.Type), (60, ScriptAction.Down), (70, ScriptAction.Up), (80, ScriptAction.Move),
            (90, ScriptAction.Scroll), (92, ScriptAction.Resize), (95, ScriptAction.Quit),
        };
        Assert.Equal(expected, script.Events.Select(e => (e.Frame, e.Action)));
        Assert.Equal("hi there", script.Events[4].Text);
        Assert.Equal(new Vector2(10.5f, 20), script.Events[5].Position);
        Assert.Equal(PointerButton.Right, script.Events[5].Button);
        Assert.Equal(Key.Escape, script.Events[2].Key);
        Assert.Equal(95, script.QuitAfterFrame);
    }

    [Fact]
    public void The_player_feeds_each_frame_its_events()
    {
        var script = InputScript.Parse("2 click 5 6\n3 key A\n3 type ab\n", "t.txt", out _)!;
        var player = new InputScriptPlayer(script);
        var input = new InputState();

        player.Apply(1, input);
        Assert.False(input.GetPointer(PointerButton.Left));
        input.EndFrame();

        player.Apply(2, input);
        Assert.True(input.GetRawPointerDown(PointerButton.Left));
        Assert.Equal(new Vector2(5, 6), input.PointerPosition);
        input.EndFrame();

        // Three things meet on frame 3: the release that belongs to the click of frame 2, key A
        // going down, and the typed text.
        player.Apply(3, input);
        Assert.True(input.GetPointerUp(PointerButton.Left));
        Assert.True(input.GetKeyDown(Key.A));
        Assert.Equal("ab", input.TypedText.ToString());
        input.EndFrame();

        // The script ends at frame 3, but the release of key A is still owed on frame 4.
        player.Apply(4, input);
        Assert.True(input.GetKeyUp(Key.A));
    }

    /// <summary>
    /// Frames count from 1, so 0 is refused. NaN, which float parsing accepts, and the key name 7,
    /// which enum parsing would take as a number, are refused as well.
    /// </summary>
    [Theory]
    [InlineData("x click 1 2", "line 1: 'x' is not a frame number")]
    [InlineData("0 click 1 2", "line 1: '0' is not a frame number")]
    [InlineData("# ok\n5 click 1", "line 2: 'click' takes X Y")]
    [InlineData("5 click a b", "line 1: X and Y must be numbers")]
    [InlineData("5 click 1 2 thumb", "line 1: 'thumb' is not a button")]
    [InlineData("5 key Hyper", "line 1: 'Hyper' is not a key name")]
    [InlineData("5 key 7", "line 1: '7' is not a key name")]
    [InlineData("5 type", "line 1: 'type' needs some text")]
    [InlineData("5 scroll NaN", "line 1: 'scroll' takes one number")]
    [InlineData("5\n", "line 1: expected a frame number and an action")]
    [InlineData("5 resize 10 10", "line 1: 'resize' takes a width of 320..8192")]
    [InlineData("5 fly 1 2", "line 1: unknown action 'fly'")]
    public void A_bad_line_is_named(string text, string message)
    {
        var script = InputScript.Parse(text, "t.txt", out var error);

        Assert.Null(script);
        Assert.StartsWith("t.txt ", error);
        Assert.Contains(message, error);
    }
}
