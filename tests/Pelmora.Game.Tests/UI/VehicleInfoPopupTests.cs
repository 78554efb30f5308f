/*
 * Tests the garage's vehicle popup together with the turning 3D preview that it shows. A typical
 * test builds a GarageFixture, starts it, sets levels, coins and fragments, and only then opens
 * the garage and taps a card, so that the cards and the popup are built from the prepared data.
 * Some tests call the popup's handlers or updatePopup directly to reach one rule without the
 * surrounding taps. Closing and opening are animated, so the host is stepped about 0.6 seconds
 * before the next card is used or the preview is checked. The preview's yaw angles are compared
 * through Delta, which copes with the wrap at 360 degrees.
 */
using System.Numerics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Pool;
using Pelmora.Game.Data.Records;
using Dorvik;
using Pelmora.Game.Economy;
using Pelmora.Game.Services.Online;
using Pelmora.Game.UI.Pages;

namespace Pelmora.Game.Tests.UI;

public class VehicleInfoPopupTests
{
    /// <summary>
    /// A null stands for a statistic that the model lacks, so its row must be hidden. Capacity runs
    /// 10, 12, 15 over the three levels, which gives the gains +2 and +3; the digger's speed runs
    /// 5%, 10%, 15%.
    /// </summary>
    public static TheoryData<string, int, string[], string?, string?, string?, string?> Statistics => new()
    {
        // model, level, title rows, capacity now, capacity gain, speed now, speed gain
        { "truck", 1, new[] { "capacity" }, "10", "+2", null, null },
        { "digger", 1, new[] { "capacity", "speedUp" }, "10", "+2", "5%", "+5%" },
        { "digger", 2, new[] { "capacity", "speedUp" }, "12", "+3", "10%", "+5%" },
    };

    /// <summary>
    /// Compares the popup with the table for one copy below the top level, where the upgrade is
    /// still offered and each shown statistic has a gain.
    /// </summary>
    [Theory]
    [MemberData(nameof(Statistics))]
    public void An_owned_copy_shows_the_statistics_of_its_kind_with_the_next_levels_gain(string model, int level, string[] titles, string? cap, string? capGain, string? speed, string? speedGain)
    {
        using var fx = new GarageFixture();
        fx.Start();
        SubVehicleData copy = fx.Copy(model);
        // The level is written straight into the save record before the garage opens, which avoids
        // paying for upgrades.
        copy.lv = level;
        fx.OpenGarage();
        fx.TapCard(fx.CardOf(copy)!);
        VehiclePopupInfoController info = fx.Info;
        Assert.Equal(VehicleInfoPageState.Owned, info._currentState);
        // Titles are compared by localization key and in row order, so the check holds in any
        // language and also catches a row that should be hidden.
        Assert.Equal(titles, info.list_infoSet.Where(r => r.go_root.Visible).Select(r => r.tmp_title.LocalizationKey));
        Assert.Equal(cap != null, info.go_cap_min.Visible);
        Assert.Equal(speed != null, info.go_speed_max.Visible);
        if (cap != null)
        {
            // The outer figures, 10 and 15, are the values at the first and the last level and
            // stay the same at both tested levels; only the current value and the gain move.
            Assert.Equal(("10", "15", cap, capGain), (info.tmp_cap_min.Text, info.tmp_cap_max.Text, info.tmp_cap_current.Text, info.tmp_cap_add.Text));
            // The values fade in once the popup has shown.
            fx.Host.StepSeconds(0.5);
            Assert.Equal(1f, info.tmp_cap_add.Alpha, 2);
        }
        if (speed != null)
        {
            Assert.Equal(("5%", "15%", speed, speedGain), (info.tmp_speed_min.Text, info.tmp_speed_max.Text, info.tmp_speed_current.Text, info.tmp_speed_add.Text));
        }
        // The bars show the level as a share of three: level 1 gives 0.333 now and 0.667 next,
        // level 2 gives 0.667 and 1.
        Assert.Equal(level / 3f, info.progressor_current.Value, 3);
        Assert.Equal((level + 1) / 3f, info.progressor_next.Value, 3);
        Assert.True(info.go_upgrade.Visible);
        Assert.False(info.go_maxLevel.Visible);
    }

