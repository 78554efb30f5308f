/*
 * Tests the factory page against the real manufacture, storage and shop controllers, on a plant
 * described by small profiles. FactoryFixture writes the profiles, starts the game, unlocks the
 * recipes and swaps in a hand-driven ad service and a recording audio backend. A test sets goods,
 * levels and orders first, then calls Open, taps widgets by path, and compares the page's slots
 * with the controller's queue. Wait moves the clock so that orders finish. The last class plays
 * one order from a tap in the city to the goods in storage.
 */
using System.Globalization;
using Dorvik;
using Pelmora.Engine.Audio;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Storage;
using Pelmora.Game.Features.Shop;
using Pelmora.Game.Services.Audio;
using Pelmora.Game.Tests.CityWorld;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.UI.Frame;
using Pelmora.Game.UI.Pages;
using Pelmora.Game.World.Buildings;

namespace Pelmora.Game.Tests.UI;

/// <summary>
/// A frozen-food plant with two lines. Freezer line I has 1 slot at level 1, 3 at level 2 and 4 at level 3 (the last);
/// it makes steak (2 cows, 180 s) and pork (1 cow and 2 pigs, 60 s, 2 at a time, a pig taking 3 units of room).
/// Freezer line II (2 slots, not upgradable) makes chicken (1 cow, 120 s) and meat boxes (2 steaks, 300 s). A rewarded
/// video is played by hand.
/// </summary>
internal sealed class FactoryFixture : IDisposable
{
    /// <summary>
    /// The paths end in a slash so that a widget name can be appended directly, as in Body +
    /// "Deselect".
    /// </summary>
    public const string Body = "UIRoot/Views/FactoryPage/Window/Body/";
    public const string Machine = Body + "Machine/";
    public const string Order = Machine + "Order/";
    public const string Popups = "UIRoot/Popups/";

    /// <summary>
    /// The order matters: the profiles are written before Start, which loads them; the audio
    /// backend goes in before the scene loads; the ads are registered and the recipes unlocked
    /// after it, when the controllers exist.
    /// </summary>
    public FactoryFixture()
    {
        Economy = new EconomyFixture();
        Economy.WriteResource("profiles/buildings/FrozenFoodPlant.json", """{ "type": "FrozenFoodPlant", "functionType": "Special", "map": "TX", "isDefault": true }""");
        Economy.WriteResource("profiles/products/Pig.json", """{ "type": "Pig", "goodsType": "Animal", "map": "TX", "collectionSource": "PigSty", "storageRatio": 1 }""");
        foreach (string product in new[] { "FrozenSteak", "FrozenChicken" })
        {
            Economy.WriteResource($"profiles/products/{product}.json", $$"""{ "type": "{{product}}", "goodsType": "Product", "map": "TX", "collectionSource": "None", "canManufacture": true, "storageRatio": 1 }""");
        }
        Economy.WriteResource("profiles/products/FrozenPork.json", """{ "type": "FrozenPork", "goodsType": "Product", "map": "TX", "collectionSource": "None", "canManufacture": true, "storageRatio": 3 }""");
        // The upgradeCost of a level is the price of leaving it: 5 diamonds lead from level 1 to
        // 2, and 10 from 2 to 3. Level 3 has none, as it cannot be upgraded.
        Economy.WriteResource("profiles/manufactureLevels/FrozenMeatP1.json", """
            { "type": "FrozenMeatP1", "location": "FrozenFoodPlant", "icon": "icon_FrozenMeatP1", "display": "display_FrozenMeatP1", "levels": [
              { "lv": 1, "slots": 1, "canUpgrade": true, "upgradeCost": { "diamonds": 5 } },
              { "lv": 2, "slots": 3, "canUpgrade": true, "upgradeCost": { "diamonds": 10 } },
              { "lv": 3, "slots": 4, "canUpgrade": false } ] }
            """);
        Economy.WriteResource("profiles/manufactureLevels/FrozenMeatP2.json", """
            { "type": "FrozenMeatP2", "location": "FrozenFoodPlant", "levels": [ { "lv": 1, "slots": 2, "canUpgrade": false } ] }
            """);
        Economy.WriteResource("profiles/manufactures/FrozenSteak.json", """{ "output": { "product": "FrozenSteak", "amount": 1 }, "inputs": [ { "product": "Cow", "amount": 2 } ], "time": 180, "manufactureType": "FrozenMeatP1" }""");
        Economy.WriteResource("profiles/manufactures/FrozenPork.json", """{ "output": { "product": "FrozenPork", "amount": 2 }, "inputs": [ { "product": "Cow", "amount": 1 }, { "product": "Pig", "amount": 2 } ], "time": 60, "manufactureType": "FrozenMeatP1" }""");
        Economy.WriteResource("profiles/products/FrozenMeatBox.json", """{ "type": "FrozenMeatBox", "goodsType": "Product", "map": "TX", "collectionSource": "None", "canManufacture": true, "storageRatio": 1 }""");
        Economy.WriteResource("profiles/manufactures/FrozenMeatBox.json", """{ "output": { "product": "FrozenMeatBox", "amount": 1 }, "inputs": [ { "product": "FrozenSteak", "amount": 2 } ], "time": 300, "manufactureType": "FrozenMeatP2" }""");
        Economy.WriteResource("profiles/manufactures/FrozenChicken.json", """{ "output": { "product": "FrozenChicken", "amount": 1 }, "inputs": [ { "product": "Cow", "amount": 1 } ], "time": 120, "manufactureType": "FrozenMeatP2" }""");
        Economy.Start(beforeLoad: () =>
        {
            Audio = new ManualAudioBackend(sampleRate: 1000);
            AudioSystem.Install(Audio);
        });
        Host.Step(2);
        Ads = new HandPlayedAds();
        // One object stands behind both interfaces, so whether an ad is ready and what happens
        // when it is shown are steered from the same place.
        ControllerLinks.Register<IRewardedAds>(Ads);
        ControllerLinks.Register<IAdAvailability>(Ads);
        // The page and the controller refuse a recipe that is not unlocked, so these four are
        // opened for all tests; the Locked case takes one back.
        foreach (ProductType product in new[] { ProductType.FrozenSteak, ProductType.FrozenPork, ProductType.FrozenChicken, ProductType.FrozenMeatBox })
        {
            Manufacture.unlockManufacture(product);
        }
    }

    public EconomyFixture Economy { get; }

    public Engine.Hosting.HeadlessHost Host => Economy.Host!;

    public ManualAudioBackend Audio { get; private set; } = null!;

