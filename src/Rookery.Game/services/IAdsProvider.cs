namespace Rookery.Game.Services;

// The framework's own advert seam, apart from the game's ad network flow.
public interface IAdsProvider
{
    void Init();

    bool IsAvailable();

    // onFinish gets true when the advert finished.
    void ShowAds(Action<bool> onFinish);
}