    /// <summary>
    /// Level 3 is the last one, so the gain labels must be both hidden and emptied, and the
    /// maximum-level sign takes the place of the upgrade group.
    /// </summary>
    [Fact]
    public void At_the_top_level_there_is_no_gain_the_bars_agree_and_the_upgrade_is_greyed()
    {
        using var fx = new GarageFixture();
        fx.Start();
        SubVehicleData copy = fx.Copy("digger");
        copy.lv = 3;
        // With plenty of coins, a lack of them cannot be what turns the button grey.
        fx.Coins(10_000);
        fx.OpenGarage();
        fx.TapCard(fx.CardOf(copy)!);
        VehiclePopupInfoController info = fx.Info;
        Assert.False(info.tmp_cap_add.Visible);
        Assert.Equal(string.Empty, info.tmp_cap_add.Text);
        Assert.False(info.tmp_speed_add.Visible);
        Assert.Equal(1f, info.progressor_current.Value, 3);
        // The next bar cannot go past the full one: it stops at 1 along with the current bar, not
        // at 4/3.
        Assert.Equal(info.progressor_current.Value, info.progressor_next.Value);
        Assert.False(info.go_upgrade.Visible);
        Assert.True(info.go_maxLevel.Visible);
        Assert.Equal(info.c_disable_upgradeBtn, info.img_upgradeBtnBg.FillColor);
    }

    /// <summary>
    /// Starts with exactly the first price, 100 coins and 10 N fragments, so one upgrade empties
    /// both counters and the next price is out of reach.
    /// </summary>
    [Fact]
    public void Upgrading_pays_the_cost_raises_the_level_refreshes_the_popup_and_the_counters_at_once()
    {
        using var fx = new GarageFixture();
        fx.Start();
        SubVehicleData copy = fx.Copy("truck");
        fx.Coins(100);
        fx.Fragments("f_vehicle_up_n", 10);
        fx.OpenGarage();
        fx.TapCard(fx.CardOf(copy)!);
        VehiclePopupInfoController info = fx.Info;
        // Exactly the coins owned: the row reads "enough".
        VehiclePopupInfoCurrencySet coinRow = info.d_upgradeCurrency[CurrencyType.Coin];
        // Amount and colour are checked as a pair. Owning exactly the price counts as enough, so
        // the comparison includes equality.
        Assert.Equal(("100", info.c_enough_wording), (coinRow.tmp_amount.Text, coinRow.tmp_amount.Color));
        Assert.Equal(info.c_enable_upgradeBtn, info.img_upgradeBtnBg.FillColor);

        Assert.True(fx.Host.Tap(GarageFixture.PopupBody + "Owned/Upgrade/UpgradeButton"));
        // No time is stepped between the tap and these checks, so the level, the balance and the
        // labels in both windows must change within the click itself.
        Assert.Equal(2, copy.lv);
        Assert.Equal(0, fx.Game.coins);
        Assert.Equal("0", fx.Garage.tmp_coins.Text);
        Assert.Equal("0", info.tmp_owned_n.Text);
        Assert.Equal("12", info.tmp_cap_current.Text);
        // The next price: 200 coins (short, in red), 20 N and 5 R fragments.
        Assert.Equal(("200", info.c_notEnough_wording), (coinRow.tmp_amount.Text, coinRow.tmp_amount.Color));
        // The second price adds R fragments, so a row that the first price did not need has to
        // appear, while the SR row stays hidden.
        Assert.Equal("20", info.d_upgradeFragment[FragmentRank.N].tmp_amount.Text);
        Assert.Equal("5", info.d_upgradeFragment[FragmentRank.R].tmp_amount.Text);
        Assert.False(info.d_upgradeFragment[FragmentRank.SR].go_root.Visible);
        // The grid shows the new level once the popup is closed with its close button.
        Assert.Equal("10/15", fx.CardOf(copy)!.tmp_cap.Text);
        Assert.True(fx.Host.Tap(GarageFixture.Popup + "Close"));
        // The card behind the popup still reads 10/15 until the closing has run, after which the
        // grid is brought up to date.
        fx.Host.StepSeconds(0.6);
        Assert.Equal("12/15", fx.CardOf(copy)!.tmp_cap.Text);
    }

