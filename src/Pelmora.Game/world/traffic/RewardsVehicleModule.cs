using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Randomness;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Monetization;
using Pelmora.Game.Services.Analytics;
using Pelmora.Game.UI.Frame;
using Pelmora.Game.World.Maps;

namespace Pelmora.Game.World.Traffic;

/// <summary>
/// The reward of a gift vehicle (paid at the first tap) or of an advert vehicle (paid after a watched rewarded ad).
/// It sparkles while the reward is available, reports each step to analytics, announces a paid reward, re-arms the
/// special-vehicle timer and sends the vehicle home early once it has paid. A product reward the storage cannot take
/// is not paid: the vehicle stays available with the same reward (and, after a watched ad, without a second ad).
/// Drawing and paying the reward are the economy's (<see cref="SpecialVehicleRewards"/>).
/// </summary>
public sealed class RewardsVehicleModule : Behaviour
{
    /// <summary>A reward was paid: advert or gift, the currency (null for products), the product (None for currency), the amount of products.</summary>
    public static event Action<bool, CurrencyAmount?, ProductType, int>? OnRewardsClaimed;

    /// <summary>A product reward did not fit in the storage and stays to be claimed: advert or gift, product, amount.</summary>
    public static event Action<bool, ProductType, int>? OnRewardsRefused;

    /// <summary>Run after every paid reward (the traffic re-arms the special-vehicle timer).</summary>
    public static Action? ClaimRewardsAction;

    /// <summary>Asks the player to watch an ad (confirm, cancel); the popup hub's question unless a host sets another.</summary>
    public static Action<Action, Action>? askForAds;

    /// <summary>Where a closed ad is reported (reason, result); the main screen's report unless a host sets another.</summary>
    public static Action<string, AdResult>? reportAdsClose;

    public AutoDrivenVehicle? vehicle;
    public bool ad;
    public SparkleEffect? vfx;
    public List<RewardsVehicleOption> rewards = new();

    public bool _selected;
    public MapType _workingMap;

    // A drawn reward not paid yet (the storage was full); the next tap pays this one.
    private RolledVehicleReward? _pending;
    private bool _adWatched;

    static RewardsVehicleModule() => EngineRuntime.RegisterReset(() =>
    {
        OnRewardsClaimed = null;
        OnRewardsRefused = null;
        askForAds = null;
        reportAdsClose = null;
    });

    /// <summary>A reward is drawn and waits for room in the storage.</summary>
    public bool hasPendingReward => _pending != null;

    private string key => ad ? "ad" : "free";

    protected override void Awake()
    {
        vehicle ??= GetComponent<AutoDrivenVehicle>();
        Vehicle.OnVehicleReturnedPool += OnVehicleReturnedPool;
        MapsController.OnMapLoaded += OnMapLoaded;
    }

    protected override void OnDestroy()
    {
        Vehicle.OnVehicleReturnedPool -= OnVehicleReturnedPool;
        MapsController.OnMapLoaded -= OnMapLoaded;
    }

    protected override void OnEnable()
    {
        _selected = false;
        _pending = null;
        _adWatched = false;
        _workingMap = TrafficWorld.currentMapType;
        enableVFX(true, false);
        logEvent("special_vehicleGift", key, "showed");
        logEvent("special_vehicle", "rate", "showed");
    }

    /// <summary>The tap: false when the reward is taken or an offer is open; otherwise handles it and returns true.</summary>
    public bool proceed()
    {
        if (_selected)
        {
            return false;
        }
        _selected = true;
        logEvent("special_vehicle", "rate", "clicked");
        if (!ad)
        {
            claimRewards();
            return true;
        }
        if (_adWatched)
        {
            // The ad was watched but the storage had no room then: this tap pays without a second ad.
            claimAfterAd();
            return true;
        }
        logEvent("special_vehicleGift", "ad", "clicked");
        Action<Action, Action> ask = askForAds ?? defaultAskForAds;
        ask(onAdConfirmed, onAdDeclined);
        return true;
    }

    private void onAdConfirmed()
    {
        WatchAdController? ads = WatchAdController.Instance;
        if (ads == null)
        {
            onAdFailed();
            return;
        }
        ads.showRewardAd(GameController.AdReason_AdVehicle, onAdWatched, onAdFailed);
    }

    private void onAdWatched()
    {
        _adWatched = true;
        claimAfterAd();
    }

    // "special_vehicle_watchedAds" means the ad was watched and its reward paid, so it waits for the paying claim.
    private void claimAfterAd()
    {
        if (claimRewards())
        {
            logEvent("special_vehicle_watchedAds", null, null);
        }
    }

