using Pelmora.Engine.Hosting;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Profiles.Features;

namespace Pelmora.Game.UI.Frame;

/// <summary>A pinned tutorial hint: the step, its localization entry (empty: no hint), the event its button sends (may be absent) and its icon (may be absent).</summary>
public sealed record PinnedHint(int step, string pinnedHint, string? pinnedHintsEvents = null, string? spr_icon = null);

/// <summary>
/// What the main screen asks of pages and features that join the game later. Each registers its part when its
/// controller wakes; until then the main screen does without it (a check counts as "nothing new").
/// </summary>
public static class FrameHooks
{
    static FrameHooks() => EngineRuntime.RegisterReset(Reset);

    /// <summary>Opens (true) or closes (false) the driver progress panel.</summary>
    public static Action<bool>? setDriverProgressPage;

    /// <summary>The driver widget's tap: opens the driver progress panel or closes it.</summary>
    public static Action? toggleDriverProgressPage;

    /// <summary>The draw result page fills itself for a vehicle won.</summary>
    public static Action<VehicleProfile, VehicleDrawSource>? updateDrawResult;

    /// <summary>The draw result page fills itself for a fragment pack opened (fragment ID, amount, pack).</summary>
    public static Action<string, int, FragPurchase>? updateDrawFragResult;

    /// <summary>The offers check when the city screen comes back (true: open an offer by itself).</summary>
    public static Action<bool>? promotionChecking;

    public static Action? eventMissionChecking;

    public static Action? dailyAdsChecking;

    public static Action? dailyRewardsChecking;

    /// <summary>The shop's coin and diamond counters and their refresh, while the shop shows (null when it has none).</summary>
    public static Func<CurrencyType, Engine.UI.UIElement?>? shopCurrencyRT;

    public static Func<CurrencyType, Engine.UI.UIElement?>? shopCurrencyCollectEff;

    public static Action<CurrencyType>? shopUpdateCurrency;

    /// <summary>The shop's driver page rebuilds itself (with its animation) after a driver ad paid.</summary>
    public static Action? updateShopDriverPage;

    /// <summary>Closes the sponsor-reward popup after its ad failed (no flight: nothing was granted); false when no such popup is open.</summary>
    public static Func<bool>? sponsorPopupShowVFX;

    /// <summary>The offer screens show what a bought offer package held (by its product identifier).</summary>
    public static Action<string>? showPromotionGet;

    /// <summary>Asks the player to rate the game (the rating prompt).</summary>
    public static Action<bool>? showRating;

    private static void Reset()
    {
        setDriverProgressPage = null;
        toggleDriverProgressPage = null;
        updateDrawResult = null;
        updateDrawFragResult = null;
        promotionChecking = null;
        eventMissionChecking = null;
        dailyAdsChecking = null;
        dailyRewardsChecking = null;
        shopCurrencyRT = null;
        shopCurrencyCollectEff = null;
        shopUpdateCurrency = null;
        updateShopDriverPage = null;
        sponsorPopupShowVFX = null;
        showRating = null;
        showPromotionGet = null;
    }
}
