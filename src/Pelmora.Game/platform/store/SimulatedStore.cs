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

    public const string DialogName = "SimulatedStore";
    public const string BuyButtonName = "SimulatedStore_Buy";
    public const string CancelButtonName = "SimulatedStore_Cancel";

    /// <summary>Drawing order of the dialog's root: above every screen of the game.</summary>
    public const int DialogOrder = 1000;

    /// <summary>Seconds between the player's choice and the store's answer.</summary>
    public float answerSeconds = 0.5f;

    private readonly List<StoreProduct> productList = new();
    private readonly List<StoreProduct> pending = new();
    private IStoreListener? listener;
    private int initAfterFrame = -1;
    private StoreProduct? buying;
    private bool? choice;
    private float answerLeft;
    private UIRoot? dialogRoot;

    public IReadOnlyList<StoreProduct> products => productList;

    /// <summary>The product whose dialog is open or whose answer is on its way, or null.</summary>
    public StoreProduct? Buying => buying;

    public UIRoot? Dialog => dialogRoot;

    public static string ReceiptsPath => Path.Combine(App.DataPath, ReceiptsFileName);

    /// <summary>Makes the store on its own object, kept across scene loads.</summary>
    public static SimulatedStore Create()
    {
        var go = new GameObject("SimulatedStore");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<SimulatedStore>();
    }

    public void Initialize(IStoreListener storeListener, IReadOnlyList<StoreProductDefinition> definitions)
    {
        listener = storeListener;
        productList.Clear();
        Dictionary<string, string> receipts = LoadReceipts();
        foreach (StoreProductDefinition d in definitions)
        {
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
        initAfterFrame = GameTime.FrameCount;
    }

    public StoreProduct? WithStoreSpecificID(string storeSpecificId) => productList.Find(p => p.storeSpecificId == storeSpecificId);

    public void InitiatePurchase(StoreProduct product)
    {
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
        if (pending.Remove(product))
        {
            Finish(product);
        }
    }

    /// <summary>The player's answer in the dialog: buy or cancel.</summary>
    public void Choose(bool buy)
    {
        if (buying == null || choice != null)
        {
            return;
        }
        choice = buy;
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
            DestroyDialog();
        }
    }

    protected override void Update()
    {
        if (initAfterFrame >= 0 && GameTime.FrameCount > initAfterFrame)
        {
            initAfterFrame = -1;
            CompleteInitialization();
        }
        if (buying == null || choice == null)
        {
            return;
        }
        answerLeft -= GameTime.UnscaledDeltaTime;
        if (answerLeft > 0f)
        {
            return;
        }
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
            pending.Remove(p);
            Deliver(p);
        }
    }

    private void Deliver(StoreProduct product)
    {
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

    protected override void OnDestroy() => DestroyDialog();

    // ---- the dialog ----

    private void BuildDialog(StoreProduct product)
    {
        DestroyDialog();
        UIRoot root = UIRoot.Create("SimulatedStoreRoot", DialogOrder, persistent: true);
        dialogRoot = root;
        UIPanel dim = UIPanel.Create(root, DialogName, new Color(0, 0, 0, 115));
        dim.Stretch();
        UIPanel window = UIPanel.Create(dim, DialogName + "_Window", new Color(245, 246, 250));
        window.CornerRadius = 12f;
        window.BorderColor = new Color(60, 120, 200);
        window.BorderWidth = 4f;
        window.SizeDelta = new Vector2(640f, 420f);

        UILabel title = UILabel.Create(window, DialogName + "_Title", "SIMULATED STORE", 28f);
        title.Bold = true;
        title.Color = new Color(40, 90, 170);
        title.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        title.AnchoredPosition = new Vector2(0f, 24f);
        title.SizeDelta = new Vector2(580f, 46f);

        UILabel note = UILabel.Create(window, DialogName + "_Note", "Test purchase: no real money is charged.", 16f);
        note.Color = new Color(110, 110, 120);
        note.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        note.AnchoredPosition = new Vector2(0f, 74f);
        note.SizeDelta = new Vector2(580f, 30f);

        UILabel message = UILabel.Create(window, DialogName + "_Message", "Buy " + product.localizedTitle + "?", 24f);
        message.Color = new Color(40, 40, 50);
        message.AnchoredPosition = new Vector2(0f, -40f);
        message.SizeDelta = new Vector2(580f, 60f);

        UILabel id = UILabel.Create(window, DialogName + "_Product", product.id, 16f);
        id.Color = new Color(130, 130, 140);
        id.AnchoredPosition = new Vector2(0f, -2f);
        id.SizeDelta = new Vector2(580f, 26f);

        UILabel price = UILabel.Create(window, DialogName + "_Price", product.localizedPriceString, 34f);
        price.Bold = true;
        price.Color = new Color(30, 140, 70);
        price.AnchoredPosition = new Vector2(0f, 45f);
        price.SizeDelta = new Vector2(580f, 50f);

        UIButton buy = UIButton.Create(window, BuyButtonName, "Buy", new Vector2(220f, 70f));
        buy.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        buy.AnchoredPosition = new Vector2(-130f, -28f);
        buy.FillColor = new Color(40, 160, 80);
        buy.HoverColor = new Color(60, 185, 100);
        buy.AddListener(() => Choose(true));

        UIButton cancel = UIButton.Create(window, CancelButtonName, "Cancel", new Vector2(220f, 70f));
        cancel.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        cancel.AnchoredPosition = new Vector2(130f, -28f);
        cancel.FillColor = new Color(150, 150, 160);
        cancel.HoverColor = new Color(170, 170, 180);
        cancel.AddListener(() => Choose(false));
        foreach (UIButton b in new[] { buy, cancel })
        {
            if (b.Label != null)
            {
                b.Label.FontSize = 22f;
                b.Label.Bold = true;
            }
        }
    }

    private void SetDialogText(string name, string text)
    {
        UILabel? label = dialogRoot?.Find<UILabel>(name);
        if (label != null)
        {
            label.Text = text;
        }
    }

    private void DestroyDialog()
    {
        if (dialogRoot != null && !dialogRoot.IsDestroyed)
        {
            GameObject.Destroy(dialogRoot.GameObject);
        }
        dialogRoot = null;
    }
}
