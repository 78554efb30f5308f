using System.Collections;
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
using Pelmora.Game.Services.Online;

namespace Pelmora.Game.Economy;

// The code road: a pending code link is claimed through a cloud function, one claim at a time, inside the window the
// link controller keeps. Replies arrive on a worker thread, which only queues them: the main thread alone decides
// between a reply and the time-out, so a claim ends exactly once. A code counts as used on this device once it was
// granted, or refused for good by the server; a failed call, a passing server fault, a lost connection or a time-out
// leave it free to be tried again.
public sealed partial class GameController
{
    private volatile bool _isResolvingDeepLink;
    // The running claim's number, main thread only: a late reply of an older claim carries another.
    private long _claimSerial;

    /// <summary>Seconds the fetch of a scanned address may take.</summary>
    public float scanFetchTimeoutSeconds = 15f;

    /// <summary>A claim was granted and confirmed.</summary>
    public static event Action? OnDeepLinkClaimed;

    /// <summary>A scanned code is being turned into a link.</summary>
    public static event Action? OnDeepLinkClaimStarted;

    /// <summary>A resolution or a claim failed.</summary>
    public static event Action<DeepLinkFailReason>? OnDeepLinkClaimFailed;

    /// <summary>True while a claim call runs.</summary>
    public bool isResolvingDeepLink
    {
        get => _isResolvingDeepLink;
        private set => _isResolvingDeepLink = value;
    }

    /// <summary>The gate handed to the link controller: one claim at a time.</summary>
    public bool canResolveDeepLink() => !isResolvingDeepLink;

    /// <summary>Hands the gate and the claim starter to the link controller (part of the set-up).</summary>
    private void initCodeLinks()
    {
        ICodeLinks? links = ControllerLinks.Get<ICodeLinks>();
        if (links == null)
        {
            Log.Warning("No link controller in the scene: codes cannot be claimed");
            return;
        }
        links.init(canResolveDeepLink, resolveLinkContent);
    }

    private void subscribeCodes()
    {
        LinkedEvents.startSaveStepDone += OnStartSaveStepDone;
        LinkedEvents.codeDetected += OnCodeDetected;
    }

    private void unsubscribeCodes()
    {
        LinkedEvents.startSaveStepDone -= OnStartSaveStepDone;
        LinkedEvents.codeDetected -= OnCodeDetected;
    }

    /// <summary>Resolves a pending link once the tutorial allows saving.</summary>
    public void openResolveDeepLink()
    {
        IOnlineStartUp? boot = ControllerLinks.Get<IOnlineStartUp>();
        if (boot != null && !boot.firebaseReady)
        {
            AnalyticsController.Instance?.logEvent("warning_firebase_notReady_gameStart", null);
        }
        ITutorialSteps? tutorial = ControllerLinks.Get<ITutorialSteps>();
        ICodeLinks? links = ControllerLinks.Get<ICodeLinks>();
        if (tutorial != null && tutorial.canStartSave() && links != null && !string.IsNullOrEmpty(links.pendingDeepLink))
        {
            resolveDeepLink();
        }
    }

    /// <summary>Asks the link controller to resolve the pending link; a refusal is reported as used or invalid.</summary>
    public void resolveDeepLink()
    {
        ICodeLinks? links = ControllerLinks.Get<ICodeLinks>();
        string pending = links?.pendingDeepLink ?? string.Empty;
        DeepLinkInvalidReason reason = DeepLinkInvalidReason.None;
        if (links != null && links.resolveDeepLink(out reason))
        {
            return;
        }
        failClaim(reason == DeepLinkInvalidReason.AlreadyUsed ? DeepLinkFailReason.Used : DeepLinkFailReason.Invalid);
        AnalyticsController? analytics = AnalyticsController.Instance;
        // The link holds a code: analytics get its origin only.
        analytics?.logEvent("error_deeplink_link", new Dictionary<string, object?> { ["link"] = LaunchLinks.LogText(pending) });
        analytics?.logEvent("error_deeplink_link", new Dictionary<string, object?> { ["reason"] = reason });
    }

