using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;

namespace Pelmora.Game.Features.Tutorial;

/// <summary>
/// The tutorial's saved progress and the queries the rest of the game makes of it.
/// This is the minimal controller: it keeps the step in the "_TS" store and runs the launch reset (until step 28
/// has closed, every launch wipes the whole game save and restarts at step 1), but it shows no steps and never
/// opens one. The full tutorial grows out of it; until then a game is kept across launches only when it starts
/// past the tutorial: the setting "skipTutorial" (true) or <see cref="debug_saveStep"/>.
/// Create it before every other controller of the game scene: the launch reset must run before they read their
/// records, and records read before a wipe are no longer written.
/// </summary>
public sealed class TutorialController : SingletonController<TutorialController>, ITutorialSteps
{
    /// <summary>Step 28 is the start-save step: only once it has closed is the game kept.</summary>
    public const int _startSaveGameAfterStep = 28;

    /// <summary>The step a skipped tutorial is stored at: past any step the tutorial will have.</summary>
    public const int SkippedTutorialStep = 1000;

    /// <summary>The setting that starts a game past the tutorial (tests, the playtest, players who know the game).</summary>
    public const string SkipTutorialSetting = "skipTutorial";

    private const string MainRow = "Main";

    /// <summary>Raised when a step starts (step number).</summary>
    public static event Action<int>? OnStepStarted;

    /// <summary>Raised right after <see cref="OnStepStarted"/>, before the step's start camera move.</summary>
    public static event Action<int>? OnOpenCameraPanStarted;

    /// <summary>Raised when step 28 has closed.</summary>
    public static event Action? OnStartSaveStepDone
    {
        add => LinkedEvents.startSaveStepDone += value;
        remove => LinkedEvents.startSaveStepDone -= value;
    }

    /// <summary>Development switch: when false an existing tutorial row is not reset and the tutorial never starts.</summary>
    public bool editorEnableTutorial = true;

    /// <summary>The highest step of the step list. The minimal controller has no steps.</summary>
    public int _lastStep;

    /// <summary>A step is open on screen. The minimal controller never opens one.</summary>
    public bool inActiveStep { get; private set; }

    /// <summary>The tutorial runs: false before it starts and once the current step is past the last step.</summary>
    public bool isEnabled { get; private set; }

    /// <summary>The core game record loaded at launch had version 2 (a save written by an earlier release).</summary>
    public bool shouldGiveEarlyBirdRewards { get; private set; }

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        launchReset();
    }

    /// <summary>The "Main" row of "_TS".</summary>
    public CustomSaveData getSave()
    {
        CustomSaveData? row = TutorialSave.Instance.getCustomData(MainRow, false);
        if (row == null)
        {
            row = new CustomSaveData { ID = MainRow, value_int = 1, value_float = -1f };
            TutorialSave.Instance.addCustomSaveData(row);
            TutorialSave.Instance.save();
        }
        return row;
    }

    /// <summary>The stored tutorial step (from 1).</summary>
    public int getCurrentStep() => getSave().value_int;

    /// <summary>True once the start-save step (28) has closed.</summary>
    public bool canStartSave() => getCurrentStep() > _startSaveGameAfterStep;

    /// <summary>False only with the development switch off.</summary>
    public bool canEnableTutorial() => editorEnableTutorial;

    /// <summary>Whether the current step refuses building inspection. The minimal controller has no such step.</summary>
    public bool isStepIgnoringBuildingInspect()
    {
        refreshEnabled();
        return false;
    }

    /// <summary>Whether the current step keeps the camera on its target. The minimal controller has no such step.</summary>
    public bool isInCamFocusStep()
    {
        refreshEnabled();
        return false;
    }

    /// <summary>Sets the current step and writes "_TS" (development, tests; a step above 28 keeps the game from then on).</summary>
    public void debug_saveStep(int to)
    {
        bool wasSaving = canStartSave();
        getSave().value_int = to;
        TutorialSave.Instance.save();
        refreshEnabled();
        if (!wasSaving && canStartSave())
        {
            LinkedEvents.startSaveStepDone?.Invoke();
        }
    }

    /// <summary>
    /// Once, when the controller is created: remember whether the save came from the previous format, then keep a
    /// game whose tutorial has passed step 28 and wipe any other (fresh install included), restarting at step 1.
    /// A game that was started before but whose tutorial record is missing, unreadable or read from an older copy is
    /// kept, past the tutorial.
    /// With the setting "skipTutorial" the new game then starts past the tutorial.
    /// </summary>
    private void launchReset()
    {
        shouldGiveEarlyBirdRewards = GameSave.CurrentGameData.version == 2;
        CustomSaveData? row = TutorialSave.Instance.getCustomData(MainRow, false);
        int sessions = GameSave.CurrentGameData.sessions;
        if (sessions > 0 && canEnableTutorial())
        {
            // Never wipe a game for what could not be read: the core record holds a game that has been started
            // before, but the tutorial record is missing, unreadable (the store kept the damaged file aside), or
            // read from its previous copy, whose step may be from before the start-save step (a skipped tutorial
            // keeps step 1 there). Its tutorial counts as past the start-save step.
            if (row == null)
            {
                Log.Warning("Tutorial: the tutorial record is missing or unreadable, but the saved game has {0} starts; it is kept and the tutorial counts as past step {1}.", sessions, _startSaveGameAfterStep);
                row = new CustomSaveData { ID = MainRow, value_int = SkippedTutorialStep, value_float = -1f };
                TutorialSave.Instance.addCustomSaveData(row);
                TutorialSave.Instance.save();
            }
            else if (row.value_int <= _startSaveGameAfterStep && XMLSerializer.WasReadFromPreviousCopy(TutorialSave._SavePath))
            {
                Log.Warning("Tutorial: only the previous copy of the tutorial record could be read (step {2}), but the saved game has {0} starts; it is kept and the tutorial counts as past step {1}.", sessions, _startSaveGameAfterStep, row.value_int);
                row.value_int = SkippedTutorialStep;
                TutorialSave.Instance.save();
            }
        }
        bool keep = row != null && (row.value_int > _startSaveGameAfterStep || !canEnableTutorial());
        if (!keep)
        {
            // Until the start-save step has closed, the game is not kept.
            GameSave.DeleteSave();
            row = new CustomSaveData { ID = MainRow, value_int = 1, value_float = -1f };
            TutorialSave.Instance.addCustomSaveData(row);
            TutorialSave.Instance.save();
        }
        if (App.GetSettingBool(SkipTutorialSetting, false) && getCurrentStep() <= _startSaveGameAfterStep)
        {
            Log.Info("Tutorial: skipped by setting, the game starts past the tutorial.");
            getSave().value_int = SkippedTutorialStep;
            TutorialSave.Instance.save();
        }
        refreshEnabled();
    }

    private void refreshEnabled()
    {
        isEnabled = canEnableTutorial() && getCurrentStep() <= _lastStep;
    }

    // The full tutorial raises these when it opens a step; declared here so listeners can subscribe already.
    internal static void raiseStepStarted(int step)
    {
        OnStepStarted?.Invoke(step);
        OnOpenCameraPanStarted?.Invoke(step);
    }
}
