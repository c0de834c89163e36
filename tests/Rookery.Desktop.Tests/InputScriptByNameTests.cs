/*
 * Covers the script lines that name their target by what is on screen, such as a label, a board
 * square or a text to wait for, and the window actions. The parse tests turn a line into one event
 * or one error; the playback tests step an InputScriptPlayer against a FakeScreen and read the
 * effect from an InputState. Apply feeds one frame its events and EndFrame closes it, so checks on
 * what a frame did stand between the two.
 */
using System.Numerics;
using Rookery.Desktop.Startup;
using Rookery.Engine.Input;

namespace Rookery.Desktop.Tests;

public sealed class InputScriptByNameTests
{
    /// <summary>
    /// Text keeps its inner double spaces but loses outer ones and a trailing # comment, and a
    /// square is lower-cased. The word limit is an option only when text stands before it, so
    /// 'wait-text limit 3' waits for the text 'limit 3' with the default limit. Events other than
    /// waits carry a limit of 0.
    /// </summary>
    [Theory]
    [InlineData("30 press Local game", 30, ScriptAction.PressLabel, "Local game", 0)]
    [InlineData("30 press   Play  again  # the button under the result", 30, ScriptAction.PressLabel, "Play  again", 0)]
    [InlineData("7 square E2", 7, ScriptAction.PressSquare, "e2", 0)]
    [InlineData("7 square h8", 7, ScriptAction.PressSquare, "h8", 0)]
    [InlineData("5 wait-text Your turn!", 5, ScriptAction.WaitText, "Your turn!", InputScript.DefaultWaitLimit)]
    [InlineData("5 wait-text White to move limit 90", 5, ScriptAction.WaitText, "White to move", 90)]
    [InlineData("5 WAIT-TEXT no limit here LIMIT 3", 5, ScriptAction.WaitText, "no limit here", 3)]
    [InlineData("5 wait-text limit 3", 5, ScriptAction.WaitText, "limit 3", InputScript.DefaultWaitLimit)]
    [InlineData("9 minimize", 9, ScriptAction.Minimize, null, 0)]
    [InlineData("9 restore", 9, ScriptAction.Restore, null, 0)]
    [InlineData("9 unfocus", 9, ScriptAction.Unfocus, null, 0)]
    [InlineData("9 focus", 9, ScriptAction.Focus, null, 0)]
    public void A_named_line_becomes_one_event(string line, int frame, ScriptAction action, string? text, int limit)
    {
        var script = InputScript.Parse(line, "t.txt", out var error);

        Assert.Null(error);
        var e = Assert.Single(script!.Events);
        Assert.Equal((frame, action, text, limit), (e.Frame, e.Action, e.Text, e.Limit));
    }

    [Theory]
    [InlineData("# ok\n5 press", "t.txt line 2: 'press' needs the label of a control")]
    [InlineData("5 square", "t.txt line 1: 'square' takes one board square, a1 to h8")]
    [InlineData("5 square i1", "t.txt line 1: 'square' takes one board square")]
    [InlineData("5 square e9", "t.txt line 1: 'square' takes one board square")]
    [InlineData("5 square e2 e4", "t.txt line 1: 'square' takes one board square")]
    [InlineData("5 wait-text", "t.txt line 1: 'wait-text' needs the text to wait for")]
    [InlineData("5 wait-text Hi limit 0", "t.txt line 1: 'limit' takes a whole number of frames above 0, not '0'")]
    [InlineData("5 wait-text Hi limit soon", "t.txt line 1: 'limit' takes a whole number of frames above 0, not 'soon'")]
    [InlineData("\n\n5 minimize now", "t.txt line 3: 'minimize' takes nothing")]
    public void A_bad_named_line_is_named(string text, string message)
    {
        Assert.Null(InputScript.Parse(text, "t.txt", out var error));
        Assert.StartsWith(message, error);
    }

    /// <summary>A screen with a few controls and squares, whose texts a test shows and hides.</summary>
    private sealed class FakeScreen : IScriptTargets
    {
        /// <summary>
        /// Serves as both the control labels and the visible texts, so adding one string lets a
        /// press and a wait for it succeed.
        /// </summary>
        public HashSet<string> Texts { get; } = [];

        public bool TryFindControl(string label, out Vector2 centre, out string? problem)
        {
            var found = Texts.Contains(label);
            centre = found ? new Vector2(100, 200) : default;
            problem = found ? null : $"nothing on screen reads '{label}'";
            return found;
        }

