using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Platform;

namespace Pelmora.Game.UI.Frame;

/// <summary>
/// Decides whether to ask the player for a store rating: at most once per app version, and only when the gate allows
/// (the player's level). The version asked is written before the prompt shows, so closing the game without rating
/// still counts as asked.
/// </summary>
public sealed class RatingController
{
    /// <summary>The ID of the record in the rating store.</summary>
    public static readonly string _SaveID = "Main";

    private static RatingController? _instance;

    static RatingController() => EngineRuntime.RegisterReset(() => _instance = null);

    public static RatingController Instance => _instance ??= new RatingController();

    private Func<bool>? _externalChecker;

    private RatingController()
    {
        RatingSave store = RatingSave.Instance;
        if (!store.hasCustomData(_SaveID))
        {
            store.addCustomSaveData(new CustomSaveData { ID = _SaveID, value_text = string.Empty });
            store.save();
        }
    }

    public void setShowChecker(Func<bool>? checker) => _externalChecker = checker;

    /// <summary>Whether the gate lets the prompt appear: the one set here, else the game controller's (true with neither).</summary>
    public bool passesExternalChecker() => _externalChecker?.Invoke() ?? GameController.Instance?.canShowRating() ?? true;

    public CustomSaveData? getSave() => RatingSave.Instance.getCustomData(_SaveID);

    private static string currentVersion => PlatformSettings.currentPlatform?.version ?? Engine.Application.App.Version;

    public bool isRatingDoneForCurrentVersion() => getSave()?.value_text == currentVersion;

    /// <summary>Asks for a rating when allowed; true when the prompt was opened.</summary>
    public bool showRating(bool bypassVersionCheck)
    {
        if (!bypassVersionCheck && isRatingDoneForCurrentVersion())
        {
            Log.Warning("Rating is already done for this version.");
            return false;
        }
        if (!passesExternalChecker())
        {
            Log.Info("Rating not shown, decided by external checker.");
            return false;
        }
        CustomSaveData? record = getSave();
        if (record != null)
        {
            record.value_text = currentVersion;
            RatingSave.Instance.save();
        }
        RatingSystemController.Instance?.showAskForRating();
        return true;
    }
}
