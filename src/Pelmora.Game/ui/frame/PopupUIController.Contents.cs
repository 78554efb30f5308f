using System.Globalization;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Storage;
using Pelmora.Game.World.Maps;

namespace Pelmora.Game.UI.Frame;

// The builders of the popups that carry a content of their own (level-up, mission completed, decomposition,
// fragment result), of the storage, upgrade and redirect popups, and of the feature popups.
public sealed partial class PopupUIController
{
    /// <summary>A value the player cannot afford, or a level not reached, shown red.</summary>
    public static string Shortfall(string text) => "<#FF0000>" + text + "</color>";

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- level up, mission completed, decomposition, fragment result ----

    /// <summary>The level-up popup: waits in the popup queue; its confirm flies the currencies and arms the rating question.</summary>
    public void showPopupLevelUp(LevelUnlock levelUnlock, Action? confirmAction)
    {
        UIPopup? popup = fetch(PopupTemplates.LevelUp, "level up");
        if (popup == null)
        {
            return;
        }
        LevelupPopupUIController? content = popup.GetContent<LevelupPopupUIController>();
        content?.updatePopup(levelUnlock);
        popup.SetButtonCallbacks(() =>
        {
            popup.SetButtonInteractable(0, false);
            run(confirmAction);
            content?.recieveAnimation();
            UIController.Instance?.readyAskForRate();
            unblock(popup);
            UIController.Instance?.updatePlayerLevel();
            popup.Hide();
            OnLevelupOpen?.Invoke(false);
        });
        block(popup);
        popup.Enqueue();
        OnLevelupOpen?.Invoke(true);
    }

    /// <summary>The mission-completed popup with the rewards paid; waits in the popup queue.</summary>
    public void showPopupMissionCompleted(BuildingMissionRewardsData rewardsData, Action? closeAction)
    {
        UIPopup? popup = fetch(PopupTemplates.MissionCompleted, "missionCompleted");
        if (popup == null)
        {
            return;
        }
        PopupMissionCompleted? content = popup.GetContent<PopupMissionCompleted>();
        if (content == null)
        {
            Log.Warning("Cant Find popup mission Completed ui controller");
            popup.Hide();
            return;
        }
        content.updatePopup(rewardsData, () =>
        {
            run(closeAction);
            unblock(popup);
            popup.Hide();
        });
        if (autoCloseMissionComplete)
        {
            // The content's own close: the close action, the badge's event, and the counters brought up to date.
            popup.ShowAnimationEnded += _ =>
            {
                content.closeDialog();
                UIController? main = UIController.Instance;
                main?.updateCoins();
                main?.updateKeys();
                main?.updatePlayerXP();
            };
        }
        block(popup);
        popup.Enqueue();
    }

    /// <summary>The fragments a decomposed vehicle gave; the content flies them to the vehicles page.</summary>
    public void showPopupDecomposedVehicle(List<FragmentAmount> list_fragmentAmounts)
    {
        UIPopup? popup = fetch(PopupContentTemplates.DecomposeVehicle, "decompose vehicle");
        if (popup == null)
        {
            return;
        }
        PopupDecomposedVehicle? content = popup.GetContent<PopupDecomposedVehicle>();
        if (content == null)
        {
            Log.Warning("Cant Find popup decompose vehicle ui controller");
            popup.Hide();
            return;
        }
        content.updatePopup(list_fragmentAmounts, null);
        popup.Show();
    }