    /// <summary>
    /// Rewarded ads end when the test calls Finish on this object, so a test can look at the page
    /// while a video is still running.
    /// </summary>
    public HandPlayedAds Ads { get; }

    public ManufactureController Manufacture => ManufactureController.Instance!;

    public ProductsController Products => ProductsController.Instance!;

    public FactoryPageUIController Page => FactoryPageUIController.Instance!;

    /// <summary>
    /// Sets the owned amount by adding the difference, which may be negative: with 5 cows in stock,
    /// Own(Cow, 3) adds -2.
    /// </summary>
    public void Own(ProductType product, int amount) => Products.addProductsOwned(product, amount - Products.getProductsOwned(product));

    /// <summary>
    /// Writes the level straight into the saved data, with no price and no redraw. The tests call
    /// it before Open, so the page fills with the right slots.
    /// </summary>
    public void SetLevel(ManufactureType line, int lv) => Manufacture.getManufactureTypeData(line)!.lv = lv;

    /// <summary>Fills the page for the plant and shows it as the main screen does.</summary>
    public void Open()
    {
        // The page is filled before it is shown, and this call also chooses which line is selected
        // first. The 0.6 seconds after it let the opening animation end, so that taps land.
        Page.updateFactoryPage(BuildingType.FrozenFoodPlant);
        UIController.Instance!.toFactory();
        Host.StepSeconds(0.6);
    }

    /// <summary>Moves the local clock on and lets the completion pass and the page catch up.</summary>
    public void Wait(double seconds)
    {
        // Moving the clock alone completes nothing; the frames after it let the controller notice
        // the finished orders and the page redraw. Wait(61) is thus enough for pork, which takes
        // 60 seconds.
        Host.AdvanceClock(TimeSpan.FromSeconds(seconds));
        Host.StepSeconds(0.2);
    }

    /// <summary>Where the recipe of a product sits in the list.</summary>
    public int RecipeIndex(ProductType product) => Page.list_manufactureProductBtn.FindIndex(b => b._profile?.output.product == product);

    /// <summary>
    /// Counts from the start of the fixture, so an expected 1 also says that the sound did not play
    /// earlier in the test.
    /// </summary>
    public int Sounds(string name) => Audio.Plays.Count(p => p.Clip == name);

    /// <summary>The order objects of a line, in queue order.</summary>
    public List<ManufactureStatus> Queue(ManufactureType line) => Manufacture.getAllManufactureStatus(line);

    /// <summary>Paths of the shown slots of a row ("Waiting" or "Ready").</summary>
    public List<string> Slots(string row) =>
        UiProbe.Paths(Body + row + "/").Where(p => p.Count(c => c == '/') == (Body + row + "/Slot_0").Count(c => c == '/')).ToList();

    /// <summary>The popup of a template on screen (the topmost), read through its slots.</summary>
    public static UIPopup Popup(string template) =>
        UIRoot.FindByPath(Popups + template) as UIPopup ?? throw new InvalidOperationException(template + " is not on screen");

    /// <summary>
    /// False for a widget that is not on screen as well as for one that takes no tap.
    /// </summary>
    public bool Interactable(string path) => UIRoot.DumpVisible().Any(w => w.Path == path && w.Interactable);

    /// <summary>The shown texts of every widget on screen (popups included).</summary>
    public static List<string> ShownTexts() => UIRoot.DumpVisible().Select(w => w.Text ?? string.Empty).ToList();

    public void Dispose() => Economy.Dispose();
}

/// <summary>Rewarded videos the test plays to their end by hand.</summary>
internal sealed class HandPlayedAds : IRewardedAds, IAdAvailability
{
    /// <summary>
    /// Callbacks of the video now playing, or null when none is.
    /// </summary>
    private (Action? Success, Action? Failure)? pending;

    /// <summary>
    /// Answers the availability question alone; showRewardAd does not look at it, so a page that
    /// skipped the question would show up in Reasons.
    /// </summary>
    public bool Ready { get; set; } = true;

    /// <summary>
    /// Reasons of the videos asked for, in order; empty means that the page never started one.
    /// </summary>
    public List<string> Reasons { get; } = new();

    public bool isIncentivizedAdAvailable(string adTag) => Ready;

    /// <summary>
    /// Keeps the callbacks and calls neither, so the video stays running until Finish. Another call
    /// before that replaces the callbacks of the first.
    /// </summary>
    public void showRewardAd(string adReason, Action? action_success, Action? action_failure)
    {
        Reasons.Add(adReason);
        pending = (action_success, action_failure);
    }

    /// <summary>
    /// Ends the running video as paid or failed, and throws when none is running, so a page that
    /// did not start a video fails the test at this point.
    /// </summary>
    public void Finish(bool paid)
    {
        (Action? success, Action? failure) = pending ?? throw new InvalidOperationException("No video is playing");
        // Cleared before the callback runs, so a callback that starts another video does not have
        // its entry wiped.
        pending = null;
        (paid ? success : failure)?.Invoke();
    }
}

public class FactoryPageTests
{
    private const string Body = FactoryFixture.Body;

    /// <summary>
    /// A line of n slots shows n - 1 waiting slots, as the machine is the remaining one, and n
    /// finished ones. Each slot adds 120 to the row's width, so 3 slots give 2 waiting at 240 and 3
    /// finished at 360.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0f, 1, 120f)]
    [InlineData(2, 1, 120f, 2, 240f)]
    [InlineData(3, 2, 240f, 3, 360f)]
    public void The_machine_and_the_waiting_slots_make_the_lines_slots_and_the_finished_row_has_as_many_again(int lv, int waiting, float waitingWidth, int completed, float completedWidth)
    {
        using var fx = new FactoryFixture();
        // Level 1 has 1 slot, level 2 has 3; a middle row checks a line of 2 slots (Freezer line II).
        ManufactureType line = lv == 2 ? ManufactureType.FrozenMeatP2 : ManufactureType.FrozenMeatP1;
        if (line == ManufactureType.FrozenMeatP1)
        {
            // The first number of a case is really the slot count: 3 is reached with level 2 of
            // Freezer line I, 1 with its level 1, and 2 with the other line.
            fx.SetLevel(line, lv == 3 ? 2 : 1);
        }
        fx.Open();
        if (line != fx.Page.currentType)
        {
            // With nothing to harvest the page opens on the first line, so the second has to be
            // chosen by its tab.
            Assert.True(fx.Host.Tap(Body + "Lines/Content/Tab_1"));
        }
        Assert.Equal(line, fx.Page.currentType);
        Assert.Equal(waiting, fx.Slots("Waiting").Count);
        Assert.Equal(completed, fx.Slots("Ready").Count);
        Assert.Equal(waitingWidth, fx.Page.rt_queuingList.SizeDelta.X);
        Assert.Equal(completedWidth, fx.Page.rt_completedList.SizeDelta.X);
        Assert.Equal(FactoryPageUIController.SlotRowHeight, fx.Page.rt_completedList.SizeDelta.Y);
        // Empty slots take no tap.
        Assert.All(fx.Slots("Ready"), p => Assert.False(fx.Interactable(p)));
    }

