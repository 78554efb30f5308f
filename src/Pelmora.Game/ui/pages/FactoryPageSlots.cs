using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.UI.Pages;

/// <summary>
/// A slot of the factory page's waiting or finished row: the order's product picture and amount. A slot holds the
/// manufacture controller's own order object (never a copy) and is tappable only while it holds one.
/// </summary>
public abstract class FactoryPageSlotBtn : Behaviour
{
    public const float Size = 110f;

    public UIButton uiBtn = null!;
    public UIImage img_icon = null!;
    public UILabel tmp_amount = null!;
    public UIElement go_emptyMark = null!;
    public ManufactureStatus? _status;

    protected static T Build<T>(UIElement row, string name, int index, ButtonStyle style) where T : FactoryPageSlotBtn, new()
    {
        UIButton root = UIKit.Button(row, name + "_" + index.ToString(CultureInfo.InvariantCulture), string.Empty, new Vector2(Size, Size), style);
        FactoryPageProductBtn.Place(root, FactoryPageUIController.SlotStep * index, (FactoryPageUIController.SlotRowHeight - Size) / 2f, Size, Size);
        root.Label!.Visible = false;
        // An empty slot is a soft, greyed frame.
        root.DisabledColor = UITheme.Shade(UITheme.PanelBorder, 1.2f);
        T slot = root.GameObject.AddComponent<T>();
        slot.uiBtn = root;
        slot.img_icon = FactoryPageProductBtn.Place(UIKit.Icon(root, "Icon", null, 72f), (Size - 72f) / 2f, 10f, 72f, 72f);
        slot.tmp_amount = FactoryPageProductBtn.Place(UIKit.Text(root, "Amount", string.Empty, UITheme.SmallSize, UITheme.TextLight, bold: true), 6f, Size - 28f, Size - 12f, 24f);
        slot.tmp_amount.Alignment = TextAlign.Right;
        slot.tmp_amount.Wrap = false;
        UILabel mark = UIKit.Text(root, "Empty", "+", UITheme.TitleSize, UITheme.TextMuted, bold: true);
        mark.Stretch();
        slot.go_emptyMark = mark;
        root.AddListener(slot.ui_clicked);
        slot.updateBtn(null);
        return slot;
    }

    public void setShown(bool shown) => uiBtn.Visible = shown;

    /// <summary>With an order: enabled, its picture and amount. With none: disabled and empty.</summary>
    public void updateBtn(ManufactureStatus? status)
    {
        _status = status;
        uiBtn.Interactable = status != null;
        img_icon.Visible = status != null;
        tmp_amount.Visible = status != null;
        go_emptyMark.Visible = status == null;
        if (status == null)
        {
            return;
        }
        img_icon.Sprite = FactoryPageUIController.iconOf(status.product);
        ManufactureProfile? recipe = ManufactureController.Instance?.getManufactureProfile(status.product);
        tmp_amount.Text = FactoryPageUIController.amountText(recipe?.output.amount ?? 0);
    }

    public abstract void ui_clicked();
}

/// <summary>A waiting order; a tap cancels it (its inputs go back to stock when the storage can take them).</summary>
public sealed class FactoryPageQueuingBtn : FactoryPageSlotBtn
{
    public static FactoryPageQueuingBtn Create(UIElement row, int index) => Build<FactoryPageQueuingBtn>(row, "Slot", index, ButtonStyle.Primary);

    public override void ui_clicked()
    {
        if (_status == null)
        {
            return;
        }
        ManufactureController.Instance?.cancelManufacture(_status);
        FactoryPageUIController.Instance?.updateFactoryMachine();
    }
}

/// <summary>A finished order; a tap harvests it into storage (or shows why the storage cannot take it).</summary>
public sealed class FactoryPageCompletedBtn : FactoryPageSlotBtn
{
    public static FactoryPageCompletedBtn Create(UIElement row, int index) => Build<FactoryPageCompletedBtn>(row, "Slot", index, ButtonStyle.Positive);

