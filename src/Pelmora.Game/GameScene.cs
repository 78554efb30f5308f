namespace Pelmora.Game;

/// <summary>Builds the game scene: its controllers in the order their set-up needs.</summary>
public static class GameScene
{
    public static void Build()
    {
    }
}
