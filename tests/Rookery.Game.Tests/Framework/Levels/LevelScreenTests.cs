/*
 * Drives whole level scenes in a headless world and checks what the player sees: the tap-to-start
 * overlay, the caption, the coins, and the win and fail screens. Each test loads through
 * LevelWorld, then acts by pointer clicks, by button clicks or by a FinishSignal on the scene's
 * signal bus, and reads back shown texts, stored preferences and the scene log. The signal bus
 * comes from the loaded scene, so a scene has to be loaded before a test listens or fires. Frames
 * are stepped by hand, so a result can be read only after the steps that produce it.
 */
using System.Numerics;
using Rookery.Engine.UI;
using Rookery.Game.Framework.Levels;
using Rookery.Game.Framework.UI;
using Rookery.Game.Utils;

namespace Rookery.Game.Tests.Framework.Levels;

public sealed class LevelScreenTests : IDisposable
{
    /// <summary>
    /// Used for taps that aim at no control; buttons are pressed by name through ClickOn instead.
    /// </summary>
    private static readonly Vector2 Anywhere = new(640f, 600f);

    private readonly LevelWorld _world = new(sceneCount: 5);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_fresh_install_opens_level_1_behind_the_tap_to_start_overlay()
    {
        _world.Launch();

        Assert.True(_world.Host.IsShown(LevelWorld.StartText));
        Assert.True(_world.Host.IsShown("LEVEL 1"));
        Assert.True(_world.Host.IsShown("0"));
        Assert.False(_world.Host.IsShown("YOU WIN"));
        Assert.False(_world.Host.IsShown("YOU LOSE"));
    }

    [Fact]
    public void A_tap_starts_the_level_once_and_takes_the_overlay_away()
    {
        _world.Launch();
        var started = _world.Listen<OnStartLevel>();

        _world.Host.Click(Anywhere);
        _world.Host.Click(Anywhere);

        Assert.Single(started.Heard);
        Assert.False(_world.Host.IsShown(LevelWorld.StartText));
        Assert.True(_world.Host.IsShown("LEVEL 1"));
    }

    // A release in the frames before the overlay is up belongs to a press made elsewhere.
    [Fact]
    public void A_release_before_the_overlay_shows_does_not_start_the_level()
    {
        // The pointer goes down before the scene exists, so the later release has no matching
        // press inside the level.
        _world.Host.Input.PressPointer(0);
        // Host.LoadScene is used instead of LevelWorld.Load because Load steps three frames, which
        // would bring the overlay up before the release.
        _world.Host.LoadScene("Level 1");
        var started = _world.Listen<OnStartLevel>();

        _world.Host.PointerUp(Anywhere);
        _world.Host.Step(3);

        Assert.Empty(started.Heard);
        Assert.True(_world.Host.IsShown(LevelWorld.StartText));
    }

    [Fact]
    public void A_win_credits_the_coins_once_shows_them_and_next_opens_the_following_level()
    {
        _world.Launch();
        _world.Host.Click(Anywhere);

        // The same win is fired twice, a frame apart. Only the first may count, so the balance
        // checked below is 1500 and not 3000.
        Fire(new FinishSignal(IsWin: true, AmountOfPoints: 1500, ShowPoints: true));
        Fire(new FinishSignal(IsWin: true, AmountOfPoints: 1500, ShowPoints: true));

        Assert.True(_world.Host.IsShown("YOU WIN"));
        Assert.True(_world.Host.IsShown(StringUtils.ToKMB(1500)));
        Assert.Equal(1500, _world.Find<MoneySystem>().PlayerMoney);
        Assert.Equal(1500, _world.Prefs.GetInt(MoneySystem.PlayerMoneyPrefsId));

        _world.Host.ClickOn("Next");
        _world.Host.Step(3);

        Assert.Equal(2, _world.World.ActiveSceneIndex);
        Assert.True(_world.Host.IsShown("LEVEL 2"));
        // The new level's coin label shows the plain number, while the win screen formats the same
        // amount with ToKMB.
        Assert.True(_world.Host.IsShown("1500"));
        Assert.True(_world.Host.IsShown(LevelWorld.StartText));
    }

    [Fact]
    public void A_win_with_its_points_hidden_still_credits_them()
    {
        _world.Launch();

        // No tap comes first, so this also shows that a win is handled while the level has not
        // been started.
        Fire(new FinishSignal(IsWin: true, AmountOfPoints: 30, ShowPoints: false));

        Assert.True(_world.Host.IsShown("YOU WIN"));
        Assert.False(_world.Host.IsShown(StringUtils.ToKMB(30)));
        Assert.Equal(30, _world.Find<MoneySystem>().PlayerMoney);
    }

    [Fact]
    public void A_loss_shows_the_fail_screen_without_the_amount_or_coins_and_replay_plays_the_level_again()
    {
        _world.Launch();
        _world.Host.Click(Anywhere);

        Fire(new FinishSignal(IsWin: false, AmountOfPoints: 30, ShowPoints: true));
        // The level is over: a win reported after the loss changes nothing.
        Fire(new FinishSignal(IsWin: true, AmountOfPoints: 30, ShowPoints: true));

        Assert.True(_world.Host.IsShown("YOU LOSE"));
        Assert.False(_world.Host.IsShown("YOU WIN"));
        Assert.False(_world.Host.IsShown(StringUtils.ToKMB(30)));
        Assert.Equal(0, _world.Find<MoneySystem>().PlayerMoney);

        _world.Host.ClickOn("Replay");
        _world.Host.Step(3);

        // The log reads 0 for the start scene, 1 for the level it opened and 1 again for the
        // replay.
        Assert.Equal([0, 1, 1], _world.Log.Loaded);
        Assert.True(_world.Host.IsShown("LEVEL 1"));
        Assert.False(_world.Host.IsShown("YOU LOSE"));
        // The finished count is not written by a loss or a replay, so a fresh install still has no
        // such key.
        Assert.False(_world.Prefs.HasKey(SceneProgression.TotalFinishedScenesKey));
    }

    /// <summary>
    /// A missing count reads as 1, and stored counts of 0 and -2 are raised to 1. Without the
    /// prefix the caption is the bare number, as in 3 giving "3".
    /// </summary>
    [Theory]
    [InlineData(true, null, "LEVEL 1")]
    [InlineData(true, 12, "LEVEL 12")]
    [InlineData(false, 3, "3")]
    [InlineData(true, 0, "LEVEL 1")]
    [InlineData(true, -2, "LEVEL 1")]
    public void The_level_caption_shows_the_finished_count(bool usePrefix, int? storedTotal, string expected)
    {
        if (storedTotal is { } total) _world.Prefs.SetInt(SceneProgression.TotalFinishedScenesKey, total);
        // Set before the load, because BuildLevel copies the flag into the LevelText while the
        // scene is being built.
        _world.UsePrefix = usePrefix;

        _world.Load(1);

        Assert.Equal(expected, _world.World.FindObject("Level")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Looks the bus up on every call, since each scene builds a MonoDI of its own, then runs one
    /// frame so that the screens have reacted before the caller asserts.
    /// </summary>
    private void Fire(FinishSignal signal)
    {
        Rookery.Game.Framework.DI.MonoDI.For(_world.World)!.SignalBus!.Fire(signal);
        _world.Host.Step();
    }
}
