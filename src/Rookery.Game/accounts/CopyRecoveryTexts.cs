namespace Rookery.Game.Accounts;

// The popups of recovering a kept copy from the cloud.
public static class CopyRecoveryTexts
{
    public const string RestoreLostCopy = "Restore the copy that lost?";
    // The lost-change message with the question, kept as short as the message alone so the popup holds it.
    public const string LostChangeQuestion = "Your profile changed later on another device, so that one is used here. The cloud kept this device's change. " + RestoreLostCopy;
    public const string Restoring = "Restoring...";
    public const string Restored = "The copy that lost is your profile again.";
    public const string NoLostCopy = "The cloud no longer keeps a copy that lost.";
}
