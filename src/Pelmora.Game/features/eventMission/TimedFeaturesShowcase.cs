using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Features.DailyAds;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Features.EventMission;

/// <summary>
/// With the setting "debug" on, the setting "timedShowcase" opens the event mission's or the daily videos' popup a
/// second after the start, for screenshots: "eventMission" (raised to the enabling level, with one requested product
/// in stock), "eventMissionReady" (every product in stock), "eventMissionDone" (claimed, waiting for the next window),
/// "dailyAds" (two steps watched) or "dailyAdsDone" (all watched). It changes the game it runs on: use a spare data
/// folder.
/// </summary>
public sealed class TimedFeaturesShowcase : DebugShowcase
{
    protected override string SettingName => "timedShowcase";

    protected override void Show(string value)
    {
        switch (value.Trim())
        {
            case "eventMission" or "eventMissionReady" or "eventMissionDone":
                StartRoutine(showEventMission(value.Trim()));
                break;
            case "dailyAds" or "dailyAdsDone":
                StartRoutine(showDailyAds(value.Trim() == "dailyAdsDone"));
                break;
        }
    }

    private static System.Collections.IEnumerator showEventMission(string value)
    {
        EventMissionsController? missions = EventMissionsController.Instance;
        GameController? game = GameController.Instance;
        if (missions == null || game == null)
        {
            yield break;
        }
        while (game.playerLv < missions.enableAtLv && !game.isPlayerExpMax())
        {
            game.addExp(100, false);
        }
        yield return clearTheScreen();
        if (GameSave.CurrentGameData.playerLv != missions.getSavedPlayerLv())
        {
            missions.resetSave();
        }
        List<Data.Profiles.ProductAmount> products = missions.getMissionProducts() ?? new();
        for (int i = 0; i < products.Count; i++)
        {
            bool stock = value != "eventMission" || i == 0;
            int missing = products[i].amount - (ProductsController.Instance?.getProductsOwned(products[i].product) ?? 0);
            if (stock && missing > 0)
            {
                ProductsController.Instance?.addProductsOwned(products[i].product, missing);
            }
        }
        if (value == "eventMissionDone")
        {
            missions.completeMission(false);
        }
        EventMissionUIController.Instance?.eventMissionChecking();
        PopupUIController.Instance?.showPopupEventMission();
    }

    private static System.Collections.IEnumerator showDailyAds(bool allWatched)
    {
        yield return clearTheScreen();
        if (DailyAdsController.Instance is DailyAdsController ads)
        {
            ads.adStep = allWatched ? ads._maxAdStep + 1 : 3;
            DailyAdsUIController.Instance?.dailyAdsChecking();
            PopupUIController.Instance?.showPopupDailyAdsMission();
        }
    }

    /// <summary>
    /// Clears what opened by itself at the start, as a player would: level-ups are confirmed, other dialogs (the
    /// daily rewards, an offer) closed with their close button, until nothing has shown for half a second.
    /// </summary>
    private static System.Collections.IEnumerator clearTheScreen()
    {
        int quiet = 0;
        for (int frame = 0; frame < 1200 && quiet < 30; frame++)
        {
            List<UIPopup> shown = UIRoot.Main.Popups.Children.OfType<UIPopup>().Where(p => p.State == UIPopupState.Shown).ToList();
            List<UIPopup> waiting = UIRoot.Main.Popups.Children.OfType<UIPopup>().Where(p => !p.IsReleased && p.State != UIPopupState.Shown).ToList();
            quiet = shown.Count == 0 && waiting.Count == 0 ? quiet + 1 : 0;
            foreach (UIPopup popup in shown)
            {
                if (popup.TemplateName == PopupTemplates.LevelUp)
                {
                    popup.Buttons[0].Click();
                }
                else if (BackKey.Current?.Click() != true)
                {
                    popup.Hide();
                }
            }
            yield return null;
        }
    }
}
