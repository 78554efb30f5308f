/*
 * Drives purchases through a small state machine stepped by Update. Initialize fills the product
 * list and marks the frame; a later Update runs CompleteInitialization, which reports to the
 * listener. InitiatePurchase sets the product being bought and opens the dialog, a button records
 * the player's decision through Choose, and Update waits out the delay before it calls Answer or
 * Deliver. Deliver asks the listener, after which Finish settles the receipt or the product waits
 * in the pending list for ConfirmPendingPurchase or the next set-up. Initialize has to come first,
 * because before it there is neither a listener to answer nor a product to sell.
 */
using System.Numerics;
using System.Text.Json;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Storage;
using Pelmora.Engine.Timing;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;

namespace Pelmora.Game.Platform.Store;

/// <summary>
/// The store of this build. Set-up answers on the next frame with a product record per catalogue entry (price text,
/// decimal price and currency code from the catalogue). A purchase opens a Buy/Cancel dialog in the window, clearly
/// labelled as a simulated store that charges nothing, and answers a moment after the player's choice. Receipts of
/// non-consumable products persist in "store-receipts.json" of the data folder, so they stay owned across runs.
/// Settings inject faults: "storeInitFails" (true or a failure reason's name) fails the set-up, and "storePurchase"
/// set to "Fail" or "Duplicate" answers every bought product with a declined payment or a duplicate transaction.
/// </summary>
public sealed class SimulatedStore : Behaviour, IStoreService, IStoreController
{
    public const string InitFailsSetting = "storeInitFails";
    public const string PurchaseSetting = "storePurchase";
    public const string ReceiptsFileName = "store-receipts.json";

    /// <summary>
    /// Also the prefix for the window's and labels' names: Choose finds the message label by this
    /// name plus "_Message", so BuildDialog must keep that suffix.
    /// </summary>
    public const string DialogName = "SimulatedStore";
    public const string BuyButtonName = "SimulatedStore_Buy";
    public const string CancelButtonName = "SimulatedStore_Cancel";

    /// <summary>Drawing order of the dialog's root: above every screen of the game.</summary>
    public const int DialogOrder = 1000;

    /// <summary>Seconds between the player's choice and the store's answer.</summary>
    public float answerSeconds = 0.5f;

    /// <summary>The colours and sizes of the dialog.</summary>
    public SimulatedScreenLook look = SimulatedScreenLook.Default;

    private readonly List<StoreProduct> productList = new();
    /// <summary>
    /// Purchases the listener answered with Pending. They live in memory only, and Initialize
    /// leaves them in place so that the following set-up can deliver them again.
    /// </summary>
    private readonly List<StoreProduct> pending = new();
    private IStoreListener? listener;
    /// <summary>
    /// Frame in which Initialize was last called, or -1 when no set-up waits for its answer.
    /// </summary>
    private int initAfterFrame = -1;
    private StoreProduct? buying;
    /// <summary>
    /// Read together with buying: no product means idle, a product without a choice means the
    /// dialog is waiting, and both set means the answer is being counted down.
    /// </summary>
    private bool? choice;
    private float answerLeft;
    private UIRoot? dialogRoot;

    public IReadOnlyList<StoreProduct> products => productList;

    /// <summary>The product whose dialog is open or whose answer is on its way, or null.</summary>
    public StoreProduct? Buying => buying;

    public UIRoot? Dialog => dialogRoot;

    public static string ReceiptsPath => Path.Combine(App.DataPath, ReceiptsFileName);

    /// <summary>Makes the store on its own object, kept across scene loads.</summary>
    public static SimulatedStore Create(SimulatedScreenLook? look = null)
    {
        var go = new GameObject("SimulatedStore");
        GameObject.DontDestroyOnLoad(go);
        SimulatedStore store = go.AddComponent<SimulatedStore>();
        // Setting the look after AddComponent is early enough, since it is read only when a dialog
        // is built.
        store.look = look ?? SimulatedScreenLook.Default;
        return store;
    }

