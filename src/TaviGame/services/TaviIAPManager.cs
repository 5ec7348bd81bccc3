/*
 * Offers the game's products to the platform store, starts purchases and passes each result to
 * whoever credits it, and also holds the buttons that sell for money or for coins. TaviIAPManager
 * registers the product rows at start and can sell once the store has answered and storeController
 * is set. A press on ButtonIap then goes through BuyProduct to the store, returns through
 * ProcessPurchase and leaves as an event, which IapResultManager turns into a coin grant if the id
 * belongs to a recharge row. Prices from the store are written into the shared product rows, and
 * the pay buttons reread them. ButtonCoin stays outside this path and spends coins straight from
 * the player's profile.
 */
using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// Registers the products of the "IapProduct" table with the store, starts purchases and announces every result on the
/// event bus as "iap_event". Whoever sold the product credits it.
/// </summary>
public class TaviIAPManager : MonoBehaviour, IStoreListener
{
    public const string FirstPurchaseProductId = "9999";
    public const string MonsterPackProductId = "9998";

    public static TaviIAPManager? Instance { get; private set; }

    /// <summary>Raised when the store's prices replaced the table's.</summary>
    public static event Action? PricesUpdated;

    /// <summary>
    /// Doubles as the "ready" flag: it stays null until OnInitialized, and IsInitialized tests
    /// nothing else.
    /// </summary>
    public IStoreService? storeController;
    public List<IapProduct> iapProductDataList = new();
    public Dictionary<string, IapProduct> iapIdProductDataDictionary = new();
    /// <summary>
    /// The two maps here use the store's key (IapKey), while iapIdProductDataDictionary uses the
    /// game's own product id. Purchases go out by id and come back by key, so both directions are
    /// needed.
    /// </summary>
    public readonly Dictionary<string, IapProduct> iapKeyToProductDataDictionary = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> iapKeyToIapIdDictionary = new(StringComparer.Ordinal);

    /// <summary>
    /// Statics outlive a world, so the reset drops the old instance and the subscribers that old
    /// buttons left on the event. A static constructor runs once per process, which keeps this to a
    /// single hook.
    /// </summary>
    static TaviIAPManager() { GameLoop.WorldReset += () => { Instance = null; PricesUpdated = null; }; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // The comparison keeps a late destroy of an older copy from clearing a newer one that has
        // already taken the slot in Awake.
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (storeController != null) return;
        var gd = GameData.Instance;
        if (gd == null) return;
        iapProductDataList = gd.iapProductList;
        iapIdProductDataDictionary = gd.iapProductDictionary;
        iapKeyToProductDataDictionary.Clear();
        iapKeyToIapIdDictionary.Clear();
        var defs = new List<StoreProductDefinition>();
        foreach (var p in iapProductDataList)
        {
            // A row without a store key is not offered to the store and gets no entry in the key
            // maps, though it stays in the list and the id dictionary.
            if (string.IsNullOrEmpty(p.IapKey)) continue;
            // Rows sharing an IapKey do not throw: the later one wins in both maps, while defs
            // still receives a definition for each.
            iapKeyToProductDataDictionary[p.IapKey] = p;
            iapKeyToIapIdDictionary[p.IapKey] = p.Id;
            defs.Add(new StoreProductDefinition
            {
                StoreId = p.IapKey,
                Title = ProductTitle(p.Id),
                Price = (decimal)p.Price,
                PriceText = p.PriceTag,
                IconPath = ProductIcon(p.Id),
            });
        }
        // the store answers later, often inside a battle: what the answer logs is made now
        noRestoreNote = "RestorePurchases FAIL. Not supported on this platform. Current = " + PlatformServices.Store.PlatformName;
        // Has to come last, because the callbacks on this object look products up in the key maps
        // and log the note prepared above.
        PlatformServices.Store.Initialize(defs, this);
    }

    private string? noRestoreNote;

    public bool IsInitialized() => storeController != null;

