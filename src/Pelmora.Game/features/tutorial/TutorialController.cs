using System.Globalization;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Services.Analytics;
using Pelmora.Game.UI.Pages;
using Pelmora.Game.World.Maps;

namespace Pelmora.Game.Features.Tutorial;

/// <summary>
/// The guided first session: a numbered list of steps from 1, each opened on the overlay
/// (<see cref="TutorialUIController"/>) and closed when the player confirms it or, for some, when the game reaches a
/// state; some open only once a state is reached. The progress lives in the "_TS" store: the current step, and the
/// last step reported to analytics. Until step 28 (the start-save step) has closed, every launch wipes the whole game
/// save and starts again at step 1; the setting "skipTutorial" starts a new game past the tutorial.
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

    /// <summary>The step list under resources/.</summary>
    public const string StepsPath = "tutorial/tutorialSteps";

    /// <summary>Debug runs only: the step a new tutorial opens at (screenshots of a step, trying one out).</summary>
    public const string DebugStepSetting = "tutorialStep";

    /// <summary>Real seconds between two polls of the checkers.</summary>
    public const float PollInterval = 0.1f;

    private const string MainRow = "Main";

    private const string GiftsRow = "Gifts";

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

    /// <summary>The steps as designed; read from <see cref="StepsPath"/> when the scene sets none.</summary>
    public List<TutorialStep> tutorialSteps = new();

    public Dictionary<int, TutorialStep> _map_step_tutorialStep = new();

    public Dictionary<int, Func<bool>> _map_step_closeStepExplicitlyCheck = new();

    public Dictionary<int, Func<bool>> _map_step_prerequsiteCheck = new();

    /// <summary>Next poll of the checkers, in real seconds since start-up.</summary>
    public double _nextCheckCheckerTime;

    /// <summary>The highest step of the list; 0 for an empty list.</summary>
    public int _lastStep;

    /// <summary>The draw result page's Collect was pressed since the last step close began.</summary>
    public bool _closeStepSignal_vehicleCollected;

    /// <summary>Polls of the checkers so far (a diagnostic the tests read).</summary>
    public int pollCount { get; private set; }

    /// <summary>A step is open: started and not yet closed.</summary>
    public bool inActiveStep { get; private set; }

    /// <summary>The tutorial runs: false before it starts and once the current step is past the last step.</summary>
    public bool isEnabled { get; private set; }

    /// <summary>The core game record loaded at launch had version 2 (a save written by an earlier release).</summary>
    public bool shouldGiveEarlyBirdRewards { get; private set; }

    private bool _started;
    private bool _subscribed;
    private int _closingStep = -1;

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        launchReset();
    }

    protected override void OnEnable()
    {
        if (!IsInstance || _subscribed)
        {
            return;
        }
        _subscribed = true;
        TutorialUIController.OnTutorialStepDone += onTutorialStepUIDone;
        DrawVehiclesResultUIController.OnCollected += onSignal_vehicleCollected;
    }

    protected override void OnDisable()
    {
        if (!_subscribed)
        {
            return;
        }
        _subscribed = false;
        TutorialUIController.OnTutorialStepDone -= onTutorialStepUIDone;
        DrawVehiclesResultUIController.OnCollected -= onSignal_vehicleCollected;
    }

    protected override void Start()
    {
        if (!IsInstance || !canEnableTutorial())
        {
            return;
        }
        startTutorial();
    }

    protected override void Update()
    {
        if (!IsInstance || !isEnabled || !_started)
        {
            return;
        }
        double now = GameTime.RealtimeSinceStartup;
        if (now <= _nextCheckCheckerTime)
        {
            return;
        }
        poll();
        _nextCheckCheckerTime = now + PollInterval;
    }

    // ---- progress ----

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

    /// <summary>The designed step of a number, or null.</summary>
    public TutorialStep? getTutorialStep(int step) => _map_step_tutorialStep.GetValueOrDefault(step);

    /// <summary>True once the current step is past the last step.</summary>
    public bool isTutorialDone()
    {
        refreshEnabled();
        return !isEnabled;
    }

    /// <summary>Whether the current step refuses building inspection.</summary>
    public bool isStepIgnoringBuildingInspect()
    {
        if (!isEnabled)
        {
            return false;
        }
        refreshEnabled();
        return isEnabled && (getTutorialStep(getCurrentStep())?.ignoreBuildingInspect ?? false);
    }

    /// <summary>Whether the current step keeps the camera on what it follows.</summary>
    public bool isInCamFocusStep()
    {
        if (!isEnabled)
        {
            return false;
        }
        refreshEnabled();
        return isEnabled && (getTutorialStep(getCurrentStep())?.keepCamFocus ?? false);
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
    /// Records that a step gave its gifts (in the "_TS" row "Gifts"); false when it had already: a relaunch that opens
    /// the step again must not give them twice.
    /// </summary>
    public bool takeGift(int step)
    {
        CustomSaveData? row = TutorialSave.Instance.getCustomData(GiftsRow, false);
        if (row == null)
        {
            row = new CustomSaveData { ID = GiftsRow, values_int = new List<int>() };
            TutorialSave.Instance.addCustomSaveData(row);
        }
        row.values_int ??= new List<int>();
        if (row.values_int.Contains(step))
        {
            return false;
        }
        row.values_int.Add(step);
        TutorialSave.Instance.save();
        return true;
    }

    /// <summary>The draw result page's Collect was pressed.</summary>
    public void onSignal_vehicleCollected() => _closeStepSignal_vehicleCollected = true;

    // ---- starting and closing steps ----

    /// <summary>Reads the steps, registers their checkers and starts the current step.</summary>
    private void startTutorial()
    {
        if (tutorialSteps.Count == 0)
        {
            tutorialSteps = FeatureTables.LoadOptional<TutorialStepsTable>(StepsPath)?.tutorialSteps ?? new List<TutorialStep>();
        }
        _map_step_tutorialStep = new Dictionary<int, TutorialStep>();
        foreach (TutorialStep row in tutorialSteps)
        {
            if (!_map_step_tutorialStep.TryAdd(row.step, row))
            {
                Log.Warning("Duplicated tutorial step: {0}", row.step);
            }
        }
        _lastStep = tutorialSteps.Count == 0 ? 0 : tutorialSteps.Max(s => s.step);
        isEnabled = true;
        _map_step_closeStepExplicitlyCheck = TutorialCheckers.CloseCheckers(this);
        _map_step_prerequsiteCheck = TutorialCheckers.PrerequisiteCheckers(this);
        foreach (TutorialStep row in tutorialSteps)
        {
            if (row.closeStepExplicitly && !_map_step_closeStepExplicitlyCheck.ContainsKey(row.step))
            {
                Log.Error("Tutorial step {0} needs to have explicit-close-step checker ready", row.step);
            }
            if (row.hasPrerequsite && !_map_step_prerequsiteCheck.ContainsKey(row.step))
            {
                Log.Error("Tutorial step {0} needs to have prerequesite checker ready", row.step);
            }
        }
        _started = true;
        if (App.GetSettingBool("debug", false) && int.TryParse(App.GetSetting(DebugStepSetting), NumberStyles.Integer, CultureInfo.InvariantCulture, out int debugStep)
            && debugStep >= 1 && getCurrentStep() < debugStep)
        {
            Log.Info("Tutorial: a debug run opens step {0}", debugStep);
            getSave().value_int = debugStep;
            TutorialSave.Instance.save();
        }
        startCurrentStep();
    }

    private void startCurrentStep()
    {
        int step = getCurrentStep();
        Log.Info("Tutorial: start step: {0}", step);
        refreshEnabled();
        if (!isEnabled)
        {
            Log.Info("All tutorial is finished. On step: {0}", step);
            return;
        }
        TutorialStep? row = getTutorialStep(step);
        if (_map_step_prerequsiteCheck.TryGetValue(step, out Func<bool>? prerequisite) && (row?.hasPrerequsite ?? false) && !prerequisite())
        {
            Log.Info("Prerequesite no reached yet: {0}", step);
            return;
        }
        inActiveStep = true;
        OnStepStarted?.Invoke(step);
        OnOpenCameraPanStarted?.Invoke(step);
        if (row != null)
        {
            moveCamera(row.pan_start_mapType, row.pan_start_buildingType, row.pan_start_firstVehicle, null);
        }
        CustomSaveData save = getSave();
        if (step != (int)save.value_float)
        {
            AnalyticsController.Instance?.logEvent("tutorial", new Dictionary<string, object?> { ["step"] = step.ToString(CultureInfo.InvariantCulture) });
            save.value_float = step;
            TutorialSave.Instance.save();
        }
    }

    private void poll()
    {
        pollCount++;
        int step = getCurrentStep();
        TutorialStep? row = getTutorialStep(step);
        if (inActiveStep)
        {
            if ((row?.closeStepExplicitly ?? false) && _map_step_closeStepExplicitlyCheck.TryGetValue(step, out Func<bool>? close) && close())
            {
                if (!TutorialUIController.CloseTutorial(step))
                {
                    onTutorialStepUIDone(step);
                }
            }
            return;
        }
        if ((row?.hasPrerequsite ?? false) && _map_step_prerequsiteCheck.TryGetValue(step, out Func<bool>? prerequisite) && prerequisite())
        {
            startCurrentStep();
        }
    }

    /// <summary>Closes a step: the done camera move, then the next step.</summary>
    public void onTutorialStepUIDone(int step)
    {
        if (!inActiveStep || step != getCurrentStep())
        {
            Log.Warning("Tutorial: step {0} closed while step {1} is {2}", step, getCurrentStep(), inActiveStep ? "open" : "not open");
            if (!inActiveStep)
            {
                return;
            }
        }
        Log.Info("Tutorial: close step: {0}", step);
        _closeStepSignal_vehicleCollected = false;
        _closingStep = step;
        TutorialStep? row = getTutorialStep(step);
        int closing = step;
        moveCamera(row?.pan_done_mapType ?? MapType.Common, row?.pan_done_buildingType ?? BuildingType.None, BuildingType.None, () => finishClose(closing));
    }

    private void finishClose(int step)
    {
        // Each new camera move replaces the previous completion, and a step closes once.
        if (_closingStep != step || !inActiveStep)
        {
            return;
        }
        _closingStep = -1;
        inActiveStep = false;
        getSave().value_int = step + 1;
        TutorialSave.Instance.save();
        if (step == _startSaveGameAfterStep)
        {
            LinkedEvents.startSaveStepDone?.Invoke();
            AnalyticsController.Instance?.logEvent("tutorial_saveStep", null);
        }
        refreshEnabled();
        if (!isEnabled)
        {
            AnalyticsController.Instance?.logEvent("tutorial_finish", null);
        }
        startCurrentStep();
    }

    // ---- the camera ----

    private Action? _cameraDone;

    private void moveCamera(MapType map, BuildingType building, BuildingType followVehicleAt, Action? done)
    {
        _cameraDone = done;
        if (map == MapType.Common)
        {
            runCameraDone(done);
            return;
        }
        MapsController? maps = MapsController.Instance;
        if (maps?.currentMap != null && maps.currentMapType() != map)
        {
            Log.Error("Tutorial doesn't support panning to different map. Map: {0}", map);
            runCameraDone(done);
            return;
        }
        GameController? game = GameController.Instance;
        if (followVehicleAt != BuildingType.None)
        {
            ProductType product = ProductsController.Instance?.getProductProfile(followVehicleAt, map)?.type ?? ProductType.None;
            VehiclesController? vehicles = VehiclesController.Instance;
            List<SubVehicleData> collecting = vehicles?.getSubVehiclesCollecting(product, true) ?? new List<SubVehicleData>();
            if (collecting.Count == 0)
            {
                Log.Error("No vehicles on mission of building {0}", followVehicleAt);
                runCameraDone(done);
                return;
            }
            string session = vehicles!.getJobData(collecting[0].subID).sessionID;
            if (vehicles.getVehicle(session) is not Component vehicle)
            {
                Log.Error("No vehicles found");
                runCameraDone(done);
                return;
            }
            game?.follow(vehicle.Transform, CameraFocusType.Vehicle, false);
            return;
        }
        // No camera or no such building on the map: nothing to wait for.
        if (building == BuildingType.None || game == null || maps == null || ControllerLinks.Get<ICityCamera>() == null
            || maps.getBuilding(map, building) == null)
        {
            runCameraDone(done);
            return;
        }
        game.inspectArea(maps.getBuildingFloorCenter(map, building), false, () => runCameraDone(done));
    }

    private void runCameraDone(Action? done)
    {
        if (done != null && ReferenceEquals(_cameraDone, done))
        {
            _cameraDone = null;
            done();
        }
    }

    // ---- launch ----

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
        isEnabled = _started && canEnableTutorial() && getCurrentStep() <= _lastStep;
    }
}
