/*
 * Runs the whole tutorial against the repository's own resources, in a headless host with a
 * temporary data folder. One loop reads the current step, lets TutorialPlayer act once, and fails
 * when a step takes too many turns. At step 29 the host is thrown away and launched again on the
 * same folder, which shows that the save holds. After the loop the analytics log, the current map
 * and the collected log errors are checked, so a run must be complete and also free of errors.
 */
using System.Globalization;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.Tests.Monetization;
using Pelmora.Game.World.Maps;
using Xunit.Abstractions;

namespace Pelmora.Game.Tests.Tutorial;

/// <summary>
/// The shipped tutorial on the shipped city, played by a person who only reads the screen and taps what each step
/// points at (<see cref="TutorialPlayer"/>). Two late steps wait for the city's own progress (the tax office fully
/// built, Kansas open): when the player is left waiting for them, the test moves the city there.
/// </summary>
public sealed class TutorialPlaythroughTests : IDisposable
{
    private readonly ITestOutputHelper output;
    /// <summary>
    /// The random part gives each test instance its own folder; the relaunch reuses it, which is
    /// how the second host finds the first one's save.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "pelmora-tutorial-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? host;

    public TutorialPlaythroughTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Read afresh on each use, because a launch replaces the controller along with its host.
    /// </summary>
    private TutorialController Tutorial => TutorialController.Instance!;

    private LogCapture? log;
    private readonly List<string> warnings = new();
    private readonly List<string> errors = new();

    /// <summary>
    /// Serves for the first start and for the relaunch. It banks the lines of the old log before
    /// disposing it, and drops the old host before a new one opens the same data folder. The ad
    /// fake and the scenes have to be in place before the game scene loads.
    /// </summary>
    private void Launch()
    {
        if (log != null)
        {
            warnings.AddRange(log.Warnings);
            errors.AddRange(log.Errors);
            log.Dispose();
        }
        host?.Dispose();
        host = new HeadlessHost(dataDir, resourcesDir: RepositoryResources());
        log = Log.Capture();
        FakeAdSdk.Install();
        GameScenes.Register();
        host.LoadScene(GameInfo.GameSceneIndex);
        host.Step(30);
    }