    /// <summary>
    /// The popup has one row per rank and not per fragment, so a price with two different R
    /// fragments must be added up into one amount.
    /// </summary>
    [Fact]
    public void Two_fragments_of_one_rank_in_a_price_show_their_sum_in_that_ranks_row()
    {
        using var fx = new GarageFixture();
        fx.Start();
        // The copy has to exist before it can be fetched and shown on a card, so the cargo vehicle
        // is added first.
        fx.Vehicles.addVehicle("cargo");
        SubVehicleData cargo = fx.Copy("cargo");
        fx.Fragments("f_vehicle_up_r", 4);
        fx.Fragments("f_gear_r", 5);
        fx.OpenGarage();
        fx.TapCard(fx.CardOf(cargo)!);
        VehiclePopupInfoCurrencySet row = fx.Info.d_upgradeFragment[FragmentRank.R];
        // The row shows the whole price, 10, and not what is owned, which is 4 of one fragment and
        // 5 of the other.
        Assert.Equal("10", row.tmp_amount.Text);
        // One of the two is short: the row is short.
        Assert.Equal(fx.Info.c_notEnough_wording, row.tmp_amount.Color);
        // This price has no N fragments, so that row is hidden and does not read zero.
        Assert.False(fx.Info.d_upgradeFragment[FragmentRank.N].go_root.Visible);
    }

    /// <summary>
    /// In the first row both coins and fragments are short, yet the coins are named. In the second,
    /// N (5 of 20) is named before R (0 of 5). The amount is the full price and not the shortfall:
    /// 150 coins against 200 gives "200".
    /// </summary>
    public static TheoryData<int, int, int, string, string> Refusals => new()
    {
        // coins, N, R owned at level 2 (cost 200 coins, 20 N, 5 R): the popup's amount and confirm label
        { 150, 0, 0, "200", "shop" },
        { 200, 5, 0, "20", "draw" },
        { 200, 20, 1, "5", "draw" },
    };

    /// <summary>
    /// Only the first obstacle is reported. Missing coins lead to the shop and missing fragments to
    /// the draw, which the confirm label shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_upgrade_names_coins_first_then_the_first_short_fragment_in_cost_order(int coins, int n, int r, string amount, string confirm)
    {
        using var fx = new GarageFixture();
        fx.Start();
        SubVehicleData copy = fx.Copy("truck");
        copy.lv = 2;
        fx.Coins(coins);
        fx.Fragments("f_vehicle_up_n", n);
        fx.Fragments("f_vehicle_up_r", r);
        fx.OpenGarage();
        fx.TapCard(fx.CardOf(copy)!);
        fx.Info.ui_clickedUpgrade();
        fx.Host.StepSeconds(0.6);
        // A refusal must leave the level as it was.
        Assert.Equal(2, copy.lv);
        List<string> texts = GarageFixture.ShownTexts();
        Assert.Contains(amount, texts);
        Assert.Contains(confirm, texts);
        Assert.Contains("notEnough", texts);
    }