    [Fact]
    public void A_tap_on_the_selected_tab_changes_nothing_and_a_tap_on_another_selects_its_line_and_recipes()
    {
        using var fx = new FactoryFixture();
        fx.Open();
        var raised = new List<FactoryPageTypeBtn>();
        // The event is raised for a tap on the selected tab as well, so one entry is expected
        // after the first tap and two after the second, while the refill happens just for the
        // second.
        FactoryPageTypeBtn.OnChangedType += raised.Add;
        FactoryPageProductBtn first = fx.Page.list_manufactureProductBtn[0];
        Assert.True(fx.Host.Tap(Body + "Recipes/Content/Recipe_0"));
        Assert.True(first._isOnInfo);

        Assert.True(fx.Host.Tap(Body + "Lines/Content/Tab_0"));
        Assert.Equal(ManufactureType.FrozenMeatP1, fx.Page.currentType);
        Assert.Single(raised);
        // Nothing was refilled: the open recipe stays open.
        Assert.True(first._isOnInfo);

        Assert.True(fx.Host.Tap(Body + "Lines/Content/Tab_1"));
        Assert.Equal(ManufactureType.FrozenMeatP2, fx.Page.currentType);
        Assert.Equal(2, raised.Count);
        // Changing the line refills the recipe list, so a panel left open would show the inputs of
        // a recipe from the other line.
        Assert.False(first._isOnInfo);
        Assert.True(fx.Page.list_manufactureTypeBtn[1].go_selected.Visible);
        Assert.False(fx.Page.list_manufactureTypeBtn[0].go_selected.Visible);
        // Hidden buttons are left out, since the list can hold more buttons than the line has
        // recipes, and sorting by name keeps the check free of the list's order.
        Assert.Equal(new[] { ProductType.FrozenChicken, ProductType.FrozenMeatBox },
            fx.Page.list_manufactureProductBtn.Where(b => b.uiBtn.Visible).Select(b => b._profile!.output.product).OrderBy(p => p.ToString()));
    }

    [Fact]
    public void A_line_whose_finished_row_is_full_shows_its_next_order_blocked_in_the_machine_without_buttons()
    {
        using var fx = new FactoryFixture();
        fx.SetLevel(ManufactureType.FrozenMeatP1, 2);
        fx.Own(ProductType.Cow, 20);
        for (int i = 0; i < 3; i++)
        {
            fx.Manufacture.manufacture(ProductType.FrozenSteak);
        }
        // The line makes one steak at a time, so three take 3 x 180 seconds; one more second puts
        // the clock past the last.
        fx.Wait(3 * 180 + 1);
        // Three finished (the row is full), two more waiting: nothing can run.
        fx.Manufacture.manufacture(ProductType.FrozenSteak);
        fx.Manufacture.manufacture(ProductType.FrozenSteak);
        fx.Open();

        Assert.True(UiProbe.Shown(FactoryFixture.Order + "Blocked"));
        Assert.False(UiProbe.Shown(FactoryFixture.Order + "Finish"));
        Assert.False(UiProbe.Shown(FactoryFixture.Order + "FinishByVideo"));
        Assert.False(UiProbe.Shown(FactoryFixture.Order + "Time"));
        Assert.Equal(0f, fx.Page.img_progressbar.Value);
        // A blocked order sits in the machine but is not the one in progress, so code that reads
        // _progressing has to expect null here, with an empty progress bar.
        Assert.Null(fx.Page._progressing);
        Assert.Equal("1x", UiProbe.Text(FactoryFixture.Order + "Slot/Amount"));
        // The machine holds the first waiting order; the waiting row the other, the finished row the three.
        List<ManufactureStatus> queue = fx.Queue(ManufactureType.FrozenMeatP1);
        // The queue has five entries: 0 to 2 are finished, 3 is blocked in the machine, and 4
        // fills the first waiting slot.
        Assert.Same(queue[4], fx.Page.list_queuingBtn[0]._status);
        Assert.Null(fx.Page.list_queuingBtn[1]._status);
        Assert.Equal(3, fx.Page.list_completedBtn.Count(b => b._status != null));

        // Harvesting one frees the line: the blocked order runs, with its countdown and buttons.
        Assert.True(fx.Host.Tap(Body + "Ready/Slot_0"));
        fx.Host.StepSeconds(0.2);
        Assert.Equal(1, fx.Products.getProductsOwned(ProductType.FrozenSteak));
        // The list fetched earlier is the controller's live one. The harvest removed entry 0, so
        // the blocked order moved from index 3 to index 2.
        Assert.Same(queue[2], fx.Page._progressing);
        Assert.Equal(ManufactureState.Working, queue[2].state);
        // Two texts are allowed because a second may tick over in the frames after the harvest.
        // The countdown starts from the full 3 minutes, so the time spent blocked does not count.
        Assert.Matches("^(3m 0s|2m 59s)$", UiProbe.Text(FactoryFixture.Order + "Time"));
        Assert.True(UiProbe.Shown(FactoryFixture.Order + "Finish"));
        Assert.False(UiProbe.Shown(FactoryFixture.Order + "Blocked"));
    }

    [Fact]
    public void The_page_opens_on_the_line_that_holds_unharvested_goods_even_while_the_first_line_works()
    {
        using var fx = new FactoryFixture();
        fx.Own(ProductType.Cow, 10);
        // The chicken belongs to the second line and takes 120 seconds, so after 121 it waits to
        // be harvested. The steak is ordered after that, so the first line is working when the
        // page opens.
        fx.Manufacture.manufacture(ProductType.FrozenChicken);
        fx.Wait(121);
        fx.Manufacture.manufacture(ProductType.FrozenSteak);
        Assert.Equal(ManufactureState.Working, fx.Queue(ManufactureType.FrozenMeatP1)[0].state);
        fx.Open();

        Assert.Equal(ManufactureType.FrozenMeatP2, fx.Page.currentType);
        Assert.True(fx.Page.list_manufactureTypeBtn[1].go_selected.Visible);
        Assert.False(fx.Page.list_manufactureTypeBtn[0].go_selected.Visible);
        Assert.Same(fx.Queue(ManufactureType.FrozenMeatP2)[0], fx.Page.list_completedBtn[0]._status);

        // Harvested and reopened: the first line again, its running order in the machine.
        Assert.True(fx.Host.Tap(Body + "Ready/Slot_0"));
        Assert.True(fx.Host.Tap("UIRoot/Views/FactoryPage/Window/Close"));
        // The close has to finish, with the state back to Game, before the page is opened again.
        fx.Host.StepSeconds(0.6);
        Assert.Equal(SceneState.Game, UIController.Instance!.currentState);
        fx.Open();
        // With nothing left to harvest, the page falls back to the first line.
        Assert.Equal(ManufactureType.FrozenMeatP1, fx.Page.currentType);
        Assert.Same(fx.Queue(ManufactureType.FrozenMeatP1)[0], fx.Page._progressing);
    }

