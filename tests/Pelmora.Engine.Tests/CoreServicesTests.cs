/*
 * Exercises services that the whole engine shares: random numbers, work handed to the main thread,
 * application settings, stored preferences and resource loading. Much of their state is static, so
 * tests that need a running engine build an EngineFixture, advance it with Host.Step and dispose
 * it, while the preferences tests open their own file and finish with Preferences.Open(null).
 * Tests that need files write them to a temp folder with a fresh GUID name and delete it in a
 * finally block, so runs do not see each other's data.
 */
using Pelmora.Engine.Assets;
using Pelmora.Engine.Randomness;
using Pelmora.Engine.Storage;
using Pelmora.Engine.Threading;

namespace Pelmora.Engine.Tests;

public class RandomTests
{
    /// <summary>
    /// An empty or reversed range gives min instead of throwing: (7, 3) must yield 7 on all twenty
    /// draws.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 3)]
    public void Int_range_gives_min_when_max_is_not_above_it(int min, int max)
    {
        var g = new RandomGenerator(1);
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(min, g.Range(min, max));
        }
    }

    [Fact]
    public void Int_range_excludes_max_and_reaches_every_other_value()
    {
        var g = new RandomGenerator(42);
        var seen = new HashSet<int>();
        // The range from -2 up to but not including 3 holds five values. With 2000 draws, a value
        // that never turns up points to a wrong bound and not to bad luck, and the fixed seed
        // makes the outcome repeatable.
        for (int i = 0; i < 2000; i++)
        {
            int v = g.Range(-2, 3);
            Assert.InRange(v, -2, 2);
            seen.Add(v);
        }
        Assert.Equal(5, seen.Count);
        Assert.Equal(0, g.Range(0, 1));
    }

    [Fact]
    public void Float_range_stays_within_both_ends_and_equal_ends_give_that_value()
    {
        var g = new RandomGenerator(7);
        for (int i = 0; i < 2000; i++)
        {
            float v = g.Range(1.5f, 2.5f);
            // InRange accepts both ends, so a float draw equal to max passes here, unlike in the
            // int range.
            Assert.InRange(v, 1.5f, 2.5f);
            Assert.InRange(g.Value, 0f, 1f);
        }
        Assert.Equal(3f, g.Range(3f, 3f));
    }

    [Fact]
    public void Same_seed_gives_the_same_sequence_and_reseeding_restarts_it()
    {
        var a = new RandomGenerator(99);
        var b = new RandomGenerator(99);
        int[] first = Enumerable.Range(0, 10).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 10).Select(_ => b.Range(0, 1000)).ToArray());
        // The shared generator must follow the same sequence as an instance with the same seed, so
        // InitState(99) has to reproduce the ten values drawn from a.
        SharedRandom.InitState(99);
        Assert.Equal(first, Enumerable.Range(0, 10).Select(_ => SharedRandom.Range(0, 1000)).ToArray());
        Assert.NotEqual(first, Enumerable.Range(0, 10).Select(_ => new RandomGenerator(100).Range(0, 1000)).ToArray());
    }
}

