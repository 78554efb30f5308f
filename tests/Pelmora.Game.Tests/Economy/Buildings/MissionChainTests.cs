/*
 * Plays building mission chains through on a headless city and checks what the controllers save,
 * log, raise as events and pay. A test builds a CityFixture, calls Start, sends vehicles with
 * Dispatch, lands them with Arrive and claims with finishMission. That order matters: a step has
 * to be working before a vehicle can be sent to it, and done before it can be claimed. Results are
 * read in two ways, from the live record through city.TownHall or city.Park, and from the save
 * through StoredMission, StoredBuilding and StoredCore, so a change that is never saved fails too.
 * The controllers' events are static and outlive a city, so handlers are removed before the test
 * ends.
 */
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Services.Notifications;
using Pelmora.Game.World.Buildings;

using Pelmora.Game.Tests.Monetization;

namespace Pelmora.Game.Tests.Economy.Buildings;

/// <summary>
/// Many assertions compare step, normalStep and workingStep together. The first is the last closed
/// step, the second the last closed step of the normal chain, the third the step in progress, or -1
/// when the chain is idle. Once TownHall's pool step 10 is claimed, for example, step is 10 while
/// normalStep stays 2.
/// </summary>
public class MissionChainTests
{
    [Fact]
    public void A_new_game_unlocks_the_level_one_buildings_and_starts_the_chains_whose_first_step_may_start()
    {
        using var city = new CityFixture();
        city.Start();

        // Unlocked by level 1: the opening None row counts as done and step 1 is worked on at once.
        BuildingData townHall = city.Buildings.getBuildingData(MapType.TX, BuildingType.TownHall)!;
        Assert.True(townHall.unlocked);
        Assert.Equal(1, townHall.lv);
        Assert.Equal("townhall_ruin", townHall.buildingAp);
        BuildingMissionData chain = CityFixture.StoredMission("bm_TX_TownHall");
        // StoredMission reads the saved record, so this also proves that starting the chain wrote
        // it. Step 0 is closed without any vehicle or claim.
        Assert.Equal((0, 0, 1, false), (chain.step, chain.normalStep, chain.workingStep, chain.workingStepDone));
        Assert.Equal(0, chain.inputAmount);
        // Rewards are rolled when a step starts and kept in the record, not at the claim, so they
        // are already present here.
        Assert.NotNull(chain.rewards);
        Assert.Equal(2, chain.rewards!.buildingLv);
        Assert.Equal("townhall_scaffold", chain.rewards.buildingAp);
        Assert.Equal(1, city.Count("start_mission", "TX_TownHall", "1"));
        Assert.True(city.Economy.Logs.Contains(LogLevel.Info, "Mission Started: TX, TownHall, step 1"));

        // The park is unlocked too, but its step 1 waits for the town hall at level 2.
        BuildingMissionData park = CityFixture.StoredMission("bm_TX_Park");
        Assert.Equal((0, 0, -1), (park.step, park.normalStep, park.workingStep));
        // No step has started for the park, so nothing has been rolled.
        Assert.Null(park.rewards);

        Assert.Contains("bm_TX_TownHall", EconomyFixture.StoredCore().buildingMissionData);
        Assert.Contains("b_TX_TownHall", EconomyFixture.StoredCore().buildingData);
        Assert.DoesNotContain(city.Economy.Logs.Errors, e => e.Contains("set-up stopped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_construction_step_is_done_at_the_first_arrival_and_its_claim_raises_the_building_and_opens_the_step_waiting_for_that_level()
    {
        using var city = new CityFixture();
        city.Start();
        var readyDone = new List<(BuildingMission Row, BuildingMissionData Data)>();
        // OnMissionReadyDone passes two arguments and EventRecorder takes handlers of one, so this
        // event is collected by hand and needs the try/finally to be removed even when an
        // assertion fails.
        void OnReady(BuildingMission row, BuildingMissionData data) => readyDone.Add((row, data));
        // An event cannot be passed as a value, so the recorder gets one lambda that adds its
        // handler and one that removes it; leaving the using scope runs the second.
        using var claimed = new EventRecorder<BuildingMissionRewardsData>(h => BuildingMissionsController.OnMissionRewardsClaimed += h, h => BuildingMissionsController.OnMissionRewardsClaimed -= h);
        using var looks = new EventRecorder<BuildingData>(h => BuildingsController.OnBuildingAppearanceUpdated += h, h => BuildingsController.OnBuildingAppearanceUpdated -= h);
        BuildingMissionsController.OnMissionReadyDone += OnReady;
        try
        {
            // No capacity is given: a construction row has no input, so the load is 0 and the Cow
            // stock stays at 6.
            city.Dispatch("sub_a", city.TownHall, seconds: 60);
            VehicleJobData quicker = city.Dispatch("sub_b", city.TownHall, seconds: 30);
            Assert.False(city.Missions.canRefreshPoolMission(MapType.TX, BuildingType.TownHall));
            // The input check does not report a construction step as supplied, even with two
            // vehicles on their way; its readiness comes from arrivals alone.
            Assert.False(city.Missions.isRealizedAndUnrealizedInputEnough(city.TownHall));
            // Construction needs one arrival: the first one.
            Assert.Same(city.TownHall, city.Missions.getNextToBeDoneMission(out DateTime readyAt));
            // sub_b takes 30 seconds and sub_a 60, so the earlier date wins although sub_b was
            // sent second.
            Assert.Equal(quicker.completeDate, readyAt);

            // Arrive calls the controller directly and moves no clock, so the test decides who
            // lands first, here the vehicle with the later completeDate.
            city.Arrive("sub_a");
            Assert.True(city.Missions.isWorkingMissionDone(MapType.TX, BuildingType.TownHall));
            // An arrival takes its own vehicle off the list and leaves the others, so sub_b is
            // still on its way to a step that is already done.
            Assert.Equal(new[] { "sub_b" }, CityFixture.StoredMission("bm_TX_TownHall").subVehicleIDs);
            Assert.Single(readyDone);
            Assert.Equal(1, readyDone[0].Row.step);

            // The second vehicle only leaves the list; the step is announced as done again.
            city.Arrive("sub_b");
            Assert.Equal(2, readyDone.Count);
            Assert.Empty(city.TownHall.subVehicleIDs);
        }
        finally
        {
            BuildingMissionsController.OnMissionReadyDone -= OnReady;
        }

        // Read before the claim, because the coin reward is rolled and only the difference can be
        // checked.
        int coins = city.Game.coins;
        var started = new List<(BuildingType Building, int Step, int WorkingStep)>();
        // The handler receives the live record, which later steps overwrite, so the values are
        // copied into a tuple at the moment of the event.
        void OnStarted(BuildingMission row, BuildingMissionData data) => started.Add((data.bulidingType, row.step, data.workingStep));
        BuildingMissionsController.OnMissionStarted += OnStarted;
        try
        {
            Assert.True(city.Missions.finishMission(MapType.TX, BuildingType.TownHall));
        }
        finally
        {
            BuildingMissionsController.OnMissionStarted -= OnStarted;
        }
        // The park starts first: the claim's level-up re-activates every chain while the town hall's record still
        // shows its finished step; the town hall's next step follows once the step is closed.
        Assert.Equal(new[] { (BuildingType.Park, 1, 1), (BuildingType.TownHall, 2, 2) }, started);

        BuildingMissionRewardsData paid = Assert.Single(claimed.Raised);
        // The upper bound of a roll is exclusive: coins_min 10 and coins_max 12 give 10 or 11. In
        // the same way exp from 150 to 151 is 150, while keys with both bounds at 2 give 2.
        Assert.InRange(paid.coins, 10, 11);
        Assert.Equal((2, 150), (paid.keys, paid.exp));
        Assert.Equal(coins + paid.coins, city.Game.coins);
        // 150 experience passes the 100 of level 2 and stays below the 250 of level 3.
        Assert.Equal(2, city.Game.playerLv);

        BuildingData townHall = CityFixture.StoredBuilding("b_TX_TownHall");
        Assert.Equal((2, "townhall_scaffold"), (townHall.lv, townHall.buildingAp));
        Assert.Equal("townhall_scaffold", Assert.Single(looks.Raised).buildingAp);

        // The chain goes on with the supply step, started once although the claim raised the player level.
        BuildingMissionData chain = CityFixture.StoredMission("bm_TX_TownHall");
        // Step 1 is closed and step 2 works with nothing collected yet. Its amount is 5 because
        // inputAmount runs from 5 up to, but not including, 6.
        Assert.Equal((1, 1, 2, 5, 0), (chain.step, chain.normalStep, chain.workingStep, chain.inputAmount, chain.inputCollected));
        Assert.Equal(1, city.Count("start_mission", "TX_TownHall", "2"));
        Assert.Equal(1, city.Count("finish_mission", "TX_TownHall", "1"));

        // The park's rescue waited for the town hall at level 2.
        Assert.Equal(1, CityFixture.StoredMission("bm_TX_Park").workingStep);

        // Nothing left to claim.
        Assert.False(city.Missions.finishMission(MapType.TX, BuildingType.Park));
        Assert.True(city.Economy.Logs.Contains("TX Park - Mission is not done yet OR it isn't working on anything"));
    }

    [Fact]
    public void A_supply_step_takes_two_loads_from_stock_is_ready_at_the_arrival_of_the_last_and_survives_a_restart_in_between()
    {
        using var city = new CityFixture();
        city.Start();
        city.CompleteWithOneVehicle(city.TownHall, "sub_builder");
        ProductsController products = ProductsController.Instance!;
        Assert.Equal(6, products.getProductsOwned(ProductType.Cow));

        VehicleJobData first = city.Dispatch("sub_a", city.TownHall, capacity: 3, seconds: 60);
        VehicleJobData second = city.Dispatch("sub_b", city.TownHall, capacity: 3, seconds: 90);
        // Each load is the least of stock, capacity and remaining need. The first is min(6, 3, 5)
        // = 3. The need already counts loads on their way, so the second is min(3, 3, 2) = 2,
        // which leaves 1 Cow.
        Assert.Equal((3, 2), (first.deliveryAmount, second.deliveryAmount));
        Assert.Equal(1, products.getProductsOwned(ProductType.Cow));
        // Nothing has been collected yet; the 3 and 2 on their way are enough to cover the 5
        // needed.
        Assert.True(city.Missions.isRealizedAndUnrealizedInputEnough(city.TownHall));
        Assert.Equal(0, city.Missions.getRemainingInputNeeded(city.TownHall));

        // The step is ready when its last load arrives, not its first.
        Assert.Same(city.TownHall, city.Missions.getNextToBeDoneMission(out DateTime readyAt));
        // The 60 second load brings only 3 of 5, so the date is that of the 90 second load.
        Assert.Equal(second.completeDate, readyAt);

        int readyDone = 0;
        void OnReady(BuildingMission row, BuildingMissionData data) => readyDone++;
        BuildingMissionsController.OnMissionReadyDone += OnReady;
        try
        {
            city.Arrive("sub_a");
            Assert.Equal(0, readyDone);
            Assert.True(city.Economy.Logs.Contains("Mission: TX, TownHall, step 2, input: 0 -> 3"));
            Assert.False(city.TownHall.workingStepDone);
        }
        finally
        {
            BuildingMissionsController.OnMissionReadyDone -= OnReady;
        }
        // Keeps the rewards object of the record from before the restart, to compare with the one
        // loaded afterwards.
        BuildingMissionRewardsData rolled = city.TownHall.rewards!;

        // Closed and opened again with the second load on its way: the chain resumes from its record.
        city.Start();
        // Looked up again because the property asks the current controller for its record; the
        // restart reads the chain from the save.
        BuildingMissionData resumed = city.TownHall;
        Assert.Equal((1, 2, 5, 3, false), (resumed.normalStep, resumed.workingStep, resumed.inputAmount, resumed.inputCollected, resumed.workingStepDone));
        Assert.Equal(new[] { "sub_b" }, resumed.subVehicleIDs);
        Assert.Equal((rolled.coins, rolled.exp, rolled.buildingLv), (resumed.rewards!.coins, resumed.rewards.exp, resumed.rewards.buildingLv));
        // Still one start after the restart: resuming a working step does not start it a second
        // time.
        Assert.Equal(1, city.Count("start_mission", "TX_TownHall", "2"));
        // 5 needed, 3 collected and 2 on their way leave 0. This depends on sub_b's job still
        // being readable, which the fixture ensures by keeping its jobs across Start.
        Assert.Equal(0, city.Missions.getRemainingInputNeeded(resumed));

        BuildingMissionsController.OnMissionReadyDone += OnReady;
        try
        {
            city.Arrive("sub_b");
        }
        finally
        {
            BuildingMissionsController.OnMissionReadyDone -= OnReady;
        }
        Assert.Equal(1, readyDone);
        BuildingMissionData done = CityFixture.StoredMission("bm_TX_TownHall");
        Assert.Equal((5, true), (done.inputCollected, done.workingStepDone));
        Assert.Empty(done.subVehicleIDs);
        // A step that is done but not claimed is still returned as the next one; its date does not
        // matter here.
        Assert.Same(city.TownHall, city.Missions.getNextToBeDoneMission(out _));
    }

    [Fact]
    public void The_mission_completed_notification_is_set_for_the_arrival_of_the_load_that_completes_the_supply()
    {
        using var city = new CityFixture();
        city.Start();
        city.CompleteWithOneVehicle(city.TownHall, "sub_builder");
        city.Dispatch("sub_a", city.TownHall, capacity: 3, seconds: 600);
        city.Dispatch("sub_b", city.TownHall, capacity: 3, seconds: 900);
        city.Game.notiOn = true;
        // Read after both dispatches, which stamped their completion dates slightly earlier or at
        // the same time; the tolerance of two seconds below absorbs the difference.
        DateTime now = city.Economy.Host!.Clock.Now;

        city.Economy.Host.Pause();

        // Two vehicles are on their way, yet one notification is expected: it belongs to the
        // mission, not to the single jobs.
        ScheduledNotification mission = Assert.Single(NotificationController.Instance!.Service.Scheduled,
            n => n.Notification.Title == "Mission Completed");
        Assert.Equal("Come and claim the rewards!", mission.Notification.Text);
        // The load landing after 600 seconds leaves 2 of the 5 missing, so the time is that of the
        // 900 second load.
        Assert.Equal(now.AddSeconds(900), mission.Notification.FireTime, TimeSpan.FromSeconds(2));
    }

    [Fact]
    public void The_last_normal_step_leads_to_pool_steps_whose_experience_above_the_cap_is_dropped_while_a_normal_step_parks_it()
    {
        using var city = new CityFixture();
        city.Start();
        city.CompleteWithOneVehicle(city.TownHall, "sub_builder");
        // One truck with capacity 5 covers the whole need and leaves 1 Cow of 6, just enough for
        // the pool step that follows.
        city.Dispatch("sub_truck", city.TownHall, capacity: 5);
        city.Arrive("sub_truck");

        // 150 + 200 experience against a cap of 250: level 3, and 100 parked. Level 3 unlocks the town hall
        // at level 1 once more, after the claim raised it to 3.
        Assert.True(city.Missions.finishMission(MapType.TX, BuildingType.TownHall));
        GameData core = EconomyFixture.StoredCore();
        Assert.Equal((3, 250, 100), (core.playerLv, core.exp, core.exp_acc));
        BuildingData townHall = CityFixture.StoredBuilding("b_TX_TownHall");
        Assert.Equal((3, "townhall"), (townHall.lv, townHall.buildingAp));

        BuildingMissionData chain = CityFixture.StoredMission("bm_TX_TownHall");
        Assert.Equal((2, 2), (chain.step, chain.normalStep));
        // The pool step is drawn from the pool rows, so a test can only name the candidates and
        // has to remember which one came up.
        Assert.Contains(chain.workingStep, new[] { 10, 11 });
        Assert.Equal(1, chain.inputAmount);
        Assert.True(city.Missions.areAllNormalMissionsDone(chain));
        Assert.True(city.Missions.canRefreshPoolMission(MapType.TX, BuildingType.TownHall));
        int poolStep = chain.workingStep;

        // The load is min(1, 5, 1) = 1, limited by the need and the last Cow rather than by the
        // capacity.
        city.Dispatch("sub_truck", city.TownHall, capacity: 5);
        city.Arrive("sub_truck");
        Assert.True(city.Missions.finishMission(MapType.TX, BuildingType.TownHall));

        core = EconomyFixture.StoredCore();
        // The pool step is worth 500 experience, but both numbers stay as they were: exp is at the
        // cap of 250, and exp_acc keeps only the 100 parked by the normal step.
        Assert.Equal((250, 100), (core.exp, core.exp_acc));
        Assert.Equal(0, ProductsController.Instance!.getProductsOwned(ProductType.Cow));
        chain = CityFixture.StoredMission("bm_TX_TownHall");
        // A closed pool step moves step but not normalStep, so the record still tells that the
        // normal chain ended at 2.
        Assert.Equal((poolStep, 2), (chain.step, chain.normalStep));
        Assert.Contains(chain.workingStep, new[] { 10, 11 });
        Assert.Equal(1, city.Count("finish_mission", "TX_TownHall", poolStep.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void A_step_waiting_for_a_player_level_starts_with_the_level_up_that_reaches_it()
    {
        using var city = new CityFixture();
        city.Start();
        city.CompleteWithOneVehicle(city.TownHall, "sub_builder");
        // Has to follow the town hall's claim, which raises it to level 2 and thereby starts the
        // park's step 1. A rescue row has no input either, so one empty vehicle completes it.
        city.CompleteWithOneVehicle(city.Park, "sub_rescue");

        // Player level 2; the park's step 2 needs level 3.
        BuildingMissionData park = CityFixture.StoredMission("bm_TX_Park");
        Assert.Equal((1, -1), (park.normalStep, park.workingStep));
        Assert.Equal(1, CityFixture.StoredBuilding("b_TX_Park").lv);

        // The player stands at 150, as the park's rescue pays no experience. Adding 100 gives
        // exactly 250, so reaching the threshold is enough for level 3.
        city.Game.addExp(100, true);
        Assert.Equal(3, city.Game.playerLv);
        Assert.Equal(2, CityFixture.StoredMission("bm_TX_Park").workingStep);

        // The park has no pool: after its last normal step it stays idle, whatever happens elsewhere.
        city.CompleteWithOneVehicle(city.Park, "sub_builder");
        // Activation may be called again at any time; a chain with no step left must not restart
        // its last one, which the single start of step 2 below confirms.
        city.Missions.activateUnlockMissions();
        park = CityFixture.StoredMission("bm_TX_Park");
        Assert.Equal((2, 2, -1), (park.step, park.normalStep, park.workingStep));
        Assert.Equal(1, city.Count("start_mission", "TX_Park", "2"));
    }

    [Fact]
    public void Rolled_amounts_and_rewards_stay_within_their_bounds_and_never_reach_the_maximum()
    {
        using var city = new CityFixture();
        city.Start();
        BuildingMission construction = city.Missions.getBuildingMission(MapType.TX, BuildingType.TownHall, 1)!;
        BuildingMission supply = city.Missions.getBuildingMission(MapType.TX, BuildingType.TownHall, 2)!;
        // Pool rows are found by their step number, 11, and not by their position in the pool
        // list.
        BuildingMission pool = city.Missions.getBuildingMission(MapType.TX, BuildingType.TownHall, 11)!;
        Assert.Equal(11, pool.step);

        var coins = new HashSet<int>();
        // Enough rounds to see both coin values: if they are equally likely, 40 equal rolls in a
        // row have a chance of about 1 in 2 to the power of 39.
        for (int i = 0; i < 40; i++)
        {
            // startMission is called directly, so the steps can be rolled again and again without
            // vehicles, claims or prerequisites.
            city.Missions.startMission(construction, city.TownHall);
            BuildingMissionRewardsData rolled = city.TownHall.rewards!;
            coins.Add(rolled.coins);
            // From the second round on the record still holds the pool step's inputAmount of 1, so
            // the 0 shows that a start overwrites the previous step's values.
            Assert.Equal((150, 2, 0), (rolled.exp, rolled.keys, city.TownHall.inputAmount));

            city.Missions.startMission(supply, city.TownHall);
            Assert.Equal(5, city.TownHall.inputAmount);
            Assert.Equal(20, city.TownHall.rewards!.coins);

            city.Missions.startMission(pool, city.TownHall);
            Assert.Equal((1, 7), (city.TownHall.inputAmount, city.TownHall.rewards!.coins));
        }
        // The set holds both values and nothing else, so 12, the stated maximum, never came up.
        Assert.Equal(new[] { 10, 11 }, coins.Order());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pool_step_nobody_worked_on_is_exchanged_after_a_rewarded_ad_and_kept_when_the_ad_fails(bool adSucceeds)
    {
        using var city = new CityFixture();
        city.Start();
        // Chooses how the ad will end; it is used when refreshPoolMission asks for one further
        // down.
        FakeAdSdk.Current!.Outcome = adSucceeds ? FakeAdOutcome.Complete : FakeAdOutcome.Fail;
        city.CompleteWithOneVehicle(city.TownHall, "sub_builder");
        city.Dispatch("sub_truck", city.TownHall, capacity: 5);
        city.Arrive("sub_truck");
        Assert.True(city.Missions.finishMission(MapType.TX, BuildingType.TownHall));
        int poolStep = city.TownHall.workingStep;
        int coins = city.Game.coins;
        using var outcome = new EventRecorder<bool>(h => BuildingMissionsController.OnPoolMissionRefreshSucceeded += h, h => BuildingMissionsController.OnPoolMissionRefreshSucceeded -= h);
        var reports = new List<(string, AdResult)>();
        city.Missions.reportAdsClose = (reason, result) => reports.Add((reason, result));

        city.Missions.refreshPoolMission(MapType.TX, BuildingType.TownHall);
        // The exchange depends on the ad's outcome, so the host is run for two seconds before any
        // result is checked.
        city.Economy.Host!.StepSeconds(2);

        // The event is raised once in both cases and carries the outcome, so a failure is
        // announced too.
        Assert.Equal(new[] { adSucceeds }, outcome.Raised);
        // A failed ad is reported to the main screen, which tells the player; a watched one is not.
        Assert.Equal(adSucceeds ? Array.Empty<(string, AdResult)>() : new[] { ("Ad_RefreshPoolMission", AdResult.Fail) }, reports);
        BuildingMissionData chain = CityFixture.StoredMission("bm_TX_TownHall");
        Assert.Equal(2, chain.normalStep);
        Assert.Contains(chain.workingStep, new[] { 10, 11 });
        // Neither case changes the coins: an exchanged step pays nothing and the exchange costs
        // none.
        Assert.Equal(coins, city.Game.coins);
        if (adSucceeds)
        {
            // The abandoned pool step counts as the last step, unpaid; a new one is drawn and rolled.
            Assert.Equal(poolStep, chain.step);
            Assert.True(city.Economy.Logs.Contains($"Uncompleted mission: TX TownHall, step {poolStep}"));
            Assert.Equal(1, city.Count("refresh_poolMission", "TX_TownHall", chain.workingStep.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        else
        {
            // After a failed ad the last closed step is still normal step 2 and the same pool step
            // goes on.
            Assert.Equal((2, poolStep), (chain.step, chain.workingStep));
            Assert.True(city.Economy.Logs.Contains(LogLevel.Error, "Ad Failed"));
            Assert.DoesNotContain(city.Economy.AnalyticsEvents(), e => e.Event == "refresh_poolMission");
        }

        // Once a vehicle is on its way the step can no longer be exchanged, and no ad is asked for.
        city.Dispatch("sub_truck", city.TownHall, capacity: 5);
        city.Missions.refreshPoolMission(MapType.TX, BuildingType.TownHall);
        Assert.True(city.Economy.Logs.Contains(LogLevel.Error, "TX TownHall - Cannot refresh pool mission"));
    }

    [Fact]
    public void A_vehicle_assigned_twice_is_listed_once_and_an_arrival_of_an_unknown_copy_changes_nothing()
    {
        using var city = new CityFixture();
        city.Start();
        city.Dispatch("sub_a", city.TownHall);
        // Dispatch has already listed sub_a, so this second call is the duplicate.
        city.Missions.assignVehicle("sub_a", city.TownHall);
        Assert.True(city.Economy.Logs.Contains(LogLevel.Error, "Missoin already has sub_a assigned "));
        Assert.Equal(new[] { "sub_a" }, city.TownHall.subVehicleIDs);

        city.Missions.OnSubVehicleJobTimeReached(VehicleJobType.BuildingMission, "sub_unknown");
        // sub_a is listed on the mission, but the arrival is for another type of job, so it must
        // not count for the step.
        city.Missions.OnSubVehicleJobTimeReached(VehicleJobType.ResourceCollection, "sub_a");
        Assert.False(city.TownHall.workingStepDone);
        Assert.Equal(new[] { "sub_a" }, city.TownHall.subVehicleIDs);
    }

    [Theory]
    [InlineData("None", "None", 1, true)]
    [InlineData("None", "Construction", 0, false)]
    [InlineData("Construction", "Construction", -1, false)]
    public void The_opening_None_rows_count_as_done_when_the_building_is_unlocked(string row0, string row1, int activatedStep, bool unexpected)
    {
        // With two dollar signs only doubled braces insert a value, so the single braces of the
        // JSON stay as text. Step 2 has no prerequisites and can therefore start at once.
        string chain = $$"""
            { "building": "TownHall", "map": "TX", "poolMissionStartStep": 10, "missionSteps": [
              { "step": 0, "missionType": "{{row0}}" }, { "step": 1, "missionType": "{{row1}}" }, { "step": 2, "missionType": "Rescue" } ] }
            """;
        using var city = new CityFixture(chain);
        city.Start();

        BuildingMissionData record = CityFixture.StoredMission("bm_TX_TownHall");
        Assert.Equal((activatedStep, activatedStep, activatedStep + 1), (record.step, record.normalStep, record.workingStep));
        Assert.Equal(unexpected, city.Economy.Logs.Contains(LogLevel.Error, "Unexpected mission raw data."));
    }

    [Fact]
    public void A_chain_whose_rows_do_not_carry_their_positions_stops_the_set_up_with_the_file_named()
    {
        // The second row sits at index 1 but carries step 2; a row's step has to equal its index
        // in missionSteps.
        string chain = """
            { "building": "TownHall", "map": "TX", "poolMissionStartStep": 10, "missionSteps": [
              { "step": 0, "missionType": "None" }, { "step": 2, "missionType": "Construction" } ] }
            """;
        using var city = new CityFixture(chain);
        // The faulty chain does not make Start throw; it shows in the error log and in the
        // buildings controller staying uninitialised.
        city.Start();

        Assert.True(city.Economy.Logs.Contains(LogLevel.Error, "TX_TownHall.json, key missionSteps[1].step"));
        Assert.False(city.Buildings.isInited);
    }
}
