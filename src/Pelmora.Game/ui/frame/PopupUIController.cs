using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Game.Economy;

namespace Pelmora.Game.UI.Frame;

/// <summary>A two-button question asked of the player.</summary>
public sealed record DoubleButtonPopup(string title, string msg, string positiveWording, string negativeWording, Action? positive, Action? negative);

/// <summary>
/// Stand-in of the popup hub: records what would be shown, so the game plays without a screen. The last question
/// stays open until <see cref="answer"/> is called.
/// </summary>
public static class PopupUIController
{
    static PopupUIController()
    {
        EngineRuntime.RegisterReset(reset);
    }

    public static DoubleButtonPopup? openDoubleBtn { get; private set; }

    public static bool isConnectingShown { get; private set; }

    public static void showPopupDoubleBtn(string title, string msg, string positiveWording, string negativeWording, Action? positive, Action? negative)
    {
        Log.Info("Popup: {0} / {1}", title, msg);
        openDoubleBtn = new DoubleButtonPopup(title, msg, positiveWording, negativeWording, positive, negative);
    }

    /// <summary>The player presses one of the two buttons of the open question.</summary>
    public static void answer(bool positive)
    {
        DoubleButtonPopup? popup = openDoubleBtn;
        openDoubleBtn = null;
        (positive ? popup?.positive : popup?.negative)?.Invoke();
    }

    public static void showConnecting() => isConnectingShown = true;

    public static void hideConnecting() => isConnectingShown = false;

    /// <summary>What the economy asks of popups, answered by this hub; the game scene registers it.</summary>
    public static readonly IGamePopups Link = new EconomyPopups();

    private sealed class EconomyPopups : IGamePopups
    {
        public void showPopupDoubleBtn(string title, string msg, string positiveWording, string negativeWording, Action? positive, Action? negative) =>
            PopupUIController.showPopupDoubleBtn(title, msg, positiveWording, negativeWording, positive, negative);

        public void showConnecting() => PopupUIController.showConnecting();

        public void hideConnecting() => PopupUIController.hideConnecting();
    }

    public static void reset()
    {
        openDoubleBtn = null;
        isConnectingShown = false;
    }
}