public class MainThreadTests
{
    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_at_the_next_frame()
    {
        // Starting the engine makes the current thread its main thread, so the id read next is the
        // one that posted work must report.
        using var fx = new EngineFixture();
        int mainId = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var worker = new Thread(() => MainThreadQueue.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        worker.Join();
        // Join guarantees that Post has returned, so the untouched -1 shows that posting only
        // queues the work and the next Step runs it.
        Assert.Equal(-1, ranOn);
        fx.Host.Step();
        Assert.Equal(mainId, ranOn);
    }

    [Fact]
    public void An_await_resumes_on_the_main_thread_through_the_frame_loop()
    {
        using var fx = new EngineFixture();
        int mainId = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        var reply = new TaskCompletionSource<int>();
        // Flow starts on the test thread and its await captures the engine's synchronization
        // context. The rest of the method is therefore posted to the frame loop instead of running
        // on the thread that sets the result.
        async Task Flow()
        {
            await reply.Task;
            resumedOn = Environment.CurrentManagedThreadId;
        }

        Task flow = Flow();
        // The reply arrives on a worker thread, as a server reply would.
        var worker = new Thread(() => reply.SetResult(1));
        worker.Start();
        worker.Join();
        // SetResult has already returned on the worker, so an unfinished flow means its
        // continuation is waiting for a frame.
        Assert.False(flow.IsCompleted);
        fx.Host.Step();
        Assert.True(flow.IsCompleted);
        Assert.Equal(mainId, resumedOn);
    }
}

public class AppResetTests
{
    [Fact]
    public void A_new_run_starts_on_the_desktop_platform_whatever_the_run_before_chose()
    {
        // The first engine is stopped before the second starts. The settings are static, so
        // without a reset between runs Android and RunInBackground would carry over.
        using (var first = new EngineFixture())
        {
            Pelmora.Engine.Application.App.Platform = Pelmora.Engine.Application.RuntimePlatform.Android;
            Pelmora.Engine.Application.App.RunInBackground = true;
        }
        using var second = new EngineFixture();
        Assert.Equal(Pelmora.Engine.Application.RuntimePlatform.Desktop, Pelmora.Engine.Application.App.Platform);
        Assert.False(Pelmora.Engine.Application.App.RunInBackground);
    }
}

public class MainThreadUnbindTests
{
    [Fact]
    public void After_the_engine_stops_the_main_thread_gets_back_the_synchronization_context_it_had()
    {
        // The earlier context may be null or one installed by the test runner, so the test keeps
        // the reference and compares it at the end instead of expecting null.
        SynchronizationContext? before = SynchronizationContext.Current;
        // Disposed by hand and not with a using declaration, because the last assertion has to run
        // after the engine has stopped.
        var fx = new EngineFixture();
        Assert.IsType<MainThreadSynchronizationContext>(SynchronizationContext.Current);
        fx.Dispose();
        Assert.Same(before, SynchronizationContext.Current);
    }
}

public class PreferencesTests
{
    [Fact]
    public void Values_survive_a_save_and_reopen_and_a_wrong_type_reads_as_the_default()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pelmora-engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "prefs.json");
        try
        {
            Preferences.Open(file);
            Preferences.SetInt("BGM", 1);
            Preferences.SetFloat("inputSensitivity", 0.45f);
            Preferences.SetString("localization", "fr");
            Assert.True(Preferences.Save());
            // Opening the same path again replaces the values in memory with those in the file, so
            // the reads below check what Save wrote.
            Preferences.Open(file);
            Assert.Equal(1, Preferences.GetInt("BGM"));
            Assert.Equal(0.45f, Preferences.GetFloat("inputSensitivity"));
            Assert.Equal("fr", Preferences.GetString("localization"));
            // A key read as another type gives the caller's default, with no conversion: BGM holds
            // the int 1, yet GetFloat returns 2.5 and GetString returns "x".
            Assert.Equal(7, Preferences.GetInt("localization", 7));
            Assert.Equal(2.5f, Preferences.GetFloat("BGM", 2.5f));
            Assert.Equal("x", Preferences.GetString("BGM", "x"));
            Preferences.DeleteKey("BGM");
            Assert.False(Preferences.HasKey("BGM"));
        }
        finally
        {
            // Preferences is static and would otherwise still point into the folder that is
            // deleted next.
            Preferences.Open(null);
            Directory.Delete(dir, true);
        }
    }
}

public class PreferencesFileTests
{
    [Fact]
    public void A_bad_entry_is_skipped_alone_and_an_unreadable_file_is_kept_aside()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pelmora-engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "prefs.json");
        try
        {
            // The two entries whose int values are quoted strings load. SFX has a bare number as
            // its value and odd is not an object, so both are dropped without harming their
            // neighbours.
            File.WriteAllText(file, """
                {
                  "isMusicOn": { "type": "int", "value": "0" },
                  "SFX": { "type": "float", "value": 0.5 },
                  "odd": 3,
                  "localization": { "type": "int", "value": "2" }
                }
                """);
            Preferences.Open(file);
            // The defaults here and on the next line differ from the stored 0 and 2, so a dropped
            // entry could not pass for a loaded one.
            Assert.Equal(0, Preferences.GetInt("isMusicOn", 1));
            Assert.Equal(2, Preferences.GetInt("localization", -1));
            Assert.False(Preferences.HasKey("SFX"));
            Assert.False(Preferences.HasKey("odd"));

            // A broken file and one that holds no object are each kept in a folder of their own.
            foreach (string damaged in new[] { "{ \"isMusicOn\": { \"type\": \"int\", \"val", "[ { \"isMusicOn\": 1 } ]" })
            {
                // The first text is JSON cut off in the middle, the second is valid JSON with an
                // array at its root. Each pass overwrites the good file saved by the pass before,
                // so Open meets a damaged file both times.
                File.WriteAllText(file, damaged);
                // A leftover .tmp must be gone after Open, even when the main file cannot be read
                // either.
                File.WriteAllText(file + ".tmp", "left by a save cut short");
                Preferences.Open(file);
                Assert.False(Preferences.HasKey("isMusicOn"));
                Assert.False(File.Exists(file + ".tmp"));
                Preferences.SetInt("isSoundOn", 1);
                // Saving has to work straight after a damaged file was opened, and must leave the
                // copy set aside as it was; the contents are compared after the loop.
                Assert.True(Preferences.Save());
            }
            // The folder names must sort in the order they were made, because kept[0] is taken to
            // be from the first pass and kept[1] from the second.
            string[] kept = Directory.GetDirectories(dir, "unreadable-*").Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(2, kept.Length);
            Assert.Equal("{ \"isMusicOn\": { \"type\": \"int\", \"val", File.ReadAllText(Path.Combine(kept[0], "prefs.json")));
            Assert.Equal("[ { \"isMusicOn\": 1 } ]", File.ReadAllText(Path.Combine(kept[1], "prefs.json")));
        }
        finally
        {
            Preferences.Open(null);
            Directory.Delete(dir, true);
        }
    }
}

public class ResourcesTests
{
    /// <summary>
    /// The loader fills these public fields from JSON properties of the same name, so renaming a
    /// field also means changing the JSON written by the tests.
    /// </summary>
    public sealed class Row
    {
        public string ID = "";
        public int lv;
    }