    public void BuyProduct(string productId)
    {
        if (!IsInitialized())
        {
            Debugx.Log("BuyProductID FAIL. Not initialized.");
            return;
        }
        // Stays null for a null or unknown id, so those cases end in the same log line as a
        // product the store will not sell at the moment.
        StoreProduct? product = null;
        if (productId != null && iapIdProductDataDictionary.TryGetValue(productId, out var row)) product = storeController!.GetProduct(row.IapKey);
        if (product == null || !product.AvailableToPurchase)
        {
            Debugx.Log("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            return;
        }
        Debugx.Log(string.Format(CultureInfo.InvariantCulture, "Purchasing product asychronously: '{0}'", product.StoreId));
        // The outcome is not known here; it arrives through ProcessPurchase or OnPurchaseFailed.
        storeController!.Purchase(product.StoreId);
    }

    public void OnInitialized(IReadOnlyList<StoreProduct> products)
    {
        storeController = PlatformServices.Store;
        for (int i = 0; i < products.Count; i++)
        {
            var p = products[i];
            if (iapKeyToProductDataDictionary.TryGetValue(p.StoreId, out var row))
            {
                // Writes into the row object itself, so a ButtonIap holding that row shows the new
                // tag at its next Refresh, with no need to be given the product again.
                row.Price = (float)p.LocalizedPrice;
                row.PriceTag = p.LocalizedPriceString;
            }
            else Debugx.LogError("iap product List not contain this key:" + p.StoreId);
        }
        if (storeController.SupportsRestore)
            storeController.RestoreTransactions(ok => { if (ok) TaviEventManager.Instance.PostNotification(TaviEventKey.non_consumable_restore, this, null); });
        else Debugx.Log(noRestoreNote ??= "RestorePurchases FAIL. Not supported on this platform. Current = " + storeController.PlatformName);
        // Raised after the loop, since subscribers read PriceTag from the rows at once and would
        // otherwise show the table's old text.
        PricesUpdated?.Invoke();
    }

    /// <summary>
    /// storeController is left null, so later calls to BuyProduct log and return.
    /// </summary>
    public void OnInitializeFailed(string reason) => Debugx.Log("IAP initialisation failed: " + reason);

    public bool ProcessPurchase(StoreProduct product, string transactionId)
    {
        if (!iapKeyToIapIdDictionary.TryGetValue(product.StoreId, out var id))
        {
            Debugx.LogError("iap product List not contain this key:" + product.StoreId);
            return true;
        }
        // Carries the game's id instead of the store's key, because listeners such as
        // IapResultManager compare it with rechargeId.
        TaviEventManager.Instance.PostNotification(TaviEventKey.iap_event, this, new IapEventArgs(true, id));
        return true;
    }

    public void OnPurchaseFailed(StoreProduct? product, string reason)
    {
        Debugx.Log("Purchase failed: " + (product?.StoreId ?? "") + " " + reason);
        // A failure without a product yields an empty id instead of throwing.
        TaviEventManager.Instance.PostNotification(TaviEventKey.iap_event, this, new IapEventArgs(false, product?.StoreId ?? ""));
    }

    /// <summary>The name the game gives a product (the store may answer with its own).</summary>
    public static string ProductTitle(string productId)
    {
        // The two fixed ids are tested before the recharge rows, and an id found nowhere is
        // returned as its own title. A recharge row with diamondCount 500 fills the pattern with
        // 500.
        if (productId == FirstPurchaseProductId) return ShopUi.Words("Shop.StarterOffer", "Starter offer");
        if (productId == MonsterPackProductId) return ShopUi.Words("Shop.MonsterPack", "Monster pack");
        var gd = GameData.Instance;
        if (gd != null)
            foreach (var r in gd.rechargeDataList)
                if (r.rechargeId == productId) return ShopUi.Format("Shop.CoinPackName", "{0} coins", r.diamondCount.ToString(CultureInfo.InvariantCulture));
        return productId;
    }

    /// <summary>The picture the store dialog shows for a product.</summary>
    public static string ProductIcon(string productId)
    {
        if (productId == FirstPurchaseProductId) return ShopUi.UI + "Icon_Gift";
        if (productId == MonsterPackProductId) return "Texture/MonsterIcon/120";
        var gd = GameData.Instance;
        // The picture follows the row's position, not its id: the third row (i = 2) gets
        // "Texture/UI/CoinPack3", so reordering the table changes the pictures.
        if (gd != null)
            for (int i = 0; i < gd.rechargeDataList.Count; i++)
                if (gd.rechargeDataList[i].rechargeId == productId) return "Texture/UI/CoinPack" + (i + 1).ToString(CultureInfo.InvariantCulture);
        return ShopUi.UI + "Coin";
    }

    /// <summary>Whether any purchase has switched interstitials off yet (the starter offer's key).</summary>
    public static bool FirstPurchaseOver => PlayerPrefs.HasKey(FirstPurchase.KeyFirstPurchaseOver);

    /// <summary>Adds "advertisements off" to a grant unless the starter offer was bought already, as the results require.</summary>
    public static void DontShowAdsUnlessFirstPurchaseOver(Grant g)
    {
        // The switch travels inside the grant, so this must run before the grant is paid.
        // FirstPurchaseOver tests whether the key exists, not what value it holds.
        if (!FirstPurchaseOver) g.prefsInt[MaxAdsManager.ShowAdsKey] = 0;
    }

    /// <summary>After a grant that switched interstitials off, the live manager follows at once.</summary>
    public static void ApplyAdsSwitch(Grant g)
    {
        // Looks at the grant instead of the saved settings, so a grant without the key leaves the
        // advertisements as they are.
        if (g.prefsInt.ContainsKey(MaxAdsManager.ShowAdsKey)) PluginManager.DontShowAds();
    }
}

/// <summary>Credits the coin packs of the shop when their purchase succeeds, then closes the shop.</summary>
public class IapResultManager : MonoBehaviour
{
    /// <summary>
    /// Upper limit for the search in OnIapEvent: recharge rows at index 6 and beyond are not
    /// matched there.
    /// </summary>
    public const int RechargeRows = 6;

