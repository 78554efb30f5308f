using System.Globalization;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.UI;
using Pelmora.Game.Platform;
using Pelmora.Game.Services.Analytics;

namespace Pelmora.Game.UI.Frame;

/// <summary>
/// The star prompt of the rating question: five star buttons and a submit button that shows once a star is chosen.
/// Five stars lead to the store page; fewer thank the player and offer the contact link.
/// </summary>
public sealed class RatingSystemController : SingletonController<RatingSystemController>
{
    protected override string? DuplicateText => "Duplicated Rating System Controller";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    protected override bool RemovesDuplicate => false;

    /// <summary>True when the star popup opens, false when it is submitted.</summary>
    public static event Action<bool>? OnOpenRating;

    static RatingSystemController() => EngineRuntime.RegisterReset(() => OnOpenRating = null);

    public UIPopup? currentRatingPopup;
    public int ratedStar;

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        FrameHooks.showRating = b => RatingController.Instance.showRating(b);
    }

    protected override void Start()
    {
        if (IsInstance && PopupUIController.Instance != null)
        {
            OnOpenRating += PopupUIController.Instance.onOpenRating;
        }
    }

    protected override void OnDestroy()
    {
        if (IsInstance && PopupUIController.Instance != null)
        {
            OnOpenRating -= PopupUIController.Instance.onOpenRating;
        }
        base.OnDestroy();
    }

    /// <summary>Opens the star popup (once: a second request while it is open is ignored).</summary>
    public void showAskForRating()
    {
        if (currentRatingPopup != null && !currentRatingPopup.IsReleased)
        {
            return;
        }
        if (!UIPopups.Contains(PopupContentTemplates.Rating))
        {
            Log.Warning("Cant find target popup - rating");
            return;
        }
        OnOpenRating?.Invoke(true);
        UIPopup popup = UIPopups.Get(PopupContentTemplates.Rating)!;
        currentRatingPopup = popup;
        ratedStar = 0;
        popup.Buttons[5].Visible = false;
        popup.SetButtonCallbacks(() => setStar(1), () => setStar(2), () => setStar(3), () => setStar(4), () => setStar(5), submit);
        popup.Enqueue();
        AnalyticsController.Instance?.logEvent("rating_show", null);
    }

    public void setStar(int n)
    {
        ratedStar = n;
        UIPopup? popup = currentRatingPopup;
        if (popup == null)
        {
            return;
        }
        for (int i = 0; i < 5; i++)
        {
            popup.Buttons[i].GameObject.GetComponent<RatingDialogBtn>()?.enableStar(i < n);
        }
        popup.Buttons[5].Visible = true;
    }

    private void submit()
    {
        UIPopup? popup = currentRatingPopup;
        sendRate();
        popup?.Hide();
        currentRatingPopup = null;
    }

    public void sendRate()
    {
        Log.Info("Rated Star: " + ratedStar.ToString(CultureInfo.InvariantCulture));
        AnalyticsController.Instance?.logEvent("ask_for_rating", new Dictionary<string, object?> { ["stars"] = ratedStar });
        OnOpenRating?.Invoke(false);
        PlatformInfo? platform = PlatformSettings.currentPlatform;
        if (ratedStar >= 5)
        {
            ExternalLinks.open(platform?.marketURL);
            return;
        }
        PopupUIController.Instance?.showPopupDoubleBtn2("thankyou", "giveUsSuggestion", "go_suggestion", () => ExternalLinks.open(platform?.fbMessager), null);
    }

    /// <summary>Opens the prompt without the checks (a developer entry).</summary>
    public void testRate() => showAskForRating();
}
