namespace Rookery.Game.Services;

public enum Ads
{
    REWARDED_VIDEO = 0,
    INTERSTITIAL = 1,
    OFFERWALL = 2,
    BANNER = 3,
}

// What runs once an advert has been shown, or could not be.
public delegate void RewardedAdCallback();