    /// <summary>
    /// Shows the popup three times: for a sole copy, for a copy at work beside a second one, and
    /// for the idle second copy. Only the last offers to decompose, and the test then follows the
    /// fragments from the confirmation to the garage counter.
    /// </summary>
    [Fact]
    public void Decompose_is_offered_only_for_an_idle_second_copy_and_asks_first()
    {
        using var fx = new GarageFixture();
        fx.Start();
        SubVehicleData first = fx.Copy("truck");
        fx.OpenGarage();
        fx.TapCard(fx.CardOf(first)!);
        // The player's sole truck must not be given away, so the group stays hidden although the
        // truck is idle.
        Assert.False(fx.Info.go_decompose.Visible);
        fx.Info.hide();
        fx.Host.StepSeconds(0.6);

        fx.Vehicles.addVehicle("truck");
        SubVehicleData second = fx.Copy("truck", 1);
        // The job record is edited in place to make the first copy busy. Its end lies an hour
        // ahead, so the job cannot finish while the test steps time.
        VehicleJobData job = fx.Vehicles.getVehicleJobData(first.subID);
        job.isWorking = true;
        job.jobType = VehicleJobType.ResourceCollection;
        job.completeDate = Utils.GetLocalDateTime().AddHours(1);
        // The grid was built before the second truck was added and has to be generated again for
        // that copy to get a card.
        fx.Garage.genPage(false);
        fx.TapCard(fx.CardOf(first)!);
        Assert.False(fx.Info.go_decompose.Visible);
        fx.Info.hide();
        fx.Host.StepSeconds(0.6);

        fx.TapCard(fx.CardOf(second)!);
        Assert.True(fx.Info.go_decompose.Visible);
        // The offer lists what comes back, 200 N fragments for this truck; ranks that give nothing
        // have their rows hidden.
        Assert.Equal("200", fx.Info.d_decomposeFragment[FragmentRank.N].tmp_amount.Text);
        Assert.False(fx.Info.d_decomposeFragment[FragmentRank.R].go_root.Visible);
        Assert.True(fx.Host.Tap(GarageFixture.PopupBody + "Owned/Decompose/DecomposeButton"));
        fx.Host.StepSeconds(0.6);
        // Nothing happens before the confirmation.
        Assert.Equal(2, fx.Vehicles.getVehicleData("truck").subVehicleDatas.Count);
        Assert.Contains("sellThisVehicle", GarageFixture.ShownTexts());
        // The confirm button is found by its label among the visible buttons. Last is used because
        // the popup underneath may show the same word.
        UIWidgetInfo yes = UIRoot.DumpVisible().Last(w => w.Kind == "UIButton" && w.Text == "decompose");
        Assert.True(fx.Host.Tap(yes.Path));
        fx.Host.StepSeconds(0.6);
        Assert.Single(fx.Vehicles.getVehicleData("truck").subVehicleDatas);
        // The fragments are credited at the confirmation, before anything is collected. The garage
        // counter read below still shows 0, since it waits for the flying icons.
        Assert.Equal(200, fx.Frags.getFrags("f_vehicle_up_n"));
        Assert.False(fx.Info.popup.IsShown);
        Assert.Null(fx.CardOf(second));

        // The decomposition popup shows what came back; collected, the fragments fly to the garage's N counter.
        UIWidgetInfo collect = UIRoot.DumpVisible().Last(w => w.Path.EndsWith("/Button_0", StringComparison.Ordinal));
        Assert.Contains("200", GarageFixture.ShownTexts());
        Assert.Equal("0", fx.Garage.tmp_frag_n.Text);
        Assert.True(fx.Host.Tap(collect.Path));
        // Leaves time for the fragments to arrive, after which the counter agrees with the balance
        // credited earlier.
        fx.Host.StepSeconds(3);
        Assert.Equal("200", fx.Garage.tmp_frag_n.Text);
    }