    [Fact]
    public void Finishing_now_with_two_orders_waiting_charges_the_shown_price_and_moves_the_later_orders_earlier()
    {
        using var fx = new FactoryFixture();
        fx.SetLevel(ManufactureType.FrozenMeatP1, 2);
        fx.Own(ProductType.Cow, 20);
        // addCurrency takes a change and not a total, so the difference brings the balance to
        // exactly 50.
        fx.Game().addCurrency(50 - fx.Game().diamonds, CurrencyType.Diamond);
        for (int i = 0; i < 3; i++)
        {
            fx.Manufacture.manufacture(ProductType.FrozenSteak);
        }
        fx.Wait(60);
        fx.Open();
        List<ManufactureStatus> queue = fx.Queue(ManufactureType.FrozenMeatP1);
        // The dates are copied before the tap, because finishing changes them in place on these
        // same order objects.
        DateTime first = queue[0].completeDate, second = queue[1].completeDate, third = queue[2].completeDate;
        // About two minutes left of three: a third run, a price of the ceiling of the minutes x a third.
        Assert.Matches("^(2m 0s|1m 5[0-9]s)$", UiProbe.Text(FactoryFixture.Order + "Time"));
        // Sixty of 180 seconds is a fill of 0.333; the upper bound leaves about three seconds for
        // the frames that ran in between.
        Assert.InRange(fx.Page.img_progressbar.Value, 0.33f, 0.35f);
        string shown = UiProbe.Text(FactoryFixture.Order + "Finish")!;
        // The price on the button must be what the controller charges, and the test then pays
        // exactly the number shown.
        Assert.Equal(fx.Manufacture.getInstantCompleteManufacturePrice(queue[0]).ToString(CultureInfo.InvariantCulture), shown);

        Assert.True(fx.Host.Tap(FactoryFixture.Order + "Finish"));
        Assert.Equal(50 - int.Parse(shown, CultureInfo.InvariantCulture), fx.Game().diamonds);
        Assert.Equal(1, fx.Sounds(GameSounds.InstantFinishManufacture));
        // The time cut from the running order is taken in whole seconds, and the later orders move
        // by that same number. If the first is due at 180 and finished at 61, 119 is saved, and
        // the second moves from 360 to 241.
        int saved = (int)(first - queue[0].completeDate).TotalSeconds;
        Assert.InRange(saved, 115, 120);
        Assert.Equal(second.AddSeconds(-saved), queue[1].completeDate);
        Assert.Equal(third.AddSeconds(-saved), queue[2].completeDate);
        fx.Host.StepSeconds(0.2);
        // The finished order moved to its row; the next runs in the machine.
        Assert.Same(queue[0], fx.Page.list_completedBtn[0]._status);
        Assert.Same(queue[1], fx.Page._progressing);
        // The row still has two slots, but just the third order is left waiting, so one slot takes
        // a tap and the other is empty.
        Assert.Equal(1, fx.Slots("Waiting").Count(p => fx.Interactable(p)));
    }

    [Fact]
    public void Finishing_now_without_the_diamonds_offers_the_diamond_shop_and_changes_nothing()
    {
        using var fx = new FactoryFixture();
        fx.Own(ProductType.Cow, 4);
        // Takes away exactly what is owned, so the balance is zero and any price is too high.
        fx.Game().addCurrency(-fx.Game().diamonds, CurrencyType.Diamond);
        fx.Manufacture.manufacture(ProductType.FrozenSteak);
        fx.Open();
        // The due date is the proof that nothing happened: finishing early would have moved it.
        DateTime due = fx.Queue(ManufactureType.FrozenMeatP1)[0].completeDate;

        Assert.True(fx.Host.Tap(FactoryFixture.Order + "Finish"));
        fx.Host.StepSeconds(0.5);
        Assert.Equal(due, fx.Queue(ManufactureType.FrozenMeatP1)[0].completeDate);
        Assert.Equal(1, fx.Sounds(GameSounds.Warning));
        Assert.Contains("notEnough", FactoryFixture.ShownTexts());
        // The popup names the shortfall, which is the whole price of 1 diamond, since none are
        // owned.
        Assert.Contains("1", FactoryFixture.ShownTexts());
    }

    /// <summary>
    /// The order is finished in one case: a video was ready and was paid. When none is ready,
    /// Finish is not called, so the value of paid plays no part there.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Finishing_by_a_video_hurries_the_order_and_plays_its_sound_only_after_the_video_paid(bool ready, bool paid, bool finished)
    {
        using var fx = new FactoryFixture();
        fx.Own(ProductType.Cow, 4);
        fx.Manufacture.manufacture(ProductType.FrozenSteak);
        fx.Open();
        fx.Ads.Ready = ready;
        ManufactureStatus order = fx.Queue(ManufactureType.FrozenMeatP1)[0];
        // A video replaces the price, so the balance must come out unchanged in all three cases.
        int diamonds = fx.Game().diamonds;

        Assert.True(fx.Host.Tap(FactoryFixture.Order + "FinishByVideo"));
        if (ready)
        {
            Assert.Equal(new[] { GameController.AdReason_HurryManufacture }, fx.Ads.Reasons);
            // Nothing plays while the video runs.
            Assert.Equal(0, fx.Sounds(GameSounds.InstantFinishManufacture));
            fx.Ads.Finish(paid);
        }
        else
        {
            // Without an available ad the page must not start one at all; it tells the player
            // instead.
            Assert.Empty(fx.Ads.Reasons);
            Assert.Contains("noAdsYet", FactoryFixture.ShownTexts());
        }
        fx.Host.StepSeconds(0.2);
        Assert.Equal(finished ? 1 : 0, fx.Sounds(GameSounds.InstantFinishManufacture));
        Assert.Equal(finished ? ManufactureState.Completed : ManufactureState.Working, order.state);
        // Checks the page as well as the order: a finished order has moved to the first finished
        // slot, and an unfinished one has not.
        Assert.Equal(finished, fx.Page.list_completedBtn[0]._status == order);
        Assert.Equal(diamonds, fx.Game().diamonds);
    }

