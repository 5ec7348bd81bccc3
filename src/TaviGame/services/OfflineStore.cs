/*
 * Simulates a store whose purchases are settled by a dialog on screen. Initialize turns the
 * definitions into products and holds them back; OfflineStoreDriver calls Tick every frame, and
 * once the wait is over Tick publishes them and tells the listener. Purchase then opens a
 * StoreDialog, whose answer returns through OfflineStore.Answer and reaches the listener as a paid
 * or a failed purchase. A purchase asked for before the products are published fails. The store's
 * Dialog property decides whose answer counts, so it is cleared before the listener is called.
 */
using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// The desktop's store: it charges nothing. A purchase opens a dialog, clearly marked as the offline store, that names
/// the product and its price; confirming reaches the game exactly as a paid purchase would, cancelling as a failed one.
/// It answers initialisation after <see cref="answerSeconds"/> real seconds, so the game shows the table's prices until then.
/// </summary>
public sealed class OfflineStore : IStoreService, IDisposable
{
    public const string UserCancelled = "UserCancelled";
    public const string PurchasePending = "ExistingPurchasePending";
    public const string Unavailable = "PurchasingUnavailable";

    public float answerSeconds = 0.3f;

    private readonly Dictionary<string, StoreProduct> _products = new(StringComparer.Ordinal);
    private IStoreListener? _listener;
    // the answer is built when asked and handed over when due: it often falls inside a battle
    private List<StoreProduct>? _pending;
    private double _answerAt;
    private OfflineStoreDriver? _driver;
    private int _transactions;

    public string PlatformName => "Desktop";
    public bool SupportsRestore => false;
    public bool IsInitialized { get; private set; }

    /// <summary>The purchase dialog on screen, if any.</summary>
    public StoreDialog? Dialog { get; private set; }

    public void Initialize(IReadOnlyList<StoreProductDefinition> products, IStoreListener listener)
    {
        _listener = listener;
        // PriceText fills in a missing price text from the number: 4.9 becomes "$4.90".
        var answer = new List<StoreProduct>(products.Count);
        for (int i = 0; i < products.Count; i++)
        {
            var d = products[i];
            answer.Add(new StoreProduct
            {
                StoreId = d.StoreId,
                Title = d.Title,
                LocalizedPrice = d.Price,
                LocalizedPriceString = PriceText(d),
                IconPath = d.IconPath,
            });
        }
        // Makes room now, so Tick need not grow the table when the answer falls due.
        _products.EnsureCapacity(answer.Count);
        _pending = answer;
        // With 0.3 seconds, a call at 12.0 is answered by the first tick at or after 12.3. Another
        // call before then replaces the waiting list and restarts the wait.
        _answerAt = Time.realtimeAsDouble + answerSeconds;
        // A repeated call reuses the living driver, so the store is not ticked by two objects.
        if (_driver == null || EngineObject.IsNull(_driver))
        {
            var go = new GameObject("OfflineStore");
            EngineObject.DontDestroyOnLoad(go);
            _driver = go.AddComponent<OfflineStoreDriver>();
            _driver.store = this;
        }
    }

    internal void Tick()
    {
        if (_pending == null || Time.realtimeAsDouble < _answerAt) return;
        var answered = _pending;
        // Cleared before the listener is told, so later ticks return at once and a listener that
        // calls Initialize again keeps its new list waiting.
        _pending = null;
        _products.Clear();
        // When a StoreId is repeated, the last product wins in the table, while the listener still
        // receives the whole list.
        for (int i = 0; i < answered.Count; i++) _products[answered[i].StoreId] = answered[i];
        IsInitialized = true;
        _listener?.OnInitialized(answered);
    }

    /// <summary>The price in US dollars, as the table writes it.</summary>
    private static string PriceText(StoreProductDefinition d) =>
        !string.IsNullOrWhiteSpace(d.PriceText) ? d.PriceText : "$" + d.Price.ToString("0.00", CultureInfo.InvariantCulture);

    public StoreProduct? GetProduct(string storeId) => storeId != null && _products.TryGetValue(storeId, out var p) ? p : null;

    public void Purchase(string storeId)
    {
        var product = GetProduct(storeId);
        // The product passed on is null when the id is null or unknown, so a listener must accept
        // that.
        if (!IsInitialized || product == null) { _listener?.OnPurchaseFailed(product, Unavailable); return; }
        // A second request while a dialog is open fails at once and leaves that dialog as it is.
        if (Dialog != null && !EngineObject.IsNull(Dialog)) { _listener?.OnPurchaseFailed(product, PurchasePending); return; }
        Dialog = StoreDialog.Open(product, this);
    }

    /// <summary>The dialog's answer. Only the dialog on screen can answer, and only once.</summary>
    internal void Answer(StoreDialog dialog, bool confirmed)
    {
        if (dialog != Dialog) return;
        // Freed before the listener runs, so the listener can start another purchase from inside
        // its callback.
        Dialog = null;
        var listener = _listener;
        if (listener == null) return;
        // The counter moves only on a confirmed purchase, giving offline-1, offline-2 and so on; a
        // new store object starts again at 1.
        if (confirmed) listener.ProcessPurchase(dialog.Product, "offline-" + (++_transactions).ToString(CultureInfo.InvariantCulture));
        else listener.OnPurchaseFailed(dialog.Product, UserCancelled);
    }

