using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Tweens;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.UI.Pages;

/// <summary>
/// The garage: a grid of cards, four to a row, first every owned copy, then under a heading every model not owned
/// yet, filtered by one of four tabs; above it the coin balance and the three upgrade-fragment counts. A card opens
/// the vehicle info popup. Cards are pooled: made when more are needed, then refilled, shown and hidden.
/// </summary>
public sealed partial class VehiclesPageUIController : SingletonController<VehiclesPageUIController>
{
    public const string EventOpen = "event_vehiclesPage";
    public const string EventClose = "event_vehicle_clickedClose";

    /// <summary>The tutorial step during which cards of vehicles not owned ignore taps.</summary>
    public const int TutorialOwnedOnlyStep = 33;

    /// <summary>Gap between the two sections, for the heading of the models not owned.</summary>
    public const float TitleGap = 60f;

    /// <summary>The vehicle kinds of each tab and the order of its owned copies.</summary>
    public static readonly IReadOnlyDictionary<VehiclesPageType, (VehicleType[] Types, SubVehicleDataSortMethod Order)> Tabs =
        new Dictionary<VehiclesPageType, (VehicleType[], SubVehicleDataSortMethod)>
        {
            [VehiclesPageType.Firetruck] = (new[] { VehicleType.Rescue }, SubVehicleDataSortMethod.Speed),
            [VehiclesPageType.Transporttruck] = (new[] { VehicleType.Farm_MultiPurpose, VehicleType.Farm_Animal, VehicleType.Farm_Plant, VehicleType.CargoTruck }, SubVehicleDataSortMethod.Capacity),
            [VehiclesPageType.Constructiontruck] = (new[] { VehicleType.Engineering_MultiPurpose, VehicleType.Engineering_Construction, VehicleType.Enginnering_Carriage }, SubVehicleDataSortMethod.Speed),
            [VehiclesPageType.None] = (new[] { VehicleType.None }, SubVehicleDataSortMethod.Speed_Capacity),
        };

    /// <summary>The tabs in the order they stand.</summary>
    public static readonly VehiclesPageType[] TabOrder =
        { VehiclesPageType.None, VehiclesPageType.Transporttruck, VehiclesPageType.Constructiontruck, VehiclesPageType.Firetruck };

    public VehiclesPageType _currentType = VehiclesPageType.None;
    public int botBuffer = 150;
    public Vector3 punchSize = new(0.2f, 0.2f, 0.2f);
    public List<VehiclesPageTypeBtn> list_typeBtn = new();
    public List<VehiclesPageVehiclesBtn> list_ownedBtn = new();
    public List<VehiclesPageVehiclesBtn> list_unownedBtn = new();

