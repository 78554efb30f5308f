using System.Numerics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;

namespace Pelmora.Game.UI.Frame;

/// <summary>What the feature popups' contents build and do alike: the window's close cross, the message line, the counters a reward lands on, closing their own popup.</summary>
public static class PopupContentParts
{
    /// <summary>The close cross "Close" on the window's top-right corner, over everything in the window; Escape presses it.</summary>
    public static UIButton CloseCross(UIElement window, Action clicked)
    {
        UIButton cross = UIKit.IconButton(window, "Close", "ui_close", 44f);
        cross.SetAnchor(new Vector2(1f, 0f), new Vector2(0.5f, 0.5f));
        cross.AnchoredPosition = new Vector2(-10f, 10f);
        cross.SortOrder = 20;
        cross.AddListener(clicked);
        BackKey.Add(cross);
        return cross;
    }

    /// <summary>The content's message "Message": localized text of <paramref name="key"/> at the top of the body, centred.</summary>
    public static UILabel Message(UIElement body, string key, Vector2 size)
    {
        UILabel message = UIKit.KeyText(body, "Message", key, UITheme.BodySize);
        message.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        message.SizeDelta = size;
        return message;
    }

    /// <summary>Redraws the main screen's counter of a currency (coins, diamonds, keys); false for a currency that has none.</summary>
    public static bool RefreshCounter(UIController? main, CurrencyType type)
    {
        switch (type)
        {
            case CurrencyType.Coin:
                main?.updateCoins();
                return true;
            case CurrencyType.Diamond:
                main?.updateDiamonds();
                return true;
            case CurrencyType.Key:
                main?.updateKeys();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Hides a content's own popup through the hub, which reports it closed (plainly without a hub); false when it was gone already.</summary>
    public static bool CloseOwnPopup(UIPopup? popup)
    {
        if (popup == null || popup.IsReleased)
        {
            return false;
        }
        if (PopupUIController.Instance is { } hub)
        {
            hub.closeBlocking(popup);
        }
        else
        {
            popup.Hide();
        }
        return true;
    }
}
