using Rookery.Engine.Diagnostics;
using Rookery.Engine.Platform;
using Rookery.Game.Framework.Singletons;

namespace Rookery.Game.Services;

// Full-screen adverts at restart and back-to-menu. No ad network exists on the desktop, so the
// player is never held up: the continuation runs at once. On a phone platform without an SDK
// wired in, no advert is ever ready, which leads to the same.
public sealed class AdsManager : Singleton<AdsManager>
{
    public RewardedAdCallback? tempFunction;
    public string androidAppKey = "";
    public string iosAppKey = "";
    public RuntimePlatform platform = PlatformInfo.Platform;

    protected override void OnStart() => platform = PlatformInfo.Platform;

    public void ShowAd(string placement, Ads adType, RewardedAdCallback? function)
    {
        tempFunction = function;
        if (platform is not (RuntimePlatform.Android or RuntimePlatform.IPhonePlayer))
        {
            RunContinuation();
            return;
        }
        switch (adType)
        {
            case Ads.INTERSTITIAL:
                ShowInterstitial(placement);
                break;
            case Ads.REWARDED_VIDEO:
                ShowRewarded(placement);
                break;
        }
    }

    public void ShowInterstitial(string placement)
    {
        Log.Info("INTERESTIAL AD PLACEMENT: " + placement);
        Log.Info("SHOW AD PLACEMENT NOT AVAILABLE: " + placement);
        RunContinuation();
    }

    public void ShowRewarded(string placement)
    {
        Log.Info("SHOW AD PLACEMENT: " + placement);
        // No video means no reward, and so no continuation.
        Log.Info("SHOW AD PLACEMENT NOT AVAILABLE: " + placement);
    }

    public void OnRewardedResponse(string placementName)
    {
        Log.Info("Rewarded Response " + placementName);
        RunContinuation();
    }

    // Kept after it has run: a later report of a shown advert runs it again unless replaced.
    private void RunContinuation()
    {
        var function = tempFunction;
        if (function is null)
        {
            Log.Info("Delegate is null");
            return;
        }
        try
        {
            function();
        }
        catch (Exception e)
        {
            Log.Exception(e, "The advert continuation failed");
            return;
        }
        Log.Info(function.Method.Name + " was caled!");
    }
}
