/*
 * Checks when the sponsor offer may open, how the ledger of watched adverts is kept, and what the
 * popup pays. Ready builds a game in which no gate is closed; a test then closes one gate, fills
 * the ledger through Ads, or plays the popup. The controller names the first closed gate, opens
 * the popup when there is none, and pays after the advert has closed. The ledger has a main record
 * with its start date, the last number given and the list of live numbers, plus one record per
 * advert holding its weight. Most timing is done by moving the clock, so the order of saving
 * adverts and advancing it decides their age.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.Monetization;
using Pelmora.Game.Monetization.Interstitial;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Tests.Monetization.Offers;

/// <summary>The sponsor offer: its gates, its ledger in "__IS", and the popup played as a player would.</summary>
public class SponsorOfferTests
{
    private const string Popup = "UIRoot/Popups/" + PopupContentTemplates.InterstitialAds + "/Window/";
    private const string Watch = Popup + "Body/Content/Watch";

    /// <summary>A started game past the warm-up and the ledger's first day, with nothing in the ledger.</summary>
    private static OffersFixture Ready(string? rewards = null)
    {
        // The caller owns the returned fixture and must dispose it.
        var fx = new OffersFixture(rewards);
        fx.Start();
        // The check of the first city view has run (and found the warm-up).
        fx.Host.StepSeconds(1.2);
        // Ends the warm-up by hand instead of playing its minutes. It is set after the first city
        // view's check has run, so that check is turned away and leaves no popup behind.
        fx.Sponsor.canShow = true;
        // The ledger must be older than its first day: at 23 hours the "firstHours" gate is still
        // closed.
        fx.Host.AdvanceClock(TimeSpan.FromHours(25));
        return fx;
    }

    /// <summary>
    /// Fills the ledger as if adverts had been watched: a rewarded one weighs 1, an interstitial
    /// what the controller currently gives, so a remote weight must be set before this call.
    /// </summary>
    private static void Ads(OffersFixture fx, int rewarded, int interstitials, TimeSpan? ago = null)
    {
        for (int i = 0; i < rewarded; i++)
        {
            fx.Sponsor.saveAd(1f);
        }
        for (int i = 0; i < interstitials; i++)
        {
            fx.Sponsor.saveAd(fx.Sponsor.interstitialWeight());
        }
        // All adverts are stamped with the same moment and age together here. The default of ten
        // minutes takes them past the "recentAd" gate, which leaves "adsValue" as the one under
        // test.
        fx.Host.AdvanceClock(ago ?? TimeSpan.FromMinutes(10));
    }

    /// <summary>
    /// Pairs a situation with the gate expected to close, null meaning that the offer opens. The
    /// text is also the key of the switch in the test, so a new row needs a case with the same
    /// words; a text without one leaves the game as Ready made it. The version rows show that parts
    /// compare as numbers, with 0.10.1 above 0.9.0, and that a missing third part ranks below 0.
    /// The advert rows show that reaching the ceiling of 7 already closes the gate, and that one
    /// interstitial on top of 6 does not reach it.
    /// </summary>
    public static TheoryData<string, string?> Gates => new()
    {
        { "nothing in the way", null },
        { "first installed 0.8.9", "version" },
        { "first install version unknown", "version" },
        { "first installed 0.9", "version" },
        { "first installed 0.9.0", null },
        { "first installed 0.10.1", null },
        { "a page is open", "screen" },
        { "a popup is open", "popup" },
        { "a tutorial popup shows", "tutorialOverlay" },
        { "one purchase ever", "purchase" },
        { "tutorial at step 38", "tutorialStep" },
        { "remote least step 1200", "tutorialStep" },
        { "ledger 23 hours old", "firstHours" },
        { "7 rewarded ads", "adsValue" },
        { "6 rewarded and 2 interstitials", "adsValue" },
        { "6 rewarded and 1 interstitial", null },
        { "remote ceiling 2 with 2 rewarded", "adsValue" },
        { "remote ceiling -1 kept at 7, 6 rewarded", null },
        { "remote window 0 hours kept at 1, ceiling 1, an ad 30 minutes ago", "adsValue" },
        { "an ad 7 minutes ago", "recentAd" },
        { "an ad 9 minutes ago", null },
        { "remote 3 minutes, an ad 4 minutes ago", null },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void The_offer_opens_only_when_every_gate_is_open_in_order(string situation, string? closedGate)
    {
        using OffersFixture fx = Ready();
        InterstitialController sponsor = fx.Sponsor;
        switch (situation)
        {
            case "first installed 0.8.9": sponsor.appDebutVersion = InterstitialController.parseVersion("0.8.9"); break;
            case "first install version unknown": sponsor.appDebutVersion = InterstitialController.parseVersion(string.Empty); break;
            case "first installed 0.9": sponsor.appDebutVersion = InterstitialController.parseVersion("0.9"); break;
            case "first installed 0.9.0": sponsor.appDebutVersion = InterstitialController.parseVersion("0.9.0"); break;
            case "first installed 0.10.1": sponsor.appDebutVersion = InterstitialController.parseVersion("0.10.1"); break;
            case "a page is open": UIController.Instance!.toMapPage(); fx.Host.Step(2); break;
            // Any popup will do for this gate, so a simple toast is used.
            case "a popup is open": PopupUIController.Instance!.showToast("noAds", null); fx.Host.Step(); break;
            case "a tutorial popup shows":
                // Step 500 gets a profile of its own, so that a tutorial popup can be opened
                // without moving the player's saved step.
                TutorialUIController.Instance!._d_tutorialProfile[500] = new TutorialProfile { step = 500 };
                TutorialUIController.OpenTutorial(500);
                fx.Host.Step();
                Assert.True(TutorialUIController.isOpened());
                break;
            case "one purchase ever":
                // Stands for a past purchase by writing the stored count, without going through
                // the store.
                IAPSave.Instance.addCustomSaveData(new CustomSaveData { ID = IAPController.SaveID, value_int = 1 });
                break;
            case "tutorial at step 38": TutorialSave.Instance.getCustomData("Main")!.value_int = 38; break;
            case "remote least step 1200": fx.Remote("""{ "interstitial_tutorialStep": 1200 }"""); break;
            // Moves the ledger's start and not the clock, which Ready has already put 25 hours
            // ahead.
            case "ledger 23 hours old": sponsor.getMainSave().value_date = Dorvik.Utils.GetLocalDateTime().AddHours(-23); break;
            case "7 rewarded ads": Ads(fx, 7, 0); break;
            case "6 rewarded and 2 interstitials": Ads(fx, 6, 2); break;
            case "6 rewarded and 1 interstitial": Ads(fx, 6, 1); break;
            case "remote ceiling 2 with 2 rewarded": fx.Remote("""{ "interstitial_adsValue": 2 }"""); Ads(fx, 2, 0); break;
            // A ceiling of -1 taken literally would be exceeded by any ledger; the offer opens
            // with 6 because the ceiling of 7 still holds.
            case "remote ceiling -1 kept at 7, 6 rewarded": fx.Remote("""{ "interstitial_adsValue": -1 }"""); Ads(fx, 6, 0); break;
            case "remote window 0 hours kept at 1, ceiling 1, an ad 30 minutes ago":
                // With a window of 0 hours the advert of 30 minutes ago would have dropped out and
                // the gate would be open. It counts because the window is held at 1 hour, and the
                // ceiling of 1 makes this single advert enough.
                fx.Remote("""{ "interstitial_periodHours": 0, "interstitial_adsValue": 1 }""");
                Ads(fx, 1, 0, TimeSpan.FromMinutes(30));
                break;
            case "an ad 7 minutes ago": Ads(fx, 1, 0, TimeSpan.FromMinutes(7)); break;
            case "an ad 9 minutes ago": Ads(fx, 1, 0, TimeSpan.FromMinutes(9)); break;
            // Four minutes would be too recent by default, as the 7 minute case shows; the remote
            // value of 3 lets it pass.
            case "remote 3 minutes, an ad 4 minutes ago": fx.Remote("""{ "interstitial_noAdMins": 3 }"""); Ads(fx, 1, 0, TimeSpan.FromMinutes(4)); break;
        }

        // The gate is asked for first, without opening anything; checkShow must then act on the
        // same answer.
        Assert.Equal(closedGate, sponsor.firstClosedGate());
        sponsor.checkShow();
        Assert.Equal(closedGate == null, OffersFixture.Shown(PopupContentTemplates.InterstitialAds) != null);
    }

    [Fact]
    public void The_ledger_drops_what_left_the_window_whether_or_not_the_offer_opens_and_counts_every_ad_kind()
    {
        using OffersFixture fx = Ready();
        // A completed rewarded ad counts 1, a closed interstitial the remote weight.
        fx.Remote("""{ "interstitial_interstitialWeight": 0.25 }""");
        WatchAdController.Instance!.showRewardAd("AD_Test", null, null);
        fx.Host.StepSeconds(1.5);
        // The fake network has to hold an interstitial before one can be shown.
        FakeAdSdk.Current!.RaiseInterstitialReady();
        WatchAdController.Instance.showInterstitial("AD_Test", null, null);
        fx.Host.StepSeconds(1.5);
        CustomSaveData main = fx.Sponsor.getMainSave();
        // Adverts are numbered from 1 in the order they were watched, and the number leads to the
        // record with the weight.
        Assert.Equal(new[] { 1, 2 }, main.values_int);
        // 0.25 has an exact float value, so comparing for equality holds here.
        Assert.Equal(new[] { 1f, 0.25f }, main.values_int.Select(n => fx.Sponsor.getAdSave(n)!.value_float));

        fx.Host.AdvanceClock(TimeSpan.FromHours(20));
        Ads(fx, 6, 0, TimeSpan.FromHours(3)); // the first two are 23 h old now, the six 3 h: 7.25 in the window
        Assert.Equal("adsValue", fx.Sponsor.firstClosedGate());
        fx.Host.AdvanceClock(TimeSpan.FromHours(2)); // 25 h and 5 h: the first two leave the window
        fx.Sponsor.listStatus();
        // Pruning has to reach both places: the numbers leave this list, and the records "inter_1"
        // and "inter_2" are removed too.
        Assert.Equal(new[] { 3, 4, 5, 6, 7, 8 }, fx.Sponsor.getMainSave().values_int);
        Assert.False(InterstitialSave.Instance.hasCustomData("inter_1"));
        Assert.False(InterstitialSave.Instance.hasCustomData("inter_2"));
        Assert.True(fx.Logs.Contains("Total ad value: 6 / 7"));
        Assert.Null(fx.Sponsor.firstClosedGate());

        // Written at once: the next run reads the pruned ledger.
        fx.Start(restart: true);
        Assert.Equal(new[] { 3, 4, 5, 6, 7, 8 }, fx.Sponsor.getMainSave().values_int);
        // The last number given stays 8 although 6 adverts remain: it is not a count, and dropping
        // old entries does not turn it back.
        Assert.Equal(8, fx.Sponsor.getMainSave().value_int);
    }

    [Fact]
    public void Coming_back_to_the_city_opens_the_offer_a_second_later_and_a_closed_interstitial_pays_and_flies()
    {
        using OffersFixture fx = Ready();
        int coins = fx.Economy.Game.coins;
        fx.BackToCity();
        // The check is delayed, so right after the return nothing may be open yet.
        Assert.Null(OffersFixture.Shown(PopupContentTemplates.InterstitialAds));
        fx.Host.StepSeconds(1.1);
        Assert.NotNull(OffersFixture.Shown(PopupContentTemplates.InterstitialAds));
        Assert.Equal("x50", UiProbe.Text(Popup + "Body/Content/Reward/Amount"));

        FakeAdSdk.Current!.RaiseInterstitialReady();
        Assert.True(fx.Host.Tap(Watch));
        Assert.Equal(coins, fx.Economy.Game.coins); // nothing before the advert closed
        fx.Host.StepSeconds(1.5);
        Assert.Equal(coins + 50, fx.Economy.Game.coins);
        Assert.True(fx.Logs.Contains("Show non product vfx"));
        // The coins are already paid; this time is for their flight, after which the popup closes
        // and stops blocking the city.
        fx.Host.StepSeconds(2);
        Assert.Null(OffersFixture.Shown(PopupContentTemplates.InterstitialAds));
        Assert.False(PopupUIController.Instance!.isBlocking);
        // The sponsor's own interstitial is in the ledger, and the next return waits for the least minutes.
        Assert.Single(fx.Sponsor.getMainSave().values_int);
        // That advert is a few seconds old, far below the 7 minutes that still count as recent.
        Assert.Equal("recentAd", fx.Sponsor.firstClosedGate());
    }

    [Fact]
    public void The_offer_asks_the_network_for_its_interstitial_when_none_is_held_so_the_first_watch_finds_one()
    {
        using OffersFixture fx = Ready();
        // With no interstitial held, opening the offer has to request one. The calls are counted
        // beforehand, so the check below sees exactly one new request.
        FakeAdSdk.Current!.InterstitialReady = false;
        int loads = FakeAdSdk.Current.Calls.Count(c => c == "LoadInterstitial");
        fx.Sponsor.checkShow();
        fx.Host.Step(30);
        Assert.Equal(loads + 1, FakeAdSdk.Current.Calls.Count(c => c == "LoadInterstitial"));

        // The fetch ends while the offer is read: the watch shows it and pays.
        int coins = fx.Economy.Game.coins;
        FakeAdSdk.Current.RaiseInterstitialReady();
        Assert.True(fx.Host.Tap(Watch));
        fx.Host.StepSeconds(1.5);
        Assert.Equal(coins + 50, fx.Economy.Game.coins);
        Assert.False(fx.Logs.Contains(LogLevel.Error, "Ad Failed"));
    }

    [Fact]
    public void A_failed_advert_grants_nothing_closes_the_popup_without_a_flight_and_shows_the_no_ads_notice()
    {
        using OffersFixture fx = Ready();
        int coins = fx.Economy.Game.coins;
        fx.Sponsor.checkShow();
        fx.Host.Step(30);
        // Taken away after the popup has opened, so that it is the tap on Watch that finds no
        // advert.
        FakeAdSdk.Current!.InterstitialReady = false;

        Assert.True(fx.Host.Tap(Watch));
        fx.Host.Step(30);

        Assert.Equal(coins, fx.Economy.Game.coins);
        Assert.Null(OffersFixture.Shown(PopupContentTemplates.InterstitialAds));
        // Nothing was earned, so no coins may fly while the popup closes and the notice takes its
        // place.
        Assert.Equal(0, EffectUIController.Instance!.flying);
        Assert.False(fx.Logs.Contains("Show non product vfx"));
        UIPopup? notice = OffersFixture.Shown(PopupTemplates.Notice);
        Assert.Equal(new[] { "warning2", "noAds" }, notice!.Labels.Select(l => l.LocalizationKey));
        Assert.True(fx.Logs.Contains(LogLevel.Error, "Ad Failed"));
    }

    [Fact]
    public void The_close_cross_declines_the_offer_and_frees_the_city()
    {
        using OffersFixture fx = Ready();
        fx.Sponsor.checkShow();
        fx.Host.Step(30);
        // The game's own flag follows the popup: it is set while the offer is open and must be
        // cleared by the cross, or the city would stay held.
        Assert.True(fx.Economy.Game.isUIOpened);
        Assert.True(fx.Host.Tap(Popup + "Close"));
        fx.Host.Step(30);
        Assert.Null(OffersFixture.Shown(PopupContentTemplates.InterstitialAds));
        Assert.False(fx.Economy.Game.isUIOpened);
    }

    [Fact]
    public void A_product_reward_is_one_the_storage_can_take_and_a_storage_filled_during_the_advert_grants_and_flies_nothing()
    {
        // 3 cows take 6 units: with 4 free units only the coins fit.
        using OffersFixture fx = Ready("""
            { "rewards": [ { "currency": { "type": "Coin", "amount": 50 }, "products_min": 3, "products_max": 3 },
                           { "currency": { "type": "Coin", "amount": 50 } } ] }
            """);
        ProductsController products = ProductsController.Instance!;
        // A cow takes 2 units. With 100 units free this adds (100 - 4) / 2 = 48 cows and leaves 4;
        // an odd number leaves 5 through the integer division, still too few for 3 cows.
        Assert.True(products.addProductsOwned(ProductType.Cow, (Pelmora.Game.Economy.Storage.StorageController.Instance!.getAvailableStorage() - 4) / 2));
        // The pick is random, so one draw would prove little; 40 draws must all give the coins.
        for (int i = 0; i < 40; i++)
        {
            Assert.False(fx.Sponsor.pickReward()!.isProduct);
        }
        // Taking out 10 cows frees 20 units, which makes room for the reward of 3.
        Assert.True(products.addProductsOwned(ProductType.Cow, -10));
        // ToList keeps one set of draws. A lazy query would draw again each time it is read, and
        // the reward found below might not be among those checked.
        var picked = Enumerable.Range(0, 40).Select(_ => fx.Sponsor.pickReward()!).ToList();
        Assert.Contains(picked, r => r is { isProduct: true, productType: ProductType.Cow, productAmount: 3 });

        // An offer of 3 cows; the storage fills while the advert plays.
        SponsorReward cows = picked.First(r => r.isProduct);
        // The popup is opened directly with a chosen reward, as checkShow would pick one at
        // random.
        PopupUIController.Instance!.showPopupInterstitialAds(cows.option.currency, cows.productType, cows.productAmount, () => fx.Sponsor.accept(cows));
        fx.Host.Step(30);
        Assert.Equal("x3", UiProbe.Text(Popup + "Body/Content/Reward/Amount"));
        FakeAdSdk.Current!.RaiseInterstitialReady();
        Assert.True(fx.Host.Tap(Watch));
        // These 10 cows arrive after the tap and before the advert ends, and bring the storage
        // back to 4 or 5 free units. Room is thus judged again at payment, not just when the offer
        // was made.
        Assert.True(products.addProductsOwned(ProductType.Cow, 10));
        // Counted after the filling, so any later difference could only come from the reward.
        int owned = products.getProductsOwned(ProductType.Cow);
        fx.Host.StepSeconds(1.5);

        Assert.Equal(owned, products.getProductsOwned(ProductType.Cow));
        Assert.False(fx.Logs.Contains("Show product vfx"));
        Assert.Null(OffersFixture.Shown(PopupContentTemplates.InterstitialAds));
        Assert.Equal(new[] { "warning2", "storageFullMsg" }, OffersFixture.Shown(PopupTemplates.Notice)!.Labels.Select(l => l.LocalizationKey));
    }

    [Fact]
    public void The_warm_up_lasts_the_minutes_after_each_launch_in_real_time()
    {
        // Uses a plain fixture, since Ready would end the warm-up that is measured here.
        var fx = new OffersFixture();
        using (fx)
        {
            fx.Start();
            // One step now lasts one second. The first 470 stay below the 8 minutes, and 12 more
            // reach 482, just past 480.
            fx.Host.FrameSeconds = 1f;
            FakeAdSdk.Current!.InterstitialReady = false;
            fx.Host.Step(60 * 8 - 10);
            Assert.False(fx.Sponsor.canShow);
            int loads = FakeAdSdk.Current.Calls.Count(c => c == "LoadInterstitial");
            fx.Host.Step(12);
            Assert.True(fx.Sponsor.canShow);
            // Offers may begin: the network is asked for the interstitial the first Watch will want.
            Assert.Equal(loads + 1, FakeAdSdk.Current.Calls.Count(c => c == "LoadInterstitial"));
        }
    }

    /// <summary>
    /// The upper bound is left out of the draw, so 2 to 5 gives 2, 3 or 4; when both bounds are
    /// equal, as with 3 and 3, that number itself is given.
    /// </summary>
    [Theory]
    [InlineData(2, 5, new[] { 2, 3, 4 })]
    [InlineData(3, 3, new[] { 3 })]
    public void A_product_reward_draws_its_amount_from_min_to_below_max(int min, int max, int[] amounts)
    {
        using OffersFixture fx = Ready($$"""{ "rewards": [ { "currency": { "type": "Coin", "amount": 1 }, "products_min": {{min}}, "products_max": {{max}} } ] }""");
        // If the three amounts are equally likely, the chance that 60 draws miss one of them is
        // below one in ten billion. Sorting makes the result comparable with the expected list.
        var seen = Enumerable.Range(0, 60).Select(_ => fx.Sponsor.pickReward()!.productAmount).Distinct().Order().ToArray();
        Assert.Equal(amounts, seen);
    }

    [Fact]
    public void Each_return_to_the_city_runs_its_own_check_a_second_later()
    {
        using OffersFixture fx = Ready();
        // With the warm-up back on, a check leaves a log line and no popup, so checks can be
        // counted and the second return is not blocked by an offer from the first.
        fx.Sponsor.canShow = false;
        int checks = fx.Logs.Count("IC - no sponsor offer: warmUp");
        UIController.Instance!.toMapPage();
        fx.Host.Step(2);
        UIController.Instance.sendEvent("event_clickedMapClose");
        fx.Host.Step(2);
        UIController.Instance.toMapPage();
        fx.Host.Step(2);
        UIController.Instance.sendEvent("event_clickedMapClose");
        fx.Host.StepSeconds(0.5);
        // Both returns happened within a few frames and half a second has passed, so neither check
        // is due yet. A second later both must have run: the later return does not cancel the
        // earlier one.
        Assert.Equal(checks, fx.Logs.Count("IC - no sponsor offer: warmUp"));
        fx.Host.StepSeconds(1);
        Assert.Equal(checks + 2, fx.Logs.Count("IC - no sponsor offer: warmUp"));
    }
}
