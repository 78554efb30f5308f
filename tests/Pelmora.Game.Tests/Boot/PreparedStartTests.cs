using Pelmora.Engine.Assets;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Storage;
using Pelmora.Engine.UI;
using Pelmora.Game.Boot;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Tests.Services.Local;

namespace Pelmora.Game.Tests.Boot;

/// <summary>
/// The start of the desktop program: the game's data is read ahead on worker threads, the boot scene's loading
/// view shows the load, the game scene is built from what was read ahead, and its set-up writes reach the disk in
/// the background.
/// </summary>
public class PreparedStartTests
{
    private sealed class Run : IDisposable
    {
        private readonly string root = Path.Combine(Path.GetTempPath(), "pelmora-prepared-" + Guid.NewGuid().ToString("N"));

        public Run()
        {
            DataDir = Path.Combine(root, "data");
            Host = new HeadlessHost(DataDir, resourcesDir: ShippedTables.ResourcesDir);
        }

        public string DataDir { get; }

        public HeadlessHost Host { get; private set; }

        public string EntryFile(string name) => Path.Combine(DataDir, XMLSerializer.SaveFolder, EntryStore.EscapeName(name) + EntryStore.FileExtension);

        public void Restart()
        {
            Host.Dispose();
            Host = new HeadlessHost(DataDir, resourcesDir: ShippedTables.ResourcesDir);
        }