    protected override string? DuplicateText => "Duplicated VehiclesPageUIController";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    protected override bool RemovesDuplicate => false;

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        buildView();
        // The decomposition popup flies its fragments to these counters.
        DecomposeTargets.getFragRT = getFragRT;
        DecomposeTargets.getCollectedEff = getCollectedEff;
        DecomposeTargets.updateFrag = updateFrag;
    }

    // ---- opening and the tabs ----

    /// <summary>The page's view started to show.</summary>
    public void takeEvent_updateVehiclesPageInfo()
    {
        updateVehiclesPageInfo(true, true);
        updateTypeBtn();
    }

    public void updateVehiclesPageInfo(bool withAnimation, bool updateTop)
    {
        Log.Info("update vehicles page");
        genPage(withAnimation);
        if (updateTop)
        {
            updateCurrency();
        }
    }

    public void updateTypeBtn()
    {
        foreach (VehiclesPageTypeBtn tab in list_typeBtn)
        {
            tab.activeBtn(tab.type == _currentType);
        }
    }

    /// <summary>A tab: another kind rebuilds the grid from the top; the tab already chosen does nothing.</summary>
    public void clickedTypeBtn(VehiclesPageType type)
    {
        if (type == _currentType)
        {
            return;
        }
        _currentType = type;
        updateTypeBtn();
        updateVehiclesPageInfo(true, true);
    }

    // ---- the grid ----

    /// <summary>Number of times the grid was rebuilt (what a test reads to see that a tap did nothing).</summary>
    public int rebuildCount { get; private set; }

    public void genPage(bool withAnimation)
    {
        VehiclesController? vehicles = VehiclesController.Instance;
        if (vehicles == null)
        {
            return;
        }
        rebuildCount++;
        (VehicleType[] types, SubVehicleDataSortMethod order) = Tabs[_currentType];
        List<SubVehicleData> owned = vehicles.getOwnedSubVehicleData(order, types);
        List<VehicleData> unowned = vehicles.getUnownedVehicleData(types);
        Log.Info("gen page: " + owned.Count.ToString(CultureInfo.InvariantCulture) + "    not owned: " + unowned.Count.ToString(CultureInfo.InvariantCulture));
        while (list_ownedBtn.Count < owned.Count)
        {
            list_ownedBtn.Add(VehiclesPageVehiclesBtn.Create(t_owned, "Owned" + (list_ownedBtn.Count + 1).ToString(CultureInfo.InvariantCulture)));
        }
        while (list_unownedBtn.Count < unowned.Count)
        {
            list_unownedBtn.Add(VehiclesPageVehiclesBtn.Create(t_unowned, "Unowned" + (list_unownedBtn.Count + 1).ToString(CultureInfo.InvariantCulture)));
        }
        for (int i = 0; i < list_ownedBtn.Count; i++)
        {
            VehiclesPageVehiclesBtn card = list_ownedBtn[i];
            card.root.Visible = i < owned.Count;
            if (i < owned.Count)
            {
                card.updateVehicleSubData(owned[i]);
                placeCard(card, i);
            }
        }
        Log.Info("Finish owned!");
        for (int i = 0; i < list_unownedBtn.Count; i++)
        {
            VehiclesPageVehiclesBtn card = list_unownedBtn[i];
            card.root.Visible = i < unowned.Count;
            if (i < unowned.Count)
            {
                card.updateVehicleData(unowned[i]);
                placeCard(card, i);
            }
        }
        Log.Info("Finish unowned!");
        go_unownedTitle.Visible = unowned.Count > 0;
        updateScale(owned.Count, unowned.Count);
        if (withAnimation)
        {
            scrollView.ScrollOffset = Vector2.Zero;
        }
    }

    /// <summary>Sizes both sections (4 cards to a row), the layout that holds them and the scrolled content.</summary>
    public void updateScale(int owned, int unowned)
    {
        int ownedRows = (int)Math.Ceiling(owned * 0.25);
        int unownedRows = (int)Math.Ceiling(unowned * 0.25);
        float row = RowHeight;
        t_owned.SizeDelta = new Vector2(GridWidth, ownedRows * row);
        t_unowned.SizeDelta = new Vector2(GridWidth, unownedRows * row);
        float layout = ownedRows * row + TitleGap + unownedRows * row;
        rt_layout.SizeDelta = new Vector2(GridWidth, layout);
        rt_scrollView.SizeDelta = new Vector2(GridWidth, layout + botBuffer);
        // The heading and the second section follow the first.
        go_unownedTitle.AnchoredPosition = new Vector2(0f, ownedRows * row);
        t_unowned.AnchoredPosition = new Vector2(0f, ownedRows * row + TitleGap);
        scrollView.ScrollOffset = scrollView.ScrollOffset;
    }

    /// <summary>One row of cards: the cell height plus the spacing, each as a whole number.</summary>
    public static float RowHeight => (int)CellSize.Y + (int)CellSpacing.Y;

    private static void placeCard(VehiclesPageVehiclesBtn card, int index)
    {
        int column = index % 4;
        int row = index / 4;
        At(card.root, column * (CellSize.X + CellSpacing.X), row * RowHeight, CellSize.X, CellSize.Y);
    }

    // ---- the popup ----

    /// <summary>A card was tapped: only on this page's screen, the info popup fills itself and shows.</summary>
    public void clickedVehicleBtn(VehicleData? data, SubVehicleData? subData)
    {
        if (UIController.Instance?.currentState != SceneState.Vehicles)
        {
            return;
        }
        VehiclePopupInfoController? popup = VehiclePopupInfoController.Instance;
        if (popup == null)
        {
            Log.Warning("Cant find target popup = VehicleInfo");
            return;
        }
        popup.updatePopup(data, subData);
        popup.setCloseCallback(() =>
        {
            updateVehiclesPageInfo(false, true);
            popup.hide();
        });
        popup.show();
    }

    public void ui_clickedClose() => UIEvents.Send(EventClose);

    public void tutorial_closeVehiclePage() => UIEvents.Send(EventClose);

    public void closeVehiclePage() => UIEvents.Send(EventClose);

    // ---- counters ----

    public void updateCurrency()
    {
        updateCoin();
        updateFragN();
        updateFragR();
        updateFragSR();
    }

    public void updateCoin() => punchWrite(tmp_coins, GameController.Instance?.coins ?? 0);

    public void updateFragN() => punchWrite(tmp_frag_n, fragCount(FragmentRank.N));

    public void updateFragR() => punchWrite(tmp_frag_r, fragCount(FragmentRank.R));

    public void updateFragSR() => punchWrite(tmp_frag_sr, fragCount(FragmentRank.SR));

    /// <summary>The count of a rank's upgrade fragment.</summary>
    public static int fragCount(FragmentRank rank) =>
        VehiclesController.UpgradeFragName.TryGetValue(rank, out string? id) ? FragmentController.Instance?.getFrags(id) ?? 0 : 0;

    /// <summary>Punches the counter when its value changes, then writes it.</summary>
    public void punchWrite(UILabel label, int value) => PunchWrite(label, value.ToString(CultureInfo.InvariantCulture), punchSize, resetFirst: false);

    internal static void PunchWrite(UILabel label, string text, Vector3 punch, bool resetFirst)
    {
        if (label.Text != text)
        {
            if (resetFirst)
            {
                Tween.Kill(label);
                label.Scale = Vector2.One;
            }
            label.PunchScale(punch, 0.5f, 10, 1f).SetUnscaled().OnComplete(() => label.Scale = Vector2.One);
        }
        label.Text = text;
    }

    /// <summary>The counter icon a flying fragment of that rank lands on; none for SSR.</summary>
    public UIElement? getFragRT(FragmentRank rank) => rank switch
    {
        FragmentRank.N => rt_fragNIcon,
        FragmentRank.R => rt_fragRIcon,
        FragmentRank.SR => rt_fragSRIcon,
        _ => null,
    };

    /// <summary>The collect effect of that rank's counter; none for SSR.</summary>
    public UIElement? getCollectedEff(FragmentRank rank) => rank switch
    {
        FragmentRank.N => eff_fragN,
        FragmentRank.R => eff_fragR,
        FragmentRank.SR => eff_fragSR,
        _ => null,
    };

    /// <summary>Refreshes the counter of a rank (flying fragments arrived).</summary>
    public void updateFrag(FragmentRank rank)
    {
        switch (rank)
        {
            case FragmentRank.N:
                updateFragN();
                break;
            case FragmentRank.R:
                updateFragR();
                break;
            case FragmentRank.SR:
                updateFragSR();
                break;
        }
    }

    /// <summary>Places an element by its top-left corner inside its parent.</summary>
    internal static T At<T>(T e, float x, float y, float w, float h) where T : UIElement
    {
        e.SetAnchor(Vector2.Zero, Vector2.Zero);
        e.AnchoredPosition = new Vector2(x, y);
        e.SizeDelta = new Vector2(w, h);
        return e;
    }

    internal static Color Rank(VehicleRank rank) => rank switch
    {
        VehicleRank.SR => UITheme.RankSR,
        VehicleRank.R => UITheme.RankR,
        _ => UITheme.RankN,
    };
}
