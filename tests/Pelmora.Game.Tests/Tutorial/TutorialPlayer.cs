using System.Numerics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.UI;

namespace Pelmora.Game.Tests.Tutorial;

/// <summary>
/// Plays the tutorial as a person reading the screen: it taps the step's second button when shown, else its button,
/// else the middle of the pointing hand; a game popup over the tutorial gets its first button tapped; when nothing
/// asks for a tap the game is waiting (a trip, an order), and the player lets time pass.
/// </summary>
internal sealed class TutorialPlayer
{
    public const string Layer = "UIRoot/tutorial";
    public const string Button = Layer + "/popup/button";
    public const string Button2 = Layer + "/popup/button2";
    public const string Hand = Layer + "/hand";

    private readonly HeadlessHost host;
    private readonly Action<string>? log;

    public TutorialPlayer(HeadlessHost host, Action<string>? log = null)
    {
        this.host = host;
        this.log = log;
    }

    /// <summary>What the player did last ("button", "hand", "popup", "wait").</summary>
    public string LastAction { get; private set; } = string.Empty;

    /// <summary>One look at the screen and one action; false when there was nothing to tap (the player waited).</summary>
    public bool Act(TimeSpan wait)
    {
        List<UIWidgetInfo> shown = UIRoot.DumpVisible();
        UIWidgetInfo? Find(string path) => shown.LastOrDefault(w => w.Path == path);
        if (Find(Layer) != null)
        {
            foreach (string path in new[] { Button2, Button })
            {
                if (Find(path) is { Interactable: true } b)
                {
                    return Tap(path, b.Rect.Center, "button");
                }
            }
            if (Find(Hand) is { } hand)
            {
                return Tap(Hand, hand.Rect.Center, "hand");
            }
        }
        // A popup of the game over everything: take its first button.
        UIWidgetInfo? popupButton = shown.LastOrDefault(w => w.Path.StartsWith("UIRoot/Popups/", StringComparison.Ordinal) && w.Kind == nameof(UIButton) && w.Interactable);
        if (popupButton != null)
        {
            return Tap(popupButton.Path, popupButton.Rect.Center, "popup");
        }
        LastAction = "wait";
        host.AdvanceClock(wait);
        host.StepSeconds(0.25);
        return false;
    }

    private bool Tap(string path, Vector2 at, string what)
    {
        LastAction = what;
        log?.Invoke(what + " " + path + " at " + at);
        host.TapAt(at);
        // Buttons of a step wake half a second after it opens.
        host.StepSeconds(0.6);
        return true;
    }
}