        public void Dispose()
        {
            Host.Dispose();
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    // Worker threads finish on their own; the test thread carries the engine's main-thread context, so it waits.
    private static bool Finishes(Task task) => task.Wait(TimeSpan.FromSeconds(30));

    [Fact]
    public void The_game_scene_is_built_from_the_data_read_ahead_behind_the_loading_view()
    {
        using var run = new Run();
        using LogCapture log = Log.Capture();
        GameScenes.Register();
        Task preparation = GamePreparation.Start();
        Assert.True(Finishes(preparation), "the preparation never ended");
        Assert.Same(preparation, GamePreparation.Start());
        int readAhead = Resources.PrefetchedWaiting;
        Assert.True(readAhead > 200, $"only {readAhead} files were read ahead");

        run.Host.LoadScene(GameInfo.BootSceneIndex);
        LoadingView view = InitializationController.Instance!.view_loading!;
        Assert.Contains(UIRoot.All, r => ReferenceEquals(r, view.Root));
        UILabel percent = view.Root!.GameObject.GetComponentsInChildren<UILabel>().Single(l => l.Name == "percent");
        Assert.Equal("0%", percent.Text);

        var shown = new List<float>();
        Assert.True(run.Host.StepUntil(
            () =>
            {
                shown.Add(view.Progress);
                return !view.IsShowing;
            },
            60));
        Assert.Equal(GameInfo.GameSceneIndex, SceneManager.ActiveSceneIndex);
        Assert.Equal(shown.Order().ToList(), shown);
        Assert.Contains(shown, p => p > 0f && p < 1f);
        Assert.Equal(1f, view.Progress);
        Assert.Equal("100%", percent.Text);

        // Every file read ahead was taken by the scene's own loads: the list of what to read ahead matches them.
        Assert.Equal(0, Resources.PrefetchedWaiting);
        Assert.False(log.Contains("read ahead were not used"), string.Join("; ", log.Entries.Select(e => e.Message).Where(m => m.Contains("read ahead", StringComparison.Ordinal))));
        Assert.Empty(log.Errors);

        // The set-up writes went to the disk after the build; once they are written the store holds the new game.
        Assert.False(XMLSerializer.IsHoldingWrites);
        XMLSerializer.WaitForWrites();
        Assert.True(File.Exists(run.EntryFile(GameSave._SavePath)));
        GameData core = XMLSerializer.Deserialize<GameData>(GameSave._SavePath)!;
        Assert.NotEmpty(core.buildingData);
        Assert.All(core.buildingData.Concat(core.productData).Concat(core.vehicleData), name => Assert.True(File.Exists(run.EntryFile(name)), name));

        // The view fades out and its widgets go with it; taps reach the city again.
        Assert.True(run.Host.StepUntil(() => !view.Visible, 60));
        run.Host.Step();
        Assert.Null(view.Root);
        Assert.DoesNotContain(UIRoot.All, r => r.GameObject.Name == "LoadingScreen");
    }

    [Fact]
    public void A_preparation_that_never_ends_holds_the_load_only_until_its_time_is_up()
    {
        using var run = new Run();
        using LogCapture log = Log.Capture();
        GameScenes.Register();
        run.Host.LoadScene(GameInfo.BootSceneIndex);
        SceneLoader loader = InitializationController.Instance!.sceneLoader!;
        loader.preparation = new TaskCompletionSource().Task;
        loader.preparationProgress = () => 0.5f;
        loader.preparationTimeoutSeconds = 1f;

        run.Host.Step(30);
        Assert.Equal(GameInfo.BootSceneIndex, SceneManager.ActiveSceneIndex);
        Assert.InRange(loader.Progress, 0.01f, 0.45f);

        Assert.True(run.Host.StepUntil(() => SceneManager.ActiveSceneIndex == GameInfo.GameSceneIndex, 60));
        Assert.Equal(1, log.Count("was not read ahead within 1 s"));
        Assert.Equal(1f, loader.Progress);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Held_writes_are_read_back_from_memory_and_written_on_release_in_their_latest_form()
    {
        using var run = new Run();
        XMLSerializer.HoldWrites();
        Assert.True(XMLSerializer.Serialize("pd_Test", new ProductData { owned = 1 }));
        Assert.True(XMLSerializer.Serialize("pd_Test", new ProductData { owned = 2 }));
        Assert.True(XMLSerializer.Serialize("pd_Gone", new ProductData { owned = 3 }));
        Assert.True(XMLSerializer.DeleteFile("pd_Gone"));

        Assert.Equal(1, XMLSerializer.HeldCount);
        Assert.False(File.Exists(run.EntryFile("pd_Test")));
        Assert.True(XMLSerializer.Exists("pd_Test"));
        Assert.False(XMLSerializer.Exists("pd_Gone"));
        Assert.Equal(2, XMLSerializer.Deserialize<ProductData>("pd_Test")!.owned);

        Assert.True(Finishes(XMLSerializer.ReleaseWrites()));
        Assert.False(XMLSerializer.IsHoldingWrites);
        Assert.True(File.Exists(run.EntryFile("pd_Test")));
        Assert.False(File.Exists(run.EntryFile("pd_Gone")));

        // Writes after the release go straight to the disk again, and a new run reads what was written.
        Assert.True(XMLSerializer.Serialize("pd_Test", new ProductData { owned = 4 }));
        run.Restart();
        Assert.Equal(4, XMLSerializer.Deserialize<ProductData>("pd_Test")!.owned);
    }

    [Fact]
    public void A_run_that_ends_while_holding_writes_still_writes_them()
    {
        using var run = new Run();
        XMLSerializer.HoldWrites();
        XMLSerializer.Serialize("pd_Kept", new ProductData { owned = 7 });
        run.Restart();
        Assert.False(XMLSerializer.IsHoldingWrites);
        Assert.Equal(7, XMLSerializer.Deserialize<ProductData>("pd_Kept")!.owned);
    }

    [Fact]
    public void A_held_write_that_fails_on_release_is_logged_and_reported_on_the_main_thread()
    {
        using var run = new Run();
        using LogCapture log = Log.Capture();
        var failed = new List<(string Name, int Thread)>();
        XMLSerializer.OnWriteFailed += name => failed.Add((name, Environment.CurrentManagedThreadId));
        XMLSerializer.HoldWrites();
        XMLSerializer.Serialize("pd_Lost", new ProductData());
        // The save folder cannot be made: a file stands in its place.
        Directory.CreateDirectory(run.DataDir);
        File.WriteAllText(Path.Combine(run.DataDir, XMLSerializer.SaveFolder), "not a folder");

        Assert.True(Finishes(XMLSerializer.ReleaseWrites()));
        Assert.Empty(failed);
        run.Host.Step();
        Assert.True(log.Contains(LogLevel.Error, "XS - Cannot Serialize pd_Lost"));
        Assert.Equal(new[] { ("pd_Lost", Environment.CurrentManagedThreadId) }, failed);

        // Like any failed write, it stays marked and is written at the next save once the folder can be made.
        Assert.Equal(new[] { "pd_Lost" }, XMLSerializer.UnsavedEntries);
        File.Delete(Path.Combine(run.DataDir, XMLSerializer.SaveFolder));
        Assert.True(XMLSerializer.Serialize("pd_Other", new ProductData()));
        Assert.False(XMLSerializer.IsSavingFailing);
        Assert.NotNull(XMLSerializer.Deserialize<ProductData>("pd_Lost"));
    }
}
