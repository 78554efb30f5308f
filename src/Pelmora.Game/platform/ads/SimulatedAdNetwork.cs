/*
 * Drives simulated rewarded videos, interstitials and banners from one per-frame Update and
 * reports progress through events. Init has to come first: rewarded fetching starts there, and the
 * load methods ignore calls made before it. Update counts down the fetch timers, then advances the
 * ad on screen. Both Show methods go through TryOpen, which sets the showing field, and Close,
 * reached from the countdown or the button, clears it, so that field acts as the lock that keeps
 * full-window ads to one at a time. The banner has its own root and flags and does not touch that
 * lock.
 */
using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;
using Pelmora.Engine.UI;

namespace Pelmora.Game.Platform.Ads;

/// <summary>
/// The ad network of this build: it behaves like a real one and shows its ads in the window. Rewarded videos are
/// fetched from start-up on and again after each showing; interstitials and banners when asked. A fetch takes 2 to 5
/// seconds of real time. An ad plays as a full-window overlay labelled as a simulated advertisement, with a countdown:
/// a rewarded video pays when its countdown ends (then closes), an interstitial closes when its countdown ends. The
/// close button works at any time; closing a rewarded video early earns nothing.
/// Settings inject faults: "adsNoFill" (no ad is ever filled), "adsShowFail" (every show fails) and "adsNoAnswer"
/// (a show request is never answered).
/// </summary>
public sealed class SimulatedAdNetwork : Behaviour, IAdSdk
{
    public const string NoFillSetting = "adsNoFill";
    public const string ShowFailSetting = "adsShowFail";
    public const string NoAnswerSetting = "adsNoAnswer";

    public const string OverlayName = "SimulatedAd";
    public const string CloseButtonName = "SimulatedAd_Close";
    public const string CountdownLabelName = "SimulatedAd_Countdown";
    public const string RewardedPlacement = "DefaultRewardedVideo";

    /// <summary>Drawing order of the overlay's root: above every screen of the game.</summary>
    public const int OverlayOrder = 1000;

    /// <summary>
    /// The line break in each entry splits brand from slogan; BuildOverlay picks one at random, so
    /// entries can be added or removed as long as one remains.
    /// </summary>
    private static readonly string[] Creatives =
    {
        "Harbor Freight Lines\nShip more, wait less.",
        "Green Acre Tractors\nThe tractor that never sleeps.",
        "Cloudberry Soda\nFizz for the long haul.",
        "Summit Tyres\nGrip for every road in the county.",
    };

    private readonly Random random = new();

    public float minFetchSeconds = 2f;
    public float maxFetchSeconds = 5f;
    public float rewardedSeconds = 15f;
    public float interstitialSeconds = 5f;

    /// <summary>The colours and sizes of the overlay's texts and button (the advert itself keeps its own colours).</summary>
    public SimulatedScreenLook look = SimulatedScreenLook.Default;

    /// <summary>Seconds a fetch takes; null picks 2 to 5 at random.</summary>
    public Func<float>? fetchSeconds;

    private bool inited;
    private bool rewardedUnit;
    private bool rewardedAvailable;
    /// <summary>
    /// The three fetch timers share one convention: a negative value means no fetch is running,
    /// zero or more is the seconds left. Code that ends a fetch has to put the timer back to -1 or
    /// give it a new duration.
    /// </summary>
    private float rewardedFetchLeft = -1f;
    private bool interstitialReady;
    private float interstitialFetchLeft = -1f;
    private float bannerFetchLeft = -1f;
    private bool bannerLoaded;
    private bool bannerShown;
    private AdBannerPlacement bannerPlacement;
    private UIRoot? bannerRoot;

    /// <summary>
    /// Null means no full-window ad is open. The fields below it down to closeLabel describe the
    /// current showing and are set afresh by TryOpen and BuildOverlay.
    /// </summary>
    private AdUnit? showing;
    private float showElapsed;
    private float showLength;
    private bool rewardPaid;
    private UIRoot? overlayRoot;
    private UILabel? countdown;
    private UIProgressBar? progress;
    private UILabel? closeLabel;

