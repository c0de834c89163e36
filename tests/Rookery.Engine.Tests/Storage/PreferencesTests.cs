/*
 * Tests Preferences, a store of ints, floats and strings by key, kept in one file. Setters change
 * memory, and the file is up to date after Flush or Dispose, so each check of the disk follows one
 * of those. As in the other stores, a wrong type gives the caller's default and a warning, and a
 * damaged file is read as far as possible and backed up.
 */
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Storage;

namespace Rookery.Engine.Tests.Storage;

public class PreferencesTests
{
    [Fact]
    public void Values_survive_a_new_instance_on_the_same_folder()
    {
        using var temp = new TempDataFolder();
        using (var prefs = new Preferences(temp.Folder))
        {
            prefs.SetInt("CurrentScene", 3);
            prefs.SetInt("Haptic", 0);
            prefs.SetFloat("Volume", 0.6f);
            prefs.SetString("Name", "Ann \"A\"\n");
            prefs.SetInt("Gone", 1);
            prefs.DeleteKey("Gone");
        }

        using var again = new Preferences(temp.Folder);
        Assert.Equal(3, again.GetInt("CurrentScene"));
        // Zero was stored and the default is 1, so a store that mistook zero for a missing value
        // would fail here.
        Assert.Equal(0, again.GetInt("Haptic", 1));
        Assert.Equal(0.6f, again.GetFloat("Volume"));
        Assert.Equal("Ann \"A\"\n", again.GetString("Name"));
        Assert.False(again.HasKey("Gone"));
        Assert.Equal(7, again.GetInt("Missing", 7));

        again.DeleteAll();
        // This instance is still open when the next one reads the folder, so the clearing has to
        // be flushed explicitly.
        again.Flush();
        using var cleared = new Preferences(temp.Folder);
        Assert.False(cleared.HasKey("CurrentScene"));
    }

    [Fact]
    public void A_key_read_as_another_type_gives_the_default_and_a_warning()
    {
        using var temp = new TempDataFolder();
        using var log = new LogCapture();
        using var prefs = new Preferences(temp.Folder);
        prefs.SetFloat("k", 2.5f);

        // The stored 2.5 is neither cut to 2 nor turned into text; each of the two reads logs its
        // own warning.
        Assert.Equal(-1, prefs.GetInt("k", -1));
        Assert.Equal("d", prefs.GetString("k", "d"));
        Assert.Equal(2, log.Of(LogLevel.Warning).Count());

        prefs.SetInt("k", 4); // a new Set changes the key's type
        Assert.Equal(4, prefs.GetInt("k", -1));
    }

    [Fact]
    public void A_damaged_file_keeps_its_good_prefix_and_a_backup()
    {
        using var temp = new TempDataFolder();
        using (var prefs = new Preferences(temp.Folder))
        {
            prefs.SetInt("A", 1);
            prefs.SetInt("B", 2);
        }
        string path = temp.PathOf(Preferences.FileName);
        // Five bytes off the end damage only the last record, "B", which leaves "A" as the good
        // prefix.
        byte[] cut = File.ReadAllBytes(path)[..^5];
        File.WriteAllBytes(path, cut);
        using var log = new LogCapture();

        using (var prefs = new Preferences(temp.Folder))
        {
            Assert.Equal(1, prefs.GetInt("A"));
            Assert.False(prefs.HasKey("B"));
        }

        Assert.Contains(Preferences.FileName + " was damaged", Assert.Single(log.Of(LogLevel.Warning)));
        string backup = Assert.Single(Directory.GetFiles(temp.Folder.Path, Preferences.FileName + ".damaged-*"));
        // The backup holds the cut file as it was found, not the repaired content.
        Assert.Equal(cut, File.ReadAllBytes(backup));
    }
}
