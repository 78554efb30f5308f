/*
 * Lists running and waiting vehicle jobs as a row of cards and carries out the claims made on
 * them. setProgressPage opens the panel, rebuilding the cards with updateBtn before the view
 * shows; it or close hides the panel again, and both keep _isOn and uiOpen in step with the view.
 * Cards call back through clickedClaim, jobFinished and askForDiamonds. After a claim or a
 * mission's end the cards are rebuilt and OnDriverPageVehicleComplete is raised, which redraws the
 * main screen's drivers. Two FrameHooks delegates, set in Awake, let the panel be opened and
 * closed from elsewhere.
 */
using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.UI.Frame;
using static Pelmora.Game.UI.Pages.MissionPageUIController;

namespace Pelmora.Game.UI.Pages;

/// <summary>
/// The driver progress panel: a strip over the city with one card per vehicle job in progress anywhere, first the
/// jobs whose goods wait to be claimed, then the jobs still running. The drivers widget of the main screen opens and
/// closes it; every screen change closes it.
/// </summary>
public sealed class DriverProgressUIController : SingletonController<DriverProgressUIController>
{
    /// <summary>Goods were claimed from the panel, or a listed mission job ended.</summary>
    public static event Action? OnDriverPageVehicleComplete;

    /// <summary>The strip's width around its cards, and each card's step.</summary>
    public const float StripPadding = 24f;
    /// <summary>
    /// One card plus the gap to the next. Card positions and stripWidth both use it, so the strip
    /// keeps fitting its cards if either size changes.
    /// </summary>
    public const float CardStep = DriverProgressBtn.Width + UITheme.SpaceM;
    public static readonly Vector2 WindowSize = new(1120f, 420f);

    protected override string? DuplicateText => "Duplicated driver progress ui controller";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    protected override bool RemovesDuplicate => false;