    private void OnStartSaveStepDone()
    {
        Log.Info("Tutorial start-save step done, resolve deep link");
        openResolveDeepLink();
    }

    /// <summary>The claim starter: claims a valid code through the cloud function of its kind.</summary>
    public void resolveLinkContent(string prefix, string linkContent)
    {
        // The code is a redeemable secret: the log shows only its first characters.
        Log.Info("Deep Link Content: {0}", MaskCode(linkContent));
        ICodeLinks? links = ControllerLinks.Get<ICodeLinks>();
        if (links == null)
        {
            failClaim(DeepLinkFailReason.Invalid);
            return;
        }
        if (App.InternetReachability == NetworkReachability.NotReachable)
        {
            // Nothing was recorded: the code can be tried again once the connection is back.
            Log.Error("Internet connection is absent, abort resolution");
            failClaim(DeepLinkFailReason.NoInternetConnection);
            return;
        }
        bool shared = links.isCodeShared(prefix);
        string uid = GameSave.CurrentGameData.ID;
        long serial = ++_claimSerial;
        isResolvingDeepLink = true;
        ControllerLinks.Get<IGamePopups>()?.showConnecting();
        CloudFunctionsController.Instance.call(
            shared ? "claimSharedCode" : "claim",
            new Dictionary<string, object?> { ["code"] = linkContent, ["uID"] = uid },
            reply => queueClaimOutcome(links, serial, linkContent, () => onClaimReply(serial, prefix, linkContent, shared, uid, reply), "onQRCodeClaimed"),
            _ =>
            {
                Log.Error("Failed to claim code: {0}", MaskCode(linkContent));
                queueClaimOutcome(links, serial, linkContent, onClaimFailed, "onQRCodeClaimFailed");
            });
    }

    // Reply thread: a reply for another code or past the window is dropped here; everything else is queued. The link
    // controller was taken on the main thread when the claim started: the reply thread looks nothing up.
    private void queueClaimOutcome(ICodeLinks links, long serial, string code, Action handle, string what)
    {
        if (!links.isDeepLinkResolveStillValid(code))
        {
            Log.Error("Time out claiming code, ignore " + what);
            return;
        }
        MainThreadQueue.Post(() =>
        {
            // The time-out check or a newer claim may have ended this one while the reply waited in the queue.
            if (!isResolvingDeepLink || serial != _claimSerial || !links.isDeepLinkResolveStillValid(code))
            {
                Log.Error("Time out claiming code, ignore " + what);
                return;
            }
            isResolvingDeepLink = false;
            handle();
        });
    }

    // Main thread, the claim has just ended.
    private void onClaimReply(long serial, string prefix, string code, bool shared, string uid, Dictionary<string, object?>? reply)
    {
        if (reply != null && reply.TryGetValue("error", out object? error))
        {
            string errorText = error as string ?? string.Empty;
            Log.Error("Error claiming code: {0}", errorText);
            DeepLinkFailReason reason = errorText is "RedeemedByOthers" or "RedeemConfirmed" or "MaxRedeemRetry" or "NotAttemptRedeem" or "NotFound"
                ? DeepLinkFailReason.Unavailable
                : DeepLinkFailReason.ServerError;
            AnalyticsController? analytics = AnalyticsController.Instance;
            analytics?.logEvent("error_deeplink_content", new Dictionary<string, object?> { ["code"] = MaskCode(code) });
            analytics?.logEvent("error_deeplink_content", new Dictionary<string, object?> { ["reason"] = reason });
            if (reason == DeepLinkFailReason.Unavailable)
            {
                // Refused for good: the device does not try this code again.
                ControllerLinks.Get<ICodeLinks>()?.saveDeepLink(prefix, code);
            }
            failClaim(reason);
            return;
        }
        if (reply == null || !reply.TryGetValue("v", out object? v) || v is not string itemID)
        {
            Log.Error("Error claiming code: {0}", "the reply names no item");
            failClaim(DeepLinkFailReason.ServerError);
            return;
        }
        Log.Info("Code claim OK");
        ControllerLinks.Get<IGamePopups>()?.hideConnecting();
        if (!grantClaimedItem(itemID))
        {
            // Nothing was given: the claim stays unconfirmed, so the code is not spent.
            failClaim(DeepLinkFailReason.ServerError);
            return;
        }
        ControllerLinks.Get<ICodeLinks>()?.saveDeepLink(prefix, code);
        CloudFunctionsController.Instance.call(shared ? "confirmClaimSharedCode" : "confirmClaim",
            new Dictionary<string, object?> { ["code"] = code, ["uID"] = uid }, null, null);
        OnDeepLinkClaimed?.Invoke();
        Log.Info("Claimed {0} from QR code", itemID);
    }

