namespace Pelmora.Game.UI.Frame;

/// <summary>Stand-in of the rating prompt: a plain single instance that holds the game controller's gate.</summary>
public sealed class RatingController
{
    public static RatingController Instance { get; } = new();

    private Func<bool>? _externalChecker;

    public void setShowChecker(Func<bool> checker) => _externalChecker = checker;

    /// <summary>Whether the game controller's gate lets the prompt appear (true when no gate is set).</summary>
    public bool passesExternalChecker() => _externalChecker?.Invoke() ?? true;
}
