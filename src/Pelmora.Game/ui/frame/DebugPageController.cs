/*
 * Builds a developer page whose buttons call the game's currency, fragment and experience
 * operations. Awake checks the debug setting, claims the single instance and lays out the page;
 * Start then puts the opening button on the city screen, which needs UIController and its view to
 * exist by that time. The click handlers look up their controller at each click and do nothing
 * while it is absent.
 */
using System.Numerics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Economy.Vehicles;

namespace Pelmora.Game.UI.Frame;

/// <summary>
/// The developer page (debug runs only): grants currencies, upgrade fragments and a level through the game's own
/// operations, so they are saved and logged as usual. A small button on the city screen opens it.
/// </summary>
public sealed class DebugPageController : SingletonController<DebugPageController>
{
    public const string OpenEvent = "event_debugPage";

    protected override string? DuplicateText => "Duplicated Debug Page Controller";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    protected override bool RemovesDuplicate => false;

    /// <summary>
    /// Set only when Awake passes both checks; without the debug setting, or on a refused
    /// duplicate, it stays null despite its type.
    /// </summary>
    public UIView view = null!;
    /// <summary>
    /// Null until Start has run, and afterwards too when there was no city screen to hold the
    /// button.
    /// </summary>
    public UIButton? openButton;

    /// <summary>True when this run may have the page (the setting "debug").</summary>
    public static bool isAllowed => App.GetSettingBool("debug", false);

    protected override void Awake()
    {
        // Tested before the instance is claimed, so a run without the setting leaves no claimed
        // instance behind.
        if (!isAllowed)
        {
            Log.Warning("The debug page exists only with the setting \"debug\"");
            Enabled = false;
            return;
        }
        if (!ClaimInstance())
        {
            return;
        }
        (UIView v, UIWindow w) = UIKit.Page("DebugPage", "debug", OpenEvent, UIController.EventOpenMainScene, new Vector2(720f, 360f));
        view = v;
        (string name, string caption, Action click)[] buttons =
        {
            ("Diamonds", "+100 diamonds", ui_clicked_diamonds),
            ("Coins", "+100 coins", ui_clicked_coins),
            ("Keys", "+100 keys", ui_clicked_keys),
            ("FragN", "+10 N parts", ui_clicked_fragN),
            ("FragR", "+10 R parts", ui_clicked_fragR),
            ("FragSR", "+10 SR parts", ui_clicked_fragSR),
            ("LevelUp", "Level up", ui_clicked_levelup),
        };
        // Level up gets the warning style by being last, so new entries belong before it.
        for (int i = 0; i < buttons.Length; i++)
        {
            UIButton b = UIKit.Button(w.Body, buttons[i].name, buttons[i].caption, new Vector2(200f, 56f), i == buttons.Length - 1 ? ButtonStyle.Warning : ButtonStyle.Primary);
            b.SetAnchor(new Vector2(0f, 0f), new Vector2(0f, 0f));
            // Three buttons to a row, using integer division for the row: index 4 lands at (224,
            // 76) and index 6 at (0, 152). With buttons of 200 by 56 this leaves gaps of 24 and
            // 20.
            b.AnchoredPosition = new Vector2(i % 3 * 224f, i / 3 * 76f);
            b.AddListener(buttons[i].click);
        }
    }

    protected override void Start()
    {
        if (!IsInstance || UIController.Instance?.view == null)
        {
            return;
        }
        // The button lives on the city screen, so it shows and hides with it.
        openButton = UIKit.Button(UIController.Instance.view.View, "Debug", "Debug", new Vector2(96f, 40f), ButtonStyle.Warning);
        openButton.SetAnchor(new Vector2(0f, 1f), new Vector2(0f, 1f));
        openButton.AnchoredPosition = new Vector2(UITheme.SpaceM, -150f);
        openButton.AddListener(() => UIController.Instance?.ui_clickedDebug());
    }

    public void ui_clicked_diamonds() => GameController.Instance?.addCurrency(100, CurrencyType.Diamond);

    public void ui_clicked_coins() => GameController.Instance?.addCurrency(100, CurrencyType.Coin);

    public void ui_clicked_keys() => GameController.Instance?.addCurrency(100, CurrencyType.Key);

    /// <summary>
    /// The name lookup is an argument of a null-conditional call, so it is skipped too when there
    /// is no fragment controller.
    /// </summary>
    public void ui_clicked_fragN() => FragmentController.Instance?.addFrags(VehiclesController.UpgradeFragName[FragmentRank.N], 10);

    public void ui_clicked_fragR() => FragmentController.Instance?.addFrags(VehiclesController.UpgradeFragName[FragmentRank.R], 10);

    public void ui_clicked_fragSR() => FragmentController.Instance?.addFrags(VehiclesController.UpgradeFragName[FragmentRank.SR], 10);

    /// <summary>Exactly the experience missing to the next level; at the last level nothing changes.</summary>
    public void ui_clicked_levelup()
    {
        GameController? game = GameController.Instance;
        if (game == null)
        {
            return;
        }
        // With 500 needed and 420 held, 80 is granted.
        int missing = game.getNextLvExp() - game.exp;
        // A requirement of 0 is taken as the last level. The second test keeps zero or negative
        // amounts away from addExp.
        if (game.getNextLvExp() == 0 || missing <= 0)
        {
            Log.Info("Debug level up: already at the last level");
            return;
        }
        game.addExp(missing, true);
    }
}