    /// <summary>
    /// Both buttons depend on settings that are fetched, so they must stay hidden until the fetch
    /// has been applied, even when the stored values already say true.
    /// </summary>
    [Fact]
    public void The_product_page_and_QR_buttons_wait_for_the_remote_settings()
    {
        using var fx = new GarageFixture();
        Directory.CreateDirectory(fx.Economy.DataDir);
        // The settings are written before the fixture starts and before the fetch, which reads
        // them from this data folder.
        File.WriteAllText(Path.Combine(fx.Economy.DataDir, RemoteSettingsService.DefaultFileName), """{ "amazonBtn": true, "qrBtn": true }""");
        fx.Start();
        VehiclePopupInfoController info = fx.Info;
        RemoteSettingsService.FetchConfigs(new RemoteConfigController.UserAttributes(), new RemoteConfigController.AppAttributes());
        fx.Host.Step(2);
        // Proves that the values did arrive, so the hidden buttons below can only be due to the
        // missing initialised state.
        Assert.True(RemoteSettingsService.GetBool("qrBtn"));
        // As on a start whose fetch has not answered yet.
        typeof(RemoteConfigController).GetProperty(nameof(RemoteConfigController.isInited))!.SetValue(RemoteConfigController.Instance, false);
        info.updatePopup(null, fx.Copy("truck"));
        Assert.False(info.go_goOnlineShopBtn.Visible);
        Assert.False(info.go_qrBtn.Visible);

        // Applying a successful remote answer marks the settings as ready again. The popup is then
        // updated once more, because its buttons are decided during an update.
        RemoteConfigController.Instance.ApplyRemoteSettings(new ConfigResponse(ConfigOrigin.Remote, ConfigRequestStatus.Success));
        info.updatePopup(null, fx.Copy("truck"));
        Assert.True(info.go_goOnlineShopBtn.Visible);
        Assert.True(info.go_qrBtn.Visible);
        // A model without a product page shows no product button.
        info.profile!.productURL = string.Empty;
        // Decides the extra buttons again for the changed profile; the QR button does not depend
        // on the product address and stays.
        info.updateExtraBtn();
        Assert.False(info.go_goOnlineShopBtn.Visible);
        Assert.True(info.go_qrBtn.Visible);
    }

