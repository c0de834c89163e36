/*
 * Checks the name CloudSaveManager gives a player who has not logged in, and what the account
 * panels then show. Rig wires the panels, the name label and a recording display into a headless
 * world and steps it once, so the manager has synced before a test looks. The tests then compare
 * the stored name, the label and the recorded refreshes.
 */
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Engine.Platform;
using Rookery.Engine.UI;
using Rookery.Game.Accounts;
using Rookery.Game.Profile;

namespace Rookery.Game.Tests.Profile;

public sealed class GuestAccountTests
{
    private sealed class Rig : IDisposable
    {
        public Rig(string? dataDirectory = null)
        {
            Host = new HeadlessHost(dataDirectory: dataDirectory);
            using (Host.World.MakeCurrent())
            {
                // Makes the profile file the default one, which is why a test can save the user
                // name without naming a file and still find it through StoredName.
                ProfileSetup.UseProfileFile(Host.World);
                var world = Host.World;
                Display = world.CreateObject("Screens").AddComponent<RecordingDisplay>();
                var canvas = UIFactory.CreateCanvas(world, "Canvas");
                GuestPanel = UIFactory.CreateRect(canvas.Transform, "RegisterLogin").SceneObject;
                LoggedInPanel = UIFactory.CreateRect(canvas.Transform, "LoggedIn").SceneObject;
                LoggedName = UIFactory.CreateLabel(canvas.Transform, "LoggedName", "");
                Manager = world.CreateObject("Cloud").AddComponent<CloudSaveManager>();
                Manager.registerLoginPart = GuestPanel;
                Manager.loggedInPart = LoggedInPanel;
                Manager.loggedName = LoggedName;
            }
            // The manager's fields must be set before this step, because its first sync runs here
            // and leaves one refresh in Display.Updates.
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public RecordingDisplay Display { get; }
        public SceneObject GuestPanel { get; }
        public SceneObject LoggedInPanel { get; }
        public Label LoggedName { get; }
        public CloudSaveManager Manager { get; }
        public string StoredName => Host.World.Storage.Files.Load(CloudSaveManager.UserNameKey, "", ProfileSetup.ProfileFile);
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_first_start_is_a_guest_named_after_the_device_and_the_name_stays_across_starts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rookery-guest-" + Guid.NewGuid().ToString("N"));
        try
        {
            string guest;
            using (var first = new Rig(dir))
            {
                // The expected name comes from the device id for the storage folder, so two rigs
                // over the same folder must agree on it.
                guest = "ID:" + DeviceIdentity.GetId(first.Host.World.Storage.Folder);
                Assert.Equal(guest, first.StoredName);
                Assert.True(first.Host.IsShown("Logged in as: " + guest));
                Assert.True(first.GuestPanel.ActiveSelf);
                Assert.False(first.LoggedInPanel.ActiveSelf);
                Assert.Equal(new[] { false }, first.Display.Updates);
                // Puts the saved name on disk before the second rig opens the same folder.
                first.Host.World.Storage.Flush();
            }

            // Declared inside the try block, so it is disposed before the finally block deletes
            // its folder.
            using var second = new Rig(dir);
            Assert.Equal(guest, second.StoredName);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_stored_user_name_is_shown_as_it_is_and_not_replaced()
    {
        using var rig = new Rig();
        rig.Host.World.Storage.Files.Save(CloudSaveManager.UserNameKey, "magnus");
        using (rig.Host.World.MakeCurrent()) rig.Manager.SyncUserData();

        Assert.Equal("magnus", rig.StoredName);
        Assert.Equal("Logged in as: magnus", rig.LoggedName.Text);
        // One refresh comes from the rig's first step and one from the SyncUserData call above.
        Assert.Equal(2, rig.Display.Updates.Count);
    }
}
