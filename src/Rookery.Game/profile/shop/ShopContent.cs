/*
 * Runs the set shop: it shows one set at a time and lets the player pay coins for it, take it
 * without payment or select it. OnStart builds the cards, then SelectItem puts a set on display
 * through SetUpItem, which works out its state and price and redraws the button. A press enters at
 * BuyItem, which acts on those stored fields and does not ask the profile again. Ownership is kept
 * by the PlayerManagerData found through StaticActions, and coins by the purse.
 */
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Framework.Singletons;
using Rookery.Game.UI;

namespace Rookery.Game.Profile.Shop;

// The shop: one card per set, cloned from the card template under this object on the first frame;
// the set on display stands on the showcase board, and the button buys or selects it.
public sealed class ShopContent : Singleton<ShopContent>
{
    public const string WrongStateLog = "WRONG BUTTON SHIP STATE!!!";

    public ShopItems? _shopItems;
    public Transform? spawnChess;
    public BuyButtonItemsShop? _buyButtonItemsShop;
    /// <summary>
    /// Entry i is the card of set i. SelectItem, SetUpItem and UpdateItemState rely on this, so
    /// entries must not be removed or reordered.
    /// </summary>
    public readonly List<ShopResources> items = [];
    public SceneObject? InstItem { get; set; }
    /// <summary>
    /// Shop index of the set on display. BuyItem and DisplayedBuyType read it, so it has to be
    /// written before the button is redrawn.
    /// </summary>
    public int indexItem;
    public int stateIndexItem;
    public int priceItem;
    public SceneObject? g;
    public ItemsShopButtonStates _itemsShopButtonStates;

    // The coin counter; when unwired, the world's service, else the stored counter itself.
    public ICoinPurse? coinPurse;
    // Optional: the balance as the shop shows it.
    public Label? balanceText;

    // Until a set has been put on display the button's state and price mean nothing; a press then
    // must not buy anything.
    private bool _onDisplay;

    /// <summary>
    /// Turns true once BuildCards has returned, even if it made no cards, so it does not promise
    /// that items has entries.
    /// </summary>
    public bool IsBuilt { get; private set; }

    protected override void OnEnabled()
    {
        if (IsDestroyed) return;
        // On the first showing the cards do not exist yet: this only records the index.
        SelectItem(CurrentSpawnItemIndex());
        // Adding 0 and removing 0 only asks for the balance. It is read at each showing because
        // coins may have changed in between.
        RefreshBalance(Purse().Money(0, 0, StoredCoinPurse.StartingCoins));
    }

    protected override void OnStart()
    {
        if (IsDestroyed) return;
        BuildCards();
        IsBuilt = true;
        // The cards exist by now, so unlike the call in OnEnabled this one can reach SetUpItem and
        // make the button usable.
        SelectItem(CurrentSpawnItemIndex());
        UpdateItemState();
    }

    private void BuildCards()
    {
        var data = ShopItems();
        if (Transform.ChildCount == 0)
        {
            Log.Error("Shop: there is no card template under the shop; no cards are shown");
            return;
        }
        // The first child serves as the template. It is destroyed only after the loop, since each
        // card is cloned from it.
        var template = Transform.GetChild(0).SceneObject;
        if (template.Template is null || template.GetComponent<ShopResources>() is null)
        {
            Log.Error($"Shop: the card template '{template.Name}' must be built from a template and carry a card; no cards are shown");
            return;
        }
        // Without shop data the count is 0: no cards are made, and the template is still removed.
        var count = data?.shopData.Count ?? 0;
        for (int i = 0; i < count; i++)
        {
            var copy = World.Instantiate(template, Transform);
            copy.Name = template.Name + " " + i;
            copy.SetActive(true);
            g = copy;
            var card = copy.GetComponent<ShopResources>()!;
            if (data!.TryGet(i, out var set))
            {
                card.Initialize(set);
            }
            else
            {
                // Kept, hidden, so every later card still sits at its set's index.
                Log.Error($"Shop: set {i} is empty in the shop data; its card is hidden");
                card.shopContent = this;
                copy.SetActive(false);
            }
            items.Add(card);
            card.indexItem = i;
            stateIndexItem = i;
        }
        World.Destroy(template);
    }