    /// <summary>A fragment won by a draw; collect flies it to the page's counter, then the page's two callbacks run.</summary>
    public void showPopupFragmentResult(string id, int amount, UIElement? rt_to, UIElement? go_collectEff, Action? finishAction, Action? closeAction)
    {
        UIPopup? popup = fetch(PopupContentTemplates.FragmentResult, "fragment Result");
        if (popup == null)
        {
            return;
        }
        string? icon = FragmentController.Instance?.getFragIcon(id);
        popup.SetImageSprites(string.IsNullOrEmpty(icon) ? "icon_f_" + id : icon);
        popup.SetImageNativeSize(0);
        popup.SetLabelTexts(Num(amount));
        popup.SetButtonCallbacks(() =>
        {
            popup.SetButtonInteractable(0, false);
            Action landed = () =>
            {
                popup.SetButtonInteractable(0, false);
                run(finishAction);
                run(closeAction);
                popup.Hide();
            };
            EffectUIController? effects = EffectUIController.Instance;
            if (effects == null || rt_to == null)
            {
                // No counter to fly to: the fragment is already counted, so the popup ends at once.
                landed();
                return;
            }
            effects.showGetFrag(popup.Images[0], rt_to, go_collectEff, landed);
        });
        popup.Show();
    }

    // ---- upgrades ----

    /// <summary>The upgrade question of a manufacturing line: slots now and next, the diamond price (red when short).</summary>
    public void showPopupAskForUpgradeManufactory(ManufactureType type, Action? upgrade, Action? close)
    {
        UIPopup? popup = fetch(PopupContentTemplates.AskForUpgradeManufactory, "ask for upgrade manufactory ");
        if (popup == null)
        {
            return;
        }
        ManufactureController? mc = ManufactureController.Instance;
        int lv = mc?.getManufactureTypeData(type)?.lv ?? 1;
        ManufactureLevelProfile? profile = mc?.getManufactureLevelProfile(type);
        ManufactureLevel? now = level(profile, lv);
        ManufactureLevel? next = level(profile, lv + 1);
        int price = now?.upgradeCost.diamonds ?? 0;
        string priceText = GameController.Instance?.hasEnoughCurrency(price, CurrencyType.Diamond) ?? false ? Num(price) : Shortfall(Num(price));
        popup.SetLabelTexts(DisplayNamingUIController.Instance?.getManufactureTypeName(type) ?? type.ToString(), Num(now?.slots ?? 0), next == null ? "-" : Num(next.slots));
        popup.SetLabelKey(0, type.ToString());
        popup.SetButtonLabels(priceText, string.Empty);
        if (profile != null && profile.display.Length > 0)
        {
            popup.Images[0].Visible = true;
            popup.SetImageSprites(profile.display);
            popup.SetImageNativeSize(0);
        }
        else
        {
            popup.Images[0].Visible = false;
        }
        popup.SetButtonCallbacks(standardClose(popup, upgrade), standardClose(popup, close));
        showBlocking(popup);
    }