    /// <summary>
    /// What stands in the way of a pork order when the recipe is tapped twice.
    /// </summary>
    public enum Road
    {
        Can,
        Full,
        /// <summary>
        /// Line full and inputs missing as well, which shows which of the two messages wins.
        /// </summary>
        FullAndShort,
        /// <summary>
        /// Enough cows but one pig too few, so the check must go beyond the first input.
        /// </summary>
        SecondInputShort,
        Locked,
    }

    [Theory]
    [InlineData(Road.Can)]
    [InlineData(Road.Full)]
    [InlineData(Road.FullAndShort)]
    [InlineData(Road.SecondInputShort)]
    [InlineData(Road.Locked)]
    public void The_second_tap_on_a_recipe_orders_it_or_says_why_not(Road road)
    {
        using var fx = new FactoryFixture();
        // Pork takes 1 cow and 2 pigs. Five cows and 4 pigs are plenty, and 1 pig is one too few.
        // The cows of FullAndShort are set again below, after the steak has been ordered.
        fx.Own(ProductType.Cow, road == Road.FullAndShort ? 1 : 5);
        fx.Own(ProductType.Pig, road == Road.SecondInputShort || road == Road.FullAndShort ? 1 : 4);
        if (road is Road.Full or Road.FullAndShort)
        {
            // The one slot of the line is taken.
            fx.Own(ProductType.Cow, 3);
            // At level 1 the line has one slot, so this steak fills it. The cows are set again
            // afterwards, because the steak used two of them: to 0 for FullAndShort and to 5 for
            // Full.
            fx.Manufacture.manufacture(ProductType.FrozenSteak);
            fx.Own(ProductType.Cow, road == Road.FullAndShort ? 0 : 5);
        }
        fx.Open();
        int index = fx.RecipeIndex(ProductType.FrozenPork);
        FactoryPageProductBtn pork = fx.Page.list_manufactureProductBtn[index];
        if (road == Road.Locked)
        {
            // Locked after the page was filled, so the button is still there and can be tapped;
            // the refusal has to come when the order is placed.
            fx.Manufacture.getManufactureData(ProductType.FrozenPork)!.unlocked = false;
        }
        int queued = fx.Queue(ManufactureType.FrozenMeatP1).Count;
        int cows = fx.Products.getProductsOwned(ProductType.Cow);

        string path = Body + "Recipes/Content/Recipe_" + index.ToString(CultureInfo.InvariantCulture);
        Assert.True(fx.Host.Tap(path));
        Assert.True(pork._isOnInfo);
        // The first tap just opens the inputs panel. It must not order anything, even when
        // everything is there.
        Assert.Equal(0, fx.Queue(ManufactureType.FrozenMeatP1).Count - queued);
        Assert.True(fx.Host.Tap(path));
        fx.Host.StepSeconds(0.3);
        // The second tap closes the panel whether the order was taken or not.
        Assert.False(pork._isOnInfo);

        List<string> texts = FactoryFixture.ShownTexts();
        int added = fx.Queue(ManufactureType.FrozenMeatP1).Count - queued;
        switch (road)
        {
            case Road.Can:
                Assert.Equal(1, added);
                Assert.Equal(cows - 1, fx.Products.getProductsOwned(ProductType.Cow));
                // Four pigs less the two that pork takes.
                Assert.Equal(2, fx.Products.getProductsOwned(ProductType.Pig));
                Assert.Equal(1, fx.Sounds(GameSounds.ConfirmManufactory));
                Assert.Same(fx.Queue(ManufactureType.FrozenMeatP1)[0], fx.Page._progressing);
                break;
            case Road.Full or Road.FullAndShort:
                // A full line is told before any missing input.
                Assert.Equal(0, added);
                Assert.Contains("theQueueFull", texts);
                Assert.DoesNotContain("Pig", texts);
                Assert.Equal(1, fx.Sounds(GameSounds.Warning));
                break;
            case Road.SecondInputShort:
                Assert.Equal(0, added);
                Assert.DoesNotContain("theQueueFull", texts);
                Assert.Contains("Pig", texts);
                // Just the missing input is named; of the cows there are enough, so they must not
                // appear.
                Assert.DoesNotContain("Cow", texts);
                Assert.Equal(1, fx.Sounds(GameSounds.Warning));
                break;
            case Road.Locked:
                Assert.Equal(0, added);
                Assert.DoesNotContain("theQueueFull", texts);
                // A locked recipe is refused silently, with neither the warning nor the confirm
                // sound.
                Assert.Equal(0, fx.Sounds(GameSounds.Warning));
                Assert.Equal(0, fx.Sounds(GameSounds.ConfirmManufactory));
                break;
        }
    }

    /// <summary>
    /// The colour wraps the owned number and not the needed one. Exactly enough counts as enough: 5
    /// of 5 is white, 3 of 5 is red.
    /// </summary>
    [Theory]
    [InlineData(3, 5, "<#FF0000>3</color>/5")]
    [InlineData(5, 5, "<#FFFFFF>5</color>/5")]
    [InlineData(7, 5, "<#FFFFFF>7</color>/5")]
    [InlineData(0, 1, "<#FF0000>0</color>/1")]
    public void An_input_shows_the_owned_amount_red_while_short_and_white_once_enough(int owned, int needed, string text)
    {
        Assert.Equal(text, FactoryPageNeedProduct.ownedText(owned, needed));
    }

