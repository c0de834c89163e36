using Rookery.Game.UI;

namespace Rookery.Game.Accounts;

// The popups of recovering a kept copy from the cloud.
public static class CopyRecoveryTexts
{
    public const string RestoreLostCopy = "Restore the copy that lost?";
    public const string LostChangeQuestion = PopupTexts.LocalChangeLost + " " + RestoreLostCopy;
    public const string Restoring = "Restoring...";
    public const string Restored = "The copy that lost is your profile again.";
    public const string NoLostCopy = "The cloud no longer keeps a copy that lost.";
}