    public override void ui_clicked()
    {
        if (_status == null)
        {
            return;
        }
        FactoryPageUIController.Instance?.harvestProduct(_status);
    }
}

/// <summary>A line tab: the line's picture and name, highlighted while it is the page's selected line.</summary>
public sealed class FactoryPageTypeBtn : Behaviour
{
    public const float Width = 150f;
    public const float Height = 120f;

    /// <summary>A tab was tapped; every tab redraws its highlight.</summary>
    public static event Action<FactoryPageTypeBtn>? OnChangedType;

    static FactoryPageTypeBtn() => Engine.Hosting.EngineRuntime.RegisterReset(() => OnChangedType = null);

    public UIButton uiBtn = null!;
    public UIImage img_icon = null!;
    public UIPanel go_selected = null!;
    public UILabel tmp_title = null!;
    public ManufactureLevelProfile? _profile;

    private bool _listening;

    public static FactoryPageTypeBtn Create(UIElement list, int index)
    {
        UIButton root = UIKit.Button(list, "Tab_" + index.ToString(CultureInfo.InvariantCulture), string.Empty, new Vector2(Width, Height), ButtonStyle.Dark);
        root.Label!.Visible = false;
        FactoryPageTypeBtn tab = root.GameObject.AddComponent<FactoryPageTypeBtn>();
        tab.uiBtn = root;
        tab.img_icon = FactoryPageProductBtn.Place(UIKit.Icon(root, "Icon", null, 64f), (Width - 64f) / 2f, 10f, 64f, 64f);
        tab.tmp_title = FactoryPageProductBtn.Place(UIKit.Text(root, "Title", string.Empty, UITheme.SmallSize, UITheme.TextLight, bold: true), 6f, 78f, Width - 12f, 36f);
        tab.go_selected = UIPanel.Create(root, "Selected", Engine.Rendering.Color.Clear);
        tab.go_selected.Stretch();
        tab.go_selected.BorderColor = UITheme.ExpFill;
        tab.go_selected.BorderWidth = 4f;
        tab.go_selected.CornerRadius = UITheme.Radius;
        tab.go_selected.BlocksPointer = false;
        tab.go_selected.Visible = false;
        root.AddListener(tab.ui_clicked);
        tab.addListener();
        tab.setShown(false);
        return tab;
    }

    protected override void OnEnable() => addListener();

    protected override void OnDisable() => removeListener();

    protected override void OnDestroy() => removeListener();

    public void addListener()
    {
        if (!_listening)
        {
            OnChangedType += onChangedType;
            _listening = true;
        }
    }

    public void removeListener()
    {
        if (_listening)
        {
            OnChangedType -= onChangedType;
            _listening = false;
        }
    }

    public void setShown(bool shown) => uiBtn.Visible = shown;

    /// <summary>Fills the tab with a line: its icon and name, the highlight when it is the selected line.</summary>
    public void updateBtn(ManufactureLevelProfile profile)
    {
        _profile = profile;
        img_icon.Sprite = profile.icon.Length > 0 ? profile.icon : "icon_" + profile.type;
        tmp_title.LocalizationKey = profile.type.ToString();
        updateSelectingBtn();
    }

    /// <summary>Another line: selects it, punches the machine, refills the recipes from the top and redraws the machine.</summary>
    public void ui_clicked()
    {
        FactoryPageUIController? page = FactoryPageUIController.Instance;
        if (page != null && _profile != null && _profile.type != page.currentType)
        {
            page.changedManufactureType(_profile.type);
        }
        OnChangedType?.Invoke(this);
    }

    public void onChangedType(FactoryPageTypeBtn typeBtn) => updateSelectingBtn();

    public void updateSelectingBtn()
    {
        FactoryPageUIController? page = FactoryPageUIController.Instance;
        go_selected.Visible = _profile != null && page != null && _profile.type == page.currentType;
        uiBtn.FillColor = go_selected.Visible ? UITheme.TitleBar : UITheme.ButtonFill(ButtonStyle.Dark);
    }
}