    [Fact]
    public void A_new_player_finishes_the_whole_tutorial_through_the_screen_alone_and_keeps_the_game_after_step_28()
    {
        Launch();
        Assert.Equal(1, Tutorial.getCurrentStep());
        int last = Tutorial._lastStep;
        Assert.True(last >= 41);
        var player = new TutorialPlayer(host!, line => output.WriteLine("   " + line));
        var actionsOnStep = new Dictionary<int, int>();
        bool relaunched = false;
        string gameId = string.Empty;

        // Two limits end a hanging run: 2000 turns in total, and 60 turns on any one step, which
        // names the step that is stuck. Normally the loop ends when the current step passes the
        // last one.
        for (int turn = 0; turn < 2000 && Tutorial.getCurrentStep() <= last; turn++)
        {
            int step = Tutorial.getCurrentStep();
            actionsOnStep[step] = actionsOnStep.GetValueOrDefault(step) + 1;
            Assert.True(actionsOnStep[step] <= 60, $"stuck on step {step}");
            if (step == 29 && !relaunched)
            {
                // Past the start-save step: quit and come back; the town and the tutorial are where they were.
                relaunched = true;
                gameId = GameSave.CurrentGameData.ID;
                int coins = GameSave.CurrentGameData.coins;
                Launch();
                Assert.Equal(gameId, GameSave.CurrentGameData.ID);
                Assert.Equal(coins, GameSave.CurrentGameData.coins);
                Assert.Equal(29, Tutorial.getCurrentStep());
                // The old player holds the disposed host, so a new one is needed after the
                // relaunch.
                player = new TutorialPlayer(host!, line => output.WriteLine("   " + line));
            }
            if (!Tutorial.inActiveStep)
            {
                // Between steps the city is the player's: free to drag around unless a page or popup is up.
                Pelmora.Game.Economy.GameController game = Pelmora.Game.Economy.GameController.Instance!;
                // Between steps the player must be able to move the city, unless an open page or
                // the inspect delay explains why not; anything else would be a lock the tutorial
                // forgot to release.
                Assert.True(game.canNavigate || game.isUIOpened || game._inInspectDelay, $"the city is held while step {step} waits ({game.state})");
                // Runs on each turn spent waiting, so what it does must bear repeating.
                MoveCityOnFor(step);
            }
            if (step >= 7 && step <= 10) { foreach (var w in Pelmora.Engine.UI.UIRoot.DumpVisible().Where(w => w.Path.Contains("Content/Row"))) output.WriteLine($"  ROW {step} {w.Path} {w.Kind} [{w.Text}]"); output.WriteLine($"  coins {GameSave.CurrentGameData.coins}"); }
            // The capture grows through the launch, so the count taken before the action lets the
            // loop print just the warnings this action caused.
            int warningsBefore = log!.Warnings.Count();
            bool acted = player.Act(TimeSpan.FromSeconds(5));
            foreach (string e in log.Warnings.Skip(warningsBefore))
            {
                output.WriteLine($"step {step}: warning {e}");
            }
            if (!acted)
            {
                output.WriteLine($"step {step}: waiting");
            }
        }

        // Closing the last step moves the counter one past it; with 41 steps the run ends on 42.
        Assert.Equal(last + 1, Tutorial.getCurrentStep());
        Assert.False(Tutorial.isEnabled);
        Assert.True(relaunched);
        List<(string Event, Dictionary<string, string?> Params)> events = AnalyticsLog.Read(dataDir);
        Assert.Single(events, e => e.Event == "tutorial_finish");
        Assert.Single(events, e => e.Event == "tutorial_saveStep");
        // One report per step covers step 29 too, although the relaunch happened inside it: coming
        // back must not report it a second time.
        for (int step = 1; step <= last; step++)
        {
            string text = step.ToString(CultureInfo.InvariantCulture);
            Assert.Single(events, e => e.Event == "tutorial" && e.Params.GetValueOrDefault("step") == text);
        }
        Assert.Equal(MapType.KS, MapsController.Instance!.currentMapType());
        // Launch banks a log when the next launch begins, so the lines of the last launch are
        // added by hand here.
        warnings.AddRange(log!.Warnings);
        errors.AddRange(log.Errors);
        foreach (string line in warnings.Concat(errors).Distinct())
        {
            output.WriteLine((errors.Contains(line) ? "ERR " : "LOG ") + line);
        }
        Assert.Empty(errors);
    }

    /// <summary>The city's progress the late steps wait for, which a first session does not reach.</summary>
    private static void MoveCityOnFor(int step)
    {
        // Puts the tax office's mission record on its last normal step and saves it, so the
        // prerequisite is met without playing the missions.
        if (step == 39)
        {
            BuildingMissionsController missions = BuildingMissionsController.Instance!;
            BuildingMissionData data = missions.getMissionData(MapType.TX, BuildingType.TaxOffice)!;
            data.normalStep = BuildingMissionsController.LastNormalIndex(missions.getMissionProfile(MapType.TX, BuildingType.TaxOffice)!);
            data.workingStep = -1;
            GameSave.SaveGameData(data);
        }
        else if (step == 41)
        {
            MapsController.Instance!.unlockMap(MapType.KS);
        }
    }

    /// <summary>
    /// Walks up from the test binaries to the folder holding the solution file and uses its
    /// resources; if no parent has one, it falls back to a resources folder beside the binaries.
    /// </summary>
    private static string RepositoryResources()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pelmora.sln")))
            {
                return Path.Combine(dir.FullName, "resources");
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "resources");
    }

    public void Dispose()
    {
        // Same order as in Launch: the log capture goes first, then the host, and the folder last,
        // once the host no longer uses it. An IOException on deleting is swallowed, so a locked or
        // missing folder does not fail the test.
        log?.Dispose();
        host?.Dispose();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