    public event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    public event Action<string>? RewardedVideoAdRewardedEvent;
    public event Action<AdSdkError>? RewardedVideoAdShowFailedEvent;
    public event Action? RewardedVideoAdOpenedEvent;
    public event Action? RewardedVideoAdClosedEvent;
    public event Action? InterstitialAdReadyEvent;
    public event Action<AdSdkError>? InterstitialAdLoadFailedEvent;
    public event Action<AdSdkError>? InterstitialAdShowFailedEvent;
    public event Action? InterstitialAdOpenedEvent;
    public event Action? InterstitialAdClosedEvent;
    public event Action? BannerAdLoadedEvent;
    public event Action<AdSdkError>? BannerAdLoadFailedEvent;
    public event Action? BannerAdClickedEvent;

    /// <summary>The ad on screen now, or null.</summary>
    public AdUnit? Showing => showing;

    /// <summary>Seconds the ad on screen has played.</summary>
    public float ShowElapsed => showElapsed;

    public bool IsBannerShown => bannerShown;

    /// <summary>The overlay root while an ad is on screen.</summary>
    public UIRoot? Overlay => overlayRoot;

    /// <summary>Makes the network on its own object, kept across scene loads.</summary>
    public static SimulatedAdNetwork Create(SimulatedScreenLook? look = null)
    {
        var go = new GameObject("SimulatedAdNetwork");
        // The timers, the loaded state and the event subscriptions live on this object, so losing
        // it with a scene would silently stop ad delivery.
        GameObject.DontDestroyOnLoad(go);
        SimulatedAdNetwork network = go.AddComponent<SimulatedAdNetwork>();
        network.look = look ?? SimulatedScreenLook.Default;
        return network;
    }

    private static bool Setting(string key) => App.GetSettingBool(key, false);

    /// <summary>
    /// The fetchSeconds delegate wins when set and must return zero or more, because a negative
    /// result would read as an idle timer. Otherwise the range is scaled by a random factor from 0
    /// up to 1: with the defaults, a factor of 0.5 gives 2 + 0.5 * 3 = 3.5 seconds.
    /// </summary>
    private float NextFetch() => fetchSeconds?.Invoke() ?? (float)(minFetchSeconds + random.NextDouble() * (maxFetchSeconds - minFetchSeconds));

    public void Init(string appKey, IReadOnlyList<AdUnit> units)
    {
        inited = true;
        // Only the rewarded unit is looked up, because it is the one fetched without a request;
        // interstitials and banners wait for their load calls.
        rewardedUnit = units.Contains(AdUnit.RewardedVideo);
        Log.Info("Simulated ad network - started with {0} ad units", units.Count);
        if (rewardedUnit)
        {
            rewardedFetchLeft = NextFetch();
        }
    }

    public void ValidateIntegration() => Log.Info("Simulated ad network - integration OK");

    /// <summary>
    /// An ad already fetched still counts as unavailable while another is on screen, since TryOpen
    /// would refuse it. No availability event is raised for that temporary change.
    /// </summary>
    public bool IsRewardedVideoAvailable() => rewardedAvailable && showing == null;

    public bool IsInterstitialReady() => interstitialReady && showing == null;

    /// <summary>
    /// The fetched video is used up only after TryOpen succeeds, so a failed or unanswered request
    /// leaves it available for another try. Listeners hear of the lost availability before they
    /// hear that the ad opened.
    /// </summary>
    public void ShowRewardedVideo()
    {
        if (!TryOpen(AdUnit.RewardedVideo, rewardedAvailable, e => RewardedVideoAdShowFailedEvent?.Invoke(e)))
        {
            return;
        }
        rewardedAvailable = false;
        RewardedVideoAvailabilityChangedEvent?.Invoke(false);
        RewardedVideoAdOpenedEvent?.Invoke();
    }

    public void LoadInterstitial()
    {
        // A call while an interstitial is ready or being fetched does nothing and raises no event
        // of its own, so a repeated call cannot restart the timer.
        if (!inited || interstitialReady || interstitialFetchLeft >= 0f)
        {
            return;
        }
        interstitialFetchLeft = NextFetch();
    }

    public void ShowInterstitial()
    {
        if (!TryOpen(AdUnit.Interstitial, interstitialReady, e => InterstitialAdShowFailedEvent?.Invoke(e)))
        {
            return;
        }
        interstitialReady = false;
        InterstitialAdOpenedEvent?.Invoke();
    }

