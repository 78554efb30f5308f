using Pelmora.Game.Economy;

namespace Pelmora.Game.UI.Frame;

/// <summary>Stand-in of the rating prompt: a plain single instance that asks the game controller's gate.</summary>
public sealed class RatingController
{
    public static RatingController Instance { get; } = new();

    private Func<bool>? _externalChecker;

    public void setShowChecker(Func<bool> checker) => _externalChecker = checker;

    /// <summary>Whether the gate lets the prompt appear: the one set here, else the game controller's (true with neither).</summary>
    public bool passesExternalChecker() => _externalChecker?.Invoke() ?? GameController.Instance?.canShowRating() ?? true;
}