        /// <summary>
        /// Finds whatever square it is given and builds the centre from the character codes, so e2
        /// lies at (1010, 500) and a test can work out the same point.
        /// </summary>
        public bool TryFindSquare(string square, out Vector2 centre, out string? problem)
        {
            centre = new Vector2(square[0] * 10, square[1] * 10);
            problem = null;
            return true;
        }

        public bool IsTextShown(string text) => Texts.Contains(text);
    }

    /// <summary>
    /// The parse error is dropped and the ! checks nothing at run time, so the text passed here
    /// must be a valid script.
    /// </summary>
    private static InputScriptPlayer Player(string text, FakeScreen screen) => new(InputScript.Parse(text, "t.txt", out _)!, screen);

    [Fact]
    public void A_press_by_label_goes_down_at_the_control_and_up_on_the_next_frame()
    {
        var screen = new FakeScreen { Texts = { "Shop" } };
        var player = Player("2 press Shop\n3 square e2\n", screen);
        var input = new InputState();

        // Nothing is due on frame 1; it shows that the press waits for its own frame.
        player.Apply(1, input);
        input.EndFrame();
        player.Apply(2, input);
        Assert.True(input.GetRawPointerDown(PointerButton.Left));
        Assert.Equal(new Vector2(100, 200), input.PointerPosition);
        input.EndFrame();

        player.Apply(3, input);
        // Released where it was pressed, then the square goes down in the same frame.
        Assert.True(input.GetPointerUp(PointerButton.Left));
        Assert.True(input.GetRawPointerDown(PointerButton.Left));
        Assert.Equal(new Vector2('e' * 10, '2' * 10), input.PointerPosition);
        input.EndFrame();

        // No script line asks for this release: the square's press on frame 3 brings it one frame
        // later.
        player.Apply(4, input);
        Assert.True(input.GetPointerUp(PointerButton.Left));
        Assert.Null(player.Failure);
    }

    [Fact]
    public void A_wait_holds_the_later_lines_until_the_text_shows()
    {
        var screen = new FakeScreen();
        // Key A is due on the same frame as the wait but written after it, so it is held too. The
        // text shows before frame 6, which moves both keys by 6 - 2 = 4 frames: A from 2 to 6, B
        // from 4 to 8.
        var player = Player("2 wait-text Ready\n2 key A\n4 key B\n", screen);
        var input = new InputState();

        for (int frame = 1; frame <= 5; frame++)
        {
            player.Apply(frame, input);
            Assert.False(input.GetKeyDown(Key.A), $"frame {frame}");
            input.EndFrame();
        }
        screen.Texts.Add("Ready");
        player.Apply(6, input);
        Assert.True(input.GetKeyDown(Key.A));
        input.EndFrame();
        // "4 key B" was two frames after the wait; the wait held the script four frames.
        for (int frame = 7; frame <= 8; frame++)
        {
            player.Apply(frame, input);
            Assert.Equal(frame == 8, input.GetKeyDown(Key.B));
            input.EndFrame();
        }
        // A wait that is met in time must not end the run.
        Assert.False(player.QuitRequested);
    }

    /// <summary>
    /// The frame on which a wait begins counts towards its limit: started on frame 1 with limit 5,
    /// it gives up on frame 5. A label that is not on screen fails at once, without any waiting.
    /// </summary>
    [Theory]
    [InlineData("1 wait-text Never limit 5\n2 key A\n", 5, "t.txt line 1: 'Never' did not appear within 5 frames")]
    [InlineData("1 press Options\n2 key A\n", 1, "t.txt line 1: nothing on screen reads 'Options'")]
    public void A_line_that_cannot_be_carried_out_ends_the_run_with_its_reason(string text, int failsAtFrame, string reason)
    {
        var player = Player(text, new FakeScreen());
        var input = new InputState();

        for (int frame = 1; frame < failsAtFrame; frame++) player.Apply(frame, input);
        Assert.False(player.QuitRequested);
        player.Apply(failsAtFrame, input);

        Assert.True(player.QuitRequested);
        Assert.StartsWith(reason, player.Failure);
        // After a failure the player must carry out nothing more, so key A stays up although its
        // frame has come.
        player.Apply(failsAtFrame + 1, input);
        Assert.False(input.GetKeyDown(Key.A));
    }
}