    public void Initialize(IStoreListener storeListener, IReadOnlyList<StoreProductDefinition> definitions)
    {
        listener = storeListener;
        productList.Clear();
        // Read once before the loop, so one file read serves the whole catalogue.
        Dictionary<string, string> receipts = LoadReceipts();
        foreach (StoreProductDefinition d in definitions)
        {
            // An entry without a title shows its id instead. Only a non-consumable takes a stored
            // receipt, so a consumable starts with none even if the file holds its id.
            productList.Add(new StoreProduct
            {
                id = d.id,
                storeSpecificId = d.storeSpecificId,
                type = d.type,
                localizedTitle = string.IsNullOrEmpty(d.title) ? d.id : d.title,
                localizedPrice = d.price,
                isoCurrencyCode = d.isoCurrencyCode,
                localizedPriceString = StoreProduct.FormatPrice(d.price, d.isoCurrencyCode),
                receipt = d.type == IAPItemType.NonConsumable && receipts.TryGetValue(d.id, out string? r) ? r : null,
            });
        }
        // Update answers only once the frame count has passed this value: a call in frame 100 is
        // answered in frame 101 at the earliest, after the caller has returned. A second call
        // before that moves the mark and still leads to one answer.
        initAfterFrame = GameTime.FrameCount;
    }

    public StoreProduct? WithStoreSpecificID(string storeSpecificId) => productList.Find(p => p.storeSpecificId == storeSpecificId);