    private static ManufactureLevel? level(ManufactureLevelProfile? profile, int lv)
    {
        if (profile == null)
        {
            return null;
        }
        try
        {
            return profile.getLevel(lv);
        }
        catch (KeyNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The storage upgrade question: capacity now and next, the coin price and the level it needs (red when short).</summary>
    public void showPopupAskForUpgradeStorage(Action? upgrade, Action? close)
    {
        UIPopup? popup = fetch(PopupContentTemplates.AskForUpgradeStorage, "ask for upgrade storage ");
        if (popup == null)
        {
            return;
        }
        StorageController? sc = StorageController.Instance;
        int lv = GameSave.CurrentGameData.storageLv;
        StorageLevel? now = sc?.getStorageLevel(lv);
        StorageLevel? next = sc?.getStorageLevel(lv + 1);
        int price = now?.upgrade.coins ?? 0;
        int required = now?.upgrade.requiredPlayerLv ?? 0;
        string priceText = GameController.Instance?.hasEnoughCurrency(price, CurrencyType.Coin) ?? false ? Num(price) : Shortfall(Num(price));
        int playerLv = GameController.Instance?.playerLv ?? GameSave.CurrentGameData.playerLv;
        string levelText = playerLv < required ? "LV " + Shortfall(Num(required)) : "LV " + Num(required);
        popup.SetLabelTexts(Num(sc?.getCurrentStorageLimit() ?? 0), next == null ? "-" : Num(next.capacity), levelText);
        popup.SetButtonLabels(priceText, string.Empty);
        popup.SetImageSprites(UISpriteContainer.Instance?.spr_storage ?? "spr_storage");
        popup.SetButtonCallbacks(standardClose(popup, upgrade), standardClose(popup, close));
        showBlocking(popup);
    }

    // ---- storage information, missing product, storage full ----

    /// <summary>One product of the storage: throw one or ten away, or go to where it comes from.</summary>
    public void showPopupStorageInfo(ProductProfile profile, Action? deleteOne, Action? deleteTen, Action? redirectAction, Action? close)
    {
        UIPopup? popup = fetch(PopupContentTemplates.StorageInfo, "stroage info ");
        if (popup == null)
        {
            return;
        }
        PopupStorageUIController? holder = popup.GetContent<PopupStorageUIController>();
        if (holder == null)
        {
            Log.Warning("Cant Find popup storage redirect ui controller");
            popup.Hide();
            return;
        }
        createRedirectButtons(popup, profile, holder.go_redirectBtn, holder.t_redirectList, redirectAction, addToSlots: false);
        int owned() => ProductsController.Instance?.getProductsOwned(profile.type) ?? 0;
        popup.SetLabelTexts(string.Empty, Num(owned()));
        popup.SetLabelKey(0, profile.type.ToString());
        popup.SetImageSprites(iconOf(profile));
        popup.SetButtonInteractable(0, owned() > 0);
        popup.SetButtonInteractable(1, owned() >= 10);
        void refreshed(int button, int needed)
        {
            popup.SetLabelTexts(DisplayNamingUIController.Instance?.getProductName(profile.type) ?? profile.type.ToString(), Num(owned()));
            popup.SetButtonInteractable(button, owned() >= needed);
        }
        popup.AddButtonListener(0, () =>
        {
            if (deleteOne == null)
            {
                return;
            }
            run(deleteOne);
            refreshed(0, 1);
        });
        popup.AddButtonListener(1, () =>
        {
            if (deleteTen == null)
            {
                return;
            }
            run(deleteTen);
            refreshed(1, 10);
        });
        popup.AddButtonListener(2, () =>
        {
            run(close);
            // This popup's own close frees the city too: nothing else would.
            unblock(popup);
            popup.Hide();
        });
        showBlocking(popup);
    }

    /// <summary>A product the player lacks: where it comes from, or the level it needs first.</summary>
    public void showPopupRedirectProduct(ProductType productType, Action? redirectAction)
    {
        UIPopup? popup = fetch(PopupContentTemplates.RedirectProduct, "redirect Product ");
        if (popup == null)
        {
            return;
        }
        ProductProfile? profile = ProductsController.Instance?.getProductProfile(productType);
        int owned = ProductsController.Instance?.getProductsOwned(productType) ?? 0;
        PopupRedirectUIController? holder = popup.GetContent<PopupRedirectUIController>();
        if (holder == null)
        {
            Log.Warning("Cant Find popup redirect ui controller");
            popup.Hide();
            return;
        }
        int unlockLv = ProductsController.Instance?.getProductUnlockedLv(productType) ?? 0;
        int playerLv = GameController.Instance?.playerLv ?? GameSave.CurrentGameData.playerLv;
        if (playerLv >= unlockLv)
        {
            holder.go_lockByLevel.Visible = false;
            if (profile != null)
            {
                createRedirectButtons(popup, profile, holder.go_redirectBtn, holder.t_redirectList, redirectAction, addToSlots: true);
            }
        }
        else
        {
            holder.go_lockByLevel.Visible = true;
            holder.tmp_lockedLevel.Text = "Level " + Num(unlockLv);
        }
        holder.localize_title.LocalizationKey = productType.ToString();
        holder.tmp_info.Text = "x" + Num(owned);
        popup.SetImageSprites(profile != null ? iconOf(profile) : "icon_" + productType);
        popup.SetImageNativeSize(0);
        popup.AddButtonListener(0, () =>
        {
            unblock(popup);
            popup.Hide();
        });
        showBlocking(popup);
    }

    /// <summary>The storage is full: go to the storage page, or not now. It does not cover the city by itself.</summary>
    public void showPopupStorageRedirect(Action? confirmAction, Action? cancelAction)
    {
        UIPopup? popup = fetch(PopupContentTemplates.StorageRedirect, "storage Redirect");
        if (popup == null)
        {
            return;
        }
        StorageController? sc = StorageController.Instance;
        popup.SetLabelTexts(Num(sc?.getOccupiedStorage() ?? 0) + "/" + Num(sc?.getCurrentStorageLimit() ?? 0));
        popup.AddButtonListener(0, () =>
        {
            run(confirmAction);
            popup.Hide();
        });
        popup.AddButtonListener(1, () =>
        {
            run(cancelAction);
            popup.Hide();
        });
        popup.Show();
    }

    private static string iconOf(ProductProfile profile) => profile.icon.Length > 0 ? profile.icon : "icon_" + profile.type;

    /// <summary>
    /// The redirect buttons of a product, in order: its source building (when all that building's normal missions on
    /// the product's map are done), then its factory (when its manufacture is unlocked).
    /// </summary>
    private void createRedirectButtons(UIPopup popup, ProductProfile profile, Func<UIElement, int, UIButton> make, UIElement list, Action? redirectAction, bool addToSlots)
    {
        int made = 0;
        UIButton add(string key, Action onClick)
        {
            UIButton b = make(list, made++);
            b.Label!.LocalizationKey = key;
            b.AddListener(() =>
            {
                b.Interactable = false;
                run(redirectAction);
                unblock(popup);
                popup.Hide();
                onClick();
            });
            if (addToSlots)
            {
                popup.AddButtonSlot(b);
            }
            return b;
        }
        if (canRedirectToSource(profile))
        {
            MapType map = profile.map;
            BuildingType source = profile.collectionSource;
            add(source.ToString(), () => redirect(map, source));
        }
        if (profile.canManufacture && (ManufactureController.Instance?.isManufactureUnlocked(profile.type) ?? false))
        {
            ManufactureController mc = ManufactureController.Instance!;
            ManufactureType line = mc.getManufactureType(profile.type);
            ManufactureLevelProfile? levels = mc.getManufactureLevelProfile(line);
            if (levels != null)
            {
                BuildingType location = levels.location;
                add(line.ToString(), () => redirect(MapsController.Instance?.currentMapType() ?? profile.map, location));
            }
        }
        PopupContentTemplates.LayoutRedirects(list);
    }

    /// <summary>
    /// True when the product's source building shows its goods on the product's map: all its normal missions are done,
    /// or its chain waits between two steps with no mission to work on (its page then shows the goods too).
    /// </summary>
    public static bool canRedirectToSource(ProductProfile profile)
    {
        if (profile.collectionSource == BuildingType.None)
        {
            return false;
        }
        BuildingMissionsController? missions = BuildingMissionsController.Instance;
        BuildingMissionData? data = missions?.getMissionData(profile.map, profile.collectionSource);
        return data != null && missions!.hasNoMissionToWork(data);
    }

    // ---- information and feature popups ----

    /// <summary>The offer popup: buy runs the purchase and stays open; close stops the countdown and hides.</summary>
    public void showPopupPromotion(PromotionalIAP iap, Action? confirmAction, Action? cancelAction)
    {
        UIPopup? popup = fetch(PopupContentTemplates.Promotion, "promotion");
        if (popup == null)
        {
            return;
        }
        IPromotionPopupInfo? content = popup.GetContent<IPromotionPopupInfo>();
        if (content == null)
        {
            Log.Warning("Dun have promotion popup info in popup");
        }
        content?.updateInfo(iap);
        popup.SetButtonCallbacks(() => run(confirmAction), () =>
        {
            run(cancelAction);
            unblock(popup);
            content?.stopCountdown();
            popup.Hide();
        });
        showBlocking(popup);
    }

    /// <summary>What a bought offer package held.</summary>
    public void showPopupPromotionGet(PromotionalIAP iap)
    {
        UIPopup? popup = fetchWithContent<IPromotionPopupGetInfo>(PopupContentTemplates.PromotionGet, "promotion Get", out IPromotionPopupGetInfo? content);
        if (popup == null)
        {
            return;
        }
        content!.updateInfo(iap);
        showBlocking(popup);
    }

    public void showPopupEventMission() => showFeature<IEventMissionPopupInfo>(PopupContentTemplates.EventMission, "event Mission", (c, p) => c.updateInfo(p));

    public void showPopupDailyAdsMission() => showFeature<IDailyAdsUIPopupInfo>(PopupContentTemplates.DailyAdsMission, "daily ads Mission", (c, p) => c.updateInfo(p));

    public void showPopupDailyRewards() => showFeature<IDailyRewardsPopupInfo>(PopupContentTemplates.DailyRewards, "daily Rewards", (c, p) => c.updateInfo(p));

    // The timed features' popups wait in the popup queue; their contents report their own close through uiOpen.
    private void showFeature<T>(string template, string label, Action<T, UIPopup> fill) where T : class
    {
        UIPopup? popup = fetchWithContent<T>(template, label, out T? content);
        if (popup == null)
        {
            return;
        }
        fill(content!, popup);
        uiOpen(true);
        popup.Enqueue();
    }

    /// <summary>The sponsor popup: an interstitial advert for a reward.</summary>
    public void showPopupInterstitialAds(CurrencyAmount currentAmount, ProductType productType, int productAmount, Action? confirmAction)
    {
        UIPopup? popup = fetch(PopupContentTemplates.InterstitialAds, "Interstitial Ads");
        if (popup == null)
        {
            return;
        }
        IInterstitialAdsPopupInfo? content = popup.GetContent<IInterstitialAdsPopupInfo>();
        if (content == null)
        {
            Log.Warning("May not happen, cant find  Interstitial Ads popup info");
            popup.Hide();
            return;
        }
        content.updateInfo(currentAmount, productType, productAmount, confirmAction);
        uiOpen(true);
        popup.Show();
    }

    // A feature popup without its content would have nothing to show and nothing to close it: it is not shown.
    private static UIPopup? fetchWithContent<T>(string template, string label, out T? content) where T : class
    {
        content = null;
        UIPopup? popup = fetch(template, label);
        if (popup == null)
        {
            return null;
        }
        content = popup.GetContent<T>();
        if (content == null)
        {
            Log.Warning("No content in popup " + template);
            popup.Hide();
            return null;
        }
        return popup;
    }

    // ---- test entries of the sponsor popup (debug runs only) ----

    private static bool debugOnly(string entry)
    {
        if (App.GetSettingBool("debug", false))
        {
            return true;
        }
        Log.Warning("{0} is a test entry and runs only with the setting \"debug\"", entry);
        return false;
    }

    public void testwatchAds1()
    {
        if (debugOnly(nameof(testwatchAds1)))
        {
            showPopupInterstitialAds(new CurrencyAmount(CurrencyType.Diamond, 1), ProductType.None, 0, () => Log.Info("WatchAds"));
        }
    }

    public void testwatchAds2()
    {
        if (debugOnly(nameof(testwatchAds2)))
        {
            showPopupInterstitialAds(new CurrencyAmount(CurrencyType.Diamond, 1), ProductType.Corn, 10, () => Log.Info("WatchAds"));
        }
    }

    public void testcloseAds2()
    {
        if (!debugOnly(nameof(testcloseAds2)))
        {
            return;
        }
        foreach (UIPopup p in UIRoot.Main.Popups.Children.OfType<UIPopup>())
        {
            if (p.TemplateName == PopupContentTemplates.InterstitialAds && !p.IsReleased)
            {
                p.GetContent<IInterstitialAdsPopupInfo>()?.showVFX();
            }
        }
    }
}
