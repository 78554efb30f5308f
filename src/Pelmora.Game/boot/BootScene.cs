using Pelmora.Engine.Scene;
using Pelmora.Game.Platform;
using Pelmora.Game.Services.Analytics;
using Pelmora.Game.Services.Online;

namespace Pelmora.Game.Boot;

/// <summary>
/// Builds the boot scene: the platform records, the online services, the social start-up and the boot controller
/// with its loading view and scene loader (which waits for the game's data read ahead, when the host started that). Everything here but the platform object lives for the whole run.
/// </summary>
public static class BootScene
{
    public const string Name = "Boot";

    public static void Build()
    {
        PlatformSettings.CreateFromResources();

        var services = new GameObject("GamingServicesController");
        services.AddComponent<GamingServicesController>();
        GameObject.DontDestroyOnLoad(services);

        new GameObject("FacebookController").AddComponent<FacebookController>();

        var boot = new GameObject("InitializationController");
        var controller = boot.AddComponent<InitializationController>();
        controller.view_loading = new GameObject("view_loading", boot.Transform).AddComponent<LoadingView>();
        controller.sceneLoader = new GameObject("sceneLoader", boot.Transform).AddComponent<SceneLoader>();
        controller.view_loading.progressSource = controller.sceneLoader;
        // When the host started reading the game's data ahead, the game scene is built once that is done.
        controller.sceneLoader.preparation = GamePreparation.Current;
        controller.sceneLoader.preparationProgress = () => GamePreparation.Fraction;
    }
}