    public void InitiatePurchase(StoreProduct product)
    {
        // One purchase at a time, from the opening of the dialog until the answer. The refusal
        // reaches the listener before this method returns, and the purchase in progress is left
        // untouched.
        if (buying != null)
        {
            Answer(product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        if (!productList.Contains(product))
        {
            Answer(product, PurchaseFailureReason.ProductUnavailable);
            return;
        }
        buying = product;
        choice = null;
        BuildDialog(product);
    }

    public void ConfirmPendingPurchase(StoreProduct product)
    {
        // The result of Remove is the guard: confirming a product that is not pending, or
        // confirming it twice, does nothing.
        if (pending.Remove(product))
        {
            Finish(product);
        }
    }

    /// <summary>The player's answer in the dialog: buy or cancel.</summary>
    public void Choose(bool buy)
    {
        // The first choice is final. Without the second test, another call during the countdown
        // could turn a purchase into a cancellation or restart the delay.
        if (buying == null || choice != null)
        {
            return;
        }
        choice = buy;
        // With 0.5 seconds and frames of 0.2, the remainder goes 0.3, 0.1, -0.1, so the third
        // Update answers. A cancellation has nothing to wait for, but still goes through Update,
        // so the listener is not called from inside the button's click.
        answerLeft = buy ? answerSeconds : 0f;
        if (buy)
        {
            SetDialogText(DialogName + "_Message", "Processing the simulated payment...");
            foreach (string name in new[] { BuyButtonName, CancelButtonName })
            {
                UIButton? b = dialogRoot?.Find<UIButton>(name);
                if (b != null)
                {
                    b.Interactable = false;
                }
            }
        }
        else
        {
            // Only the dialog goes now; buying stays set until Update answers, so a new request
            // before then is still refused.
            DestroyDialog();
        }
    }

    protected override void Update()
    {
        if (initAfterFrame >= 0 && GameTime.FrameCount > initAfterFrame)
        {
            // Cleared before the listener is called, so that an Initialize made from inside a
            // callback can set a new mark without losing it.
            initAfterFrame = -1;
            CompleteInitialization();
        }
        if (buying == null || choice == null)
        {
            return;
        }
        // Unscaled time lets the answer arrive even while the game's time scale is zero.
        answerLeft -= GameTime.UnscaledDeltaTime;
        if (answerLeft > 0f)
        {
            return;
        }
        // The state is copied and cleared before the listener hears anything, so its callback may
        // start the next purchase. Clearing afterwards would get that request refused as already
        // pending.
        StoreProduct product = buying;
        bool bought = choice.Value;
        buying = null;
        choice = null;
        DestroyDialog();
        if (!bought)
        {
            Answer(product, PurchaseFailureReason.UserCancelled);
            return;
        }
        // Looked up at each purchase and compared without regard to case, so "fail" works like
        // "Fail". Any other text lets the purchase go through.
        string injected = App.GetSetting(PurchaseSetting, string.Empty);
        if (injected.Equals("Fail", StringComparison.OrdinalIgnoreCase))
        {
            Answer(product, PurchaseFailureReason.PaymentDeclined);
            return;
        }
        if (injected.Equals("Duplicate", StringComparison.OrdinalIgnoreCase))
        {
            Answer(product, PurchaseFailureReason.DuplicateTransaction);
            return;
        }
        // The receipt must be on the product before Deliver, because the listener is handed the
        // product and Finish stores the receipt. A new GUID gives each purchase its own
        // transaction ID.
        product.receipt = JsonSerializer.Serialize(new { Store = "SimulatedStore", TransactionID = Guid.NewGuid().ToString("N"), Payload = product.id });
        Deliver(product);
    }

    private void CompleteInitialization()
    {
        IStoreListener? l = listener;
        if (l == null)
        {
            return;
        }
        string? fail = App.GetSetting(InitFailsSetting);
        // "true" is no reason's name and so falls back to PurchasingUnavailable, while
        // "appnotknown" parses to AppNotKnown. An empty value or "false" lets the set-up succeed.
        // On failure the pending purchases stay listed for a later set-up.
        if (!string.IsNullOrEmpty(fail) && !fail.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            InitializationFailureReason reason = Enum.TryParse(fail, ignoreCase: true, out InitializationFailureReason r) ? r : InitializationFailureReason.PurchasingUnavailable;
            l.OnInitializeFailed(reason);
            return;
        }
        l.OnInitialized(this);
        // A purchase the game kept pending is delivered again, as a real store does at its next set-up.
        foreach (StoreProduct p in pending.ToArray())
        {
            // Removed first because Deliver adds the product again if the game still answers
            // Pending; otherwise it would be listed twice. The loop walks a copy, since changing a
            // list while enumerating it throws.
            pending.Remove(p);
            Deliver(p);
        }
    }

    private void Deliver(StoreProduct product)
    {
        // With no listener the purchase counts as Pending, so it is kept instead of being finished
        // unseen.
        PurchaseProcessingResult result = listener?.ProcessPurchase(product) ?? PurchaseProcessingResult.Pending;
        if (result == PurchaseProcessingResult.Pending)
        {
            Log.Warning("Simulated store - purchase of {0} left pending by the game: not charged", product.id);
            pending.Add(product);
            return;
        }
        Finish(product);
    }

    private void Finish(StoreProduct product)
    {
        if (product.type == IAPItemType.NonConsumable)
        {
            // The file is loaded, changed and saved as a whole, so the receipts of other products
            // are carried over. Buying the same product again replaces its entry.
            Dictionary<string, string> receipts = LoadReceipts();
            receipts[product.id] = product.receipt ?? string.Empty;
            SaveReceipts(receipts);
        }
        else
        {
            // A consumable is used up by the game: it carries no receipt afterwards.
            product.receipt = null;
        }
    }

    private void Answer(StoreProduct product, PurchaseFailureReason reason) => listener?.OnPurchaseFailed(product, reason);

    /// <summary>
    /// A missing file, a JSON null, or a file that cannot be read or parsed gives an empty
    /// dictionary, so set-up goes on with no stored receipts instead of failing.
    /// </summary>
    private static Dictionary<string, string> LoadReceipts()
    {
        try
        {
            if (File.Exists(ReceiptsPath))
            {
                return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(ReceiptsPath)) ?? new Dictionary<string, string>();
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("Simulated store - receipts file {0} cannot be read: {1}", ReceiptsPath, ex.Message);
        }
        return new Dictionary<string, string>();
    }

    /// <summary>
    /// A failed write is logged and not thrown: the product keeps its receipt in memory, but the
    /// next run will not find it in the file.
    /// </summary>
    private static void SaveReceipts(Dictionary<string, string> receipts)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(ReceiptsPath)!);
            AtomicFile.WriteAllText(ReceiptsPath, JsonSerializer.Serialize(receipts));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Simulated store - receipts file {0} cannot be written: {1}", ReceiptsPath, ex.Message);
        }
    }

    /// <summary>
    /// The dialog hangs on its own persistent root, so it has to be removed explicitly when the
    /// store goes.
    /// </summary>
    protected override void OnDestroy() => DestroyDialog();

    // ---- the dialog ----

    private void BuildDialog(StoreProduct product)
    {
        DestroyDialog();
        SimulatedScreenLook l = look;
        UIRoot root = UIRoot.Create("SimulatedStoreRoot", DialogOrder, persistent: true);
        dialogRoot = root;
        UIPanel dim = UIPanel.Create(root, DialogName, l.Dim);
        dim.Stretch();
        UIPanel window = UIPanel.Create(dim, DialogName + "_Window", l.PanelFill);
        window.CornerRadius = l.Radius;
        window.BorderColor = l.PanelBorder;
        window.BorderWidth = 4f;
        window.SizeDelta = new Vector2(640f, 420f);

        UILabel title = UILabel.Create(window, DialogName + "_Title", "SIMULATED STORE", l.TitleSize);
        title.Bold = true;
        title.Color = l.Title;
        // Vertical positions grow downwards from the anchor: the title starts 24 below the top
        // edge and ends at 70 (24 + 46), just above the note at 74.
        title.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        title.AnchoredPosition = new Vector2(0f, 24f);
        title.SizeDelta = new Vector2(580f, 46f);

        UILabel note = UILabel.Create(window, DialogName + "_Note", "Test purchase: no real money is charged.", l.SmallSize);
        note.Color = l.TextMuted;
        note.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        note.AnchoredPosition = new Vector2(0f, 74f);
        note.SizeDelta = new Vector2(580f, 30f);

        UILabel message = UILabel.Create(window, DialogName + "_Message", "Buy " + product.localizedTitle + "?", l.BodySize);
        message.Color = l.Text;
        message.AnchoredPosition = new Vector2(0f, -40f);
        message.SizeDelta = new Vector2(580f, 60f);

        UILabel id = UILabel.Create(window, DialogName + "_Product", product.id, l.SmallSize);
        id.Color = l.TextMuted;
        id.AnchoredPosition = new Vector2(0f, -2f);
        id.SizeDelta = new Vector2(580f, 26f);

        UILabel price = UILabel.Create(window, DialogName + "_Price", product.localizedPriceString, l.TitleSize + 6f);
        price.Bold = true;
        price.Color = l.Price;
        price.AnchoredPosition = new Vector2(0f, 45f);
        price.SizeDelta = new Vector2(580f, 50f);

        // Both buttons are 220 wide, so centres at -130 and 130 put their inner edges at -20 and
        // 20, a gap of 40.
        UIButton buy = DialogButton(window, BuyButtonName, "Buy", l.Positive, -130f);
        buy.AddListener(() => Choose(true));
        UIButton cancel = DialogButton(window, CancelButtonName, "Cancel", l.Neutral, 130f);
        cancel.AddListener(() => Choose(false));
    }

    private UIButton DialogButton(UIElement window, string name, string caption, Color fill, float x)
    {
        UIButton b = UIButton.Create(window, name, caption, new Vector2(220f, look.ButtonHeight));
        b.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        // Anchored to the bottom edge, so the negative offset lifts the button 28 into the window.
        b.AnchoredPosition = new Vector2(x, -28f);
        b.FillColor = fill;
        // Each colour channel is brightened by 20 and capped before the cast: 250 becomes 255,
        // where an uncapped 270 would wrap round to 14 as a byte. Alpha is kept.
        b.HoverColor = new Color((byte)Math.Min(255, fill.R + 20), (byte)Math.Min(255, fill.G + 20), (byte)Math.Min(255, fill.B + 20), fill.A);
        if (b.Label != null)
        {
            b.Label.FontSize = look.ButtonTextSize;
            b.Label.Bold = true;
        }
        return b;
    }

    private void SetDialogText(string name, string text)
    {
        UILabel? label = dialogRoot?.Find<UILabel>(name);
        if (label != null)
        {
            label.Text = text;
        }
    }

    /// <summary>
    /// May be called at any time, with or without a dialog. A root already destroyed elsewhere is
    /// not destroyed again, and the field is cleared in either case.
    /// </summary>
    private void DestroyDialog()
    {
        if (dialogRoot != null && !dialogRoot.IsDestroyed)
        {
            GameObject.Destroy(dialogRoot.GameObject);
        }
        dialogRoot = null;
    }
}