    private void onAdFailed()
    {
        reportAdsClose?.Invoke(GameController.AdReason_AdVehicle, AdResult.Fail);
        Log.Error("Ad Failed");
        _selected = false;
    }

    private void onAdDeclined()
    {
        logEvent("special_vehicleGift", "ad", "skipped");
        _selected = false;
    }

    // The popup hub asks; with no hub the offer is declined at once, so the vehicle can be tapped again.
    private static void defaultAskForAds(Action confirm, Action cancel)
    {
        if (PopupUIController.Instance != null)
        {
            PopupUIController.Instance.showPopupAskForAds(confirm, cancel);
        }
        else
        {
            cancel();
        }
    }

    /// <summary>Draws a reward (or takes the one waiting) and pays it; returns whether it was paid.</summary>
    public bool claimRewards()
    {
        _pending ??= SpecialVehicleRewards.roll(rewards, Name);
        RolledVehicleReward? reward = _pending;
        if (reward == null)
        {
            _selected = false;
            return false;
        }
        if (!SpecialVehicleRewards.pay(reward, Name))
        {
            // Not paid: the reward stays on the vehicle for a later tap, the timer stays as it is.
            _selected = false;
            OnRewardsRefused?.Invoke(ad, reward.product, reward.amount);
            return false;
        }
        if (reward.givesProducts)
        {
            OnRewardsClaimed?.Invoke(ad, null, reward.product, reward.amount);
        }
        else
        {
            OnRewardsClaimed?.Invoke(ad, reward.option.currency, ProductType.None, 0);
        }
        _pending = null;
        ClaimRewardsAction?.Invoke();
        enableVFX(false, false);
        vehicle?.resetCompletionTime();
        logEvent("special_vehicleGift", key, "claimed");
        return true;
    }

    public void enableVFX(bool enable, bool checkSelected)
    {
        if (vfx == null)
        {
            return;
        }
        if (!enable)
        {
            vfx.Stop();
        }
        else if (!(checkSelected && _selected))
        {
            vfx.Play();
        }
    }

    private void OnMapLoaded(MapType mapType)
    {
        if (!GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (mapType != _workingMap)
        {
            enableVFX(false, false);
        }
        else
        {
            enableVFX(true, true);
        }
    }

    private void OnVehicleReturnedPool(Vehicle returned)
    {
        if (returned == vehicle && !_selected)
        {
            logEvent("special_vehicleGift", key, "missed");
        }
    }

    private static void logEvent(string name, string? paramKey, string? value)
    {
        AnalyticsController? analytics = AnalyticsController.Instance;
        if (analytics == null)
        {
            return;
        }
        analytics.logEvent(name, paramKey == null ? null : new Dictionary<string, object?> { [paramKey] = value });
    }
}

/// <summary>A ring of glints turning and bobbing around a special vehicle while its reward is available.</summary>
public sealed class SparkleEffect : Behaviour
{
    public GameObject? ring;
    public float turnSpeed = 120f;
    private float _angle;

    public bool isPlaying => ring != null && ring.ActiveSelf;

    public void Play()
    {
        if (ring != null && !ring.ActiveSelf)
        {
            ring.SetActive(true);
        }
    }

    public void Stop()
    {
        if (ring != null && ring.ActiveSelf)
        {
            ring.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (ring == null || !ring.ActiveSelf)
        {
            return;
        }
        _angle = (_angle + turnSpeed * GameTime.DeltaTime) % 360f;
        ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * MathF.PI / 180f);
        float bob = MathF.Sin((float)GameTime.Time * 3f) * 0.25f;
        Vector3 p = ring.Transform.LocalPosition;
        ring.Transform.LocalPosition = new Vector3(p.X, 3.2f + bob, p.Z);
    }

    /// <summary>Builds the ring of glints under <paramref name="parent"/>.</summary>
    public static SparkleEffect Create(GameObject parent, Color color)
    {
        var ring = new GameObject("Sparkle", parent.Transform);
        ring.Transform.LocalPosition = new Vector3(0f, 3.2f, 0f);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            ShapeRenderer glint = ring.AddComponent<ShapeRenderer>();
            glint.Set(PrimitiveType.Sphere, new Vector3(0.45f), color, new Vector3(MathF.Cos(a) * 1.6f, (i % 2) * 0.4f, MathF.Sin(a) * 1.6f));
            glint.Shaded = false;
        }
        ShapeRenderer star = ring.AddComponent<ShapeRenderer>();
        star.Set(PrimitiveType.Cone, new Vector3(0.7f, 0.9f, 0.7f), color, new Vector3(0f, 0.8f, 0f));
        star.Shaded = false;
        SparkleEffect fx = parent.AddComponent<SparkleEffect>();
        fx.ring = ring;
        return fx;
    }
}