    public void LoadBanner(AdBannerPlacement placement)
    {
        // A request during a running banner fetch is dropped, along with its placement. An
        // accepted one discards the loaded banner and hides the strip, which makes the next
        // display build it at the new edge.
        if (inited && bannerFetchLeft < 0f)
        {
            bannerLoaded = false;
            bannerPlacement = placement;
            bannerFetchLeft = NextFetch();
            SetBannerShown(false);
        }
    }

    /// <summary>
    /// The request is not remembered: before the fetch has finished this leaves the banner hidden,
    /// and the caller has to ask again after BannerAdLoadedEvent. Hiding keeps the loaded state, so
    /// a hidden banner can return without a new fetch.
    /// </summary>
    public void DisplayBanner() => SetBannerShown(bannerLoaded);

    public void HideBanner() => SetBannerShown(false);

    /// <summary>Clicks the banner, as a player would.</summary>
    public void ClickBanner()
    {
        if (bannerShown)
        {
            BannerAdClickedEvent?.Invoke();
        }
    }

    /// <summary>
    /// Checks run from real state to injected faults, so a missing ad is reported as such even when
    /// the show-fail setting is on. False means nothing opened; the fail callback has then run,
    /// except in the no-answer case, where the caller gets neither an opened nor a failed event.
    /// </summary>
    private bool TryOpen(AdUnit unit, bool ready, Action<AdSdkError> fail)
    {
        if (showing != null)
        {
            fail(new AdSdkError("Another ad is showing", 526));
            return false;
        }
        if (!ready)
        {
            fail(new AdSdkError("No ads to show", 509));
            return false;
        }
        if (Setting(ShowFailSetting))
        {
            fail(new AdSdkError("Show failed (injected)", 520));
            return false;
        }
        if (Setting(NoAnswerSetting))
        {
            Log.Warning("Simulated ad network - show request of {0} left unanswered (injected)", unit);
            return false;
        }
        showing = unit;
        showElapsed = 0f;
        // The length is copied at opening, so changing the public duration fields affects the next
        // ad and not the one playing.
        showLength = unit == AdUnit.RewardedVideo ? rewardedSeconds : interstitialSeconds;
        rewardPaid = false;
        BuildOverlay(unit);
        RefreshOverlay();
        return true;
    }

    protected override void Update()
    {
        // Unscaled time keeps fetches and countdowns running when the game's time scale is slowed
        // or set to zero.
        float dt = GameTime.UnscaledDeltaTime;
        StepFetches(dt);
        if (showing == null)
        {
            return;
        }
        showElapsed += dt;
        if (showElapsed >= showLength)
        {
            if (showing == AdUnit.RewardedVideo && !rewardPaid)
            {
                // The flag is set before the event so that a listener calling Close from its
                // handler is not logged as an early close. The reward event also comes before the
                // closed event.
                rewardPaid = true;
                RewardedVideoAdRewardedEvent?.Invoke(RewardedPlacement);
            }
            Close();
            return;
        }
        RefreshOverlay();
    }

    private void StepFetches(float dt)
    {
        // The rewarded timer pauses while an ad is on screen, unlike the other two. With 1.2 s
        // left when an interstitial opens, 1.2 s are still left once it has closed.
        if (rewardedFetchLeft >= 0f && showing == null)
        {
            rewardedFetchLeft -= dt;
            if (rewardedFetchLeft < 0f)
            {
                if (Setting(NoFillSetting))
                {
                    // No fill: the network keeps asking at its own pace; the availability stays false.
                    rewardedFetchLeft = NextFetch();
                }
                else
                {
                    rewardedFetchLeft = -1f;
                    rewardedAvailable = true;
                    RewardedVideoAvailabilityChangedEvent?.Invoke(true);
                }
            }
        }
        if (interstitialFetchLeft >= 0f)
        {
            interstitialFetchLeft -= dt;
            if (interstitialFetchLeft < 0f)
            {
                // The timer goes idle before the events are raised, so a listener can call
                // LoadInterstitial from the failure handler and have it accepted. Unlike the
                // rewarded video, a failed interstitial is not retried here.
                interstitialFetchLeft = -1f;
                if (Setting(NoFillSetting))
                {
                    InterstitialAdLoadFailedEvent?.Invoke(new AdSdkError("No fill", 509));
                }
                else
                {
                    interstitialReady = true;
                    InterstitialAdReadyEvent?.Invoke();
                }
            }
        }
        if (bannerFetchLeft >= 0f)
        {
            bannerFetchLeft -= dt;
            if (bannerFetchLeft < 0f)
            {
                bannerFetchLeft = -1f;
                if (Setting(NoFillSetting))
                {
                    BannerAdLoadFailedEvent?.Invoke(new AdSdkError("No fill", 509));
                }
                else
                {
                    // Loading does not show the banner; the strip appears only when DisplayBanner
                    // is called.
                    bannerLoaded = true;
                    BannerAdLoadedEvent?.Invoke();
                }
            }
        }
    }

