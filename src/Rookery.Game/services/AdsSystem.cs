using Rookery.Engine;
using Rookery.Engine.Routines;

namespace Rookery.Game.Services;

// Shows framework adverts through the one provider all instances share.
public class AdsSystem : Component
{
    private static IAdsProvider? _adsProvider;
    private RoutineHandle _current;

    protected override void OnCreated()
    {
        if (Volatile.Read(ref _adsProvider) is null) Init();
    }

    // A game with a real provider overrides this and installs it through UseProvider.
    protected virtual void Init() => UseProvider(new FakeAdsProvider());

    protected static void UseProvider(IAdsProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        Volatile.Write(ref _adsProvider, provider);
        provider.Init();
    }

    public bool IsAvailable() => _adsProvider?.IsAvailable() ?? false;

    // A newer request replaces one still running. onFinish gets false when no advert can be shown.
    public void ShowAds(Action<bool>? onFinish)
    {
        StopRoutine(_current);
        _current = StartRoutine(Show(onFinish));
    }

    private IEnumerator<Wait> Show(Action<bool>? onFinish)
    {
        if (IsAvailable()) _adsProvider!.ShowAds(finished => onFinish?.Invoke(finished));
        else onFinish?.Invoke(false);
        yield break;
    }
}
