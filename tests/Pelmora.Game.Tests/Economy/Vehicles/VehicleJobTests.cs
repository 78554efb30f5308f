/*
 * Tests the life of a vehicle job, from an idle copy through dispatch, the end of its time and the
 * claim that frees the copy again. Each test starts a game on a VehicleFixture and moves time by
 * hand: AdvanceClock changes the clock, and the following Step runs the frame in which a due job
 * becomes claimable. Live objects are changed to set up a case, while StoredJob shows what was
 * saved. Other tests cover copy IDs, sorting, instant completion, tax loads, restarts and a clock
 * that is set back.
 */
using System.Globalization;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Storage;
using Pelmora.Game.Economy.Tax;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Tests.Economy.Buildings;
using static Pelmora.Game.Tests.Economy.Fleet.VehicleFixture;

namespace Pelmora.Game.Tests.Economy.Fleet;

public class VehicleJobTests
{
    [Fact]
    public void A_new_game_owns_the_default_models_with_one_idle_copy_each_in_traffic_order()
    {
        using var fx = new VehicleFixture();
        fx.Start();

        VehicleData truck = Vehicles.getVehicleData("truck");
        VehicleData farmer = Vehicles.getVehicleData("farmer");
        Assert.True(truck.owned);
        // Traffic numbers run on across the models, so the truck's copy has 1 and the farmer's
        // copy 2.
        Assert.Equal(new[] { 1 }, truck.subVehicleDatas.Select(c => c.trafficOrder));
        Assert.Equal(new[] { 2 }, farmer.subVehicleDatas.Select(c => c.trafficOrder));
        Assert.All(new[] { "cargo", "rescue", "crane" }, id => Assert.False(Vehicles.getVehicleData(id).owned));
        Assert.All(new[] { "cargo", "rescue", "crane" }, id => Assert.Empty(Vehicles.getVehicleData(id).subVehicleDatas));

        GameData core = StoredCore();
        // All five models have a record, owned or not, but only the two existing copies have a job
        // record.
        Assert.Equal(5, core.vehicleData.Count);
        Assert.Equal(2, core.vehicleJobData.Count);
        string copy = FirstCopy("truck");
        Assert.StartsWith("vSID_", copy);
        // The copy ID becomes part of the name of its job record, so characters that are special
        // in paths must not occur in it.
        Assert.DoesNotContain('/', copy);
        Assert.DoesNotContain(' ', copy);
        Assert.DoesNotContain(':', copy);
        VehicleJobData job = StoredJob(copy)!;
        Assert.Equal(VehicleJobType.None, job.jobType);
        Assert.False(job.isWorking);
        Assert.Equal(BuildingType.None, job.building);
        Assert.Equal(DateTime.MinValue, job.completeDate);

        // A second start loads the same records and adds nothing.
        fx.Restart(Day1.AddMinutes(1));
        Assert.Equal(copy, FirstCopy("truck"));
        Assert.Equal(2, Vehicles.getAllVehicleJobData().Count);
        Assert.Equal(2, GameSave.CurrentCountData.vehicleCount);
    }

    /// <summary>
    /// German dates use dots, and ar-SA and fa-IR have default calendars other than the Gregorian
    /// one, so a date formatted in the player's culture would not match the pattern below.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    public void Copy_IDs_read_the_same_in_every_culture_and_IDs_saved_in_a_culture_still_work(string culture)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            // Declared inside the try block, so the fixture is disposed before the culture is put
            // back.
            using var fx = new VehicleFixture();
            fx.Start();
            // The start time, 5 January 2026 at 10:00:00, appears as month, day, year and time,
            // followed by a number of up to five digits.
            Assert.Matches(@"^vSID_01-05-2026-10-00-00_\d{1,5}$", FirstCopy("truck"));

