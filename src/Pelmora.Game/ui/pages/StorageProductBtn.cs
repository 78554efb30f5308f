/*
 * Builds and drives one reusable cell that shows a product and lets the player throw some of its
 * stock away. The storage page creates the cells, binds a profile to each through updateBtn and
 * decides which ones show. A tap hands the discard and redirect methods to the popup as callbacks.
 * A discard changes the stock in ProductsController and raises the static event; the page redraws
 * in answer, and that redraw is what refreshes the amounts.
 */
using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.UI;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.UI.Frame;
using static Pelmora.Game.UI.Pages.MissionPageUIController;

namespace Pelmora.Game.UI.Pages;

/// <summary>One product cell of the storage page: the product's picture, name and owned amount; a tap opens its popup.</summary>
public sealed class StorageProductBtn
{
    public const float Size = 148f;

    /// <summary>Stock was discarded from a cell.</summary>
    public static event Action? OnProductBtnUpdate;

    /// <summary>
    /// The event is static and outlives every cell and page, so the registered reset drops whatever
    /// subscribers are left.
    /// </summary>
    static StorageProductBtn() => EngineRuntime.RegisterReset(() => OnProductBtnUpdate = null);

    public UIButton Root = null!;
    public UIImage img_icon = null!;
    public UILabel tmp_title = null!;
    public UILabel tmp_amount = null!;
    /// <summary>
    /// Null until the first updateBtn; a tap or a discard does nothing before then.
    /// </summary>
    public ProductProfile? _profile;

    public static StorageProductBtn Create(UIElement parent, int index)
    {
        var cell = new StorageProductBtn();
        UIButton root = UIKit.Button(parent, "Cell" + index.ToString(CultureInfo.InvariantCulture), string.Empty, new Vector2(Size, Size), ButtonStyle.Neutral);
        At(root, 0f, 0f, Size, Size);
        root.Label!.Visible = false;
        root.FillColor = UITheme.Shade(UITheme.PanelBorder, 1.3f);
        root.HoverColor = UITheme.Shade(UITheme.PanelBorder, 1.5f);
        root.PressedColor = UITheme.PanelBorder;
        cell.Root = root;
        // Centred across the cell: (148 - 76) / 2 leaves 36 on either side.
        cell.img_icon = At(UIKit.Icon(root, "Icon", null, 76f), (Size - 76f) / 2f, 10f, 76f, 76f);
        cell.tmp_title = At(UIKit.Text(root, "Title", string.Empty, UITheme.SmallSize), 6f, 88f, Size - 12f, 24f);
        cell.tmp_title.Wrap = false;
        cell.tmp_amount = At(UIKit.Text(root, "Amount", string.Empty, UITheme.BodySize + 2f, bold: true), 6f, 112f, Size - 12f, 30f);
        root.AddListener(cell.ui_clicked);
        root.Visible = false;
        return cell;
    }

    public void updateBtn(ProductProfile profile)
    {
        _profile = profile;
        img_icon.Sprite = iconOf(profile);
        tmp_title.LocalizationKey = profile.type.ToString();
        tmp_amount.Text = (ProductsController.Instance?.getProductsOwned(profile.type) ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void ui_clicked()
    {
        if (_profile != null)
        {
            PopupUIController.Instance?.showPopupStorageInfo(_profile, deleteOneProduct, deleteTenProduct, redirect, () => { });
        }
    }

    public void deleteOneProduct() => discard(1);

    public void deleteTenProduct() => discard(10);

    /// <summary>
    /// All or nothing: with 7 owned, a discard of 10 returns with no change and no event, while a
    /// discard of 1 leaves 6. A missing controller counts as 0 owned and returns here too, so the
    /// call below can rely on the instance.
    /// </summary>
    private void discard(int amount)
    {
        if (_profile == null || (ProductsController.Instance?.getProductsOwned(_profile.type) ?? 0) < amount)
        {
            return;
        }
        ProductsController.Instance!.addProductsOwned(_profile.type, -amount);
        OnProductBtnUpdate?.Invoke();
    }

    public void redirect() => StorageUIController.Instance?.closeStorage();

    public void sendUpdate() => OnProductBtnUpdate?.Invoke();
}
