namespace Rookery.Game.Platform;

/// <summary>The platform's protected storage for secrets such as the account password.</summary>
/// <remarks>Local and fast enough for the frame thread: reads come from memory after the first, writes
/// are queued.</remarks>
public interface ICredentialStorage
{
    void Set(string name, string secret);

    bool TryGet(string name, out string secret);

    void Delete(string name);
}
