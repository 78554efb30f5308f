using Dorvik;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Threading;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Draws;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Services.Analytics;
using Pelmora.Game.Services.Cloud;

namespace Pelmora.Game.Economy;

// The code road: a pending code link is claimed through a cloud function, one claim at a time. Replies arrive on a
// worker thread; everything they change beyond the claim flag runs from the main-thread queue.
//
// The link controller (accepted prefixes, used codes) is still the least holder of the pending link text. When it
// gains its resolution it calls resolveLinkContent through the gate and handler that the set-up hands it, and
// resolveDeepLink below asks it to resolve. Until it keeps the running claim's window, the claim keeps its own:
// claimWindowSeconds of local time from the claim's start.
public sealed partial class GameController
{
    private volatile bool _isResolvingDeepLink;
    // The running claim's code: read with Volatile, ended with Interlocked, so a late reply and the time-out
    // check never both end the same claim.
    private string? _claimingCode;
    private long _claimDeadlineTicks;

    /// <summary>Seconds a claim may take; a reply after that is ignored and the claim fails as timed out.</summary>
    public int claimWindowSeconds = 60;

    /// <summary>A claim was granted and confirmed.</summary>
    public static event Action? OnDeepLinkClaimed;

    /// <summary>A scanned code is being turned into a link.</summary>
    public static event Action? OnDeepLinkClaimStarted;

    /// <summary>A resolution or a claim failed.</summary>
    public static event Action<DeepLinkFailReason>? OnDeepLinkClaimFailed;

    /// <summary>True while a claim call runs; written from the reply thread as well.</summary>
    public bool isResolvingDeepLink
    {
        get => _isResolvingDeepLink;
        set => _isResolvingDeepLink = value;
    }

    /// <summary>The gate handed to the link controller: one claim at a time.</summary>
    public bool canResolveDeepLink() => !isResolvingDeepLink;

    /// <summary>Resolves a pending link once the tutorial allows saving.</summary>
    public void openResolveDeepLink()
    {
        IOnlineStartUp? boot = ControllerLinks.Get<IOnlineStartUp>();
        if (boot != null && !boot.firebaseReady)
        {
            AnalyticsController.Instance?.logEvent("warning_firebase_notReady_gameStart", null);
        }
        ITutorialSteps? tutorial = ControllerLinks.Get<ITutorialSteps>();
        if (tutorial != null && tutorial.canStartSave() && !string.IsNullOrEmpty(ControllerLinks.Get<IPendingDeepLink>()?.pendingDeepLink))
        {
            resolveDeepLink();
        }
    }

    /// <summary>Hands the pending link to the link controller's resolution; until it has one, the link stays pending.</summary>
    public void resolveDeepLink()
    {
        Log.Info("Deep link pending; it is resolved once the link controller can check it");
    }

    private void OnStartSaveStepDone()
    {
        Log.Info("Tutorial start-save step done, resolve deep link");
        openResolveDeepLink();
    }

    /// <summary>The claim starter: claims the code through the cloud function of its kind.</summary>
    public void resolveLinkContent(string prefix, string linkContent) => resolveLinkContent(prefix, linkContent, false);

    /// <param name="shared">A shared code (many players may claim it) goes through the shared-code functions.</param>
    public void resolveLinkContent(string prefix, string linkContent, bool shared)
    {
        // The code is a redeemable secret: the log shows only its first characters.
        Log.Info("Deep Link Content: {0}", MaskCode(linkContent));
        if (App.InternetReachability == NetworkReachability.NotReachable)
        {
            Log.Error("Internet connection is absent, abort resolution");
            OnDeepLinkClaimFailed?.Invoke(DeepLinkFailReason.NoInternetConnection);
            return;
        }
        string uid = GameSave.CurrentGameData.ID;
        isResolvingDeepLink = true;
        Interlocked.Exchange(ref _claimDeadlineTicks, Dorvik.Utils.GetLocalDateTime().AddSeconds(claimWindowSeconds).Ticks);
        Volatile.Write(ref _claimingCode, linkContent);
        ControllerLinks.Get<IGamePopups>()?.showConnecting();
        CloudFunctionsController.Instance.call(
            shared ? "claimSharedCode" : "claim",
            new Dictionary<string, object?> { ["code"] = linkContent, ["uID"] = uid },
            reply => onClaimReply(linkContent, shared, uid, reply),
            _ => onClaimFailed(linkContent));
    }

