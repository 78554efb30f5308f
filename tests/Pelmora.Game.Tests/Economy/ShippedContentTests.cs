using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Game.Data;
using Pelmora.Game.Economy;
using Pelmora.Game.Features;

namespace Pelmora.Game.Tests.Economy;

/// <summary>The game as shipped: the boot scene loads the game scene with the default content, without an error.</summary>
public class ShippedContentTests
{
    [Fact]
    public void The_boot_scene_starts_a_new_game_on_the_shipped_content()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pelmora-boot-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost(dir))
            {
                using LogCapture log = Log.Capture();
                App.SetSetting(TutorialController.SkipTutorialSetting, "true");
                GameScenes.Register();
                host.LoadScene(GameInfo.BootSceneIndex);

                Assert.True(EconomyFixture.StepUntilReal(host, () => GameController.Instance is { isInited: true }), string.Join("\n", log.Errors));
                host.Step(5);

                Assert.Empty(log.Errors);
                GameController game = GameController.Instance!;
                GameData data = GameSave.CurrentGameData;
                Assert.Equal(1, data.sessions);
                Assert.Equal(200, data.coins);
                Assert.Equal(10, data.diamonds);
                Assert.Equal(6, ProductsController.Instance!.getProductsOwned(ProductType.Cow));
                Assert.Equal(10, game.maxPlayerLv);

                // Every level of the shipped table can be reached in one go, each granting its row.
                var levels = new List<int>();
                GameController.OnPlayerLvUp += levels.Add;
                game.addExp(10_000, true);
                Assert.Equal(Enumerable.Range(2, 9), levels);
                Assert.Empty(log.Errors);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