    public UIView go_progress = null!;
    public UIWindow window = null!;
    public UILabel go_notUsingDriver = null!;
    public UIScrollView scroll = null!;
    public UIElement t_progressDriver = null!;
    public UIElement rt_progressDriver = null!;
    public UIButton uiBtn_buyMore = null!;
    /// <summary>
    /// Cards are reused between rebuilds: updateBtn adds more when there are too few and hides
    /// those it does not need.
    /// </summary>
    public readonly List<DriverProgressBtn> list_btn = new();
    /// <summary>
    /// setProgressPage and close compare against this to ignore repeated calls, so it has to change
    /// whenever the view is shown or hidden.
    /// </summary>
    public bool _isOn;

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        buildView();
        // This hook has no tutorial check, so it can open or close the panel during a tutorial
        // step; the toggle hook below goes through the check.
        FrameHooks.setDriverProgressPage = setProgressPage;
        FrameHooks.toggleDriverProgressPage = ui_clickedDriver_progress;
    }

    protected override void Start()
    {
        if (!IsInstance)
        {
            return;
        }
        // The main screen redraws its drivers widget after each claim here and each listed job's end.
        OnDriverPageVehicleComplete += redrawMainDrivers;
        if (go_progress.IsShown)
        {
            go_progress.SetHiddenImmediate();
            _isOn = false;
            UIController.Instance?.uiOpen(false);
        }
    }

    protected override void OnDestroy()
    {
        // A duplicate must not clear the hooks of the real instance. The event is static, so a
        // handler left on it would stay, and a later instance would add a second one and redraw
        // twice.
        if (IsInstance)
        {
            OnDriverPageVehicleComplete -= redrawMainDrivers;
            FrameHooks.setDriverProgressPage = null;
            FrameHooks.toggleDriverProgressPage = null;
            // The view is an object of its own, made by UIView.Create, so it is destroyed here
            // unless it has already gone.
            if (!go_progress.IsDestroyed)
            {
                Engine.Scene.GameObject.Destroy(go_progress.GameObject);
            }
        }
        base.OnDestroy();
    }

    private static void redrawMainDrivers() => UIController.Instance?.onDriverPageVehicleComplete();

    private void buildView()
    {
        go_progress = UIView.Create("DriverProgress");
        window = UIKit.Window(go_progress, "driversAtWork", WindowSize, ui_clickedDriver_cancel);
        UIElement body = window.Body;
        Vector2 bodySize = WindowSize - new Vector2(2f * UITheme.SpaceL, UITheme.TitleBarHeight + 2f * UITheme.SpaceM);
        // The list gets the body height left above the buy button and one gap; the button then
        // sits on the body's bottom edge.
        float listHeight = bodySize.Y - UITheme.ButtonHeight - UITheme.SpaceM;
        scroll = At(UIKit.ScrollList(body, "Jobs", new Vector2(bodySize.X, listHeight), vertical: false), 0f, 0f, bodySize.X, listHeight);
        // Both fields hold the same content element: t_progressDriver is the parent of new cards,
        // and rt_progressDriver takes the strip's width.
        rt_progressDriver = scroll.Content;
        t_progressDriver = scroll.Content;
        rt_progressDriver.SetAnchor(Vector2.Zero, Vector2.Zero);
        go_notUsingDriver = UIKit.KeyText(body, "NotUsingDriver", "noDriverAtWork", UITheme.BodySize + 2f, UITheme.TextMuted);
        At(go_notUsingDriver, 0f, listHeight / 2f - 30f, bodySize.X, 60f);
        uiBtn_buyMore = UIKit.KeyButton(body, "BuyMore", "hireMoreDrivers", new Vector2(320f, UITheme.ButtonHeight), ButtonStyle.Primary);
        At(uiBtn_buyMore, (bodySize.X - 320f) / 2f, bodySize.Y - UITheme.ButtonHeight, 320f, UITheme.ButtonHeight);
        uiBtn_buyMore.AddListener(ui_clickedDriver_buyMore);
        go_progress.SetHiddenImmediate();
    }

    /// <summary>The strip's width for a number of listed jobs.</summary>
    public static float stripWidth(int jobs) => StripPadding + CardStep * jobs;

    public void setProgressPage(bool b)
    {
        // Repeated calls stop here, so uiOpen is sent once per real change.
        if (b == _isOn)
        {
            return;
        }
        if (b)
        {
            // Rebuilding before Show keeps old jobs from appearing. The argument is false so that
            // an empty list opens with its no-driver text instead of being closed again.
            updateBtn(false);
            go_progress.Show();
        }
        else
        {
            go_progress.Hide();
        }
        _isOn = b;
        UIController.Instance?.uiOpen(b);
    }

    public void toggleDriverProgress() => setProgressPage(!_isOn);

    private static bool inTutorial() => TutorialController.Instance?.inActiveStep ?? false;

    public void ui_clickedDriver_progress()
    {
        if (!inTutorial())
        {
            setProgressPage(!_isOn);
        }
    }

    public void ui_clickedDriver_cancel()
    {
        if (!inTutorial())
        {
            close();
        }
    }

    public void ui_clickedDriver_buyMore()
    {
        if (inTutorial())
        {
            return;
        }
        UIController.Instance?.ui_clickedShop_driver();
        // If opening the shop has already closed the panel through the hook, close finds _isOn
        // false and does nothing.
        close();
    }

    private void close()
    {
        if (!_isOn)
        {
            return;
        }
        go_progress.Hide();
        _isOn = false;
        UIController.Instance?.uiOpen(false);
    }

    /// <summary>Rebuilds the cards: waiting jobs first, then running ones.</summary>
    public void updateBtn(bool afterCollectChecking)
    {
        VehiclesController? vehicles = VehiclesController.Instance;
        // Without a vehicles controller both lists are empty and the panel shows its no-driver
        // text.
        List<VehicleJobData> running = vehicles?.getWorkingIncompleteJobs(false) ?? new List<VehicleJobData>();
        List<VehicleJobData> waiting = vehicles?.getWaitForCompleteJobs(VehicleJobType.None) ?? new List<VehicleJobData>();
        int count = running.Count + waiting.Count;
        // Claiming the last job closes the panel. The method still runs on, so the old card is
        // hidden and the strip shrinks before the next opening.
        if (afterCollectChecking && count == 0)
        {
            setProgressPage(false);
        }
        while (list_btn.Count < count)
        {
            Log.Info("Gen Driver progress btn");
            list_btn.Add(DriverProgressBtn.Create(t_progressDriver, list_btn.Count));
        }
        go_notUsingDriver.Visible = count == 0;
        foreach (DriverProgressBtn card in list_btn)
        {
            // Hiding every card first leaves the surplus hidden: with five cards and three jobs,
            // the last two stay out of sight.
            card.setShown(false);
        }
        int at = 0;
        foreach (VehicleJobData job in waiting.Concat(running))
        {
            DriverProgressBtn card = list_btn[at];
            // The first card starts half the padding, 12, from the left and each next one a
            // CardStep further. The index stays in range because the loop above has grown list_btn
            // to the job count.
            card.Root.AnchoredPosition = new Vector2(StripPadding / 2f + at * CardStep, UITheme.SpaceS);
            card.setShown(true);
            card.updateBtn(job);
            at++;
        }
        // The width follows the job count, not the number of cards, so hidden spare cards add no
        // empty scrolling; with no jobs it is just the padding of 24.
        rt_progressDriver.SizeDelta = new Vector2(stripWidth(count), scroll.SizeDelta.Y);
        scroll.ScrollOffset = scroll.ScrollOffset;
    }

    /// <summary>The claim of a finished collection job from a card.</summary>
    public void clickedClaim(string subID)
    {
        VehiclesController vehicles = VehiclesController.Instance!;
        ProductProfile? product = vehicles.getProductSubVehicleCarrying(subID);
        if (product == null)
        {
            Log.Warning("Error - may not happen, called claim in a non product type");
            return;
        }
        // A ratio of 0 skips the storage room check, and this path also refreshes the coin display
        // after the claim.
        if (product.storageRatio == 0)
        {
            if (!vehicles.canClaimResources(subID))
            {
                Log.Info("Error - called claim tax, when its can't claim");
                return;
            }
            vehicles.claimResources(subID);
            // Runs after the claim so that the lists are read with its result; true lets the panel
            // close if nothing is left.
            updateBtn(true);
            OnDriverPageVehicleComplete?.Invoke();
            UIController.Instance?.updateCoins();
            return;
        }
        // Room is checked before canClaimResources, so a player with full storage gets the popup
        // and not just a log line. Nothing is claimed on this path, and the callback closes the
        // panel before moving to storage.
        if (!vehicles.hasRoomToClaim(subID))
        {
            PopupUIController.Instance?.showPopupStorageRedirect(() =>
            {
                close();
                UIController.Instance?.redirectToStorage();
            }, null);
            return;
        }
        if (!vehicles.canClaimResources(subID))
        {
            Log.Warning("Error - cant claim resources: {0}", subID);
            return;
        }
        vehicles.claimResources(subID);
        updateBtn(true);
        OnDriverPageVehicleComplete?.Invoke();
    }

    public void redirectToShopDiamond()
    {
        close();
        UIController.Instance?.redirectToShopDiamond();
    }

    public void driverPageVehicleComplete() => OnDriverPageVehicleComplete?.Invoke();

    /// <summary>A card's mission job ended: the panel rebuilds itself.</summary>
    internal void jobFinished()
    {
        // Unlike a claim this passes false, so the panel stays open with its no-driver text when
        // the last mission ends.
        updateBtn(false);
        OnDriverPageVehicleComplete?.Invoke();
    }

    /// <summary>The diamond question of a card whose price is not covered.</summary>
    internal void askForDiamonds(int price) =>
        PopupUIController.Instance?.showPopupCurrencyDoubleBtn("notEnough", UISpriteContainer.Instance?.getCurrencyIcon(CurrencyType.Diamond),
            "<#FF0000>" + price.ToString(CultureInfo.InvariantCulture) + "</color>", "shop", redirectToShopDiamond, null);
}
