/*
 * Checks the tutorial pointer from signal to screen: signals fired on the world's bus show, hide
 * or move the hand, and the tap animation sets in after a wait of half a second. The constructor
 * builds the scene and runs one frame, so each test begins with a started, hidden pointer. Time
 * moves only through Step, in frames of 0.125 s, which lets the tests count frames in place of
 * seconds.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Engine.UI;
using Rookery.Game.Framework.DI;
using Rookery.Game.Framework.Runtime;
using Rookery.Game.Framework.Signals;
using Rookery.Game.Framework.UI;

namespace Rookery.Game.Tests.Framework.Tutorial;

public sealed class ClickTutorialTests : IDisposable
{
    // Exact in binary, so 0.5 s is four frames of game time.
    private const float Delta = 0.125f;

    private readonly HeadlessHost _host = new();
    private readonly World.CurrentScope _current;
    private readonly ClickTutoralUi _pointer;
    private readonly RectLayout _hand;
    private readonly TapAnimation _tap;

    public ClickTutorialTests()
    {
        // The world stays current for the whole test, until Dispose, so test bodies need no scope
        // of their own.
        _current = _host.World.MakeCurrent();
        var system = _host.World.CreateObject("System");
        system.AddComponent<MonoDI>();
        system.AddComponent<WaitSystem>();
        var canvas = UIFactory.CreateCanvas(_host.World, "UI");
        _hand = UIFactory.CreateImage(canvas.Transform, "Hand", Color.White, new Vector2(64f, 64f)).SceneObject.GetComponent<RectLayout>()!;
        _tap = _host.World.CreateObject("Tap", _hand.Transform).AddComponent<TapAnimation>();
        _pointer = _host.World.CreateObject("Tutorial").AddComponent<ClickTutoralUi>();
        _pointer.View = _hand;
        _pointer.Animator = _tap;
        // Gives the new components their first frame before a test fires a signal or looks at the
        // pointer.
        Step();
    }

    public void Dispose()
    {
        // The scope belongs to the host's world, so it is closed before the host.
        _current.Dispose();
        _host.Dispose();
    }

    private SignalBus Bus => MonoDI.For(_host.World)!.SignalBus!;

    private bool Shown => _hand.SceneObject.ActiveSelf;

    private void Step(int frames = 1) => _host.Step(frames, Delta);

    [Fact]
    public void The_pointer_starts_hidden_and_still()
    {
        Assert.False(Shown);
        Assert.False(_pointer.IsAnimating);
        Assert.False(_tap.SceneObject.ActiveSelf);
    }

    // Each step is one frame; "start", "stop", "anchor" and "hide-anchor" are the signals, sent between frames.
    // The trace has one letter a frame after the script's last signal: h hidden, w shown and waiting, a tapping
    // (and ! tapping while hidden, which must never happen).
    [Theory]
    [InlineData("start", "wwwaa")]
    [InlineData("start . . stop", "hhhhhhh")]
    [InlineData("start . . start", "wwwaa")]
    [InlineData("start . . . . . . start", "aaaaa")]
    [InlineData("anchor", "wwwaa")]
    [InlineData("hide-anchor", "hhhhh")]
    [InlineData("start . . . . . . stop", "hhhhh")]
    public void Signals_show_the_pointer_at_once_and_tap_half_a_second_later(string script, string trace)
    {
        // With 0.5 s of waiting, "start" yields three frames of w and taps on the fourth. A second
        // start during the wait begins the wait again, hence "wwwaa" and not an earlier tap; once
        // tapping, another start changes nothing.
        foreach (var command in script.Split(' '))
        {
            switch (command)
            {
                case "start": Bus.Fire(new ClickTutorialSignal(true)); break;
                case "stop": Bus.Fire(new ClickTutorialSignal(false)); break;
                case "anchor": Bus.Fire(new ClickTutorialAnchorPositionSignal(true, new Vector3(120f, -80f, 5f))); break;
                case "hide-anchor": Bus.Fire(new ClickTutorialAnchorPositionSignal(false, new Vector3(120f, -80f, 5f))); break;
                default: Step(); break;
            }
        }

        var seen = new char[trace.Length];
        for (int i = 0; i < trace.Length; i++)
        {
            Step();
            // Read after the frame has run, so the first letter shows the state one frame after
            // the last signal.
            seen[i] = (Shown, _pointer.IsAnimating) switch { (false, false) => 'h', (true, false) => 'w', (true, true) => 'a', _ => '!' };
        }
        Assert.Equal(trace, new string(seen));
    }

    [Fact]
    public void A_hidden_move_keeps_the_place_for_a_later_show()
    {
        // The signal carries three coordinates, but the hand sits in a flat layout: only x and y
        // arrive in AnchoredPosition.
        Bus.Fire(new ClickTutorialAnchorPositionSignal(false, new Vector3(120f, -80f, 5f)));
        Step();
        Assert.False(Shown);
        Assert.Equal(new Vector2(120f, -80f), _hand.AnchoredPosition);

        // This signal has no position, so the hand must still be where the hidden move put it.
        Bus.Fire(new ClickTutorialSignal(true));
        Step();

        Assert.True(Shown);
        Assert.Equal(new Vector2(120f, -80f), _hand.AnchoredPosition);
    }

    [Fact]
    public void The_tap_pulses_the_pointer_and_rests_when_stopped()
    {
        _pointer.Show(true);
        // Six frames are 0.75 s, past the wait of 0.5 s and into the pulse, where the scale is off
        // its rest value.
        Step(6);
        Assert.NotEqual(Vector3.One, _tap.Transform.LocalScale);

        _pointer.Show(false);
        Step();

        // Stopping in the middle of a pulse must put the scale back, not leave the hand at the
        // size it had.
        Assert.Equal(Vector3.One, _tap.Transform.LocalScale);
        Assert.False(_tap.SceneObject.ActiveSelf);
        Assert.False(_tap.Enabled);
    }
}
