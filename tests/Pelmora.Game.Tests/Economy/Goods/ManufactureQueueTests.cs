/*
 * Tests the life of orders in a line's queue: queued, dated, started, completed, harvested or
 * cancelled, also across restarts and clock changes. Queue_scenarios feeds the scripts in
 * Scenarios to Run, which turns each step into a controller or fixture call, and then compares the
 * queue with the expected text both live and as saved. The remaining tests look at what the text
 * can't show: events, stock, storage, logs, analytics and the timing of the completion pass. A
 * test needs Start first, and mostly ReadyToManufacture, before it can queue an order. Completion
 * happens only in passes that run with the frames, so moving the clock alone changes no state.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Manufacture;

namespace Pelmora.Game.Tests.Economy.Goods;

public class ManufactureQueueTests
{
    /// <summary>
    /// Runs a script on one line from 09:00:00: "+" queues an order ("+!" expects a refusal), "t600" moves the clock
    /// 600 s, "h0" / "c1" harvest / cancel the order at that position ("!" expects a refusal), "up" upgrades the
    /// line, "close3600" quits and starts again 3600 s later, "full" / "free" fill and free the whole storage.
    /// </summary>
    private static void Run(GoodsFixture fx, ManufactureType line, string script)
    {
        // A script names no product, because each of the two lines in the fixture has a single
        // recipe.
        ProductType product = line == ManufactureType.CropP1 ? ProductType.Flour : ProductType.Bread;
        foreach (string step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A trailing "!" is cut off and remembered: "h0!" runs as "h0" with a refusal
            // expected.
            bool refused = step.EndsWith('!');
            string op = refused ? step[..^1] : step;
            bool done;
            if (op == "+")
            {
                done = fx.Manufacture.manufacture(product) != null;
            }
            else if (op.StartsWith("close", StringComparison.Ordinal))
            {
                // This branch has to come before the last one: "close3600" also begins with "c"
                // and would otherwise be read as a cancel with an unreadable position. The seconds
                // may be negative, which starts the game on an earlier clock. A restart has no
                // outcome to refuse, so the check at the end is skipped.
                fx.Restart(double.Parse(op[5..]));
                fx.Passes();
                continue;
            }
            else if (op[0] == 't')
            {
                fx.Advance(double.Parse(op[1..]));
                continue;
            }
            else if (op == "up")
            {
                done = fx.Manufacture.upgrade(line);
            }
            else if (op == "full")
            {
                // Takes up exactly the room that is left without adding any product, so the next
                // harvest fails for lack of storage and for no other reason.
                done = fx.Storage.occupyStorage(fx.Storage.getAvailableStorage());
            }
            else if (op == "free")
            {
                // Gives back every occupied unit, including those taken by the fixture's own
                // goods, so plenty of room is certain.
                done = fx.Storage.occupyStorage(-fx.Storage.getOccupiedStorage());
            }
            else
            {
                // The position is looked up in the queue as it is at this step. After a harvest
                // the orders move up, so "h0 h0" harvests two different orders.
                ManufactureStatus order = fx.Queue(line)[int.Parse(op[1..])];
                done = op[0] == 'h' ? fx.Manufacture.harvestManufacture(order) : fx.Manufacture.cancelManufacture(order);
            }
            // Passes when the outcome matches the expectation in either direction: success without
            // "!" or refusal with it. The message shows the step and the queue, since a script
            // gives no line to look at.
            Assert.True(done != refused, $"step {step} of \"{script}\": queue {GoodsFixture.Describe(fx.Queue(line))}");
            // Lets the passes settle the queue at an unchanged time, so an order that may start
            // now is working before the next step runs.
            fx.Passes();
        }
    }

    /// <summary>
    /// Each row is a name, a line, a script and the expected queue. Completed, working and dated
    /// idle orders together fill at most as many places as the line has slots; further orders wait
    /// undated. Trace of "+ + + t1801 + + h0": the three orders are due at 09:10, 09:20 and 09:30,
    /// so at 09:30:01 all are completed and fill the three places, and the next two wait undated.
    /// The harvest frees one place, and the first waiting order starts from now, due at 09:40:01.
    /// </summary>
    public static TheoryData<string, ManufactureType, string, string> Scenarios => new()
    {
        // One slot: a second order waits for the first to leave the line.
        { "one slot holds one order", ManufactureType.CropP1, "+ +!", "W@09:10:00" },
        { "three slots chain their dates", ManufactureType.CropP2, "+ + + +!", "W@09:10:00 I@09:20:00 I@09:30:00" },
        { "a date equal to now does not complete", ManufactureType.CropP2, "+ + + t600", "W@09:10:00 I@09:20:00 I@09:30:00" },
        { "a passed date completes and starts the next", ManufactureType.CropP2, "+ + + t601", "C@09:10:00 W@09:20:00 I@09:30:00" },
        // A completed order frees its slot but stays dated: the new order waits undated until it starts.
        { "a completed order takes no slot", ManufactureType.CropP2, "+ + + t601 +", "C@09:10:00 W@09:20:00 I@09:30:00 I@-" },
        { "orders complete one after another while the game was closed", ManufactureType.CropP2, "+ + + close3600", "C@09:10:00 C@09:20:00 C@09:30:00" },
        // One slot full of a completed order: the next order is accepted, waits undated, and is dated when the
        // harvest at 09:20 starts it.
        { "an order behind a full completion slot waits undated", ManufactureType.CropP1, "+ t601 +", "C@09:10:00 I@-" },
        { "a harvest starts the waiting order from now", ManufactureType.CropP1, "+ t601 + t599 h0", "W@09:30:00" },
        { "the harvest is refused while the storage is full", ManufactureType.CropP1, "+ t601 full h0!", "C@09:10:00" },
        { "the harvest passes once there is room", ManufactureType.CropP1, "+ t601 full h0! free h0", "" },
        { "a working order is not harvested", ManufactureType.CropP1, "+ h0!", "W@09:10:00" },
        { "cancel of the working order re-dates the queue from now", ManufactureType.CropP2, "+ + + t300 c0", "W@09:15:00 I@09:25:00" },
        { "cancel of an idle order re-dates the orders behind it", ManufactureType.CropP2, "+ + + t300 c1", "W@09:10:00 I@09:20:00" },
        { "cancel of the last idle order", ManufactureType.CropP2, "+ + + c2", "W@09:10:00 I@09:20:00" },
        { "a completed order cannot be cancelled", ManufactureType.CropP2, "+ t601 c0!", "C@09:10:00" },
        { "an upgrade lets a waiting order start", ManufactureType.CropP1, "+ t601 + up", "C@09:10:00 W@09:20:01" },
        // Three completed orders fill the completion slots; two orders wait undated. The first harvest starts one.
        // A later order queued once a second harvest has freed a dated place stays undated behind the waiting order
        // instead of taking the undated marker as its base (year 1) and finishing the moment it starts.
        { "an order queued behind an undated order stays undated", ManufactureType.CropP2, "+ + + t1801 + + h0 h0 +", "C@09:30:00 W@09:40:01 I@- I@-" },
        { "the undated chain starts one by one from its start", ManufactureType.CropP2, "+ + + t1801 + + h0 h0 + t601", "C@09:30:00 C@09:40:01 W@09:50:02 I@-" },
        { "the last of the undated chain is dated when it starts, not finished for free", ManufactureType.CropP2, "+ + + t1801 + + h0 h0 + t601 t601 h0", "C@09:40:01 C@09:50:02 W@10:00:03" },
        // One completed order, one working and one dated idle order fill the dated places, so a fourth waits
        // undated. Cancelling the idle order frees a place: the waiting order will start the moment the working
        // one ends, so it is dated behind it, as a new order would be.
        { "a cancel dates a waiting order that can now start behind the working one", ManufactureType.CropP2, "+ + + t601 + c2", "C@09:10:00 W@09:20:00 I@09:30:00" },
        // A cancel that re-dates the queue keeps the same rule: behind the waiting undated order nothing is dated.
        { "a cancel re-dates nothing behind an undated order", ManufactureType.CropP2, "+ + + t1801 + + h0 up + + h0 c3", "C@09:30:00 W@09:40:01 I@- I@-" },
        // The clock set back three days (while playing, or while the game was closed) would stretch every order by
        // the jump: each is brought back within its full length of the one before it.
        { "a clock set back keeps the queue within its lengths", ManufactureType.CropP2, "+ + + t300 t-259200", "W@09:15:00 I@09:25:00 I@09:35:00" },
        { "a clock set back while closed keeps the queue within its lengths", ManufactureType.CropP2, "+ + + t300 close-259200", "W@09:15:00 I@09:25:00 I@09:35:00" },
        { "a clock set back leaves a completed order and an undated one alone", ManufactureType.CropP1, "+ t601 + t-259200", "C@09:10:00 I@-" },
        { "a clock set forward changes no date", ManufactureType.CropP2, "+ + t300 close120", "W@09:10:00 I@09:20:00" },
    };

    /// <summary>
    /// Two kinds of start give different dates. An order already dated keeps its chained date when
    /// it starts: at 09:10:01 the second Bread order still ends at 09:20:00. An undated order gets
    /// its date when it starts, now plus 600 s, so the odd second stays in it: 09:20:01.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Queue_scenarios(string name, ManufactureType line, string script, string expected)
    {
        using var fx = new GoodsFixture();
        // The default stock covers the longest script, which queues seven Bread orders from 20
        // Wheat and 10 Milk. Refusals therefore come from slots, storage or the order's state, not
        // from missing inputs.
        fx.Start().ReadyToManufacture();

        Run(fx, line, script);

        Assert.True(expected == GoodsFixture.Describe(fx.Queue(line)), $"{name}: expected \"{expected}\", got \"{GoodsFixture.Describe(fx.Queue(line))}\"");
        // Every change of a queue is in its saved line record.
        Assert.Equal(expected, GoodsFixture.Describe(GoodsFixture.StoredLine(line).manufactures));
        // The undated marker lies in year 1. An order chained to it would be due in year 1 too and
        // would complete in the next pass, so a year other than 2026 reveals that mistake.
        Assert.True(fx.Queue(line).All(o => o.completeDate == default || o.completeDate.Year == 2026), "no order is dated from the undated marker");
        // Three orders of 600 s make 1800 s. The bound is inclusive and just reached after the
        // clock is set back: at 09:05 the last order is due at 09:35. Without the correction the
        // dates would lie three days ahead.
        Assert.True(fx.Queue(line).All(o => o.state == ManufactureState.Completed || o.completeDate <= fx.Now.AddSeconds(1800)), "no order is due later than the whole queue's length");
    }

    /// <summary>
    /// Finds the frame of one pass, makes the order due right after it, and then counts the frames
    /// until the next pass completes it. Between passes the order has to stay working although its
    /// date is already over.
    /// </summary>
    [Fact]
    public void The_completion_pass_runs_on_real_time_every_five_hundredths_of_a_second()
    {
        using var fx = new GoodsFixture();
        fx.Start().ReadyToManufacture();
        ManufactureStatus order = fx.Manufacture.manufacture(ProductType.Bread)!;
        fx.Passes();
        var host = fx.Economy.Host!;
        host.FrameSeconds = 0.01f;
        // Game time stands still: the pass follows real time, not the scaled frame clock.
        Pelmora.Engine.Timing.GameTime.TimeScale = 0f;
        // The controller moves this deadline whenever a pass runs, so a changed value marks the
        // frame of a pass.
        double last = fx.Manufacture._nextCheckJobsDoneTime;
        Assert.True(host.StepUntil(() => fx.Manufacture._nextCheckJobsDoneTime != last, 10));
        // A pass ran in the frame just stepped; the order's date passes now.
        host.AdvanceClock(TimeSpan.FromSeconds(601));
        // The clock was moved through the host and not through fx.Advance, which would have run
        // frames and used up the interval to be measured.
        double next = fx.Manufacture._nextCheckJobsDoneTime;

        int frames = 0;
        // Goes on as long as the coming 0.01 s frame would end no later than the deadline. The
        // frame after the loop is the first one past it.
        while (Pelmora.Engine.Timing.GameTime.RealtimeSinceStartup + 0.01 <= next)
        {
            host.Step();
            frames++;
            Assert.Equal(ManufactureState.Working, order.state);
        }
        host.Step();

        Assert.Equal(ManufactureState.Completed, order.state);
        // The interval of 0.05 s holds five frames of 0.01 s; rounding of the summed times can
        // make it four.
        Assert.InRange(frames, 4, 5);
        // The new deadline is counted from the frame that ran the pass, not from the old deadline,
        // so the full 0.05 s lies ahead again.
        Assert.InRange(fx.Manufacture._nextCheckJobsDoneTime - Pelmora.Engine.Timing.GameTime.RealtimeSinceStartup, 0.049, 0.051);
    }

    [Fact]
    public void Queueing_takes_the_inputs_saves_the_line_starts_it_and_reports()
    {
        using var fx = new GoodsFixture();
        fx.Start().ReadyToManufacture(wheat: 5, milk: 3);
        int storageBefore = fx.Storage.getOccupiedStorage();
        var started = new List<ManufactureStatus>();
        ManufactureController.OnManufactureStarted += started.Add;
        // Clears the messages of the start and the unlocks, so the log checks below can only match
        // what the two orders write.
        fx.Economy.Logs.Clear();

        ManufactureStatus first = fx.Manufacture.manufacture(ProductType.Bread)!;
        ManufactureStatus second = fx.Manufacture.manufacture(ProductType.Bread)!;

        // Only the first order starts, and within the call itself, as no frame has run. The second
        // is dated but idle, so it raises no start event.
        Assert.Equal(new[] { first }, started);
        // Each Bread takes 1 Wheat and 1 Milk when it is queued, not when it starts: 5 - 2 = 3 and
        // 3 - 2 = 1. With a storage ratio of 1 for both, four units of storage come free.
        Assert.Equal(3, fx.Products.getProductsOwned(ProductType.Wheat));
        Assert.Equal(1, fx.Products.getProductsOwned(ProductType.Milk));
        Assert.Equal(3, GoodsFixture.StoredProduct(ProductType.Wheat).owned);
        Assert.Equal(storageBefore - 4, EconomyFixture.StoredCore().storage);
        Assert.Equal("W@09:10:00 I@09:20:00", GoodsFixture.Describe(GoodsFixture.StoredLine(ManufactureType.CropP2).manufactures));
        Assert.Contains("mtd_CropP2", EconomyFixture.StoredCore().manufactureTypeData);
        Assert.True(fx.Economy.Logs.Contains("Unlocked: True , Enough Slots: True , Enough Inputs: True"));
        Assert.True(fx.Economy.Logs.Contains(FormattableString.Invariant($"Queue Manufacture: Bread (CropP2). Completion: {second.completeDate}")));
        Assert.True(fx.Economy.Logs.Contains(FormattableString.Invariant($"Start manufacture Bread. Completion: {first.completeDate}")));
        // The event is sent per queued order, so the idle one counts as well.
        Assert.Equal(2, fx.Economy.AnalyticsEvents().Count(e => e.Event == "manufacture" && e.Params["product"] == "Bread"));
    }

    /// <summary>
    /// Each row fails exactly one condition, and the logged line tells which. The two input rows
    /// show that a single missing input is enough, even with 10 of the other in stock.
    /// </summary>
    [Theory]
    [InlineData(false, 10, 10, "Unlocked: False , Enough Slots: True , Enough Inputs: True")]
    [InlineData(true, 0, 10, "Unlocked: True , Enough Slots: True , Enough Inputs: False")]
    [InlineData(true, 10, 0, "Unlocked: True , Enough Slots: True , Enough Inputs: False")]
    public void A_refused_order_logs_why_and_changes_nothing(bool unlocked, int wheat, int milk, string why)
    {
        using var fx = new GoodsFixture();
        fx.Start();
        if (unlocked)
        {
            fx.Manufacture.unlockManufacture(ProductType.Bread);
        }
        if (wheat > 0)
        {
            fx.Give(ProductType.Wheat, wheat);
        }
        if (milk > 0)
        {
            fx.Give(ProductType.Milk, milk);
        }
        // Read after the gifts, so that a later difference could only come from the refused order.
        int storage = fx.Storage.getOccupiedStorage();

        Assert.Null(fx.Manufacture.manufacture(ProductType.Bread));

        Assert.True(fx.Economy.Logs.Contains(why));
        Assert.True(fx.Economy.Logs.Contains(LogLevel.Error, "Bread cannot be manufactured. Examine canManufacture()."));
        Assert.Empty(fx.Queue(ManufactureType.CropP2));
        Assert.Equal(storage, fx.Storage.getOccupiedStorage());
        // Wheat is in stock where Milk is missing, so this also shows that no input is taken
        // before all of them are known to suffice.
        Assert.Equal(wheat, fx.Products.getProductsOwned(ProductType.Wheat));
        Assert.DoesNotContain("manufacture", fx.Economy.EventNames());
    }

    [Fact]
    public void Completion_saves_raises_and_starts_the_next_order()
    {
        using var fx = new GoodsFixture();
        fx.Start().ReadyToManufacture();
        ManufactureStatus a = fx.Manufacture.manufacture(ProductType.Bread)!;
        ManufactureStatus b = fx.Manufacture.manufacture(ProductType.Bread)!;
        var completed = new List<ManufactureStatus>();
        var started = new List<ManufactureStatus>();
        ManufactureController.OnManufactureCompleted += completed.Add;
        // Subscribed after the first order has started, so the list holds only what the completion
        // sets off.
        ManufactureController.OnManufactureStarted += started.Add;

        fx.Advance(601);

        // Advance runs several passes at 09:10:01. The event must still come once, because a
        // completed order is not completed again by the next pass.
        Assert.Equal(new[] { a }, completed);
        Assert.Equal(new[] { b }, started);
        Assert.True(fx.Economy.Logs.Contains("Manufacture Complete: Bread"));
        Assert.Equal("C@09:10:00 W@09:20:00", GoodsFixture.Describe(GoodsFixture.StoredLine(ManufactureType.CropP2).manufactures));
    }

    [Fact]
    public void A_harvest_adds_the_output_to_stock_and_storage_and_removes_the_order()
    {
        using var fx = new GoodsFixture();
        fx.Start().ReadyToManufacture();
        ManufactureStatus order = fx.Manufacture.manufacture(ProductType.Bread)!;
        fx.Advance(601);
        // Read after completion, when the inputs have long left the storage, so the harvest alone
        // accounts for the change.
        int storage = fx.Storage.getOccupiedStorage();
        var removed = new List<ManufactureStatus>();
        ManufactureController.OnManufactureRemoved += removed.Add;

        Assert.True(fx.Manufacture.harvestManufacture(order));

        Assert.Equal(new[] { order }, removed);
        Assert.Equal(1, GoodsFixture.StoredProduct(ProductType.Bread).owned);
        // One Bread takes 3 units, its storage ratio, so the harvest needs more room than the 2
        // units its inputs gave up.
        Assert.Equal(storage + 3, EconomyFixture.StoredCore().storage);
        Assert.Empty(GoodsFixture.StoredLine(ManufactureType.CropP2).manufactures);
        Assert.True(fx.Economy.Logs.Contains("Harvest manufacture Bread of CropP2"));
        // Harvested once: the same order is no longer known.
        Assert.False(fx.Manufacture.harvestManufacture(order));
        Assert.True(fx.Economy.Logs.Contains(LogLevel.Error, "Internal data doesn't contain such manufacture. Make sure manufactureStatus is not cloned or created elsewhere."));
        Assert.Equal(1, fx.Products.getProductsOwned(ProductType.Bread));
    }

    [Fact]
    public void A_copy_of_an_order_is_not_the_order()
    {
        using var fx = new GoodsFixture();
        fx.Start().ReadyToManufacture();
        ManufactureStatus order = fx.Manufacture.manufacture(ProductType.Bread)!;
        fx.Advance(601);
        // The copy agrees in product, state and date, yet is refused: the controller finds an
        // order by reference, not by its values. Callers must therefore hand back the object they
        // got from manufacture or from the queue.
        var copy = new ManufactureStatus { product = order.product, state = order.state, completeDate = order.completeDate };

        Assert.False(fx.Manufacture.harvestManufacture(copy));
        Assert.False(fx.Manufacture.cancelManufacture(copy));
        Assert.Single(fx.Queue(ManufactureType.CropP2));
        Assert.Equal(0, fx.Products.getProductsOwned(ProductType.Bread));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_cancel_refunds_every_input_whether_the_order_worked_or_waited(int index)
    {
        using var fx = new GoodsFixture();
        // The stock covers exactly two orders and is zero once both are queued. The single Wheat
        // and Milk found after the cancel are thus the refund and nothing else.
        fx.Start().ReadyToManufacture(wheat: 2, milk: 2);
        fx.Manufacture.manufacture(ProductType.Bread);
        fx.Manufacture.manufacture(ProductType.Bread);
        fx.Advance(300);
        // Index 0 is the working order, half done after 300 s, and index 1 the idle one. Time
        // already spent lowers the refund of neither.
        ManufactureStatus order = fx.Queue(ManufactureType.CropP2)[index];
        int storage = fx.Storage.getOccupiedStorage();
        var removed = new List<ManufactureStatus>();
        ManufactureController.OnManufactureRemoved += removed.Add;

        Assert.True(fx.Manufacture.cancelManufacture(order));

        Assert.Equal(new[] { order }, removed);
        Assert.Equal(1, GoodsFixture.StoredProduct(ProductType.Wheat).owned);
        Assert.Equal(1, GoodsFixture.StoredProduct(ProductType.Milk).owned);
        // 1 Wheat and 1 Milk at a ratio of 1 each take up 2 units again.
        Assert.Equal(storage + 2, EconomyFixture.StoredCore().storage);
        Assert.True(fx.Economy.Logs.Contains("Cancel manufacture: Bread"));
        Assert.Contains("cancel_manufacture", fx.Economy.EventNames());
        // The order left: the remaining one works.
        Assert.Equal(ManufactureState.Working, Assert.Single(fx.Queue(ManufactureType.CropP2)).state);
    }

    [Fact]
    public void A_cancel_the_storage_cannot_take_back_keeps_the_order_and_loses_no_input()
    {
        using var fx = new GoodsFixture();
        fx.Start().ReadyToManufacture(wheat: 1, milk: 1);
        ManufactureStatus order = fx.Manufacture.manufacture(ProductType.Bread)!;
        // One unit of room: the refund needs two.
        fx.Storage.occupyStorage(fx.Storage.getAvailableStorage() - 1);
        // One unit is free now. The Wheat alone would fit, which makes a refund that stops halfway
        // visible.
        int storage = fx.Storage.getOccupiedStorage();

        // The refund is all or nothing, and the order is removed only if it succeeds. Otherwise
        // the player would lose the order and part of its inputs.
        Assert.False(fx.Manufacture.cancelManufacture(order));

        Assert.True(fx.Economy.Logs.Contains(LogLevel.Error, "Not enough storage. Check storage first."));
        Assert.Equal("W@09:10:00", GoodsFixture.Describe(GoodsFixture.StoredLine(ManufactureType.CropP2).manufactures));
        Assert.Equal(0, fx.Products.getProductsOwned(ProductType.Wheat));
        Assert.Equal(storage, fx.Storage.getOccupiedStorage());
        Assert.DoesNotContain("cancel_manufacture", fx.Economy.EventNames());
        // The order goes on and its output arrives once done: nothing was lost.
        fx.Storage.occupyStorage(-10);
        // With 10 more units freed there is room for 11, enough for the 3 that Bread needs. The
        // order keeps its first date, 09:10:00, and is over at 09:10:01.
        fx.Advance(601);
        Assert.True(fx.Manufacture.harvestManufacture(order));
        Assert.Equal(1, fx.Products.getProductsOwned(ProductType.Bread));
    }

    [Fact]
    public void Orders_come_back_after_a_restart_and_can_be_harvested()
    {
        using var fx = new GoodsFixture();
        fx.Start().ReadyToManufacture();
        fx.Manufacture.manufacture(ProductType.Flour);
        fx.Manufacture.manufacture(ProductType.Bread);
        fx.Manufacture.manufacture(ProductType.Bread);

        // The game comes back at 09:11:40. Both orders due at 09:10 are over, and the second Bread
        // order works towards 09:20:00, its date from before the restart, as if the game had
        // stayed open.
        fx.Restart(closedSeconds: 700);
        fx.Passes();

        Assert.Equal("C@09:10:00", GoodsFixture.Describe(fx.Queue(ManufactureType.CropP1)));
        Assert.Equal("C@09:10:00 W@09:20:00", GoodsFixture.Describe(fx.Queue(ManufactureType.CropP2)));
        // The order is fetched from the queue after the restart, as the controller accepts only
        // the objects it holds itself.
        Assert.True(fx.Manufacture.harvestManufacture(fx.Queue(ManufactureType.CropP1)[0]));
        Assert.Equal(1, fx.Products.getProductsOwned(ProductType.Flour));
        // Completed orders have earlier dates here, so the latest one is the Bread order that is
        // still working.
        Assert.Same(fx.Queue(ManufactureType.CropP2)[1], fx.Manufacture.getLastToBeCompletedManufacture());
    }

    [Fact]
    public void The_last_order_to_complete_is_the_latest_date_and_the_first_on_a_tie()
    {
        using var fx = new GoodsFixture();
        fx.Start().ReadyToManufacture();
        // An empty queue on all lines gives null, so a caller has to check for it.
        Assert.Null(fx.Manufacture.getLastToBeCompletedManufacture());

        ManufactureStatus flour = fx.Manufacture.manufacture(ProductType.Flour)!;
        ManufactureStatus bread = fx.Manufacture.manufacture(ProductType.Bread)!;

        // Both end at 09:10: the first line's order is kept.
        Assert.Same(flour, fx.Manufacture.getLastToBeCompletedManufacture());
        // Chained behind the first Bread order, this one is due at 09:20 and replaces the tie at
        // 09:10 as the latest.
        ManufactureStatus later = fx.Manufacture.manufacture(ProductType.Bread)!;
        Assert.Same(later, fx.Manufacture.getLastToBeCompletedManufacture());
        Assert.NotSame(bread, later);
    }

    [Fact]
    public void A_new_game_creates_a_locked_record_per_recipe_and_a_level_1_line_per_line_profile()
    {
        using var fx = new GoodsFixture();
        fx.Start();

        // Read straight after the start, with no action by the player, so the records must have
        // been created and saved by the start itself.
        GameData core = EconomyFixture.StoredCore();
        // The keys are sorted for the comparison, as the order in which the records were created
        // doesn't matter.
        Assert.Equal(new[] { "md_Bread", "md_Flour" }, core.manufactureData.Order());
        Assert.Equal(new[] { "mtd_CropP1", "mtd_CropP2" }, core.manufactureTypeData.Order());
        Assert.False(XMLSerializer.Deserialize<ManufactureData>("md_Bread")!.unlocked);
        Assert.Equal(1, GoodsFixture.StoredLine(ManufactureType.CropP1).lv);
        Assert.Equal(1, fx.Manufacture.getManufactureSlots(ManufactureType.CropP1));
        // Asking by product goes through the recipe to its line: Bread leads to CropP2 with 3
        // slots, while the call above names the line directly.
        Assert.Equal(3, fx.Manufacture.getManufactureSlots(ProductType.Bread));
    }

    [Fact]
    public void The_slot_queries_of_a_product_read_its_recipes_line_and_a_product_without_a_recipe_has_none()
    {
        using var fx = new GoodsFixture();
        // The first line of all, with room to spare: a product without a recipe must not read its slots.
        fx.Economy.WriteResource("profiles/manufactureLevels/FrozenMeatP1.json", """
            { "type": "FrozenMeatP1", "location": "MeatPlant", "levels": [ { "lv": 1, "slots": 2, "canUpgrade": false } ] }
            """);
        // The extra line profile is written before the start, so that the game comes up with three
        // lines instead of two.
        fx.Start().ReadyToManufacture();
        fx.Manufacture.manufacture(ProductType.Bread);

        // Of Bread's 3 slots one holds an unfinished order, which leaves 3 - 1 = 2 empty.
        Assert.Equal((3, 1, 2, true), (fx.Manufacture.getManufactureSlots(ProductType.Bread), fx.Manufacture.getNotCompletedManufactureSlots(ProductType.Bread),
            fx.Manufacture.getEmptyManufactureSlots(ProductType.Bread), fx.Manufacture.isEnoughEmptySlots(ProductType.Bread)));
        Assert.Equal(2, fx.Manufacture.getEmptyManufactureSlots(ManufactureType.FrozenMeatP1));

        // Wheat is a crop without a recipe and must give zeros and false. A lookup that fell back
        // to the first line would give 2, 0, 2 and true here, the values of the idle FrozenMeatP1.
        Assert.Equal((0, 0, 0, false), (fx.Manufacture.getManufactureSlots(ProductType.Wheat), fx.Manufacture.getNotCompletedManufactureSlots(ProductType.Wheat),
            fx.Manufacture.getEmptyManufactureSlots(ProductType.Wheat), fx.Manufacture.isEnoughEmptySlots(ProductType.Wheat)));
        Assert.True(fx.Economy.Logs.Contains(LogLevel.Error, "No manufacture profile for Wheat"));
    }

    [Fact]
    public void A_second_manufacture_controller_deletes_itself()
    {
        using var fx = new GoodsFixture();
        fx.Start();
        ManufactureController first = fx.Manufacture;

        var other = new Pelmora.Engine.Scene.GameObject("Second").AddComponent<ManufactureController>();
        // The frame gives the second controller the chance to notice the first and to be destroyed
        // before the checks.
        fx.Economy.Host!.Step();

        // The first controller has to stay the instance, because it holds the queues that the game
        // is working on.
        Assert.Same(first, ManufactureController.Instance);
        Assert.True(fx.Economy.Logs.Contains(LogLevel.Error, "Violated Singleton: Second. Delete now."));
        Assert.True(other.IsDestroyed);
    }
}