    // Runs on the reply thread.
    private void onClaimReply(string code, bool shared, string uid, Dictionary<string, object?>? reply)
    {
        if (!endClaim(code))
        {
            Log.Error("Time out claiming code, ignore onQRCodeClaimed");
            return;
        }
        if (reply != null && reply.TryGetValue("error", out object? error))
        {
            isResolvingDeepLink = false;
            string errorText = error?.ToString() ?? string.Empty;
            Log.Error("Error claiming code: {0}", errorText);
            DeepLinkFailReason reason = errorText is "RedeemedByOthers" or "RedeemConfirmed" or "MaxRedeemRetry" or "NotAttemptRedeem" or "NotFound"
                ? DeepLinkFailReason.Unavailable
                : DeepLinkFailReason.ServerError;
            MainThreadQueue.Post(() =>
            {
                AnalyticsController? analytics = AnalyticsController.Instance;
                analytics?.logEvent("error_deeplink_content", new Dictionary<string, object?> { ["code"] = MaskCode(code) });
                analytics?.logEvent("error_deeplink_content", new Dictionary<string, object?> { ["reason"] = reason });
                ControllerLinks.Get<IGamePopups>()?.hideConnecting();
                OnDeepLinkClaimFailed?.Invoke(reason);
            });
            return;
        }
        Log.Info("Code claim OK");
        isResolvingDeepLink = false;
        string itemID = reply != null && reply.TryGetValue("v", out object? v) ? v?.ToString() ?? string.Empty : string.Empty;
        MainThreadQueue.Post(() =>
        {
            ControllerLinks.Get<IGamePopups>()?.hideConnecting();
            if (!grantClaimedItem(itemID))
            {
                // The reward cannot be given yet: leave the claim unconfirmed so the code can be claimed again.
                OnDeepLinkClaimFailed?.Invoke(DeepLinkFailReason.ServerError);
                return;
            }
            CloudFunctionsController.Instance.call(shared ? "confirmClaimSharedCode" : "confirmClaim",
                new Dictionary<string, object?> { ["code"] = code, ["uID"] = uid }, null, null);
            OnDeepLinkClaimed?.Invoke();
            Log.Info("Claimed {0} from QR code", itemID);
        });
    }

    // Runs on the reply thread.
    private void onClaimFailed(string code)
    {
        Log.Error("Failed to claim code: {0}", MaskCode(code));
        if (!endClaim(code))
        {
            Log.Error("Time out claiming code, ignore onQRCodeClaimFailed");
            return;
        }
        isResolvingDeepLink = false;
        MainThreadQueue.Post(() =>
        {
            ControllerLinks.Get<IGamePopups>()?.hideConnecting();
            OnDeepLinkClaimFailed?.Invoke(DeepLinkFailReason.ServerError);
        });
    }

    /// <summary>
    /// Grants a claimed item: "diamond_10" gives 10 diamonds; a vehicle ID ("v_18") gains that vehicle with source Code.
    /// False only for a vehicle that cannot be granted (no such vehicle here); other unknown items are logged and
    /// count as handled.
    /// </summary>
    private bool grantClaimedItem(string itemID)
    {
        int separator = itemID.IndexOf('_');
        if (separator < 0)
        {
            Log.Error("Incorrect claimed ID format");
            return true;
        }
        string kind = itemID[..separator];
        string sub = itemID[(separator + 1)..];
        switch (kind)
        {
            case "v":
                VehicleDrawController? draws = VehicleDrawController.Instance;
                VehiclesController? vehicles = VehiclesController.Instance;
                if (draws == null || vehicles == null || !vehicles.hasVehicleProfile(itemID))
                {
                    // A vehicle this game does not know (yet): the claim stays unconfirmed, so the code is not spent.
                    Log.Error("Claimed vehicle {0} cannot be granted", itemID);
                    return false;
                }
                draws.gainVehicle(itemID, VehicleDrawSource.Code);
                return true;
            case "diamond" when sub == "10":
                addCurrency(10, CurrencyType.Diamond);
                OnClaimedCurrency?.Invoke(new CurrencyAmount(CurrencyType.Diamond, 10));
                return true;
            case "diamond":
                Log.Error("Non-registered item sub-ID");
                return true;
            default:
                Log.Error("Non-registered item ID");
                return true;
        }
    }

    private bool isClaimWindowOpen() => Dorvik.Utils.GetLocalDateTime().Ticks <= Interlocked.Read(ref _claimDeadlineTicks);

    /// <summary>Ends the running claim of <paramref name="code"/> while its window is open; false when it is not running.</summary>
    private bool endClaim(string code) =>
        isClaimWindowOpen() && ReferenceEquals(Interlocked.CompareExchange(ref _claimingCode, null, code), code);

    /// <summary>Fails a claim whose window has passed; a late reply is then ignored.</summary>
    private void checkDeepLinkResolveTimeout()
    {
        string? running = Volatile.Read(ref _claimingCode);
        if (!isResolvingDeepLink || running == null || isClaimWindowOpen()
            || !ReferenceEquals(Interlocked.CompareExchange(ref _claimingCode, null, running), running))
        {
            return;
        }
        Log.Error("Time out claiming code, try again");
        ControllerLinks.Get<IGamePopups>()?.hideConnecting();
        isResolvingDeepLink = false;
        // The link controller forgets the code's used record here once it keeps one.
        OnDeepLinkClaimFailed?.Invoke(DeepLinkFailReason.TimeOut);
    }

    /// <summary>A scanned QR code holds a known link: it becomes the pending link and is resolved on the next frame.</summary>
    public void OnCodeDetected(string code, string prefix)
    {
        OnDeepLinkClaimStarted?.Invoke();
        StartRoutine(resolveScannedLink(code));
    }

    private System.Collections.IEnumerator resolveScannedLink(string link)
    {
        yield return null;
        if (ControllerLinks.Get<IPendingDeepLink>() is { } pending)
        {
            pending.pendingDeepLink = link;
        }
        resolveDeepLink();
    }

    private static string MaskCode(string code) => code.Length <= 4 ? new string('*', code.Length) : code[..2] + new string('*', code.Length - 2);
}
