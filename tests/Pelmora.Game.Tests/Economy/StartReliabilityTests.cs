/*
 * Checks two promises of a game start: the one-time grants are neither lost nor doubled when a
 * kill interrupts the first start, and the stored occupied count follows the stock. Each test runs
 * EconomyFixture through starts, stops and restarts, then reads the stored records back. The kill
 * is simulated by a static storage hook, which has to be cleared before the next start.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Storage;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;

namespace Pelmora.Game.Tests.Economy;

/// <summary>Starts that a kill cut short, and counts that disagree with the records they follow.</summary>
public class StartReliabilityTests
{
    private static void AssertFirstStartGrantedOnce(GameData stored)
    {
        Assert.Equal(1, stored.sessions);
        Assert.Equal((100, 2, 3, 12), (stored.coins, stored.keys, stored.drivers, stored.storage));
        Assert.Equal(6, XMLSerializer.Deserialize<ProductData>("pd_Cow")!.owned);
    }

    [Fact]
    public void A_kill_before_the_first_start_is_marked_grants_nothing_twice()
    {
        using var fx = new EconomyFixture();
        // From the write that would carry the session mark on, nothing reaches the disk: what a kill there leaves.
        bool dead = false;
        fx.Start(beforeLoad: () => EntryStore.AfterNewCopyWritten = path =>
        {
            // The flag latches: writes made while sessions is still 0 pass, the first core write
            // with sessions at 1 fails, and so does each write after it.
            dead |= path.EndsWith("__GCS.entry", StringComparison.Ordinal) && GameSave.CurrentGameData.sessions == 1;
            if (dead)
            {
                throw new IOException("killed");
            }
        });
        GameData cut = EconomyFixture.StoredCore();
        fx.Stop();
        // Cleared after Stop, so that writes during the stop fail too, and before the next start,
        // whose writes must land.
        EntryStore.AfterNewCopyWritten = null;
        Assert.True(dead);
        Assert.Equal((0, 0), (cut.sessions, cut.coins));

        fx.Start();

        AssertFirstStartGrantedOnce(EconomyFixture.StoredCore());
        // The interrupted start had already sent its event, so the name appears twice although the
        // goods were granted once.
        Assert.Equal(2, fx.EventNames().Count(e => e == "tutorial_start"));
    }

    [Fact]
    public void A_first_start_that_completes_is_not_granted_again()
    {
        using var fx = new EconomyFixture();
        fx.Start();
        fx.Restart();

        GameData stored = EconomyFixture.StoredCore();
        Assert.Equal(2, stored.sessions);
        Assert.Equal((100, 2, 3, 12), (stored.coins, stored.keys, stored.drivers, stored.storage));
        Assert.Equal(6, XMLSerializer.Deserialize<ProductData>("pd_Cow")!.owned);
    }

    [Theory]
    [InlineData(999)]
    [InlineData(0)]
    public void An_occupied_count_that_disagrees_with_the_stock_is_logged_and_the_stock_decides(int stored)
    {
        using var fx = new EconomyFixture();
        fx.Start();
        fx.Restart(beforeLoad: () =>
        {
            GameSave.CurrentGameData.storage = stored;
            GameSave.SaveCore();
        });

        // Six cows of two units each.
        Assert.Equal(12, EconomyFixture.StoredCore().storage);
        Assert.True(fx.Logs.Contains(LogLevel.Warning, "Storage: the occupied count " + stored + " differs from the stock's 12 units; 12 is used."));

        // The previous restart stored 12, so count and stock now agree and there is nothing to
        // warn about.
        fx.Restart();
        Assert.False(fx.Logs.Contains(LogLevel.Warning, "Storage: the occupied count"));
    }
}