    /// <summary>
    /// The address must be https and point to the allowed host. That same host is refused over
    /// http, with a user name in front of it, or with a line break in the path, and another host is
    /// refused even over https.
    /// </summary>
    [Theory]
    [InlineData("https://www.pelmora.game/vehicles/truck", true)]
    [InlineData("http://www.pelmora.game/vehicles/truck", false)]
    [InlineData("https://evil.example/vehicles/truck", false)]
    [InlineData("https://user@www.pelmora.game/x", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://www.pelmora.game/a\nb", false)]
    public void The_product_link_opens_only_allowed_https_addresses(string url, bool opened)
    {
        using var fx = new GarageFixture();
        fx.Start();
        VehiclePopupInfoController info = fx.Info;
        info.updatePopup(null, fx.Copy("truck"));
        info.profile!.productURL = url;
        // The list of opened addresses may hold earlier entries, so the test counts the difference
        // and not the total.
        int before = App.OpenedUrls.Count;
        info.ui_clickedOnlineShop();
        Assert.Equal(opened ? 1 : 0, App.OpenedUrls.Count - before);
        if (opened)
        {
            // The address must reach the browser call unchanged.
            Assert.Equal(url, App.OpenedUrls[^1]);
        }
    }

    /// <summary>
    /// Follows the pooled display models through two openings. A model that is not returned would
    /// stay on the stand beside the next one or remain counted as out of the pool.
    /// </summary>
    [Fact]
    public void The_preview_holds_one_model_per_opening_and_gives_it_back_on_close()
    {
        using var fx = new GarageFixture();
        fx.Start();
        fx.Vehicles.addVehicle("cargo");
        fx.OpenGarage();
        VehicleInfo3DController preview = fx.Preview;
        // The stage is switched off while the popup is closed, so nothing is drawn for it.
        Assert.False(preview.go_root.ActiveSelf);

        fx.TapCard(fx.CardOf(fx.Copy("truck"))!);
        Assert.True(preview.go_root.ActiveSelf);
        Assert.Equal("truck_display", preview.currentModel!.Name);
        // It opened at 140 and has turned for a moment since.
        Assert.InRange(Delta(140f, preview.standYaw), -12f, 0f);
        Assert.True(fx.Host.Tap(GarageFixture.Popup + "Close"));
        // The model is given back once the popup has finished hiding, so the checks wait for the
        // animation.
        fx.Host.StepSeconds(0.6);
        Assert.False(preview.go_root.ActiveSelf);
        Assert.Null(preview.currentModel);

        fx.TapCard(fx.CardOf(fx.Copy("cargo"))!);
        Assert.Equal("cargo_display", preview.currentModel!.Name);
        // The stand has other children as well, so the names are filtered by their ending; exactly
        // one display model may remain.
        Assert.Equal(new[] { "cargo_display" }, preview.t_stand.Children.Select(c => c.GameObject.Name).Where(n => n.EndsWith("_display", StringComparison.Ordinal)));
        PoolSystem pool = PoolSystem.Instance!;
        // The truck model is free again after the first closing, while the cargo model has no free
        // copy because it is the one on the stand.
        Assert.Equal(1, pool.freeCount("truck_display"));
        Assert.Equal(0, pool.freeCount("cargo_display"));
        Assert.Single(pool.outObjects, o => o.ID.EndsWith("_display", StringComparison.Ordinal));
        // The stage is seen only by its own camera, which never draws the city.
        Assert.All(preview.currentModel.GetComponentsInChildren<ShapeRenderer>(), s => Assert.Equal(Camera.OffscreenLayer, s.GameObject.Layer));
        Assert.NotSame(preview.stageCamera, Camera.Main);
        // The popup's picture must draw through the stage camera, otherwise the model would turn
        // without being seen.
        Assert.Same(preview.stageCamera, fx.Info.img_vehicle.Camera);
        Assert.True(fx.Info.img_vehicle.NeedsDrawing);

        fx.Info.hide();
        fx.Host.StepSeconds(0.6);
        Assert.Equal(1, pool.freeCount("cargo_display"));
        // After closing, no display model may be left in the pool's list of objects in use.
        Assert.DoesNotContain(pool.outObjects, o => o.ID.EndsWith("_display", StringComparison.Ordinal));
    }

    /// <summary>
    /// Checks the turning by angle and by time. A drag of one unit turns the stand one degree the
    /// other way, and each drag starts the two-second pause afresh.
    /// </summary>
    [Fact]
    public void A_drag_turns_the_stand_at_once_and_it_turns_by_itself_again_two_seconds_after_the_last_step()
    {
        using var fx = new GarageFixture();
        fx.Start();
        VehicleInfo3DController preview = fx.Preview;
        // Closed: a drag changes nothing.
        Quaternion closed = preview.t_stand.LocalRotation;
        preview.onInputDone(new Vector2(30f, 0f));
        Assert.Equal(closed, preview.t_stand.LocalRotation);

        fx.OpenGarage();
        fx.TapCard(fx.CardOf(fx.Copy("truck"))!);
        // It turns by itself: 18 degrees a second, lower yaw as it goes.
        float before = preview.standYaw;
        fx.Host.StepSeconds(1);
        // One second at 18 degrees gives -18; the range of 1.5 to either side allows for the
        // length of the frames.
        Assert.InRange(Delta(before, preview.standYaw), -19.5f, -16.5f);

        float at = preview.standYaw;
        preview.onInputDone(new Vector2(30f, 12f));
        // A step of 30 to the right gives -30 degrees. The vertical 12 has no effect on the yaw.
        Assert.Equal(-30f, Delta(at, preview.standYaw), 2);
        Assert.False(preview.isAutoRotating);
        // The pause is interrupted before its two seconds are over, so the next drag has to
        // restart it.
        fx.Host.StepSeconds(1.5);
        preview.onInputDone(new Vector2(-10f, 0f));
        float afterDrag = preview.standYaw;
        // The drags add up: -30 and then +10 leave -20 from the start, with no turning of its own
        // in between.
        Assert.Equal(-20f, Delta(at, afterDrag), 2);
        fx.Host.StepSeconds(1.8);
        // By now 3.3 seconds have passed since the first drag but 1.8 since the second, so
        // standing still proves that the pause counts from the last one.
        Assert.Equal(afterDrag, preview.standYaw, 2);
        fx.Host.StepSeconds(0.5);
        // At 2.3 seconds after the last drag the pause is over and the stand turns by itself
        // again.
        Assert.True(preview.isAutoRotating);
        fx.Host.StepSeconds(1);
        Assert.True(Delta(afterDrag, preview.standYaw) < -10f);

        // Reopening starts at 140 again.
        fx.Info.hide();
        fx.Host.StepSeconds(0.6);
        fx.TapCard(fx.CardOf(fx.Copy("truck"))!);
        Assert.InRange(Delta(140f, preview.standYaw), -12f, 0f);
    }

    /// <summary>
    /// Sends real mouse states through the input system, so it also covers the way from the popup's
    /// stage area to the preview, which the direct calls above skip.
    /// </summary>
    [Fact]
    public void Dragging_the_mouse_across_the_open_popup_turns_the_model_by_hand()
    {
        using var fx = new GarageFixture();
        fx.Start();
        fx.OpenGarage();
        fx.TapCard(fx.CardOf(fx.Copy("truck"))!);
        VehicleInfo3DController preview = fx.Preview;
        Vector2 at = UIRoot.TapPointOf(GarageFixture.PopupBody + "Stage")!.Value;
        Engine.Input.InputState.SetMousePosition(at);
        Engine.Input.InputState.SetMouseButton(0, true);
        // The press gets a frame of its own before the mouse moves, so that the movement is seen
        // as a drag with the button held.
        fx.Host.Step();
        float before = preview.standYaw;
        // The six moves of 12 add up to 72. The bound of -20 is loose on purpose, as part of the
        // way may go into recognising the drag.
        for (int i = 1; i <= 6; i++)
        {
            Engine.Input.InputState.SetMousePosition(at + new Vector2(12f * i, 0f));
            fx.Host.Step();
        }
        Assert.False(preview.isAutoRotating);
        Assert.True(Delta(before, preview.standYaw) < -20f, "turned " + Delta(before, preview.standYaw));
        Engine.Input.InputState.SetMouseButton(0, false);
        fx.Host.Step();
        // Just over the two-second pause after the release, so turning by itself must have
        // resumed.
        fx.Host.StepSeconds(2.2);
        Assert.True(preview.isAutoRotating);
    }

    /// <summary>
    /// Gaining a vehicle from elsewhere closes the popup without a tap, and that way of closing has
    /// to hand the preview model back as well.
    /// </summary>
    [Fact]
    public void A_vehicle_won_while_the_popup_is_open_closes_it()
    {
        using var fx = new GarageFixture();
        fx.Start();
        fx.OpenGarage();
        fx.TapCard(fx.CardOf(fx.Copy("truck"))!);
        Assert.True(fx.Info.isOpened());
        Pelmora.Game.Economy.Draws.VehicleDrawController.Instance!.gainVehicle("crane", VehicleDrawSource.Code);
        fx.Host.StepSeconds(0.6);
        Assert.False(fx.Info.popup.IsShown);
        Assert.False(fx.Info.isOpened());
        Assert.Null(fx.Preview.currentModel);
    }

    // The signed turn from one yaw to another, in (-180, 180].
    private static float Delta(float from, float to)
    {
        // The remainder keeps the sign of the difference, so it lies between -360 and 360 and one
        // correction is enough. From 350 to 10 it is -340, which becomes 20; from 10 to 350 it is
        // 340, which becomes -20. Exactly -180 is turned into 180.
        float d = (to - from) % 360f;
        return d > 180f ? d - 360f : d <= -180f ? d + 360f : d;
    }
}
