/*
 * Boots the game with its default resources on an empty save, carries the player past the level
 * unlocks with a huge exp grant, and then walks the building rows of each unlock. For every row it
 * compares the unlocked state and the function type with whether a mission chain is running, and a
 * failure prints the row concerned.
 */
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Features.Tutorial;

namespace Pelmora.Game.Tests.Economy.Buildings;

/// <summary>The shipped buildings and chains: they load, and every building but a factory that a level unlocks has a chain to start.</summary>
public class ShippedBuildingsTests
{
    [Fact]
    public void Every_building_the_level_unlocks_name_has_a_record_and_a_chain_that_starts_when_it_is_unlocked()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pelmora-buildings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(dir);
            using LogCapture log = Log.Capture();
            App.SetSetting(TutorialController.SkipTutorialSetting, "true");
            GameScenes.Register();
            host.LoadScene(GameInfo.GameSceneIndex);
            host.Step();

            BuildingsController buildings = BuildingsController.Instance!;
            BuildingMissionsController missions = BuildingMissionsController.Instance!;
            Assert.True(buildings.isInited);
            // Halving int.MaxValue keeps the grant huge while leaving room to add it to existing
            // exp without overflow.
            GameController.Instance!.addExp(int.MaxValue / 2, true);
            Assert.Empty(log.Errors);

            foreach (LevelUnlock unlock in GameController.Instance.getLvUnlockMap().Values)
            {
                foreach (BuildingLevel row in unlock.buildings)
                {
                    Assert.True(buildings.isBuildingUnlocked(row.map, row.building), row.ToString());
                    // A factory's chain is only its locked row: its page is the factory page.
                    bool factory = buildings.getBuildingProfile(row.map, row.building)?.functionType == BulidingFunctionType.Special;
                    // The inequality demands exactly one of the two: a factory without a running
                    // chain, or another building with one. A missing profile counts as no factory.
                    Assert.True(factory != missions.isWorkingOnMission(row.map, row.building), row.ToString());
                }
            }
        }
        finally
        {
            // The host and the log capture are disposed on leaving the try block, before this
            // delete removes the folder.
            Directory.Delete(dir, true);
        }
    }
}