    // Main thread, the claim has just ended: the call itself failed.
    private void onClaimFailed() => failClaim(DeepLinkFailReason.ServerError);

    /// <summary>
    /// Grants a claimed item: a vehicle ID ("v_18") gains that vehicle with source Code; "diamond_10" gives 10
    /// diamonds. False for anything else, which is then neither granted nor confirmed.
    /// </summary>
    private bool grantClaimedItem(string itemID)
    {
        int separator = itemID.IndexOf('_');
        if (separator < 0)
        {
            Log.Error("Incorrect claimed ID format");
            return false;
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
                    Log.Error("Claimed vehicle {0} is not a vehicle of this game", itemID);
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
                return false;
            default:
                Log.Error("Non-registered item ID");
                return false;
        }
    }

    /// <summary>Fails a claim whose window has passed; its reply, if one still comes, is ignored.</summary>
    private void checkDeepLinkResolveTimeout()
    {
        ICodeLinks? links = ControllerLinks.Get<ICodeLinks>();
        if (!isResolvingDeepLink || links == null || links.isDeepLinkResolveStillValid(null))
        {
            return;
        }
        Log.Error("Time out claiming code, try again");
        isResolvingDeepLink = false;
        _claimSerial++;
        // The code was not recorded as used, so it can be tried again.
        failClaim(DeepLinkFailReason.TimeOut);
    }

    private void failClaim(DeepLinkFailReason reason)
    {
        ControllerLinks.Get<IGamePopups>()?.hideConnecting();
        OnDeepLinkClaimFailed?.Invoke(reason);
    }

    /// <summary>A scanned text is a code link: fetch it for the link it stands for, then resolve that.</summary>
    public void OnCodeDetected(string code, string prefix)
    {
        OnDeepLinkClaimStarted?.Invoke();
        StartRoutine(resolveScannedLink(code));
    }

    private IEnumerator resolveScannedLink(string scanned)
    {
        ICodeLinks? links = ControllerLinks.Get<ICodeLinks>();
        if (links == null)
        {
            failClaim(DeepLinkFailReason.Invalid);
            yield break;
        }
        string link = scanned;
        bool web = Uri.TryCreate(scanned, UriKind.Absolute, out Uri? address)
            && (address.Scheme == Uri.UriSchemeHttps || address.Scheme == Uri.UriSchemeHttp);
        // An app link ("pelmora://...") is the link itself; a web address is asked where it leads.
        if (web && links.mayFetch(address!))
        {
            Task<string> fetch = LinkFetcher.FetchFinalAddressAsync(scanned, links.mayFetch, links.hasCodePrefix, TimeSpan.FromSeconds(scanFetchTimeoutSeconds));
            while (!fetch.IsCompleted)
            {
                yield return null;
            }
            if (!fetch.IsCompletedSuccessfully)
            {
                Log.Error("Error: " + (fetch.Exception?.GetBaseException().Message ?? "cancelled"));
                failClaim(DeepLinkFailReason.ServerError);
                yield break;
            }
            link = fetch.Result;
        }
        Log.Info("Deep link obtained: {0}", LaunchLinks.LogText(link));
        links.pendingDeepLink = link;
        resolveDeepLink();
    }

    private static string MaskCode(string code) => code.Length <= 4 ? new string('*', code.Length) : code[..2] + new string('*', code.Length - 2);
}