    [Fact]
    public void The_inputs_panel_shows_each_input_owned_over_needed_and_one_panel_is_open_at_a_time()
    {
        using var fx = new FactoryFixture();
        fx.Own(ProductType.Cow, 5);
        fx.Own(ProductType.Pig, 1);
        fx.Open();
        string pork = fx.RecipeIndex(ProductType.FrozenPork).ToString(CultureInfo.InvariantCulture);
        string steak = fx.RecipeIndex(ProductType.FrozenSteak).ToString(CultureInfo.InvariantCulture);
        FactoryPageProductBtn porkButton = fx.Page.list_manufactureProductBtn[fx.RecipeIndex(ProductType.FrozenPork)];
        FactoryPageProductBtn steakButton = fx.Page.list_manufactureProductBtn[fx.RecipeIndex(ProductType.FrozenSteak)];
        Assert.True(fx.Host.Tap(Body + "Recipes/Content/Recipe_" + pork));
        // The label's own text still has the colour tags, while the probe below reads what the
        // player sees, "5/1".
        Assert.Equal("<#FFFFFF>5</color>/1", porkButton.list_needProduct[0].tmp_amount.Text);
        Assert.Equal("<#FF0000>1</color>/2", porkButton.list_needProduct[1].tmp_amount.Text);
        Assert.Equal("5/1", UiProbe.Text(Body + "Panels/Inputs_" + pork + "/Rows/Need_0/Amount"));
        Assert.Equal("1/2", UiProbe.Text(Body + "Panels/Inputs_" + pork + "/Rows/Need_1/Amount"));
        // Two inputs: a rows area 220 wide and 135 high.
        Assert.Equal(new System.Numerics.Vector2(220f, 135f), porkButton.rt_needProduct.SizeDelta);

        // The other recipe opens, this one closes; a tap beside them closes every panel.
        Assert.True(fx.Host.Tap(Body + "Recipes/Content/Recipe_" + steak));
        Assert.True(steakButton._isOnInfo);
        Assert.False(porkButton._isOnInfo);
        Assert.False(UiProbe.Shown(Body + "Panels/Inputs_" + pork));
        Assert.True(fx.Host.Tap(Body + "Deselect"));
        Assert.False(steakButton._isOnInfo);

        // A confirm on a closed recipe orders nothing.
        steakButton.ui_clicked_confirm();
        // Five cows are enough for a steak and the line is empty, so the closed panel is the
        // reason that nothing was ordered.
        Assert.Empty(fx.Queue(ManufactureType.FrozenMeatP1));
    }

    [Fact]
    public void A_tap_on_a_waiting_order_cancels_it_and_gives_its_inputs_back()
    {
        using var fx = new FactoryFixture();
        fx.SetLevel(ManufactureType.FrozenMeatP1, 2);
        // Exactly enough cows for two steaks, so the stock is 0 once both are ordered and the 2
        // cows found later are the refund.
        fx.Own(ProductType.Cow, 4);
        fx.Manufacture.manufacture(ProductType.FrozenSteak);
        fx.Manufacture.manufacture(ProductType.FrozenSteak);
        fx.Open();
        ManufactureStatus waiting = fx.Queue(ManufactureType.FrozenMeatP1)[1];
        // The first order is in the machine, so entry 1 of the queue is what the first waiting
        // slot shows.
        Assert.Same(waiting, fx.Page.list_queuingBtn[0]._status);

        Assert.True(fx.Host.Tap(Body + "Waiting/Slot_0"));
        Assert.DoesNotContain(waiting, fx.Queue(ManufactureType.FrozenMeatP1));
        Assert.Equal(2, fx.Products.getProductsOwned(ProductType.Cow));
        Assert.Null(fx.Page.list_queuingBtn[0]._status);
        // An emptied slot must also stop taking taps.
        Assert.False(fx.Interactable(Body + "Waiting/Slot_0"));
    }

    /// <summary>
    /// Two pork at 3 units each need 6 units of room: 6 free is just enough, and 5 is one short.
    /// </summary>
    [Theory]
    [InlineData(6, true)]
    [InlineData(5, false)]
    public void A_harvest_needs_room_for_the_goods_times_the_room_each_takes_else_the_storage_popup_answers(int freeRoom, bool harvested)
    {
        using var fx = new FactoryFixture();
        // Pork: 2 at a time, 3 units each.
        fx.Own(ProductType.Cow, 1);
        fx.Own(ProductType.Pig, 2);
        fx.Manufacture.manufacture(ProductType.FrozenPork);
        fx.Wait(61);
        StorageController storage = StorageController.Instance!;
        // The order used up both pigs, and a pig takes one unit here, so owning the free room less
        // freeRoom pigs fills the storage to the wanted point. The next line checks that this
        // worked.
        fx.Own(ProductType.Pig, storage.getAvailableStorage() - freeRoom);
        Assert.Equal(freeRoom, storage.getAvailableStorage());
        // Taken before the harvest, because the popup shows the storage as it stands when the
        // goods do not fit.
        string occupied = storage.getOccupiedStorage().ToString(CultureInfo.InvariantCulture) + "/" + storage.getCurrentStorageLimit().ToString(CultureInfo.InvariantCulture);
        fx.Open();

        Assert.True(fx.Host.Tap(Body + "Ready/Slot_0"));
        fx.Host.StepSeconds(0.3);
        Assert.Equal(harvested ? 2 : 0, fx.Products.getProductsOwned(ProductType.FrozenPork));
        // A refused harvest must leave the order in the queue, or the goods would be lost.
        Assert.Equal(harvested, fx.Queue(ManufactureType.FrozenMeatP1).Count == 0);
        Assert.Equal(harvested ? 0 : 1, fx.Sounds(GameSounds.Warning));
        Assert.Equal(!harvested, FactoryFixture.ShownTexts().Contains(occupied));
        if (!harvested)
        {
            // Its confirm closes the page and opens the storage page.
            Assert.True(fx.Host.Tap(FactoryFixture.Popup("uiPopup_storageRedirect").Buttons[0].Path));
            fx.Host.StepSeconds(0.6);
            List<string> sent = UIEvents.History.ToList();
            // Compares the last occurrence of both events, so earlier ones in the history do not
            // matter: the page has to close before the storage page opens.
            Assert.True(sent.LastIndexOf(FactoryPageUIController.EventClose) < sent.LastIndexOf("event_storage"));
            Assert.False(UiProbe.Shown(Body + "Machine"));
        }
    }

    [Fact]
    public void A_missing_input_that_a_factory_makes_leads_there_and_following_it_closes_the_page()
    {
        using var fx = new FactoryFixture();
        // A meat box needs two steaks, so exactly one is missing, which is the amount the popup
        // has to show.
        fx.Own(ProductType.FrozenSteak, 1);
        fx.Open();
        Assert.True(fx.Host.Tap(Body + "Lines/Content/Tab_1"));
        string box = Body + "Recipes/Content/Recipe_" + fx.RecipeIndex(ProductType.FrozenMeatBox).ToString(CultureInfo.InvariantCulture);
        Assert.True(fx.Host.Tap(box));
        // The first tap opens the recipe and the second tries to order it, which brings up the
        // popup.
        Assert.True(fx.Host.Tap(box));
        fx.Host.StepSeconds(0.5);
        UIPopup popup = FactoryFixture.Popup("uiPopup_redirectProduct");
        List<string> texts = FactoryFixture.ShownTexts();
        Assert.Contains("FrozenSteak", texts);
        Assert.Contains(texts, t => t is "1" or "x1");
        // One way to the goods (the line that makes steak) beside the close.
        UIButton way = Assert.Single(popup.Buttons, b => b.IsVisibleInHierarchy && b.Label is { } l && l.PlainText.Length > 0 && l.PlainText != "close");
        var redirects = new List<(MapType, BuildingType)>();
        PopupUIController.OnRedirect += (map, building) => redirects.Add((map, building));

        Assert.True(fx.Host.Tap(way.Path));
        fx.Host.StepSeconds(0.6);
        Assert.Equal(BuildingType.FrozenFoodPlant, Assert.Single(redirects).Item2);
        // Following the way ends on the city screen even though the goods are made in this same
        // plant.
        Assert.Equal(SceneState.Game, UIController.Instance!.currentState);
        Assert.False(UiProbe.Shown(Body + "Machine"));
        Assert.Empty(fx.Queue(ManufactureType.FrozenMeatP2));
    }

