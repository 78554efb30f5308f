using Pelmora.Engine.Scene;
using Pelmora.Game.Boot;

namespace Pelmora.Game;

/// <summary>The game's scenes by build index: the boot scene first, then the game scene it loads.</summary>
public static class GameScenes
{
    public const string GameSceneName = "Game";

    public static void Register()
    {
        SceneManager.Register(GameInfo.BootSceneIndex, BootScene.Name, BootScene.Build);
        SceneManager.Register(GameInfo.GameSceneIndex, GameSceneName, GameScene.Build);
    }
}
