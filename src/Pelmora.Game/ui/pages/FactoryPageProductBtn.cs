using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Services.Audio;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.UI.Pages;

/// <summary>
/// A recipe of the factory page: the product's picture, name, time and amount. The first tap opens the inputs panel
/// beside it (owned / needed per input); the second tap, or the panel's confirm, places the order or says why not:
/// a full queue first, then the first input that is short.
/// </summary>
public sealed class FactoryPageProductBtn : Behaviour
{
    public const float Width = 165f;
    public const float Height = 120f;

    /// <summary>Width of one input row of the panel, and the rows' height.</summary>
    public const float NeedStep = 110f;
    public const float NeedHeight = 135f;

    private const float ConfirmWidth = 110f;
    private const float PanelPad = 8f;

    /// <summary>A button opened its inputs panel; every other button closes its own.</summary>
    public static event Action<FactoryPageProductBtn>? OnClickedOpenInfo;

    static FactoryPageProductBtn() => Engine.Hosting.EngineRuntime.RegisterReset(() => OnClickedOpenInfo = null);

    public UIButton uiBtn = null!;
    public UIImage img_icon = null!;
    public UIPanel go_manufactureInfo = null!;
    public UIPanel go_selected = null!;
    public UILabel tmp_time = null!;
    public UILabel tmp_amount = null!;
    public UILabel tmp_name = null!;
    public UIElement t_needProduct = null!;
    public UIElement rt_needProduct = null!;
    public UIButton uiBtn_confirm = null!;
    public ManufactureProfile? _profile;
    public readonly List<FactoryPageNeedProduct> list_needProduct = new();
    public bool _isOnInfo;

    private bool _subscribed;

    /// <summary>A new recipe button under the list, with its inputs panel on the page's panel layer; hidden until filled.</summary>
    public static FactoryPageProductBtn Create(UIElement list, UIElement panelLayer, int index)
    {
        string n = index.ToString(CultureInfo.InvariantCulture);
        UIButton root = UIKit.Button(list, "Recipe_" + n, string.Empty, new Vector2(Width, Height), ButtonStyle.Neutral);
        root.FillColor = UITheme.PanelFill;
        root.HoverColor = UITheme.Shade(UITheme.PanelBorder, 1.4f);
        root.PressedColor = UITheme.PanelBorder;
        root.BorderColor = UITheme.PanelBorder;
        root.BorderWidth = 2f;
        root.Label!.Visible = false;
        FactoryPageProductBtn button = root.GameObject.AddComponent<FactoryPageProductBtn>();
        button.uiBtn = root;
        button.build(panelLayer, n);
        root.AddListener(button.ui_clicked);
        button.subscribe();
        button.setShown(false);
        return button;
    }

    private void build(UIElement panelLayer, string n)
    {
        img_icon = Place(UIKit.Icon(uiBtn, "Icon", null, 64f), 8f, 8f, 64f, 64f);
        tmp_amount = Place(UIKit.Text(uiBtn, "Amount", string.Empty, UITheme.BodySize, bold: true), 78f, 10f, Width - 86f, 28f);
        tmp_amount.Alignment = TextAlign.Right;
        tmp_amount.Wrap = false;
        tmp_time = Place(UIKit.Text(uiBtn, "Time", string.Empty, UITheme.SmallSize, UITheme.TextMuted), 78f, 42f, Width - 86f, 24f);
        tmp_time.Alignment = TextAlign.Right;
        tmp_time.Wrap = false;
        tmp_name = Place(UIKit.Text(uiBtn, "Name", string.Empty, UITheme.SmallSize, bold: true), 6f, 78f, Width - 12f, 36f);
        go_selected = UIPanel.Create(uiBtn, "Selected", Engine.Rendering.Color.Clear);
        go_selected.Stretch();
        go_selected.BorderColor = UITheme.Warning;
        go_selected.BorderWidth = 4f;
        go_selected.CornerRadius = UITheme.Radius;
        go_selected.BlocksPointer = false;
        go_selected.Visible = false;

        // The inputs panel sits on the page's panel layer, beside this button, so the clipped list never cuts it.
        go_manufactureInfo = UIKit.Panel(panelLayer, "Inputs_" + n, new Vector2(ConfirmWidth + 2f * PanelPad, NeedHeight + 2f * PanelPad));
        go_manufactureInfo.SetAnchor(Vector2.Zero, Vector2.Zero);
        go_manufactureInfo.BorderColor = UITheme.Warning;
        go_manufactureInfo.BorderWidth = 3f;
        go_manufactureInfo.BlocksPointer = true;
        rt_needProduct = UIElement.Create<UIElement>("Rows", go_manufactureInfo);
        rt_needProduct.SetAnchor(Vector2.Zero, Vector2.Zero);
        rt_needProduct.AnchoredPosition = new Vector2(PanelPad, PanelPad);
        rt_needProduct.SizeDelta = new Vector2(0f, NeedHeight);
        t_needProduct = rt_needProduct;
        uiBtn_confirm = UIKit.KeyButton(go_manufactureInfo, "Confirm", "make", new Vector2(ConfirmWidth, UITheme.ButtonHeight), ButtonStyle.Positive);
        uiBtn_confirm.SetAnchor(Vector2.Zero, Vector2.Zero);
        uiBtn_confirm.AddListener(ui_clicked_confirm);
        go_manufactureInfo.Visible = false;
    }

