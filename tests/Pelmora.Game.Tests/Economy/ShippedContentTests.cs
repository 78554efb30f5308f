using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Features.Tutorial;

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
                // A new game holds exactly what the level-1 row grants, and the 6 cows of the first start.
                List<CurrencyAmount> firstGrant = game.getLvUnlockMap()[1].currencies;
                Assert.Equal(firstGrant.Where(c => c.type == CurrencyType.Coin).Sum(c => c.amount), data.coins);
                Assert.Equal(firstGrant.Where(c => c.type == CurrencyType.Diamond).Sum(c => c.amount), data.diamonds);
                Assert.Equal(6, ProductsController.Instance!.getProductsOwned(ProductType.Cow));
                Assert.True(game.maxPlayerLv >= 40, $"level cap {game.maxPlayerLv}");

                // Every level of the shipped table can be reached in one go, each granting its row.
                var levels = new List<int>();
                GameController.OnPlayerLvUp += levels.Add;
                game.addExp(int.MaxValue / 2, true);
                Assert.Equal(Enumerable.Range(2, game.maxPlayerLv - 1), levels);
                Assert.Empty(log.Errors);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