    [Fact]
    public void Loads_one_asset_a_folder_and_names_the_file_of_a_broken_one()
    {
        string root = Path.Combine(Path.GetTempPath(), "pelmora-engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "rows"));
        File.WriteAllText(Path.Combine(root, "rows", "a.json"), "{ \"ID\": \"a\", \"lv\": 1 }");
        // The trailing comma is deliberate: the loader must accept it. In broken.json, by
        // contrast, text in an int field has to be refused.
        File.WriteAllText(Path.Combine(root, "rows", "b.json"), "{ \"ID\": \"b\", \"lv\": 2, }");
        File.WriteAllText(Path.Combine(root, "broken.json"), "{ \"ID\": \"c\", \"lv\": \"high\" }");
        using var fx = new EngineFixture(resourcesDir: root);
        try
        {
            Assert.Equal(1, Resources.Load<Row>("rows/a")!.lv);
            // A missing asset gives null, while one that exists but cannot be read throws and
            // names its file relative to the resources folder.
            Assert.Null(Resources.Load<Row>("rows/missing"));
            Assert.Equal(new[] { "a", "b" }, Resources.LoadAll<Row>("rows").Select(r => r.ID));
            AssetFormatException ex = Assert.Throws<AssetFormatException>(() => Resources.Load<Row>("broken"));
            Assert.Equal("broken.json", ex.File);
            Assert.Contains("broken.json", ex.Message);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Same shape as Row but a separate type, used to ask for a file that was read ahead as Row.
    /// </summary>
    public sealed class Other
    {
        public string ID = "";
        public int lv;
    }

    // Worker threads finish on their own; the test thread carries the engine's main-thread context, so it waits.
    private static bool Finishes(Task task) => task.Wait(TimeSpan.FromSeconds(30));

    [Fact]
    public void Assets_read_ahead_are_taken_once_by_file_and_type_and_a_broken_one_is_left_to_the_load()
    {
        string root = Path.Combine(Path.GetTempPath(), "pelmora-engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "rows"));
        File.WriteAllText(Path.Combine(root, "rows", "a.json"), "{ \"ID\": \"a\", \"lv\": 1 }");
        File.WriteAllText(Path.Combine(root, "rows", "b.json"), "{ \"ID\": \"b\", \"lv\": 2 }");
        File.WriteAllText(Path.Combine(root, "one.json"), "{ \"ID\": \"one\", \"lv\": 5 }");
        File.WriteAllText(Path.Combine(root, "broken.json"), "{ \"ID\": \"c\", \"lv\": \"high\" }");
        using var fx = new EngineFixture(resourcesDir: root);
        try
        {
            var fractions = new List<float>();
            // The four requests are a folder, written with a trailing slash, a good file, a broken
            // one and a missing one. The folder yields a and b, so three assets wait; the broken
            // and missing ones neither count nor make the task fail.
            Assert.True(Finishes(Resources.Prefetch(new[] { ("rows/", typeof(Row)), ("one", typeof(Row)), ("broken", typeof(Row)), ("missing", typeof(Row)) }, f =>
            {
                // The lock keeps the list intact if the callback runs on several threads at once.
                lock (fractions)
                {
                    fractions.Add(f);
                }
            })));
            Assert.Equal(3, Resources.PrefetchedWaiting);
            Assert.Equal(new[] { "one.json", Path.Combine("rows", "a.json"), Path.Combine("rows", "b.json") }, Resources.PrefetchedFiles);
            Assert.Equal(1f, fractions.Max());
            Assert.Equal(4, fractions.Count);

            // The copies read ahead are the files as they were then; each is handed out once, then the file is read again.
            File.WriteAllText(Path.Combine(root, "one.json"), "{ \"ID\": \"one\", \"lv\": 6 }");
            // Reading the file as Other must leave the Row copy in place, or the next line would
            // already give 6.
            Assert.Equal("one", Resources.Load<Other>("one")!.ID); // another type reads the file
            Assert.Equal(5, Resources.Load<Row>("one")!.lv);
            Assert.Equal(6, Resources.Load<Row>("one")!.lv);
            // Loading a folder also takes the copies read ahead, which uses up the last two.
            Assert.Equal(new[] { "a", "b" }, Resources.LoadAllNamed<Row>("rows").Select(r => r.Asset.ID));
            Assert.Equal(0, Resources.PrefetchedWaiting);
            // The format error did not surface during Prefetch; it appears only when the asset is
            // loaded.
            AssetFormatException ex = Assert.Throws<AssetFormatException>(() => Resources.Load<Row>("broken"));
            Assert.Equal("broken.json", ex.File);

            // A new run forgets what an earlier one read ahead.
            Assert.True(Finishes(Resources.Prefetch(new[] { ("one", typeof(Row)) })));
            Assert.Equal(1, Resources.PrefetchedWaiting);
            // The fixture disposes the host again at the end of the test, so Host.Dispose has to
            // allow a second call.
            fx.Host.Dispose();
            Assert.Equal(0, Resources.PrefetchedWaiting);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