            // Copies saved by an older build carry the date in the player's culture (dots, a narrow space before
            // AM): they load with their jobs and work as before.
            string[] older = { "vSID_05.01.2026-10-00-00_42", "vSID_1-5-2026-10-00-00\u202FAM_7" };
            VehicleData truck = Vehicles.getVehicleData("truck");
            foreach (string id in older)
            {
                truck.subVehicleDatas.Add(new SubVehicleData { subID = id, lv = 1, trafficOrder = 10 });
                Assert.True(GameSave.SaveGameData(truck));
                // The job record is added along with the copy, because the check after the restart
                // expects no message about a copy without one.
                Vehicles.addVehicleJobData("truck", id);
            }
            fx.Restart(Day1.AddMinutes(1));

            Assert.Equal(3, Vehicles.getVehicleData("truck").subVehicleDatas.Count);
            Assert.False(fx.Logs.Contains("had no job record"));
            foreach (string id in older)
            {
                Assert.Equal(id, Vehicles.getVehicleJobData(id).subVehicleID);
            }
            Assert.True(Vehicles.collectResources(older[1], BuildingType.CattleShed));
            Assert.True(StoredJob(older[1])!.isWorking);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The first value selects the setup in the test's switch. The second is only the beginning of
    /// the expected error, since some of the messages go on with a time.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "copy busy", "Cannot assign job, vehicle in use. Completion time: " },
        { "completed but unclaimed", "Cannot assign job, vehicle in use. Completion time: " },
        { "no free driver", "No available drivers" },
        { "producer not due", "Next collection time is " },
        { "wrong vehicle type", "Cannot assign job, unmatched vehicle type." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_dispatch_needs_an_idle_fitting_copy_a_free_driver_and_a_due_producer(string situation, string error)
    {
        using var fx = new VehicleFixture();
        fx.Start();
        string truck = FirstCopy("truck");
        string farmer = FirstCopy("farmer");
        string dispatched = truck;
        BuildingType building = BuildingType.CattleShed;
        switch (situation)
        {
            case "copy busy":
                Assert.True(Vehicles.collectResources(truck, BuildingType.CattleShed));
                // Ten minutes exceed the 300 s after which the shed is due again, so only the busy
                // copy is left as a reason to refuse. No frame follows, so the job is past its
                // time but not yet completed.
                fx.Host!.AdvanceClock(TimeSpan.FromMinutes(10));
                break;
            case "completed but unclaimed":
                Assert.True(Vehicles.collectResources(truck, BuildingType.CattleShed));
                fx.Host!.AdvanceClock(TimeSpan.FromMinutes(10));
                // This frame completes the job. The copy stays in use until the claim, hence the
                // same error as for a busy one.
                fx.Host.Step();
                Assert.True(Vehicles.canClaimResources(truck));
                break;
            case "no free driver":
                Assert.True(Vehicles.collectResources(truck, BuildingType.CattleShed));
                Assert.True(Vehicles.collectResources(farmer, BuildingType.WheatFarm));
                Assert.Equal(0, Drivers.getAvailableDrivers());
                // With both drivers out, a third copy is needed that is itself idle and fits the
                // shed, so that the missing driver decides.
                Draws.gainVehicle("truck", VehicleDrawSource.Code);
                dispatched = Vehicles.getVehicleData("truck").subVehicleDatas[1].subID;
                // Makes the shed due again, as it could otherwise be the reason for the refusal.
                // Without a frame the two jobs keep their drivers.
                fx.Host!.AdvanceClock(TimeSpan.FromMinutes(10));
                break;
            case "producer not due":
                Assert.True(Vehicles.collectResources(truck, BuildingType.CattleShed));
                // The farmer is idle, can carry animals and has the second driver, but the shed
                // was visited just now and is not due for another 300 s.
                dispatched = farmer;
                break;
            case "wrong vehicle type":
                // The truck carries animals and wheat is a crop, while copy, driver and farm are
                // all free.
                building = BuildingType.WheatFarm;
                break;
        }
        string before = XMLSerializerText(dispatched);
        // A second capture opened after the setup, so the expected error is looked for among the
        // lines of the refused call.
        using var log = Pelmora.Engine.Diagnostics.Log.Capture();
        int dispatchedEvents = 0;
        VehiclesController.OnSubVehicleDispatched += _ => dispatchedEvents++;

        Assert.False(Vehicles.collectResources(dispatched, building));

        Assert.Contains(log.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
        Assert.Equal(0, dispatchedEvents);
        Assert.Equal(before, XMLSerializerText(dispatched));
    }

    /// <summary>
    /// Turns the whole stored record into text, so one comparison covers each serialized field.
    /// </summary>
    private static string XMLSerializerText(string subID) => XMLSerializer.ToXml(StoredJob(subID));

    [Fact]
    public void A_collection_is_timed_on_the_local_clock_and_makes_the_producer_due_from_the_dispatch()
    {
        using var fx = new VehicleFixture();
        fx.Start();
        string truck = FirstCopy("truck");
        var dispatched = new List<string>();
        VehiclesController.OnSubVehicleDispatched += dispatched.Add;
        // No frame runs between this reading and the checks, so the clock stands still and the
        // expected times can be exact.
        DateTime now = fx.Now;

        Assert.True(Vehicles.collectResources(truck, BuildingType.CattleShed));

        VehicleJobData job = StoredJob(truck)!;
        Assert.Equal(new[] { truck }, dispatched);
        Assert.True(job.isWorking);
        Assert.Equal(VehicleJobType.ResourceCollection, job.jobType);
        Assert.Equal(ProductType.Cow, job.product);
        Assert.Equal(MapType.TX, job.map);
        Assert.Equal(10, job.deliveryAmount);
        // The profile's 60.9 s count as 60, and rank N at level 1 has a speed-up of 0 that would
        // shorten them.
        Assert.Equal(now.AddSeconds(60), job.completeDate);
        Assert.True(Guid.TryParse(job.sessionID, out _));
        // The 300 s run from the dispatch. Counted from the end of the collection they would give
        // 360.
        Assert.Equal(now.AddSeconds(300), Products.getProductData(ProductType.Cow)!.nextCollectTime);
        Assert.Contains(fx.Logs.Infos, l => l.StartsWith("Assign Vehicle R.Collection: truck - " + truck + " - time need: 60 s - input: 10 - completion: ", StringComparison.Ordinal));
        Assert.Equal(1, Vehicles.getNumWorkingSubVehicles());
        // A new game has two drivers, and one of them is on this job.
        Assert.Equal(1, Drivers.getAvailableDrivers());
    }

    [Fact]
    public void A_collection_that_ends_while_the_game_is_closed_is_claimable_at_the_next_start()
    {
        using var fx = new VehicleFixture();
        fx.Start();
        string truck = FirstCopy("truck");
        Assert.True(Vehicles.collectResources(truck, BuildingType.CattleShed));
        string session = Vehicles.getVehicleJobData(truck).sessionID;
        int cowsBefore = Products.getProductsOwned(ProductType.Cow);

        fx.Stop();
        var reached = new List<(VehicleJobType, string)>();
        // The handler is attached through configure, while the scene is being loaded, because the
        // event is raised before Start returns and a later subscription would miss it.
        fx.Start(Day1.AddHours(3), _ => VehiclesController.OnSubVehicleJobTimeReached += (t, id) => reached.Add((t, id)));

        Assert.Equal(new[] { (VehicleJobType.ResourceCollection, truck) }, reached);
        Assert.True(Vehicles.canClaimResources(truck));
        Assert.True(StoredJob(truck)!.canComplete);
        // A completed job counts as working until it is claimed.
        Assert.Equal(1, Vehicles.getNumWorkingSubVehicles());
        // The session ID comes from the run that sent the truck out. After the restart no vehicle
        // is found under it, so the lookup gives null and logs an error, while the job itself can
        // still be claimed.
        Assert.Null(Vehicles.getVehicle(session));
        Assert.Contains("No vehicle found with ID: " + session, fx.Logs.Errors);

        Vehicles.claimResources(truck);

        Assert.Equal(cowsBefore + 10, Products.getProductsOwned(ProductType.Cow));
        Assert.False(StoredJob(truck)!.isWorking);
        Assert.Equal(0, Vehicles.getNumWorkingSubVehicles());
    }

    [Fact]
    public void A_claim_moves_what_fits_and_keeps_the_rest_on_the_job()
    {
        using var fx = new VehicleFixture();
        fx.Start();
        string truck = FirstCopy("truck");
        Assert.True(Vehicles.collectResources(truck, BuildingType.CattleShed));
        fx.Host!.AdvanceClock(TimeSpan.FromMinutes(2));
        fx.Host.Step();
        int claims = 0;
        VehiclesController.OnClaimedResources += _ => claims++;
        int cows = Products.getProductsOwned(ProductType.Cow);

        // 7 free units of the 1000 hold 3 cows of 2 units each.
        GameSave.CurrentGameData.storage = 993;
        Assert.True(Vehicles.claimResources(truck));

        Assert.Equal(cows + 3, Products.getProductsOwned(ProductType.Cow));
        VehicleJobData job = StoredJob(truck)!;
        // Of the 10 cows loaded 3 were moved, so 7 stay on the job, which remains claimable.
        Assert.Equal(7, job.deliveryAmount);
        Assert.True(job.isWorking);
        Assert.True(job.canComplete);
        Assert.Equal(1, claims);
        // 993 + 3 * 2 = 999. The one unit left is less than a cow needs, so the next claim finds
        // no room.
        Assert.Equal(999, StorageController.Instance!.getOccupiedStorage());
        Assert.Single(fx.AnalyticsEvents(), e => e.Event == "claim_resources" && e.Params["Cow"] == "truck");

        // A full storage moves nothing: no change, no claim reported.
        Assert.False(Vehicles.claimResources(truck));

        Assert.Equal(cows + 3, Products.getProductsOwned(ProductType.Cow));
        Assert.Equal(7, StoredJob(truck)!.deliveryAmount);
        Assert.Equal(1, claims);
        Assert.Single(fx.AnalyticsEvents(), e => e.Event == "claim_resources");

        // Room again: the rest comes in and the copy is free.
        GameSave.CurrentGameData.storage = 0;
        Vehicles.claimResources(truck);
        // The remaining 7 cows need 14 units and now fit, which brings the total to the 10 that
        // were loaded.
        Assert.Equal(cows + 10, Products.getProductsOwned(ProductType.Cow));
        Assert.Equal(VehicleJobType.None, StoredJob(truck)!.jobType);
        Assert.Equal(2, claims);
    }

    [Fact]
    public void An_empty_load_is_claimed_as_empty_also_with_storage_above_its_capacity()
    {
        using var fx = new VehicleFixture();
        fx.Start();
        string truck = FirstCopy("truck");
        Assert.True(Vehicles.collectResources(truck, BuildingType.CattleShed));
        fx.Host!.AdvanceClock(TimeSpan.FromMinutes(2));
        fx.Host.Step();
        // Emptied by hand on the live job, since this dispatch loads 10 cows.
        Vehicles.getVehicleJobData(truck).deliveryAmount = 0;
        GameSave.CurrentGameData.storage = 1003;
        int cows = Products.getProductsOwned(ProductType.Cow);
        using var claimed = new EventRecorder<string>(h => VehiclesController.OnClaimedResources += h, h => VehiclesController.OnClaimedResources -= h);

        // With 1003 of 1000 units occupied the free room is -3. It must not turn into a negative
        // load, which would take cows away and lower the storage. The call returns true because
        // the empty job is closed, whereas a load that finds no room returns false.
        Assert.True(Vehicles.claimResources(truck));

        // Nothing moved: the copy is free again, but no claim is reported.
        Assert.Empty(claimed.Raised);
        Assert.DoesNotContain(fx.AnalyticsEvents(), e => e.Event == "claim_resources");

        VehicleJobData job = StoredJob(truck)!;
        Assert.Equal(0, job.deliveryAmount);
        Assert.Equal(VehicleJobType.None, job.jobType);
        Assert.False(job.isWorking);
        Assert.Equal(cows, Products.getProductsOwned(ProductType.Cow));
        Assert.Equal(1003, GameSave.CurrentGameData.storage);
    }

    [Fact]
    public void A_tax_collection_loads_the_tax_at_dispatch_and_takes_no_storage()
    {
        using var fx = new VehicleFixture();
        var residence = new BuildingData { ID = "b_TX_Residence1", mapType = MapType.TX, bulidingType = BuildingType.Residence1, lv = 1 };
        fx.Start();
        // Set after Start, since the controller instance has to exist first.
        TaxController.Instance!.city = new OneResidence(residence);
        // Storage is full to the last unit, so the claim can succeed only if tax needs no room, as
        // its storage ratio of 0 says.
        GameSave.CurrentGameData.storage = 1000;
        // Lets the truck's type carry currency for this test, and passes the other goods on to the
        // default rule.
        Vehicles.vehicleTypesFor = goods => goods == GoodsType.Currency ? new[] { VehicleType.Farm_Animal } : DefaultLogistics.getVehicleTypesFor(goods);
        string truck = FirstCopy("truck");
        int coins = fx.Game.coins;

        Assert.True(Vehicles.collectResources(truck, BuildingType.TaxOffice));
        // Raised while the truck is on its way. A tax worked out at the claim would now be 999.
        residence.lv = 2;
        Assert.Equal(999, TaxController.Instance.computeTax(MapType.TX));
        fx.Host!.AdvanceClock(TimeSpan.FromSeconds(20));
        fx.Host.Step();
        Vehicles.claimResources(truck);

        // The level 1 tax of 40 is paid, as fixed at dispatch. It is also more than the truck's
        // capacity of 10, so that capacity does not limit a tax load.
        Assert.Equal(coins + 40, fx.Game.coins);
        Assert.False(StoredJob(truck)!.isWorking);
    }

    /// <summary>
    /// A city with a single residence. It hands out the very object the test holds, so a level
    /// changed there counts in the next tax calculation.
    /// </summary>
    private sealed class OneResidence(BuildingData residence) : ITaxCity
    {
        public IEnumerable<BuildingData> getAllBuildingData() => new[] { residence };

        public BuildingProfile? getBuildingProfile(MapType map, BuildingType building) =>
            new() { type = building, map = map, functionType = BulidingFunctionType.Residential };

        public BuildingData? getBuildingData(MapType map, BuildingType building) => residence;

        public bool areAllNormalMissionsDone(MapType map, BuildingType building) => true;
    }

    /// <summary>
    /// The clock jumps back three days, either under the running game or between two runs. The same
    /// limits must hold in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clock_set_back_keeps_a_running_job_and_the_next_collection_within_their_full_length(bool whileClosed)
    {
        using var fx = new VehicleFixture();
        fx.Start();
        // Frames no longer move the clock, so the times below depend only on the explicit
        // advances.
        fx.Host!.ClockFollowsFrames = false;
        string truck = FirstCopy("truck");
        Assert.True(Vehicles.collectResources(truck, BuildingType.CattleShed));
        // 20 of the 60 s pass first, so a job set to its full length (60 s) can be told from one
        // that keeps its remaining time (40 s).
        fx.Host.AdvanceClock(TimeSpan.FromSeconds(20));
        fx.Host.Step();

        if (whileClosed)
        {
            fx.Restart(fx.Now.AddDays(-3));
            // The restart created a new host, so the setting is needed again. Its first frame has
            // already run, which is why the checks below allow 0.1 s.
            fx.Host.ClockFollowsFrames = false;
        }
        else
        {
            // Left alone, the job would now need three days and 40 s more. The next frame notices
            // the jump and shortens it.
            fx.Host.AdvanceClock(TimeSpan.FromDays(-3));
            fx.Host.Step();
        }

        // The collection takes 60 s and the cattle shed opens again 300 s after a dispatch.
        VehicleJobData job = Vehicles.getVehicleJobData(truck);
        // (A restart runs a frame after loading.)
        Assert.InRange(job.completeDate, fx.Now.AddSeconds(59.9), fx.Now.AddSeconds(60));
        // The corrected time must be stored too, or the next start would load the old one.
        Assert.Equal(job.completeDate, StoredJob(truck)!.completeDate);
        // The shed also starts its 300 s again and does not keep the 280 that were left.
        Assert.InRange(Products.getNextCollectionTime(ProductType.Cow), fx.Now.AddSeconds(299.9), fx.Now.AddSeconds(300));
        Assert.Equal(Products.getNextCollectionTime(ProductType.Cow), XMLSerializer.Deserialize<ProductData>("pd_Cow")!.nextCollectTime);
        // The price follows the corrected minute. With three days left it would not be this low.
        Assert.Equal(1, Vehicles.getInstantCompleteJobPrice(job));
        Assert.True(fx.Logs.Contains("The clock went back: 1 vehicle jobs"));

        // From there the job runs its minute as usual.
        fx.Host.AdvanceClock(TimeSpan.FromSeconds(61));
        fx.Host.Step();
        Assert.True(Vehicles.canClaimResources(truck));
    }

    [Fact]
    public void Claiming_before_the_job_is_done_is_refused()
    {
        using var fx = new VehicleFixture();
        fx.Start();
        string truck = FirstCopy("truck");
        // The clock is not advanced after this, so the full 60 s are still to go when the claim is
        // made.
        Assert.True(Vehicles.collectResources(truck, BuildingType.CattleShed));

        Vehicles.claimResources(truck);

        Assert.Contains(fx.Logs.Errors, e => e.StartsWith("Resource Collection not completed yet: " + truck, StringComparison.Ordinal));
        Assert.Equal(10, StoredJob(truck)!.deliveryAmount);
    }

    /// <summary>
    /// 25 minutes left cost 3 diamonds, and half a minute still costs 1, so a short remainder is
    /// not free.
    /// </summary>
    [Theory]
    [InlineData(25 * 60, 3)]
    [InlineData(30, 1)]
    public void Instant_completion_costs_diamonds_by_the_minutes_left_and_the_next_frame_completes(int secondsLeft, int price)
    {
        using var fx = new VehicleFixture();
        fx.Start();
        string truck = FirstCopy("truck");
        Assert.True(Vehicles.collectResources(truck, BuildingType.CattleShed));
        VehicleJobData job = Vehicles.getVehicleJobData(truck);
        // Moves the end of the live job to get the time left that the row asks for, in place of
        // the 60 s from the dispatch.
        job.completeDate = fx.Now.AddSeconds(secondsLeft);
        var instant = new List<string>();
        VehiclesController.OnInstantCompleteJob += instant.Add;

        // One diamond short of the price. The call must log an error and raise no event, even
        // though the caller skipped the check.
        fx.Game.debug_setBalance(CurrencyType.Diamond, price - 1);
        Assert.False(Vehicles.canInstantCompleteJob(job));
        Vehicles.instantCompleteJob(job);
        Assert.Contains("Cannot instant complete job for " + truck + ". Check canInstantCompleteJob(VehicleJobData)", fx.Logs.Errors);
        Assert.Empty(instant);

        // Four diamonds above the price, so exactly four must remain after paying.
        fx.Game.debug_setBalance(CurrencyType.Diamond, price + 4);
        Assert.Equal(price, Vehicles.getInstantCompleteJobPrice(job));
        Vehicles.instantCompleteJob(job);

        Assert.Equal(4, fx.Game.diamonds);
        Assert.Equal(new[] { truck }, instant);
        // Paying does not complete the job by itself; the next frame does. The clock is stopped
        // for that frame, so the job cannot become claimable merely because time passed.
        Assert.False(job.canComplete);
        fx.Host!.ClockFollowsFrames = false;
        fx.Host.Step();
        Assert.True(Vehicles.canClaimResources(truck));
    }

    [Fact]
    public void Copies_are_sorted_by_their_level_and_working_state()
    {
        using var fx = new VehicleFixture();
        fx.Start();
        string truck = FirstCopy("truck");
        string farmer = FirstCopy("farmer");
        Draws.gainVehicle("cargo", VehicleDrawSource.Code);
        string cargo = FirstCopy("cargo");
        // Gives the three copies different values: the truck has capacity 10 and speed-up 0, the
        // farmer at level 2 has 12 and 0.5, and the cargo truck has 20 and 0.25.
        Vehicles.getSubVehicleData(farmer).lv = 2;
        Assert.True(Vehicles.collectResources(truck, BuildingType.CattleShed));

        List<string> Ids(SubVehicleDataSortMethod m) => Vehicles.getOwnedSubVehicleData(m, null).Select(c => c.subID).ToList();

        Assert.Equal(new[] { truck, farmer, cargo }, Ids(SubVehicleDataSortMethod.None));
        // Larger values come first: by capacity 20, 12, 10, and in the next check by speed-up 0.5,
        // 0.25, 0.
        Assert.Equal(new[] { cargo, farmer, truck }, Ids(SubVehicleDataSortMethod.Capacity_Speed));
        Assert.Equal(new[] { farmer, cargo, truck }, Ids(SubVehicleDataSortMethod.Speed_Capacity));
        // The working truck moves to the front despite its lowest capacity, and the idle copies
        // follow by capacity.
        Assert.Equal(new[] { truck, cargo, farmer }, Ids(SubVehicleDataSortMethod.Working_Capacity_Speed));
        Assert.Equal(new[] { cargo }, Vehicles.getOwnedSubVehicleData(SubVehicleDataSortMethod.None, new[] { VehicleType.CargoTruck }).Select(c => c.subID));
        // VehicleType.None in the filter lets all types through, so the result is the same as
        // without a filter.
        Assert.Equal(3, Vehicles.getOwnedSubVehicleData(SubVehicleDataSortMethod.None, new[] { VehicleType.None }).Count);
        Assert.Equal(new[] { "rescue", "crane" }, Vehicles.getUnownedVehicleData(new[] { VehicleType.None }).Select(d => d.vehicleID));
    }

    [Fact]
    public void A_copy_ID_that_is_taken_is_drawn_again_and_never_takes_over_another_job()
    {
        using var fx = new VehicleFixture();
        fx.Start();
        // The clock must stand still, because the ID contains the time down to the second.
        fx.Host!.ClockFollowsFrames = false;
        Pelmora.Engine.Randomness.SharedRandom.InitState(77);
        Draws.gainVehicle("cargo", VehicleDrawSource.Code);
        string first = FirstCopy("cargo");
        VehicleJobData firstJob = Vehicles.getVehicleJobData(first);
        // A mark on the first job. If the second copy took the same ID, its new job would be
        // stored under the same name and this number would be lost.
        firstJob.deliveryAmount = 123;
        GameSave.SaveGameData(firstJob);

        // The same second and the same random draw would give the same ID again.
        Pelmora.Engine.Randomness.SharedRandom.InitState(77);
        Draws.gainVehicle("rescue", VehicleDrawSource.Code);
        string second = FirstCopy("rescue");

        Assert.NotEqual(first, second);
        // Proves that the clash took place. Without this check the test could pass on two draws
        // that merely differed.
        Assert.Contains(fx.Logs.Warnings, w => w == "Copy ID " + first + " is taken; drawing another");
        Assert.Equal(123, StoredJob(first)!.deliveryAmount);
        Assert.Equal("cargo", StoredJob(first)!.vehicleID);
        Assert.Equal("rescue", StoredJob(second)!.vehicleID);
    }
}