    internal static T Place<T>(T e, float x, float y, float w, float h) where T : UIElement
    {
        e.SetAnchor(Vector2.Zero, Vector2.Zero);
        e.AnchoredPosition = new Vector2(x, y);
        e.SizeDelta = new Vector2(w, h);
        return e;
    }

    private void subscribe()
    {
        if (_subscribed)
        {
            return;
        }
        OnClickedOpenInfo += onClickedOpenInfo;
        FactoryPageUIController.OnClickedCancelSelectedProduct += onClickedCancelSelected;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            OnClickedOpenInfo -= onClickedOpenInfo;
            FactoryPageUIController.OnClickedCancelSelectedProduct -= onClickedCancelSelected;
            _subscribed = false;
        }
        if (go_manufactureInfo != null && !go_manufactureInfo.IsDestroyed)
        {
            GameObject.Destroy(go_manufactureInfo.GameObject);
        }
    }

    /// <summary>Shows or hides the button; a hidden button closes its panel.</summary>
    public void setShown(bool shown)
    {
        uiBtn.Visible = shown;
        if (!shown && _isOnInfo)
        {
            openInfo(false);
        }
    }

    /// <summary>Fills the button with a recipe and closes its panel.</summary>
    public void updateBtn(ManufactureProfile profile)
    {
        _profile = profile;
        FactoryPageUIController.writeTime(profile.time, tmp_time, string.Empty, false);
        img_icon.Sprite = FactoryPageUIController.iconOf(profile.output.product);
        tmp_amount.Text = FactoryPageUIController.amountText(profile.output.amount);
        tmp_name.LocalizationKey = profile.output.product.ToString();
        openInfo(false);
    }

    /// <summary>Closed: opens the inputs panel (the others close). Open: places the order and closes.</summary>
    public void ui_clicked()
    {
        if (_isOnInfo)
        {
            startManufacture();
            openInfo(false);
            return;
        }
        openInfo(true);
        OnClickedOpenInfo?.Invoke(this);
    }

    /// <summary>The panel's confirm: places the order and closes the panel.</summary>
    public void ui_clicked_confirm()
    {
        if (!_isOnInfo)
        {
            Log.Warning("Error - start manufacture without opening btn info");
            return;
        }
        startManufacture();
        openInfo(false);
    }

    /// <summary>Opens (filled with one row per input) or closes the inputs panel.</summary>
    public void openInfo(bool b)
    {
        _isOnInfo = b;
        go_manufactureInfo.Visible = b;
        go_selected.Visible = b;
        if (!b)
        {
            return;
        }
        int count = _profile?.inputs.Count ?? 0;
        while (list_needProduct.Count < count)
        {
            Log.Info("Gen btn");
            list_needProduct.Add(FactoryPageNeedProduct.Create(t_needProduct, list_needProduct.Count));
        }
        for (int i = 0; i < list_needProduct.Count; i++)
        {
            FactoryPageNeedProduct row = list_needProduct[i];
            row.Root.Visible = i < count;
            if (i < count)
            {
                row.Root.AnchoredPosition = new Vector2(NeedStep * i, 0f);
                row.updateSet(_profile!.inputs[i]);
            }
        }
        rt_needProduct.SizeDelta = new Vector2(NeedStep * count, NeedHeight);
        float rowsWidth = NeedStep * count;
        float gap = count > 0 ? PanelPad : 0f;
        go_manufactureInfo.SizeDelta = new Vector2(2f * PanelPad + rowsWidth + gap + ConfirmWidth, NeedHeight + 2f * PanelPad);
        uiBtn_confirm.AnchoredPosition = new Vector2(PanelPad + rowsWidth + gap, PanelPad + (NeedHeight - UITheme.ButtonHeight) / 2f);
        placePanel();
    }

    /// <summary>While open, the panel follows its button (the list may scroll); a button scrolled out of view closes it.</summary>
    protected override void LateUpdate()
    {
        if (_isOnInfo)
        {
            placePanel();
        }
    }

    private void placePanel()
    {
        UIElement? layer = go_manufactureInfo.Parent;
        if (layer == null)
        {
            return;
        }
        UIRect button = uiBtn.GetRect();
        UIRect space = layer.GetRect();
        if (uiBtn.Parent?.Parent is UIScrollView list)
        {
            UIRect view = list.GetRect();
            if (button.Center.Y < view.Y || button.Center.Y > view.Bottom)
            {
                openInfo(false);
                return;
            }
        }
        Vector2 size = go_manufactureInfo.SizeDelta;
        float x = button.Right - space.X + PanelPad;
        float y = Math.Clamp(button.Y - space.Y, 0f, Math.Max(0f, space.Height - size.Y));
        go_manufactureInfo.AnchoredPosition = new Vector2(x, y);
    }

    private void onClickedOpenInfo(FactoryPageProductBtn other)
    {
        if (!ReferenceEquals(other, this) && _isOnInfo)
        {
            openInfo(false);
        }
    }

    private void onClickedCancelSelected()
    {
        if (_isOnInfo)
        {
            openInfo(false);
        }
    }

    /// <summary>The order road: queued, or the full-queue toast, or the missing-input popup of the first short input.</summary>
    public void startManufacture()
    {
        ManufactureController? manufacture = ManufactureController.Instance;
        FactoryPageUIController? page = FactoryPageUIController.Instance;
        if (_profile == null || manufacture == null)
        {
            return;
        }
        ProductType product = _profile.output.product;
        if (manufacture.canManufacture(product, false))
        {
            manufacture.manufacture(product);
            page?.updateFactoryMachine();
            AppAudioController.playSFX(GameSounds.ConfirmManufactory);
            return;
        }
        if (!manufacture.isEnoughEmptySlots(product))
        {
            PopupUIController.Instance?.showToast("theQueueFull", string.Empty);
            AppAudioController.playSFX(GameSounds.Warning);
            return;
        }
        ProductsController? products = ProductsController.Instance;
        foreach (ProductAmount input in _profile.inputs)
        {
            if ((products?.getProductsOwned(input.product) ?? 0) < input.amount)
            {
                page?.redirectProduct(input.product);
                return;
            }
        }
        // Nothing is short: the product is locked, and a locked recipe is not on the page.
    }
}