    /// <summary>
    /// Answers within the call, in step with SupportsRestore being false.
    /// </summary>
    public void RestoreTransactions(Action<bool> done) => done?.Invoke(false);

    public void Dispose()
    {
        // Dropped first: destroying an open dialog makes it answer as cancelled, and without a
        // listener that answer is reported to nobody.
        _listener = null;
        if (_driver != null && !EngineObject.IsNull(_driver)) EngineObject.Destroy(_driver.gameObject);
        if (Dialog != null && !EngineObject.IsNull(Dialog)) EngineObject.Destroy(Dialog.gameObject);
        _driver = null;
        Dialog = null;
    }
}

/// <summary>
/// Gives the store its frame tick, since OfflineStore is a plain class without an Update of its
/// own. Initialize sets the store just after adding the component.
/// </summary>
public sealed class OfflineStoreDriver : MonoBehaviour
{
    public OfflineStore? store;
    protected override void Update() => store?.Tick();
}

/// <summary>The offline store's purchase dialog: product, price, and a plain word that nothing is charged.</summary>
public sealed class StoreDialog : PlatformOverlay
{
    public StoreProduct Product { get; private set; } = new();
    private OfflineStore? _store;
    private bool _answered;

    public Button? ConfirmButton { get; private set; }
    public Button? CancelButton { get; private set; }

    internal static StoreDialog Open(StoreProduct product, OfflineStore store)
    {
        var d = Create<StoreDialog>("OfflineStoreDialog");
        // Product and store are set before Build, which reads the title, price and picture from
        // the product.
        d.Product = product;
        d._store = store;
        d.Build();
        return d;
    }

    public void Confirm() => Answer(true);
    public void Cancel() => Answer(false);

    protected override void OnBack() => Cancel();

    private void Answer(bool confirmed)
    {
        if (_answered) return;
        // Set before Close, because destroying the object runs OnDestroy, which would otherwise
        // send a cancelled answer as well. It also makes a second click do nothing.
        _answered = true;
        ShopUi.Tone("UI_Click");
        Close();
        _store?.Answer(this, confirmed);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // a dialog taken away unanswered (the game closing) is a cancelled purchase: nothing is charged or credited
        if (_answered) return;
        _answered = true;
        _store?.Answer(this, false);
    }

    private void Build()
    {
        var panel = ShopUi.Skin("Panel", transform, new Vector2(0, 0), new Vector2(1000, 760), "PanelDark", new Color(0.23f, 0.29f, 0.48f));
        var head = ShopUi.Skin("Header", panel.transform, new Vector2(0, 310), new Vector2(920, 110), "PanelInner", ShopUi.InnerFallback);
        ShopUi.Skin("Icon", head.transform, new Vector2(-390, 0), new Vector2(80, 80), "Icon_Shop", Color.white);
        ShopUi.Label("Title", head.transform, new Vector2(40, 0), new Vector2(760, 90), ShopUi.Words("Services.StoreTitle", "Offline store"), 50, ShopUi.DarkText, 0f);

        var badge = ShopUi.Skin("Offline", panel.transform, new Vector2(0, 205), new Vector2(860, 70), "Button_Yellow", ShopUi.Gold);
        ShopUi.Label("Text", badge.transform, new Vector2(0, 3), new Vector2(820, 56),
            ShopUi.Words("Services.StoreNoCharge", "Test purchase: nothing is charged"), 34, Color.white, 3f);

        var frame = ShopUi.Skin("Frame", panel.transform, new Vector2(-300, 20), new Vector2(240, 240), "Frame4", Color.white);
        // An empty path leaves the picture without a sprite; a path that loads nothing falls back
        // to the Coin sprite.
        var icon = UIBuilder.CreateImage("Picture", frame.transform, Vector2.zero, new Vector2(190, 190), Color.white,
            string.IsNullOrEmpty(Product.IconPath) ? null : Resources.Load<Sprite>(Product.IconPath) ?? ShopUi.Sprite("Coin"));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        ShopUi.Label("Product", panel.transform, new Vector2(140, 70), new Vector2(560, 110), Product.Title, 56, Color.white, 4f, TextAnchor.MiddleLeft);
        ShopUi.Label("Price", panel.transform, new Vector2(140, -30), new Vector2(560, 90), Product.LocalizedPriceString, 60, ShopUi.Gold, 4f, TextAnchor.MiddleLeft);

        // Centred 460 units apart and 400 wide, the two buttons leave a gap of 60; widening them
        // means moving them too.
        CancelButton = ShopUi.Btn("Cancel", panel.transform, new Vector2(-230, -260), new Vector2(400, 130), "Button_Red", ShopUi.Red, ShopUi.Words("Services.StoreCancel", "Cancel"), 44);
        CancelButton.onClick.AddListener(Cancel);
        ConfirmButton = ShopUi.Btn("Confirm", panel.transform, new Vector2(230, -260), new Vector2(400, 130), "Button_Green", ShopUi.Green, ShopUi.Words("Services.StoreConfirm", "Buy"), 44);
        ConfirmButton.onClick.AddListener(Confirm);
    }
}
