/*
 * Drives the sandbox scene in a headless host, set up by GameSetup.Configure, and checks that
 * clicks and typed text reach its controls. Each test loads the scene and steps two frames before
 * it touches anything.
 */
using Rookery.Engine.Audio;
using Rookery.Engine.Hosting;
using Rookery.Engine.UI;

namespace Rookery.Game.Tests.Scenes;

public sealed class SandboxSceneTests
{
    [Fact]
    public void Clicking_the_button_changes_the_status_text_and_plays_the_click()
    {
        using var host = new HeadlessHost(configure: GameSetup.Configure);
        host.LoadScene(SandboxScene.Name);
        host.Step(2);
        Assert.True(host.IsShown(SandboxScene.StatusBeforeClick));

        // Two clicks, because a count of 2 shows that each one is counted, which a single change
        // of text would not.
        host.ClickOn(SandboxScene.ButtonText);
        host.ClickOn(SandboxScene.ButtonText);

        Assert.True(host.IsShown(SandboxScene.StatusAfterClicks(2)));
        Assert.False(host.IsShown(SandboxScene.StatusBeforeClick));
        Assert.True(AudioMixer.Find(host.World)!.PlayingVoiceCount > 0);
    }

    [Fact]
    public void Typing_into_the_field_greets_by_name()
    {
        using var host = new HeadlessHost(configure: GameSetup.Configure);
        host.LoadScene(SandboxScene.Name);
        host.Step(2);

        host.ClickOn(host.FindElement<InputField>("Name")!);
        // Typing goes to the field that has the focus, so the click must come first.
        host.Type("Ada");

        Assert.True(host.IsShown("Hello, Ada"));
    }
}
