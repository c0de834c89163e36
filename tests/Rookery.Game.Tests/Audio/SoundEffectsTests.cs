/*
 * Checks how named sound effects are played, first on a bare rig and then in the real chess scene.
 * The rig tests hand Sound entries to an AudioManager and read the outcome from the entries'
 * sources and from the mixer's count of playing voices. The scene test looks up the entries the
 * game uses, then clicks through a menu and a pawn move to see when their sources start. Calls to
 * the manager on the rig are made while its world is current.
 */
using Rookery.Engine;
using Rookery.Engine.Audio;
using Rookery.Engine.UI;
using Rookery.Game.Audio;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Tests.Scenes;

namespace Rookery.Game.Tests.Audio;

public sealed class SoundEffectsTests
{
    private static AudioClip Clip(string name) => AudioClip.Generate(name, 1f, t => (float)Math.Sin(t * 2000), AudioClip.MinSampleRate);

    /// <summary>
    /// The entries are handed over during Build, and their sources exist once it returns.
    /// </summary>
    private static AudioManager Manager(AudioRig rig, params Sound[] sounds) =>
        rig.Build<AudioManager>("AudioManager", null, m => m.Sounds = sounds);

    [Fact]
    public void Play_restarts_an_effect_and_PlayOneShot_lets_them_overlap()
    {
        using var rig = new AudioRig();
        var manager = Manager(rig, new Sound { name = "Knock", audioClip = Clip("Knock") });
        var mixer = rig.Mixer;

        using (rig.World.MakeCurrent())
        {
            manager.Play("Knock");
            // Lets the first playback move on, so that a time of 0 after the second Play proves a
            // restart.
            rig.Host.Step(6);
            manager.Play("Knock");
        }
        Assert.Equal(1, mixer.PlayingVoiceCount);
        Assert.Equal(0f, manager.Find("Knock")!.source!.Time, 3);

        using (rig.World.MakeCurrent())
        {
            manager.PlayOneShot("Knock");
            manager.PlayOneShot("Knock");
        }
        // One voice from Play and two from PlayOneShot: one-shots add voices without stopping the
        // one already playing.
        Assert.Equal(3, mixer.PlayingVoiceCount);
    }

    [Fact]
    public void Each_entry_gets_its_own_source_and_of_two_entries_with_one_name_the_first_plays()
    {
        using var rig = new AudioRig();
        var sfx = rig.Mixer.FindGroup(GameMixer.SfxGroup);
        var first = new Sound { name = "Bell", audioClip = Clip("first"), audioMixerGroup = sfx, volume = 0.4f, loop = true, pitch = 2f };
        var second = new Sound { name = "Bell", audioClip = Clip("second"), volume = 0.9f };
        var manager = Manager(rig, first, second);

        Assert.NotSame(first.source, second.source);
        // Clip, volume, loop and group are copied from the entry, but the pitch is not: the entry
        // says 2 and the source has 1.
        Assert.Equal((first.audioClip, 0.4f, true, sfx, 1f), (first.source!.Clip, first.source.Volume, first.source.Loop, first.source.OutputGroup, first.source.Pitch));
        Assert.False(first.source.IsPlaying);

        using (rig.World.MakeCurrent())
        {
            manager.Play("Bell");
            // Neither the wrong case nor the unknown name may start anything, which is why one
            // voice is expected below.
            manager.Play("bell");
            manager.PlayOneShot("Gong");
        }
        Assert.True(first.source.IsPlaying);
        Assert.False(second.source!.IsPlaying);
        Assert.Equal(1, rig.Mixer.PlayingVoiceCount);
    }

    [Fact]
    public void The_chess_scene_plays_the_arrival_sound_in_the_frame_a_piece_lands_and_clicks_through_the_table()
    {
        using var game = new ChessSceneDriver();
        var manager = game.Run(() => AudioManager.Instance)!;
        var arrival = manager.Find(GameSounds.ChessFinalPosition)!;
        var click = manager.Find(SoundEffects.ButtonClick)!;
        Assert.Equal(GameMixer.GameplayGroup, arrival.audioMixerGroup!.Name);
        Assert.Equal(GameMixer.SfxGroup, click.audioMixerGroup!.Name);
        Assert.NotNull(manager.Find(SoundEffects.Capture)?.source);
        Assert.NotNull(manager.Find(SoundEffects.Check)?.source);
        foreach (var parameter in (string[])[GameMixer.GlobalVolume, GameMixer.MusicVolume, GameMixer.SfxVolume, GameMixer.EffectsVolume])
            Assert.True(AudioMixer.Find(game.World)!.TryGetFloat(parameter, out _), parameter);

        // Silent beforehand, so the playback seen after the click was caused by it.
        Assert.False(click.source!.IsPlaying);
        game.Host.ClickOn(ChessScreens.LocalGameText);
        Assert.True(click.source.IsPlaying);
        game.Host.Step(2);

        game.ClickSquare("e2");
        game.ClickSquare("e4");
        // The board already has the pawn on e4 while its transform is still travelling there.
        var pawn = game.At("e4")!;
        var target = game.Run(() => game.Board.CalculatePositionFromCoords(pawn.occupiedSquare));
        int frames = 0;
        // The comparison is exact, so the animation must finish precisely on the target; 120
        // frames bound the wait. Silence is checked before each step, so the sound has to begin in
        // the very step that brings the pawn home.
        while (pawn.Transform.Position != target && frames++ < 120)
        {
            Assert.False(arrival.source!.IsPlaying);
            game.Host.Step();
        }
        Assert.True(arrival.source!.IsPlaying);
    }
}
