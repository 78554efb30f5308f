namespace Pelmora.Game;

/// <summary>Build facts of the game that more than one subsystem reads.</summary>
public static class GameInfo
{
    public const string Title = "Pelmora";

    /// <summary>Build index of the boot scene.</summary>
    public const int BootSceneIndex = 0;

    /// <summary>Build index of the game scene.</summary>
    public const int GameSceneIndex = 1;
}
