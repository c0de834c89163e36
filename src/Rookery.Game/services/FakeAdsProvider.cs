namespace Rookery.Game.Services;

// Stands in until a real provider exists: every advert is there and finishes at once.
public sealed class FakeAdsProvider : IAdsProvider
{
    public void Init() { }

    public bool IsAvailable() => true;

    public void ShowAds(Action<bool> onFinish)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        onFinish(true);
    }
}