    public static IapResultManager? Instance { get; private set; }

    /// <summary>
    /// Kept in fields so that OnDisable removes the same delegates that OnEnable added.
    /// </summary>
    private TaviEventHandler? _onIap, _onRestore;

    static IapResultManager() { GameLoop.WorldReset += () => Instance = null; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        _onIap ??= OnIapEvent;
        _onRestore ??= OnRestore;
        TaviEventManager.Instance.AddListener(TaviEventKey.iap_event, _onIap);
        TaviEventManager.Instance.AddListener(TaviEventKey.non_consumable_restore, _onRestore);
    }

    protected override void OnDisable()
    {
        if (_onIap != null) TaviEventManager.Instance.RemoveListener(TaviEventKey.iap_event, _onIap);
        if (_onRestore != null) TaviEventManager.Instance.RemoveListener(TaviEventKey.non_consumable_restore, _onRestore);
    }

    private void OnRestore(object? sender, EventArgs? args) { }

    private void OnIapEvent(object? sender, EventArgs? args)
    {
        if (args is not IapEventArgs e || !e.Success) return;
        var gd = GameData.Instance;
        if (gd == null) return;
        RechargeData? row = null;
        for (int i = 0; i < gd.rechargeDataList.Count && i < RechargeRows; i++)
            if (gd.rechargeDataList[i].rechargeId == e.iapProductId) { row = gd.rechargeDataList[i]; break; }
        // Products outside the searched recharge rows leave here without a grant.
        if (row == null) return;
        var g = new Grant("coin pack " + row.Id) { coins = row.diamondCount };
        TaviIAPManager.DontShowAdsUnlessFirstPurchaseOver(g);
        // The advertisement switch is added before this call so that it is paid together with the
        // coins, and the live manager is told afterwards.
        GrantJournal.Pay(g);
        TaviIAPManager.ApplyAdsSwitch(g);
        // the shop is the screen that sold the pack; closing any other top screen would strand the player
        if (ContextManager.Instance.PeekOrNull() is BuyCoinContext) ContextManager.Instance.Pop();
    }
}

/// <summary>A pay button for a product of the store: shows its price and starts its purchase.</summary>
public class ButtonIap : MonoBehaviour
{
    public IapProduct? product;
    public Button? button;
    public Text? price;

    public void Init(IapProduct? product)
    {
        button = gameObject.GetComponent<Button>();
        if (button == null)
        {
            Debugx.LogError("CoinButton 为空");
            return;
        }
        // A null product changes neither price nor handler, so a button set up earlier keeps its
        // previous product.
        if (product == null) return;
        this.product = product;
        price = ButtonParts.PriceText(transform);
        Refresh();
        ButtonParts.Replace(button, OnClick);
    }

