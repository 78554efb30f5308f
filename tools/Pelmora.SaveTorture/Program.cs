using System.Diagnostics;
using System.Globalization;
using Pelmora.Engine.Application;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Storage;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Features.Tutorial;

namespace Pelmora.SaveTorture;

/// <summary>
/// Kills a game that saves without pause, again and again, and damages save files between some of the kills, then
/// checks after every start what the game read back.
/// Run: dotnet run -c Release --project tools/Pelmora.SaveTorture -- [--kills N] [--damage-every K] [--seed S] [--data DIR]
/// A writer child process starts the game's save layer on the data folder (the tutorial's launch reset included),
/// prints what it read ("start ..."), then writes the core record, a product record, the counters, a keyed store and
/// the tutorial record with one rising number, printing "wrote i" after each round; the parent kills it (SIGKILL) at
/// a random moment. Every K-th kill one entry file is damaged (a flipped byte, cut short, emptied or deleted). A last
/// start only reads, so the folder is checked as a start leaves it.
/// The last line reads "kills N, damaged M, new games G, writes lost W, violations V"; exit code 0 when V and G are 0.
/// </summary>
public static class Program
{
    private static readonly string[] Entries = { GameSave._SavePath, "pd_Cow", GameCountData.ID, DailyRewardsSave._SavePath, TutorialSave._SavePath };

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] is "writer" or "check")
        {
            return Writer(args[1], write: args[0] == "writer");
        }
        int kills = 200;
        int damageEvery = 4;
        int seed = 1;
        string? data = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--kills" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out kills) && kills > 0:
                case "--damage-every" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out damageEvery) && damageEvery > 0:
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed):
                    i++;
                    break;
                case "--data" when i + 1 < args.Length:
                    data = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("Usage: Pelmora.SaveTorture [--kills N] [--damage-every K] [--seed S] [--data DIR]");
                    return 2;
            }
        }
        data ??= Path.Combine(Path.GetTempPath(), "pelmora-torture-" + Guid.NewGuid().ToString("N"));
        return Torture(data, kills, damageEvery, new Random(seed));
    }

    // ---- the game that saves without pause ----

    private static int Writer(string dataDir, bool write)
    {
        using var host = new HeadlessHost(dataDir, DateTime.Now);
        var fellBack = new List<string>();
        XMLSerializer.OnPreviousCopyUsed += fellBack.Add;
        App.SetSetting(TutorialController.SkipTutorialSetting, "true");
        GameData core = GameSave.CurrentGameData;
        TutorialController tutorial = new GameObject("TutorialController").AddComponent<TutorialController>();
        core = GameSave.CurrentGameData;
        ProductData cow = GameSave.LoadGameData<ProductData>("pd_Cow") ?? new ProductData { productType = ProductType.Cow };
        GameCountData counters = GameSave.CurrentCountData;
        CustomSaveData rewards = DailyRewardsSave.Instance.getCustomData("Main", false) ?? new CustomSaveData { ID = "Main" };
        CustomSaveData step = tutorial.getSave();
        int[] read = { core.coins, cow.owned, counters.drawVehicles, rewards.value_int, Math.Max(0, (int)step.value_float) };
        Console.WriteLine("start " + core.ID + " " + string.Join(' ', read) + " fellback " + (fellBack.Count == 0 ? "-" : string.Join(',', fellBack)));
        Console.Out.Flush();
        if (!write)
        {
            return 0;
        }
        DailyRewardsSave.Instance.addCustomSaveData(rewards);
        for (int i = read.Max() + 1; ; i++)
        {
            core.coins = i;
            GameSave.SaveCore();
            cow.owned = i;
            GameSave.SaveGameData(cow);
            counters.drawVehicles = i;
            GameSave.SaveGameData(counters);
            rewards.value_int = i;
            DailyRewardsSave.Instance.save();
            step.value_float = i;
            TutorialSave.Instance.save();
            Console.WriteLine("wrote " + i.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }

    // ---- the killer ----

    private static int Torture(string dataDir, int kills, int damageEvery, Random random)
    {
        Directory.CreateDirectory(dataDir);
        string saves = Path.Combine(dataDir, XMLSerializer.SaveFolder);
        string? id = null;
        int committed = 0;
        // Each entry holds at least its floor (the last round reported written, or what a fallback read), and its
        // previous copy at least the floor before that: a damaged file may cost the writes since its previous copy.
        int[] floor = new int[Entries.Length];
        int[] previousFloor = new int[Entries.Length];
        var damagedSince = new HashSet<string>(StringComparer.Ordinal);
        int damaged = 0, newGames = 0, lost = 0, violations = 0, fallbacks = 0, startsSeen = 0;
        // Runs 0 to kills - 1 are killed; the last run only starts and reads.
        for (int k = 0; k <= kills; k++)
        {
            if (k > 0 && k % damageEvery == 0)
            {
                string entry = Entries[random.Next(Entries.Length)];
                string file = Path.Combine(saves, EntryStore.EscapeName(entry) + EntryStore.FileExtension);
                if (File.Exists(file))
                {
                    if (Environment.GetEnvironmentVariable("TORTURE_TRACE") == "1")
                    {
                        Console.WriteLine($"kill {k}: damage {entry}, prev {File.Exists(file + EntryStore.PreviousSuffix)}, temps {string.Join(',', Directory.GetFiles(saves, "*.tmp").Select(Path.GetFileName))}");
                    }
                    Damage(file, random);
                    damagedSince.Add(entry);
                    damaged++;
                }
            }
            bool last = k == kills;
            (string? start, int firstWrote, int wrote) = RunAndKill(dataDir, random, last ? "check" : "writer");
            if (start != null)
            {
                startsSeen++;
                string[] parts = start.Split(' ');
                id ??= parts[1];
                if (parts[1] != id)
                {
                    newGames++;
                    Console.WriteLine($"kill {k}: a new game started ({parts[1]})");
                    id = parts[1];
                }
                string[] back = parts[^1] == "-" ? Array.Empty<string>() : parts[^1].Split(',');
                fallbacks += back.Length;
                for (int e = 0; e < Entries.Length; e++)
                {
                    int value = int.Parse(parts[2 + e], CultureInfo.InvariantCulture);
                    if (value >= floor[e])
                    {
                        continue;
                    }
                    if (damagedSince.Contains(Entries[e]) && value >= previousFloor[e])
                    {
                        lost += floor[e] - value;
                        floor[e] = previousFloor[e] = value;
                        continue;
                    }
                    violations++;
                    lost += floor[e] - value;
                    Console.WriteLine($"kill {k}: {Entries[e]} read {value}, at least {(damagedSince.Contains(Entries[e]) ? previousFloor[e] : floor[e])} was expected");
                    floor[e] = previousFloor[e] = value;
                }
                damagedSince.Clear();
            }
            committed = Math.Max(committed, wrote);
            for (int e = 0; e < Entries.Length; e++)
            {
                if (wrote > floor[e])
                {
                    // Rounds are consecutive: with two reported, the previous copy is at least the one before the last.
                    previousFloor[e] = firstWrote < wrote ? wrote - 1 : floor[e];
                    floor[e] = wrote;
                }
            }
        }
        // After the last start (which writes nothing): no temp file, at most one previous copy per entry.
        int temps = Directory.GetFiles(saves, "*" + EntryStore.TempSuffix).Length;
        int files = Directory.GetFiles(saves).Length;
        int setAside = Directory.GetDirectories(saves, SetAside.FolderPrefix + "*").Length;
        Console.WriteLine($"starts read {startsSeen}, fallbacks {fallbacks}, rounds written {committed}, entry files {files} (at most {2 * Entries.Length}), temp files {temps}, set-aside folders {setAside}");
        Console.WriteLine($"kills {kills}, damaged {damaged}, new games {newGames}, writes lost {lost}, violations {violations}");
        return violations == 0 && newGames == 0 && temps == 0 && files <= 2 * Entries.Length ? 0 : 1;
    }

    private static void Damage(string file, Random random)
    {
        byte[] bytes = File.ReadAllBytes(file);
        if (bytes.Length == 0)
        {
            // Emptied by an earlier damage that no start has read yet.
            File.Delete(file);
            return;
        }
        switch (random.Next(4))
        {
            case 0:
                bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                File.WriteAllBytes(file, bytes);
                break;
            case 1:
                File.WriteAllBytes(file, bytes[..random.Next(bytes.Length)]);
                break;
            case 2:
                File.WriteAllBytes(file, Array.Empty<byte>());
                break;
            default:
                File.Delete(file);
                break;
        }
    }

    // Starts a writer and kills it at a random moment: during its start-up or while it writes. Returns its start line
    // (null when it was killed before) and the first and last rounds it reported written (0 when none).
    private static (string? Start, int FirstWrote, int Wrote) RunAndKill(string dataDir, Random random, string mode)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            info.ArgumentList.Add(typeof(Program).Assembly.Location);
        }
        info.ArgumentList.Add(mode);
        info.ArgumentList.Add(dataDir);
        using Process child = Process.Start(info)!;
        string? start = null;
        int firstWrote = 0, wrote = 0;
        var gate = new object();
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                lock (gate)
                {
                    if (line.StartsWith("start ", StringComparison.Ordinal))
                    {
                        start = line;
                    }
                    else if (line.StartsWith("wrote ", StringComparison.Ordinal))
                    {
                        wrote = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
                        firstWrote = firstWrote == 0 ? wrote : firstWrote;
                    }
                }
            }
        });
        reader.Start();
        var clock = Stopwatch.StartNew();
        // The check run ends by itself once it has read the game.
        int delay = mode == "check" ? 60_000 : random.Next(50, 900);
        while (!child.HasExited && clock.ElapsedMilliseconds < delay)
        {
            Thread.Sleep(1);
        }
        if (!child.HasExited)
        {
            child.Kill(entireProcessTree: true);
        }
        child.WaitForExit();
        reader.Join();
        lock (gate)
        {
            return (start, firstWrote, wrote);
        }
    }
}