    /// <summary>Ends the ad on screen, as its close button does; a rewarded video closed before its end earns nothing.</summary>
    public void Close()
    {
        AdUnit? unit = showing;
        if (unit == null)
        {
            return;
        }
        // The state is cleared and the overlay removed before the closed event, so a listener may
        // open the next ad at once without being refused or having its new overlay destroyed. A
        // second Close finds null and returns.
        showing = null;
        DestroyOverlay();
        if (unit == AdUnit.RewardedVideo)
        {
            if (!rewardPaid)
            {
                Log.Info("Simulated ad network - rewarded video closed after {0} s, before its end: no reward", showElapsed.ToString("0.0", CultureInfo.InvariantCulture));
            }
            // The next video starts fetching whether or not the reward was paid, since opening
            // this one used it up.
            rewardedFetchLeft = NextFetch();
            RewardedVideoAdClosedEvent?.Invoke();
        }
        else
        {
            InterstitialAdClosedEvent?.Invoke();
        }
    }

    protected override void OnDestroy()
    {
        // Overlay and banner sit under roots created separately from this object, so they are
        // removed explicitly. No closed event is raised on this path.
        DestroyOverlay();
        SetBannerShown(false);
    }

    // ---- the banner: a labelled strip at the top or bottom edge, just under the ad overlay ----

    public const string BannerName = "SimulatedBanner";

    private void SetBannerShown(bool shown)
    {
        bannerShown = shown;
        if (!shown)
        {
            if (bannerRoot != null && !bannerRoot.IsDestroyed)
            {
                GameObject.Destroy(bannerRoot.GameObject);
            }
            bannerRoot = null;
            return;
        }
        // A strip already on screen is kept as it is, so repeated display calls do not stack
        // banners.
        if (bannerRoot != null)
        {
            return;
        }
        bannerRoot = UIRoot.Create("SimulatedBannerRoot", OverlayOrder - 1, persistent: true);
        UIButton strip = UIButton.Create(bannerRoot, BannerName, "Simulated banner ad", new Vector2(640f, 64f));
        // Anchor y is 0 at the top edge and 1 at the bottom; using the same value for both anchor
        // points keeps the strip inside the window.
        float y = bannerPlacement == AdBannerPlacement.Bottom ? 1f : 0f;
        strip.SetAnchor(new Vector2(0.5f, y), new Vector2(0.5f, y));
        strip.CornerRadius = 6f;
        strip.FillColor = new Color(40, 44, 60, 235);
        strip.HoverColor = new Color(60, 66, 90, 235);
        strip.AddListener(ClickBanner);
    }

    // ---- the overlay ----

