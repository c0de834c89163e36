/*
 * Drives the game's popup, online notice, loading overlay, backdrop fade, error box and click
 * button in a headless world. The constructor builds one UiUtils for the test, and Run calls an
 * action on it with the world current and then steps a frame, so texts and buttons can be looked
 * up afterwards. Clicks go through the host by button text or by position, and results are read
 * from what is shown or from flags on the world. Timed behaviour is reached by stepping a counted
 * number of frames of 0.05 s.
 */
using Rookery.Engine;
using Rookery.Engine.Audio;
using Rookery.Engine.Hosting;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Input;
using Rookery.Game.UI;

namespace Rookery.Game.Tests.UI;

// The shared popup, notice and overlay as laid out for the game, pressed through real clicks.
public sealed class PopupTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly UiUtils _ui;

    public PopupTests()
    {
        using (_host.World.MakeCurrent()) _ui = PopupFactory.BuildUiUtils(_host.World);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The scope ends before the frame is stepped, so the action itself is the part that needs the
    /// current world here.
    /// </summary>
    private void Run(Action<UiUtils> action)
    {
        using (_host.World.MakeCurrent()) action(_ui);
        _host.Step();
    }

    [Fact]
    public void A_message_replaces_a_question_its_Ok_only_closes_and_the_old_Yes_is_gone()
    {
        int yes = 0;
        Run(ui => ui.ShowPopup(true, "Are you sure to log out?", () => yes++));
        Assert.True(_host.IsShown("Are you sure to log out?"));
        Assert.True(_host.IsShown("Yes"));
        Assert.True(_host.IsShown("No"));

        Run(ui => ui.SimplePopup(true, "You need to buy a pieces", false));
        Assert.True(_host.IsShown("You need to buy a pieces"));
        Assert.False(_host.IsShown("Are you sure to log out?"));
        Assert.False(_host.IsShown("No"));
        // Alone, the button sits in the middle of the card.
        var ok = _host.FindButton("Ok")!;
        // Compares the horizontal centres to one decimal place, taking the text as the middle of
        // the card.
        Assert.Equal(_host.CenterOf(_ui.popupText!).X, _host.CenterOf(ok).X, 1);

        _host.ClickOn("Ok");
        Assert.False(_ui.IsPopupShown);
        // The question's callback would have raised this count if Ok still carried it.
        Assert.Equal(0, yes);
    }

    [Fact]
    public void A_question_after_a_message_brings_No_back_Yes_runs_without_closing_and_No_closes()
    {
        // The two callbacks add different amounts, so the total tells which ran: 1 means just the
        // second, 10 just the first and 11 both.
        int yes = 0;
        Run(ui => ui.SimplePopup(true, "You don't have enought money!", false));
        Run(ui => ui.ShowPopup(true, "First?", () => yes += 10));
        Run(ui => ui.ShowPopup(true, "Second?", () => yes++));

        _host.ClickOn("Yes");
        Assert.Equal(1, yes);
        Assert.True(_host.IsShown("Second?"));

        _host.ClickOn("No");
        Assert.False(_ui.IsPopupShown);
        Assert.Equal(1, yes);
    }

    /// <summary>
    /// Yes asks the world to quit but leaves the popup up, while No closes it without a quit
    /// request.
    /// </summary>
    [Theory]
    [InlineData("Yes", true, true)]
    [InlineData("No", false, false)]
    public void The_quit_question_quits_on_Yes_and_closes_on_No(string press, bool quits, bool stillShown)
    {
        Run(ui => ui.QuitGameConfirm());
        Assert.True(_host.IsShown("You want to quit the game?"));

        _host.ClickOn(press);
        Assert.Equal(quits, _host.World.QuitRequested);
        Assert.Equal(stillShown, _ui.IsPopupShown);
    }

    /// <summary>
    /// With a 4 s notice and a gap of 2 s, the first timer has about 2 s left when "Your turn"
    /// appears: it is still up after 1.5 s and gone after 2.5 s. In the last row the second
    /// notice's own 1 s timer ends first, so it is gone by 1.2 s.
    /// </summary>
    [Theory]
    // Earlier timers are not cancelled: the 4 s notice's timer hides the 6 s notice 2 s after it appeared.
    [InlineData(4f, 2f, 6f, 1.5f, true)]
    [InlineData(4f, 2f, 6f, 2.5f, false)]
    [InlineData(4f, 2f, 0f, 1.5f, true)]
    [InlineData(4f, 2f, 0f, 2.5f, false)]
    [InlineData(3f, 1f, 1f, 1.2f, false)]
    public void An_earlier_notice_timer_still_hides_a_later_notice(float firstTime, float gap, float secondTime,
        float lookAfter, bool shown)
    {
        Run(ui => ui.OnlinePopup(true, firstTime, "Waiting for the other player"));
        Assert.True(_host.IsShown("Waiting for the other player"));
        // Rounding before the cast keeps a quotient just under a whole number from losing a frame:
        // 2 / 0.05 must give 40.
        _host.Step(frames: (int)MathF.Round(gap / 0.05f), deltaTime: 0.05f);

        Run(ui => ui.OnlinePopup(true, secondTime, "Your turn"));
        _host.Step(frames: (int)MathF.Round(lookAfter / 0.05f), deltaTime: 0.05f);
        Assert.Equal(shown, _host.IsShown("Your turn"));
    }

    [Fact]
    public void The_loading_overlay_covers_a_popup_and_takes_its_clicks_until_it_goes()
    {
        Run(ui => ui.SimplePopup(true, "Successfully Signed In, you're welcome!", false));
        // The position is taken before the overlay appears, so the later clicks land on the same
        // point whether or not something covers it.
        var okCentre = _host.CenterOf(_host.FindButton("Ok")!);
        Run(ui => ui.ShowLoading(true, "Logging in..."));

        var texts = _host.ShownTexts();
        Assert.True(texts.IndexOf("Logging in...") > texts.IndexOf("Ok"));
        var hit = _host.UI().Raycast(okCentre);
        Assert.NotNull(hit);
        // The hit may be a part nested in the overlay, so the test asks for a descendant of
        // loadingObj and not for one exact object.
        Assert.True(hit!.Transform.IsChildOf(_ui.loadingObj!.Transform));

        _host.Click(okCentre);
        Assert.True(_ui.IsPopupShown);

        Run(ui => ui.ShowLoading(false, ""));
        // The same click now closes the popup, which shows that the earlier one was stopped by the
        // overlay and did not simply miss the button.
        _host.Click(okCentre);
        Assert.False(_ui.IsPopupShown);
    }

    [Fact]
    public void The_timed_overlay_goes_after_its_time()
    {
        // The overload with a time returns a routine that has to be started; the two-argument one
        // used elsewhere takes effect when called.
        Run(ui => ui.StartRoutine(ui.ShowLoading(true, 1f, "Sync...")));
        Assert.True(_host.IsShown("Sync..."));
        // 18 frames make 0.9 s, just short of the 1 s limit, and 4 more bring it to 1.1 s.
        _host.Step(frames: 18, deltaTime: 0.05f);
        Assert.True(_ui.IsLoadingShown);
        _host.Step(frames: 4, deltaTime: 0.05f);
        Assert.False(_ui.IsLoadingShown);
    }

    [Fact]
    public void A_backdrop_fades_to_the_value_over_the_duration()
    {
        BlurPanel panel;
        CanvasGroup group;
        using (_host.World.MakeCurrent())
        {
            var canvas = UIFactory.CreateCanvas(_host.World, "Canvas");
            var obj = UIFactory.CreateRect(canvas.Transform, "Blur").SceneObject;
            group = obj.AddComponent<CanvasGroup>();
            panel = obj.AddComponent<BlurPanel>();
        }
        _host.Step();
        Assert.Equal(1f, group.Alpha);

        using (_host.World.MakeCurrent()) panel.DOBlur(0f, 0.5f);
        // Five frames are 0.25 s, half the fade, and the wide range accepts any partly faded
        // value. Six more reach 0.55 s, past the end, where alpha must be exactly the target.
        _host.Step(frames: 5, deltaTime: 0.05f);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        _host.Step(frames: 6, deltaTime: 0.05f);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0f, panel.oldBlurValue);
    }

    [Fact]
    public void The_error_box_shows_its_message_and_its_button_quits()
    {
        ErrorWindow window;
        using (_host.World.MakeCurrent())
        {
            window = PopupFactory.BuildErrorWindow(_host.World);
            // Show is called in the same scope as the build, before any frame has run.
            window.Show("The content update failed");
        }
        _host.Step();
        Assert.True(_host.IsShown("The content update failed"));

        _host.ClickOn("Quit");
        Assert.True(_host.World.QuitRequested);
    }

    [Fact]
    public void A_board_button_feeds_its_receiver_and_a_click_sound_plays_its_clip()
    {
        int actions = 0;
        AudioSource source;
        // Assembles the button by hand so that one click has to reach both the receiver's onClick
        // list and the ClickSound on the same object.
        using (_host.World.MakeCurrent())
        {
            var mixer = AudioMixer.Install(_host.World);
            source = _host.World.CreateObject("Sfx").AddComponent<AudioSource>();
            var canvas = UIFactory.CreateCanvas(_host.World, "Canvas");
            var rect = UIFactory.CreateRect(canvas.Transform, "Restart");
            rect.Place(UIAnchor.Center, 200, 60);
            var obj = rect.SceneObject;
            obj.AddComponent<Image>();
            UIFactory.CreateLabel(obj.Transform, "Text", "Restart");
            obj.AddComponent<UIInputHandler>();
            obj.AddComponent<UIInputReciever>().onClick.Add(() => actions++);
            obj.AddComponent<UIButton>();
            var sound = obj.AddComponent<ClickSound>();
            sound.audioSource = source;
            sound.clickClip = AudioSynth.Click();
        }
        _host.Step();

        _host.ClickOn("Restart");
        Assert.Equal(1, actions);
        Assert.True(source.IsPlaying);
    }
}