    public void Refresh()
    {
        // Both checks matter: OnEnable subscribes without waiting for Init, so a price update can
        // arrive while product and price are still null.
        if (product != null && price != null) price.text = product.PriceTag;
    }

    public void OnClick()
    {
        if (product == null) return;
        ShopUi.Tone("UI_Click");
        var iap = TaviIAPManager.Instance;
        if (iap != null && iap.IsAlive) iap.BuyProduct(product.Id);
        else Debugx.Log("BuyProductID FAIL. Not initialized.");
    }

    // a store that answers while the button is shown brings its own price text
    protected override void OnEnable() => TaviIAPManager.PricesUpdated += Refresh;
    /// <summary>
    /// The event is static and would otherwise keep a reference to this button after its screen is
    /// gone.
    /// </summary>
    protected override void OnDisable() => TaviIAPManager.PricesUpdated -= Refresh;
}

/// <summary>A button that pays for an item with coins.</summary>
public class ButtonCoin : MonoBehaviour
{
    public const string NotEnoughKey = "14";

    public TaviGameObject? item;
    public Action? successEvent;
    public bool isFullLevel;
    public Button? button;
    public Text? price;

    private TaviEventHandler? _onGold;
    /// <summary>
    /// Guards against a second registration if OnEnable runs twice without an OnDisable between.
    /// </summary>
    private bool _listening;

    public void Init(TaviGameObject? item, Action? successEvent, bool isFullLevel)
    {
        if (item == null) return;
        button = gameObject.GetComponent<Button>();
        if (button == null)
        {
            Debugx.LogError("CoinButton 为空");
            return;
        }
        this.item = item;
        this.successEvent = successEvent;
        this.isFullLevel = isFullLevel;
        price = ButtonParts.PriceText(transform);
        if (price != null) price.text = item.GoldNeed.ToString(CultureInfo.InvariantCulture);
        ButtonParts.Replace(button, OnClick);
        // nothing is left to buy at the top level
        button.interactable = !isFullLevel;
        // OnEnable may have refreshed before item was set, when Refresh returns early, so the
        // colour is worked out again here.
        Refresh();
    }

    /// <summary>Green when the player has the coins, red when not.</summary>
    public void Refresh()
    {
        if (item == null || price == null) return;
        // A missing profile counts as zero coins, which shows any item with a positive price as
        // too dear.
        int coins = ButtonParts.Profile?.Coins ?? 0;
        price.color = coins >= item.GoldNeed ? ShopUi.Affordable : ShopUi.TooDear;
    }

    public void OnClick()
    {
        // Repeats the full-level test because OnClick is public and can be called without going
        // through the disabled button.
        if (item == null || isFullLevel) return;
        ShopUi.Tone("UI_Click");
        var profile = ButtonParts.Profile;
        if (profile == null) return;
        // Holding exactly the price is enough, in line with the colour from Refresh: for a price
        // of 300, 300 coins buy and 299 open the tip without a charge.
        if (profile.Coins < item.GoldNeed)
        {
            ContextManager.Instance.Push(new CommonTipContext(NotEnoughKey, isBuyDiamond: true));
            return;
        }
        // Coins are taken before the callback, so successEvent sees the reduced balance: 500 coins
        // and a price of 300 leave 200. This class sets the price text and isFullLevel in Init
        // alone, so an item whose price or level changes needs Init again.
        profile.Coins -= item.GoldNeed;
        successEvent?.Invoke();
    }

    private void OnGoldRefresh(object? sender, EventArgs? args) => Refresh();

    protected override void OnEnable()
    {
        _onGold ??= OnGoldRefresh;
        if (!_listening) TaviEventManager.Instance.AddListener(TaviEventKey.GoldRefresh, _onGold);
        _listening = true;
        // Coins may have changed while the button was disabled and not listening, so the colour is
        // brought up to date.
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_listening && _onGold != null) TaviEventManager.Instance.RemoveListener(TaviEventKey.GoldRefresh, _onGold);
        _listening = false;
    }
}