    private void BuildOverlay(AdUnit unit)
    {
        DestroyOverlay();
        UIRoot root = UIRoot.Create("SimulatedAdRoot", OverlayOrder, persistent: true);
        overlayRoot = root;
        // A full-window ad hides the game under it.
        UIPanel screen = UIPanel.Create(root, OverlayName, new Color(16, 20, 30, 255));
        screen.Stretch();

        UILabel title = UILabel.Create(screen, "SimulatedAd_Title", "SIMULATED ADVERTISEMENT", 40f);
        title.Bold = true;
        title.Color = new Color(255, 214, 90);
        // Offsets from the anchor grow downwards: the title sits 40 below the top edge, while the
        // countdown and progress bar use negative values to sit above the bottom edge.
        title.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        title.AnchoredPosition = new Vector2(0f, 40f);
        title.SizeDelta = new Vector2(1000f, 56f);

        string kind = unit == AdUnit.RewardedVideo ? "Rewarded video" : "Interstitial";
        UILabel note = UILabel.Create(screen, "SimulatedAd_Note", kind + " from the game's simulated ad network. No real advertiser, no data collected.", look.BodySize);
        note.Color = new Color(200, 205, 215);
        note.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        note.AnchoredPosition = new Vector2(0f, 100f);
        note.SizeDelta = new Vector2(1000f, 34f);

        UIPanel creative = UIPanel.Create(screen, "SimulatedAd_Creative", unit == AdUnit.RewardedVideo ? new Color(52, 120, 190) : new Color(170, 90, 60));
        creative.CornerRadius = look.Radius * 2f;
        creative.BorderColor = new Color(255, 255, 255, 120);
        creative.BorderWidth = 3f;
        creative.AnchoredPosition = new Vector2(0f, 10f);
        creative.SizeDelta = new Vector2(820f, 330f);
        UILabel creativeText = UILabel.Create(creative, "SimulatedAd_CreativeText", Creatives[random.Next(Creatives.Length)], 44f);
        creativeText.Bold = true;
        creativeText.Stretch();

        countdown = UILabel.Create(screen, CountdownLabelName, string.Empty, 30f);
        countdown.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        countdown.AnchoredPosition = new Vector2(0f, -86f);
        countdown.SizeDelta = new Vector2(800f, 44f);

        progress = UIProgressBar.Create(screen, "SimulatedAd_Progress", new Vector2(820f, 16f));
        progress.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        progress.AnchoredPosition = new Vector2(0f, -56f);
        progress.FillColor = new Color(255, 214, 90);

        UIButton close = UIButton.Create(screen, CloseButtonName, string.Empty, new Vector2(260f, 56f));
        close.SetAnchor(new Vector2(1f, 0f), new Vector2(1f, 0f));
        close.AnchoredPosition = new Vector2(-24f, 24f);
        // The look's neutral colour, darkened so white text reads on it over the dark overlay.
        Color n = look.Neutral;
        // Scaling each channel and cutting off the fraction turns the default neutral (150, 150,
        // 160) into (90, 90, 96), and into the lighter (112, 112, 120) on hover; alpha is kept.
        close.FillColor = new Color((byte)(n.R * 0.6f), (byte)(n.G * 0.6f), (byte)(n.B * 0.6f), n.A);
        close.HoverColor = new Color((byte)(n.R * 0.75f), (byte)(n.G * 0.75f), (byte)(n.B * 0.75f), n.A);
        close.AddListener(Close);
        closeLabel = close.Label;
        if (closeLabel != null)
        {
            closeLabel.FontSize = look.ButtonTextSize;
        }
    }

    private void RefreshOverlay()
    {
        // Rounding up keeps the countdown from reading 0 while the ad still plays: 15 s long with
        // 14.3 s elapsed leaves 0.7, shown as 1.
        int left = (int)MathF.Ceiling(MathF.Max(0f, showLength - showElapsed));
        string seconds = left.ToString(CultureInfo.InvariantCulture);
        bool rewarded = showing == AdUnit.RewardedVideo;
        if (countdown != null)
        {
            countdown.Text = rewarded ? "Reward in " + seconds + " s" : "Ad ends in " + seconds + " s";
        }
        if (progress != null)
        {
            // A zero-length ad counts as complete, which avoids dividing by zero.
            progress.Value = showLength > 0f ? showElapsed / showLength : 1f;
        }
        if (closeLabel != null)
        {
            closeLabel.Text = rewarded ? "Close (no reward)" : "Close";
        }
    }

    private void DestroyOverlay()
    {
        if (overlayRoot != null && !overlayRoot.IsDestroyed)
        {
            GameObject.Destroy(overlayRoot.GameObject);
        }
        // The references are dropped even if the root was already destroyed elsewhere, so
        // RefreshOverlay's null checks never let it write to widgets of an old overlay.
        overlayRoot = null;
        countdown = null;
        progress = null;
        closeLabel = null;
    }
}