/// <summary>One input of a recipe's panel: the product's picture and owned / needed, the owned amount red while short.</summary>
public sealed class FactoryPageNeedProduct : Behaviour
{
    public UIElement Root = null!;
    public UIImage img_icon = null!;
    public UILabel tmp_amount = null!;
    public ProductAmount? _productAmount;

    public static FactoryPageNeedProduct Create(UIElement parent, int index)
    {
        UIElement root = UIElement.Create<UIElement>("Need_" + index.ToString(CultureInfo.InvariantCulture), parent);
        FactoryPageProductBtn.Place(root, 0f, 0f, FactoryPageProductBtn.NeedStep, FactoryPageProductBtn.NeedHeight);
        FactoryPageNeedProduct row = root.GameObject.AddComponent<FactoryPageNeedProduct>();
        row.Root = root;
        float w = FactoryPageProductBtn.NeedStep;
        UIPanel back = FactoryPageProductBtn.Place(UIKit.Panel(root, "Back", new Vector2(w - 8f, FactoryPageProductBtn.NeedHeight), UITheme.BarFill, shadow: false), 4f, 0f, w - 8f, FactoryPageProductBtn.NeedHeight);
        back.CornerRadius = UITheme.SmallRadius;
        back.BlocksPointer = false;
        row.img_icon = FactoryPageProductBtn.Place(UIKit.Icon(root, "Icon", null, 72f), (w - 72f) / 2f, 10f, 72f, 72f);
        row.tmp_amount = FactoryPageProductBtn.Place(UIKit.Text(root, "Amount", string.Empty, UITheme.BodySize, UITheme.TextLight, bold: true), 4f, 88f, w - 8f, 36f);
        row.tmp_amount.Wrap = false;
        return row;
    }

    /// <summary>Shows one input: its picture and the owned / needed text.</summary>
    public void updateSet(ProductAmount productAmount)
    {
        _productAmount = productAmount;
        img_icon.Sprite = FactoryPageUIController.iconOf(productAmount.product);
        int owned = ProductsController.Instance?.getProductsOwned(productAmount.product) ?? 0;
        tmp_amount.Text = ownedText(owned, productAmount.amount);
    }

    /// <summary>Owned / needed: the owned amount red while below the need, else white.</summary>
    public static string ownedText(int owned, int needed) =>
        (owned < needed ? "<#FF0000>" : "<#FFFFFF>") + owned.ToString(CultureInfo.InvariantCulture) + "</color>/" + needed.ToString(CultureInfo.InvariantCulture);
}
