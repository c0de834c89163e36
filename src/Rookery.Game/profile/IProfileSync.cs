namespace Rookery.Game.Profile;

// Told when the stored profile or counters change, so an account can carry them to the cloud. The profile
// and the screens only announce the change; which account (if any) syncs is not their business.
public interface IProfileSync
{
    void SyncUserData();
}
