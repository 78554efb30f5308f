using Dorvik;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Monetization.Ads;

namespace Pelmora.Game.Features.EventMission;

/// <summary>
/// A timed feature that lives in reset windows of <see cref="time_hr_reset"/> hours counted from local midnight (the
/// event mission, the daily ads). Its state is one saved row of its keyed store: value_date holds the window's
/// expiry, value_text whether the window's "shown" analytics were sent ("1"), the other values are the feature's own.
/// A window rolls over lazily, on the first query after its expiry, and every new window starts from the feature's
/// fresh values.
/// </summary>
public abstract class TimedWindowController<T> : SingletonController<T> where T : TimedWindowController<T>
{
    /// <summary>The setting that turns <see cref="editorDebug"/> on (read in debug runs only, as the short windows are).</summary>
    public const string ShortWindowsSetting = "timedShortWindows";

    public int time_hr_reset;

    /// <summary>In a debug run: windows of <see cref="_editorDebugExpirySeconds"/> seconds.</summary>
    public bool editorDebug;

    public int _editorDebugExpirySeconds = 45;

    // The length used when the set one has no grid (the error was logged at start).
    private readonly float _defaultWindowHours;

    protected TimedWindowController(int defaultWindowHours)
    {
        time_hr_reset = defaultWindowHours;
        _defaultWindowHours = defaultWindowHours;
    }

    /// <summary>The feature's keyed store.</summary>
    protected abstract CustomSaveController Store { get; }

    /// <summary>The row ID of the saved state in <see cref="Store"/>.</summary>
    protected abstract string MainRowID { get; }

    /// <summary>The line every reset logs first.</summary>
    protected abstract string ResetLogLine { get; }

    /// <summary>Puts the feature's fresh values of a new window into the row (all but the expiry and the analytics mark).</summary>
    protected abstract void startWindow(CustomSaveData row);

    /// <summary>Runs after a reset was saved.</summary>
    protected virtual void onWindowReset()
    {
    }

    protected override bool ClearsEventsOnDestroy => true;

    protected override void Awake() => ClaimAndSetUp(init);

    public abstract void init();

    /// <summary>The start-up's window settings: a debug run can ask for short windows to watch them turn; a length of no hours is an error.</summary>
    protected void readWindowSettings()
    {
        editorDebug |= Engine.Application.App.GetSettingBool(ShortWindowsSetting, false);
        if (time_hr_reset <= 0)
        {
            Log.Error("time_hr_reset needs to be larger than 0");
        }
    }

    /// <summary>
    /// Brings a saved window up to date, or saves the first row (its expiry today's midnight) and resets it at once,
    /// which moves it to the window that holds now.
    /// </summary>
    protected void openMainSave()
    {
        if (Store.hasCustomData(MainRowID))
        {
            updateStates();
            return;
        }
        var row = new CustomSaveData { ID = MainRowID, value_date = Utils.GetLocalDateTime().Date };
        startWindow(row);
        row.value_text = "0";
        Store.addCustomSaveData(row);
        save();
        resetSave();
    }

    // ---- saved state ----

    public CustomSaveData? getMainSave() => Store.getCustomData(MainRowID);

    public void save() => Store.save();

    /// <summary>The "shown" analytics event was sent in this window.</summary>
    public bool isAnalyticsLogged
    {
        get => getMainSave()?.value_text == "1";
        set
        {
            if (getMainSave() is CustomSaveData row)
            {
                row.value_text = value ? "1" : "0";
                save();
            }
        }
    }

    /// <summary>The window length in hours: the setting, or in a debug run with <see cref="editorDebug"/> the short window.</summary>
    public float windowHours
    {
        get
        {
            if (editorDebug && AdMediationController.InEditor)
            {
                return _editorDebugExpirySeconds / 3600f;
            }
            return time_hr_reset > 0 ? time_hr_reset : _defaultWindowHours;
        }
    }

    // ---- the window ----

    /// <summary>Starts a new window when the stored one has ended.</summary>
    public void updateStates()
    {
        CustomSaveData? row = getMainSave();
        if (row != null && row.value_date < Utils.GetLocalDateTime())
        {
            resetSave();
        }
    }

    /// <summary>Moves an ended window to the grid point after now, then starts the feature's fresh values.</summary>
    public void resetSave()
    {
        Log.Info(ResetLogLine);
        CustomSaveData? row = getMainSave();
        if (row == null)
        {
            return;
        }
        DateTime now = Utils.GetLocalDateTime();
        if (now > row.value_date)
        {
            row.value_date = ResetWindows.MoveAndLog(now, windowHours);
        }
        startWindow(row);
        row.value_text = "0";
        save();
        onWindowReset();
    }

    /// <summary>Time left in the window; none once it has ended (the state is then updated).</summary>
    public TimeSpan? getRemainingTime()
    {
        CustomSaveData? row = getMainSave();
        if (row == null)
        {
            return null;
        }
        TimeSpan left = row.value_date - Utils.GetLocalDateTime();
        if (left >= TimeSpan.Zero)
        {
            return left;
        }
        updateStates();
        return null;
    }
}
