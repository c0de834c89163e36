/*
 * Tests that CredentialStore keeps secrets encrypted in one file, with the key in a second file,
 * and copes when either is spoiled. The tests write through one store, dispose it, and open
 * another on the same folder, so what they read comes from disk and not from memory. Unreadable
 * credentials must act as an empty store that still accepts new secrets, with the old file set
 * aside.
 */
using System.Text;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Storage;

namespace Rookery.Engine.Tests.Storage;

public class CredentialStoreTests
{
    private const string Secret = "correct horse battery staple";

    [Fact]
    public void Secrets_survive_a_new_instance_and_can_be_deleted()
    {
        using var temp = new TempDataFolder();
        using (var store = new CredentialStore(temp.Folder))
        {
            Assert.False(store.TryGet("UserPass", out _));
            store.Set("UserPass", Secret);
            store.Set("Other", "x");
            store.Delete("Other");
        }

        using var again = new CredentialStore(temp.Folder);
        Assert.True(again.TryGet("UserPass", out string secret));
        Assert.Equal(Secret, secret);
        Assert.False(again.TryGet("Other", out _));
    }

    [Fact]
    public void The_stored_file_never_holds_the_secret_in_the_clear_and_is_owner_only()
    {
        using var temp = new TempDataFolder();
        using (var store = new CredentialStore(temp.Folder))
            store.Set("UserPass", Secret);

        byte[] file = File.ReadAllBytes(temp.PathOf(CredentialStore.FileName));
        // The same text has different bytes in each encoding, so a search for the UTF-8 form alone
        // would miss a secret stored as UTF-16.
        foreach (var encoding in new Encoding[] { Encoding.UTF8, Encoding.Unicode, Encoding.BigEndianUnicode })
            Assert.Equal(-1, file.AsSpan().IndexOf(encoding.GetBytes(Secret)));
        // Twelve Base64 characters cover exactly the first nine bytes, "correct h", so this prefix
        // stays the same whatever follows those bytes or however the end is padded.
        Assert.Equal(-1, file.AsSpan().IndexOf(Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(Secret))[..12])));
        Assert.Equal(-1, file.AsSpan().IndexOf("UserPass"u8));

        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(AtomicFile.OwnerOnly, File.GetUnixFileMode(temp.PathOf(CredentialStore.FileName)));
        Assert.Equal(AtomicFile.OwnerOnly, File.GetUnixFileMode(temp.PathOf(CredentialStore.KeyFileName)));
    }

    /// <summary>
    /// Each case spoils either the credentials file or the key file. The key cases leave the
    /// encrypted bytes intact, yet the outcome must be the same, since they cannot be decrypted
    /// without the matching key.
    /// </summary>
    public static TheoryData<string, Action<TempDataFolder>> Damages => new()
    {
        { "garbage", t => File.WriteAllBytes(t.PathOf(CredentialStore.FileName), Encoding.UTF8.GetBytes("not encrypted at all")) },
        { "cut short", t => File.WriteAllBytes(t.PathOf(CredentialStore.FileName), File.ReadAllBytes(t.PathOf(CredentialStore.FileName))[..20]) },
        { "a flipped bit", t => Flip(t.PathOf(CredentialStore.FileName), ^1) },
        { "another key", t => File.WriteAllBytes(t.PathOf(CredentialStore.KeyFileName), new byte[32]) },
        { "a lost key", t => File.Delete(t.PathOf(CredentialStore.KeyFileName)) },
        { "a damaged key", t => File.WriteAllBytes(t.PathOf(CredentialStore.KeyFileName), new byte[5]) },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Credentials_that_cannot_be_decrypted_read_as_empty_with_a_warning(string damage, Action<TempDataFolder> spoil)
    {
        using var temp = new TempDataFolder();
        using (var store = new CredentialStore(temp.Folder))
            store.Set("UserPass", Secret);
        spoil(temp);
        // Opened after the first store is gone, so the warning checked below can only come from
        // reopening the spoiled folder.
        using var log = new LogCapture();

        using (var store = new CredentialStore(temp.Folder))
        {
            Assert.False(store.TryGet("UserPass", out string secret), damage);
            Assert.Equal("", secret);
            store.Set("UserPass", "new"); // usable again
        }

        Assert.Contains(log.Of(LogLevel.Warning), m => m.StartsWith("CredentialStore: stored credentials could not be read", StringComparison.Ordinal));
        // The unreadable file is kept under a new name before "new" is stored, so saving again
        // does not destroy it.
        Assert.Single(Directory.GetFiles(temp.Folder.Path, CredentialStore.FileName + ".damaged-*"));
        using var next = new CredentialStore(temp.Folder);
        Assert.True(next.TryGet("UserPass", out string again));
        Assert.Equal("new", again);
    }

    /// <summary>
    /// XOR with 1 changes the chosen byte whatever its value and keeps the length, so only the
    /// content can give the damage away. The index ^1 picks the last byte.
    /// </summary>
    private static void Flip(string path, Index index)
    {
        byte[] bytes = File.ReadAllBytes(path);
        bytes[index] ^= 0x01;
        File.WriteAllBytes(path, bytes);
    }
}