    [Fact]
    public void The_upgrade_question_raises_the_line_and_the_button_goes_at_the_last_level()
    {
        using var fx = new FactoryFixture();
        fx.SetLevel(ManufactureType.FrozenMeatP1, 2);
        // Twelve diamonds cover the price of 10 and leave 2, so the charge can be read off the
        // balance.
        fx.Game().addCurrency(12 - fx.Game().diamonds, CurrencyType.Diamond);
        fx.Open();
        // This tap just asks; the level changes when the popup's first button is tapped.
        Assert.True(fx.Host.Tap(FactoryFixture.Machine + "Upgrade"));
        fx.Host.StepSeconds(0.5);
        // The line's name, its slots now and next, the price on the confirm.
        UIPopup popup = FactoryFixture.Popup("uiPopup_askForUpgrade_manufactory");
        Assert.Equal("FrozenMeatP1", popup.Labels[0].PlainText);
        Assert.Equal("3", popup.Labels[1].PlainText);
        Assert.Equal("4", popup.Labels[2].PlainText);
        Assert.Equal("10", popup.Buttons[0].Label!.PlainText);

        Assert.True(fx.Host.Tap(popup.Buttons[0].Path));
        Assert.Equal(3, fx.Manufacture.getManufactureTypeData(ManufactureType.FrozenMeatP1)!.lv);
        Assert.Equal(2, fx.Game().diamonds);
        Assert.Equal(1, fx.Sounds(GameSounds.UpgradeManufactory));
        // Level 3 cannot be upgraded further, so the button is gone, and the finished row has
        // grown to the new four slots without the page being reopened.
        Assert.False(UiProbe.Shown(FactoryFixture.Machine + "Upgrade"));
        Assert.Equal(4, fx.Slots("Ready").Count);
        Assert.True(fx.Page.ad_upgradeVfx.Visible);
        fx.Host.StepSeconds(1.5);
        // The upgrade effect has to switch itself off again.
        Assert.False(fx.Page.ad_upgradeVfx.Visible);
    }