    /// <summary>
    /// With 3 cards, index 7 or -1 becomes 0. With no cards the index is stored unchecked and
    /// nothing goes on display.
    /// </summary>
    public void SelectItem(int itemIndex)
    {
        if (items.Count > 0 && (itemIndex < 0 || itemIndex >= items.Count))
        {
            // A profile can name a set this shop does not have (older data); show the first one.
            Log.Warning($"Shop: there is no set {itemIndex}; set 0 is shown");
            itemIndex = 0;
        }
        indexItem = itemIndex;
        for (int i = 0; i < items.Count; i++)
        {
            if (i == itemIndex) SetUpItem(i);
            else if (items[i].IsAlive()) items[i].Unselected();
        }
    }

    /// <summary>
    /// Expects indexItem to equal i already: state and price are looked up by i, but the button's
    /// buy type by indexItem.
    /// </summary>
    public void SetUpItem(int i)
    {
        SceneManagers.Find<SpawnManager>(World)?.SpawnChessAndBoard(false, i);
        var manager = Manager();
        _itemsShopButtonStates = manager?.CheckCurrentItemState(i) ?? ItemsShopButtonStates.Buy;
        priceItem = ShopItems() is { } data && data.TryGet(i, out var set) ? set.price : 0;
        if (i >= 0 && i < items.Count && items[i].IsAlive()) items[i].SelectedBtn();
        // Without a profile owner the state above falls back to Buy, and without a set the price
        // falls back to 0. This flag keeps a press from acting on those fallbacks.
        _onDisplay = manager is not null && ShopItems() is { } shown && shown.TryGet(i, out _);
        UpdateBuyBtn();
    }

    /// <summary>
    /// Draws the stored state and works nothing out, so callers update _itemsShopButtonStates and
    /// priceItem first. For Selected and Select the button shows text only, and the price and type
    /// passed are ignored.
    /// </summary>
    public void UpdateBuyBtn()
    {
        if (!_buyButtonItemsShop.IsAlive())
        {
            Log.Error("Shop: no buy button is wired");
            return;
        }
        switch (_itemsShopButtonStates)
        {
            case ItemsShopButtonStates.Selected:
                _buyButtonItemsShop!.SetStateStatus(ItemsShopButtonStates.Selected, 0, BuyType.InGameMoney);
                break;
            case ItemsShopButtonStates.Select:
                _buyButtonItemsShop!.SetStateStatus(ItemsShopButtonStates.Select, 0, BuyType.InGameMoney);
                break;
            case ItemsShopButtonStates.Buy:
                _buyButtonItemsShop!.SetStateStatus(ItemsShopButtonStates.Buy, priceItem, DisplayedBuyType());
                break;
            default:
                Log.Error(WrongStateLog);
                break;
        }
    }

    // The button's click.
    public void BuyItem()
    {
        if (!_onDisplay)
        {
            Log.Warning("Shop: no set is on display; the press is ignored");
            return;
        }
        var manager = Manager();
        if (manager is null) return;
        switch (_itemsShopButtonStates)
        {
            case ItemsShopButtonStates.Selected:
                return;
            case ItemsShopButtonStates.Select:
                manager.ChangeSelecteItem(indexItem);
                _itemsShopButtonStates = ItemsShopButtonStates.Selected;
                UpdateBuyBtn();
                // ChangeSelecteItem altered the selection in memory only; this call stores it and
                // announces it for syncing.
                Profile(manager)?.SavePlayer();
                return;
            case ItemsShopButtonStates.Buy:
                // A granted set bypasses the purse altogether: no balance is read and no coins are
                // removed.
                if (DisplayedBuyType() == BuyType.Granted)
                {
                    BuyItemCore(indexItem);
                    return;
                }
                var purse = Purse();
                var balance = purse.Money(0, 0, StoredCoinPurse.StartingCoins);
                RefreshBalance(balance);
                // A balance equal to the price is enough: with 50 coins a set priced 50 can be
                // bought.
                if (balance < priceItem)
                {
                    NotEnoughMoney();
                    return;
                }
                RefreshBalance(purse.Money(0, priceItem, StoredCoinPurse.StartingCoins));
                // For InGameMoney, BuyItemCore ignores its argument and buys indexItem, so this 0
                // does not mean set 0.
                BuyItemCore(0);
                // BuyItemCore redraws the button itself only for sets not bought with coins, so
                // the paid path does it here.
                UpdateBuyBtn();
                return;
            default:
                Log.Error(WrongStateLog);
                return;
        }
    }

