using Pelmora.Engine.Scene;
using Pelmora.Game.Monetization.Interstitial;
using Pelmora.Game.Monetization.Promotion;

namespace Pelmora.Game.Monetization;

/// <summary>The offer controllers of the game scene, made after the city screen and the shop they draw over.</summary>
public static class OffersScene
{
    public static void Add(GameSceneContents scene)
    {
        Add<InterstitialController>(scene);
        Add<PromotionalIAPController>(scene);
        Add<PromotionUIController>(scene);
        Add<OffersShowcase>(scene);
    }

    private static void Add<T>(GameSceneContents scene) where T : Behaviour, new() =>
        scene.controllers.Add(new GameObject(typeof(T).Name).AddComponent<T>());
}