    [Fact]
    public void Upgrading_without_the_diamonds_offers_the_diamond_shop()
    {
        using var fx = new FactoryFixture();
        // Level 1 costs 5 diamonds to leave, and two are too few.
        fx.Game().addCurrency(2 - fx.Game().diamonds, CurrencyType.Diamond);
        fx.Open();
        // Calls the upgrade directly, without the question first, so the balance check inside it
        // is what is tested.
        fx.Page.upgradeManufacture();
        fx.Host.StepSeconds(0.5);
        Assert.Equal(1, fx.Manufacture.getManufactureTypeData(ManufactureType.FrozenMeatP1)!.lv);
        Assert.Equal(1, fx.Sounds(GameSounds.Warning));
        Assert.Contains("notEnough", FactoryFixture.ShownTexts());
        Assert.True(fx.Host.Tap(FactoryFixture.Popup("uiPopup_currency_doubleBtn").Buttons[0].Path));
        fx.Host.StepSeconds(0.6);
        List<string> sent = UIEvents.History.ToList();
        // The page must be closed before the shop opens, and the shop has to show its diamond tab.
        Assert.True(sent.LastIndexOf(FactoryPageUIController.EventClose) < sent.LastIndexOf("event_openShop"));
        Assert.Equal(ShopPageType.Diamonds, ShopController.Instance!._currentPageType);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_page_fits_the_window_and_its_parts_never_overlap(int width, int height)
    {
        using var fx = new FactoryFixture();
        // Level 3 with four orders gives the fullest rows: one order in the machine and three
        // waiting, beside four finished slots.
        fx.SetLevel(ManufactureType.FrozenMeatP1, 3);
        fx.Own(ProductType.Cow, 20);
        for (int i = 0; i < 4; i++)
        {
            fx.Manufacture.manufacture(ProductType.FrozenSteak);
        }
        // Set before Open, so the page is laid out for this window size from the start.
        Engine.Application.App.SetScreen(width, height, 96f);
        fx.Open();
        // Opens the recipe with two inputs, so that a panel is on screen when the window bounds
        // are checked.
        Assert.True(fx.Host.Tap(Body + "Recipes/Content/Recipe_" + fx.RecipeIndex(ProductType.FrozenPork).ToString(CultureInfo.InvariantCulture)));
        fx.Host.StepSeconds(0.3);
        List<UIWidgetInfo> shown = UIRoot.DumpVisible().Where(w => w.Path.StartsWith("UIRoot/Views/FactoryPage/", StringComparison.Ordinal)).ToList();
        // Half a pixel is allowed on each side for rounding in the scaled layout.
        Assert.All(shown, w => Assert.True(w.Rect.X >= -0.5f && w.Rect.Y >= -0.5f && w.Rect.Right <= width + 0.5f && w.Rect.Bottom <= height + 0.5f, $"{w.Path} {w.Rect} leaves the window"));
        // The body's own parts, the machine's parts and the slots side by side.
        foreach (string prefix in new[] { Body, FactoryFixture.Machine, FactoryFixture.Order, Body + "Waiting/", Body + "Ready/" })
        {
            // Keeps just the direct children of the prefix: for Body, "Machine" is compared and
            // "Machine/Order" is not, since a child lies on its parent anyway. Deselect and Panels
            // are left out because they lie over the other parts by design.
            List<UIWidgetInfo> parts = shown.Where(w => w.Path.StartsWith(prefix, StringComparison.Ordinal) && !w.Path[prefix.Length..].Contains('/'))
                .Where(w => !w.Path.EndsWith("/Deselect", StringComparison.Ordinal) && !w.Path.EndsWith("/Panels", StringComparison.Ordinal))
                .ToList();
            foreach (UIWidgetInfo a in parts)
            {
                // The ordinal comparison takes each pair once and never sets a widget against
                // itself.
                foreach (UIWidgetInfo b in parts.Where(b => string.CompareOrdinal(b.Path, a.Path) > 0))
                {
                    UIRect overlap = a.Rect.Intersect(b.Rect);
                    // Two parts overlap when the shared area is over half a pixel both ways, so
                    // parts that merely touch along an edge pass.
                    Assert.True(overlap.Width <= 0.5f || overlap.Height <= 0.5f, $"{a.Path} overlaps {b.Path} at {width}x{height}");
                }
            }
        }
        // The open inputs panel lies inside the window.
        Assert.Contains(shown, w => w.Path.EndsWith("/Panels/Inputs_" + fx.RecipeIndex(ProductType.FrozenPork).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    /// <summary>
    /// The cows are raised to 10 when there are fewer, then the steak takes 2: both 3 and 9 end at
    /// 8. Twelve is already enough, so nothing is added and 10 are left.
    /// </summary>
    [Theory]
    [InlineData(3, 8)]
    [InlineData(9, 8)]
    [InlineData(12, 10)]
    public void The_guided_first_order_tops_the_cows_up_to_ten_orders_a_steak_and_the_guided_harvest_collects_it(int cows, int left)
    {
        using var fx = new FactoryFixture();
        fx.Own(ProductType.Cow, cows);
        fx.Open();
        fx.Page.tutorial_startManufactureFrozenSteak();
        Assert.Equal(left, fx.Products.getProductsOwned(ProductType.Cow));
        // One order is queued and it is the one running, so the guided step did not order twice.
        Assert.Same(Assert.Single(fx.Queue(ManufactureType.FrozenMeatP1)), fx.Page._progressing);

        fx.Wait(181);
        // Collects without a tap on a slot; one second past the steak's 180 the order is finished
        // and can be harvested.
        fx.Page.tutorial_harvestProduct();
        Assert.Equal(1, fx.Products.getProductsOwned(ProductType.FrozenSteak));
        Assert.Empty(fx.Queue(ManufactureType.FrozenMeatP1));
    }

    /// <summary>
    /// The fill is (time - remaining) / time, so 180 with 60 left gives 120 / 180. An overdue
    /// order, here with -5 left, stays at 1, and a time of 0 gives 1 and not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(180, 180, 0f)]
    [InlineData(180, 60, 2f / 3f)]
    [InlineData(180, 0, 1f)]
    [InlineData(180, -5, 1f)]
    [InlineData(0, 0, 1f)]
    [InlineData(7, 2, 5f / 7f)]
    public void The_progress_fill_is_the_share_of_the_time_run_and_a_recipe_of_no_time_is_full(int time, int remaining, float fill)
    {
        Assert.Equal(fill, FactoryPageUIController.progressFill(time, remaining), 4);
    }
}

internal static class FactoryFixtureGame
{
    /// <summary>
    /// Shortcut to the game controller, which holds the currencies; it is read on each call, so it
    /// must come after the fixture has started.
    /// </summary>
    public static GameController Game(this FactoryFixture fx) => fx.Economy.Game;
}

public class FactoryPagePlayTests
{
    [Fact]
    public void A_player_taps_the_factory_in_the_city_orders_a_recipe_waits_harvests_and_finds_the_goods_in_storage()
    {
        using var fx = new WorldFixture();
        fx.Start();
        fx.Host.Step(2);
        ManufactureController.Instance!.unlockManufacture(ProductType.Flour);
        ProductsController.Instance!.addProductsOwned(ProductType.Cow, 3);
        // Read after the cows were added, so the sum at the end covers just the order and the
        // harvest.
        int stored = StorageController.Instance!.getOccupiedStorage();
        Building warehouse = fx.World(MapType.Common, BuildingType.Warehouse);

        // Taps the building where it appears on screen, so the camera, the hit test and the
        // opening of the page are all part of the check.
        fx.Tap(fx.ScreenPoint(warehouse));
        fx.Host.StepSeconds(1);
        Assert.Equal(SceneState.Factory, UIController.Instance!.currentState);
        const string body = FactoryFixture.Body;
        Assert.True(UiProbe.Shown(body + "Lines/Content/Tab_0"));
        int cows = ProductsController.Instance.getProductsOwned(ProductType.Cow);
        Assert.True(fx.Host.Tap(body + "Recipes/Content/Recipe_0"));
        Assert.True(UiProbe.Shown(body + "Panels/Inputs_0"));
        Assert.True(fx.Host.Tap(body + "Recipes/Content/Recipe_0"));
        Assert.Matches("^(1m 0s|59s)$", UiProbe.Text(FactoryFixture.Order + "Time"));
        Assert.Equal(cows - 1, ProductsController.Instance.getProductsOwned(ProductType.Cow));

        fx.Host.AdvanceClock(TimeSpan.FromSeconds(30));
        fx.Host.StepSeconds(0.2);
        Assert.Matches("^(30s|29s)$", UiProbe.Text(FactoryFixture.Order + "Time"));
        // 30 and 31 seconds together pass the minute the flour takes, so the countdown disappears
        // and the goods lie in the finished row.
        fx.Host.AdvanceClock(TimeSpan.FromSeconds(31));
        fx.Host.StepSeconds(0.2);
        Assert.False(UiProbe.Shown(FactoryFixture.Order + "Time"));
        Assert.True(fx.Host.Tap(body + "Ready/Slot_0"));
        Assert.Equal(1, ProductsController.Instance.getProductsOwned(ProductType.Flour));
        // The order's inputs took 2 units out of storage and the harvested flour puts 1 back.
        Assert.Equal(stored - 2 + 1, StorageController.Instance.getOccupiedStorage());

        // Closed: the city screen is back and its storage counter shows the harvest.
        int closed = 0;
        FactoryPageUIController.OnFactoryPageClose += () => closed++;
        Assert.True(fx.Host.Tap("UIRoot/Views/FactoryPage/Window/Close"));
        fx.Host.StepSeconds(0.6);
        // Closing has to raise the event exactly once, as a second call would run its listeners
        // again.
        Assert.Equal(1, closed);
        Assert.Equal(SceneState.Game, UIController.Instance.currentState);
        string expected = StorageController.Instance.getOccupiedStorage().ToString(CultureInfo.InvariantCulture) + "/"
            + StorageController.Instance.getCurrentStorageLimit().ToString(CultureInfo.InvariantCulture);
        // The counter on the city screen was last drawn before the order, so it must have been
        // refreshed to agree with the storage.
        Assert.Equal(expected, UiProbe.Text("UIRoot/Views/MainView/TopBar/Storage/Count"));
    }
}