    /// <summary>
    /// Takes no coins and checks no balance; BuyItem has done both for a paid set. The state can go
    /// straight to Selected because the manager's BuyItem records the set, selects it and saves.
    /// </summary>
    public void BuyItemCore(int index)
    {
        _itemsShopButtonStates = ItemsShopButtonStates.Selected;
        var manager = Manager();
        if (manager is not null)
        {
            if (DisplayedBuyType() == BuyType.InGameMoney)
            {
                manager.BuyItem(indexItem);
            }
            else
            {
                manager.BuyItem(index);
                UpdateBuyBtn();
            }
        }
        UpdateItemState();
    }

    // Price badges of owned sets go; a badge is never shown again.
    public void UpdateItemState()
    {
        var manager = Manager();
        var data = ShopItems();
        if (manager is null || data is null) return;
        // Goes by the shop data and not by the cards, so the bounds check below matters when no
        // cards could be built.
        for (int i = 0; i < data.shopData.Count; i++)
        {
            var state = manager.CheckCurrentItemState(i);
            if (state is not (ItemsShopButtonStates.Select or ItemsShopButtonStates.Selected)) continue;
            if (i < items.Count && items[i].IsAlive() && items[i].priceItem.IsAlive()) items[i].priceItem!.SetActive(false);
        }
    }

    private int CurrentSpawnItemIndex() => Manager()?.CurrentSpawnItemIndex() ?? 0;

    /// <summary>
    /// A set that cannot be found counts as InGameMoney, so it is not handed out as granted.
    /// </summary>
    private BuyType DisplayedBuyType() =>
        ShopItems() is { } data && data.TryGet(indexItem, out var set) ? set.buyType : BuyType.InGameMoney;

    /// <summary>
    /// Keeps the first data found; while there is none, each call looks again, so data loaded later
    /// is still picked up.
    /// </summary>
    private ShopItems? ShopItems() => _shopItems ??= StaticActions.For(World).shopItems;

    /// <summary>
    /// Looked up on each call and not cached, because the owner can be destroyed or replaced. The
    /// failure is logged here, so callers need only stop or fall back.
    /// </summary>
    private PlayerManagerData? Manager()
    {
        var manager = StaticActions.For(World).CurrentManager;
        if (manager.IsAlive()) return manager;
        Log.Error("Shop: the scene has no profile owner; nothing can be bought or selected");
        return null;
    }

    private static PlayerData? Profile(PlayerManagerData manager)
    {
        if (manager.player.IsAlive()) return manager.player;
        var player = manager.GetComponent<PlayerData>();
        if (player is null) Log.Error("Shop: the profile owner has no profile; the selection is not saved");
        return player;
    }

    /// <summary>
    /// The first answer is kept in coinPurse, so a service registered after that call is not picked
    /// up by this shop.
    /// </summary>
    private ICoinPurse Purse()
    {
        if (coinPurse is not null) return coinPurse;
        if (World.Services.TryGet<ICoinPurse>(out var service)) return coinPurse = service;
        Log.Warning("Shop: no coin counter is wired; paying from the stored balance");
        return coinPurse = new StoredCoinPurse(World);
    }

    private void RefreshBalance(int balance)
    {
        if (balanceText.IsAlive()) balanceText!.Text = ShopPrices.Balance(balance);
    }

    /// <summary>
    /// Only tells the player; purse and profile stay as they were, and the set remains for sale.
    /// </summary>
    private void NotEnoughMoney()
    {
        var popups = SceneManagers.Find<UiUtils>(World);
        if (popups is null)
        {
            Log.Warning($"Shop: {PopupTexts.NotEnoughMoney} (the scene has no popup to say so)");
            return;
        }
        popups.SimplePopup(true, PopupTexts.NotEnoughMoney, false);
    }
}
