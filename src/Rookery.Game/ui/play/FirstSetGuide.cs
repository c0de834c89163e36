using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.UI;
using Rookery.Game.Framework.DI;
using Rookery.Game.Framework.Runtime;
using Rookery.Game.Framework.Singletons;
using Rookery.Game.Framework.UI;
using Rookery.Game.Profile.Shop;

namespace Rookery.Game.UI.Play;

// A new player who wants a game before owning a set is taken to the shop and shown the free set with
// the tapping tutorial pointer, until the shop closes or a set is theirs. The pointer's system object
// (its injection root and wait service) is made the first time it is needed.
public sealed class FirstSetGuide : Component
{
    public const string Question = "You need a set of pieces to play. The first set is free in the shop: go there now?";
    public const string PointerText = "This set is free";

    public Func<bool>? ownsAnySet;

    private ClickTutoralUi? _pointer;
    private bool _wanted;
    private bool _started;

    public void Offer(UiUtils popups)
    {
        popups.ShowPopup(true, Question, () =>
        {
            popups.ClosePopup();
            SceneManagers.Find<MenusManager>(World)?.OpenMenu(ScreenNames.Shop);
            _wanted = true;
            _started = false;
        });
    }

    protected override void OnUpdate()
    {
        if (!_wanted) return;
        if (!ShopIsOpen() || (ownsAnySet?.Invoke() ?? false))
        {
            _wanted = false;
            if (_pointer.IsAlive()) _pointer!.StopAnimation();
            return;
        }
        if (_started) return;
        // The pointer stops itself when its injection root first starts; it is started after that.
        var pointer = _pointer.IsAlive() ? _pointer : Build();
        if (pointer is null || MonoDI.For(World) is not { WasStart: true }) return;
        pointer.StartAnimation();
        _started = true;
    }

    private bool ShopIsOpen() => World.FindObject(ScreenNames.Shop) is { ActiveInHierarchy: true };

    // Above the free set's card, so it stays on it wherever the shop lays the card out.
    private ClickTutoralUi? Build()
    {
        Label? free = null;
        foreach (var label in World.FindAll<Label>())
            if (label.Text == ShopPrices.Free && label.SceneObject.ActiveInHierarchy) free = label;
        if (free is null) return null;
        var card = (Component?)free.GetComponentInParent<Button>() ?? free;

        if (MonoDI.For(World) is null)
        {
            var system = World.CreateObject("FirstStepsSystem");
            system.AddComponent<MonoDI>();
            system.AddComponent<WaitSystem>();
        }
        var bubble = UIFactory.CreatePanel(card.Transform, "FreeSetPointer", UIFactory.AccentColor, 12f);
        bubble.RaycastTarget = false;
        bubble.Layout!.Place(UIAnchor.Top, 190, 40, 0, -52);
        var tap = World.CreateObject("Tap", bubble.Transform);
        tap.AddComponent<RectLayout>().Stretch();
        var text = UIFactory.CreateLabel(tap.Transform, "Text", PointerText, 20f, TextAlign.Center);
        text.Layout!.Stretch();
        var animator = tap.AddComponent<TapAnimation>();
        _pointer = World.CreateObject("FreeSetTutorial", Transform).AddComponent<ClickTutoralUi>();
        _pointer.View = bubble.Layout;
        _pointer.Animator = animator;
        bubble.SceneObject.SetActive(false);
        return _pointer;
    }
}
