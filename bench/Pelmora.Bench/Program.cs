/*
 * Times the save layer in three phases that share one data folder, which Main creates and deletes.
 * Run first saves every record from MakeRecords once, then changes and saves the same objects
 * again for a number of rounds, and last reopens the folder with a new host per round and reads
 * everything back through LoadAll. Each save or load is timed separately, and the lists of times
 * are reduced by Median and Percentile. A record type used here must be known to MakeRecords, Save
 * and LoadAll alike, otherwise the run stops with an exception.
 */
using System.Diagnostics;
using System.Globalization;
using Pelmora.Engine.Hosting;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;

namespace Pelmora.Bench;

/// <summary>
/// Save-layer timings: writes a full save of 300 records and reloads it, reporting medians.
/// Run: dotnet run -c Release --project bench/Pelmora.Bench [-- rounds]
/// </summary>
public static class Program
{
    /// <summary>
    /// MakeRecords fills up to this number, LoadAll must find exactly as many, and the time per
    /// record is derived from it.
    /// </summary>
    private const int RecordCount = 300;

    public static int Main(string[] args)
    {
        // Fewer than 3 rounds are raised to 3, so the medians of the core writes and loads rest on
        // at least three values.
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? Math.Max(3, r) : 15;
        string dataDir = Path.Combine(Path.GetTempPath(), "pelmora-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            Run(dataDir, rounds);
            return 0;
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static void Run(string dataDir, int rounds)
    {
        var firstWrites = new List<double>();
        var rewrites = new List<double>();
        var coreWrites = new List<double>();
        var loads = new List<double>();
        double coldLoad = 0;

        // A new game: every record is written for the first time (record + the core record's key list).
        var records = new List<object>();
        // This host is disposed at the end of the block, before the reload phase opens the same
        // folder with hosts of its own.
        using (var host = new HeadlessHost(dataDir))
        {
            // Reading the property once here keeps the work of its first use out of the first
            // timed write.
            _ = GameSave.CurrentGameData;
            // Copying the sequence into a list runs the generator once, so the later rounds change
            // and save these same objects and not new ones.
            records.AddRange(MakeRecords());
            foreach (object record in records)
            {
                long start = Stopwatch.GetTimestamp();
                Save(record);
                firstWrites.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            // Steady play: records change and are written again, the core record after each balance change.
            for (int round = 0; round < rounds; round++)
            {
                foreach (object record in records)
                {
                    // The change is made before the clock starts, so only the save is timed.
                    Touch(record, round);
                    long start = Stopwatch.GetTimestamp();
                    Save(record);
                    rewrites.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
                GameSave.CurrentGameData.coins += 10;
                long coreStart = Stopwatch.GetTimestamp();
                GameSave.SaveCore();
                coreWrites.Add(Stopwatch.GetElapsedTime(coreStart).TotalMilliseconds);
            }
        }

        // Reload the whole save the way the controllers do at start-up: the core record, then every key list.
        for (int round = 0; round <= rounds; round++)
        {
            using var host = new HeadlessHost(dataDir);
            long start = Stopwatch.GetTimestamp();
            int loaded = LoadAll();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // A record that was lost or cannot be read would make the load look faster, so a wrong
            // count stops the benchmark instead of being reported.
            if (loaded != RecordCount)
            {
                throw new InvalidOperationException($"Loaded {loaded} records, expected {RecordCount}.");
            }
            if (round == 0)
            {
                coldLoad = ms;
            }
            else
            {
                loads.Add(ms);
            }
        }

        Console.WriteLine($"Save layer, {RecordCount} records, {rounds} rounds, {Environment.ProcessorCount} cores, .NET {Environment.Version}");
        Console.WriteLine(Line("record write, first (record + key list), median", Median(firstWrites), "ms"));
        Console.WriteLine(Line("record write, rewrite, median", Median(rewrites), "ms"));
        Console.WriteLine(Line("record write, rewrite, 95th percentile", Percentile(rewrites, 0.95), "ms"));
        Console.WriteLine(Line("core record write, median", Median(coreWrites), "ms"));
        Console.WriteLine(Line("full load of the save, median", Median(loads), "ms"));
        Console.WriteLine(Line("full load, first in process (serializer set-up, key derivation)", coldLoad, "ms"));
        // The 1 stands for the core record, which is read along with the others: the divisor is
        // 301.
        Console.WriteLine(Line("full load per record, median", Median(loads) / (RecordCount + 1), "ms"));
    }

    /// <summary>
    /// Reads the core record, whose key lists name the saved records of each type, and then loads
    /// every list. The sum is the number of records that came back.
    /// </summary>
    private static int LoadAll()
    {
        GameData data = GameSave.CurrentGameData;
        int n = 0;
        n += Load<BuildingData>(data.buildingData);
        n += Load<BuildingMissionData>(data.buildingMissionData);
        n += Load<ManufactureData>(data.manufactureData);
        n += Load<ManufactureTypeData>(data.manufactureTypeData);
        n += Load<MapData>(data.mapData);
        n += Load<ProductData>(data.productData);
        n += Load<VehicleData>(data.vehicleData);
        n += Load<VehicleJobData>(data.vehicleJobData);
        n += Load<DriverPurchaseData>(data.driverPurchaseData);
        n += Load<FragPurchaseData>(data.fragPurchaseData);
        return n;
    }

    private static int Load<T>(List<string> keys)
        where T : class
    {
        int n = 0;
        foreach (string key in keys)
        {
            // A key whose record comes back as null is left out of the count, which Run then
            // notices.
            if (GameSave.LoadGameData<T>(key) != null)
            {
                n++;
            }
        }
        return n;
    }

    // 300 records shaped like a grown city: buildings and their chains on three maps, products, lines with
    // queues, vehicles with copies and jobs, driver offers and fragment packs.
    private static IEnumerable<object> MakeRecords()
    {
        // Taken once, so all the times in the set are offsets from the same moment.
        DateTime now = DateTime.Now;
        var maps = new[] { MapType.TX, MapType.KS, MapType.MN };
        int count = 0;
        foreach (MapType map in maps)
        {
            // The same 25 building types are used on each map, and the map in the ID keeps them
            // apart. Three maps with a building and a mission each give 3 * 25 * 2 = 150 records.
            for (int b = 0; b < 25; b++)
            {
                var type = (BuildingType)b;
                yield return new BuildingData { ID = "b_" + map + "_" + type, mapType = map, bulidingType = type, unlocked = true, lv = 2, buildingAp = "ap_" + b, visited = true };
                yield return new BuildingMissionData
                {
                    ID = BuildingMissionData.GetID(map, type),
                    mapType = map,
                    bulidingType = type,
                    step = 3,
                    normalStep = 3,
                    workingStep = 3,
                    inputAmount = 20,
                    inputCollected = 4,
                    rewards = new BuildingMissionRewardsData { exp = 40, keys = 1, coins = 300, buildingLv = -1, buildingAp = string.Empty },
                    subVehicleIDs = new List<string> { "truck_1_0", "truck_2_1" },
                };
                count += 2;
            }
        }
        for (int p = 0; p < 33; p++)
        {
            yield return new ProductData { productType = (ProductType)p, owned = p * 3, nextCollectTime = now.AddMinutes(p) };
            count++;
        }
        // Products 15 to 32 get a second record of another type, 18 in all, with the even ones
        // unlocked.
        for (int p = 15; p < 33; p++)
        {
            yield return new ManufactureData { productType = (ProductType)p, unlocked = p % 2 == 0 };
            count++;
        }
        foreach (ManufactureType line in Enum.GetValues<ManufactureType>())
        {
            // Each line has a queue of five: products 15 to 19, states 0, 1, 2, 0, 1 and
            // completion times 0 to 28 minutes ahead.
            yield return new ManufactureTypeData
            {
                manufactureType = line,
                lv = 3,
                manufactures = Enumerable.Range(0, 5).Select(i => new ManufactureStatus { product = (ProductType)(15 + i), state = (ManufactureState)(i % 3), completeDate = now.AddMinutes(i * 7) }).ToList(),
            };
            count++;
        }
        foreach (MapType map in Enum.GetValues<MapType>())
        {
            yield return new MapData { mapType = map, unlocked = map != MapType.MN };
            count++;
        }
        int vehicles = 0;
        // The record count before this point depends on the enum sizes, and this loop evens that
        // out. It adds two at a time until at least 280 are reached, so it ends at 280, or at 281
        // from an odd start.
        while (count < RecordCount - 20)
        {
            string id = "truck_" + vehicles;
            // Three copies per vehicle with consecutive traffic orders: vehicle 2 gets 6, 7 and 8.
            // The job that follows belongs to the first copy, "_0".
            yield return new VehicleData
            {
                vehicleID = id,
                owned = true,
                subVehicleDatas = Enumerable.Range(0, 3).Select(i => new SubVehicleData { subID = id + "_" + i, lv = i + 1, trafficOrder = vehicles * 3 + i }).ToList(),
            };
            yield return new VehicleJobData
            {
                subVehicleID = id + "_0",
                vehicleID = id,
                jobType = VehicleJobType.ResourceCollection,
                isWorking = true,
                map = MapType.TX,
                building = BuildingType.CattleShed,
                product = ProductType.Cow,
                deliveryAmount = 6,
                completeDate = now.AddSeconds(90),
                sessionID = Guid.NewGuid().ToString(),
            };
            vehicles++;
            count += 2;
        }
        // The condition tests the count and not i, so this fills the last 19 or 20 places one by
        // one and the total comes out at exactly RecordCount. Even numbers give driver offers, odd
        // ones fragment packs.
        for (int i = 0; count < RecordCount; i++)
        {
            yield return i % 2 == 0
                ? new DriverPurchaseData { ID = "driver_" + i, activated = true, expiry = now.AddHours(4) }
                : new FragPurchaseData { ID = "F_P_" + i, count = 1, resetDate = now.Date.AddDays(1) };
            count++;
        }
    }

    /// <summary>
    /// Changes one field so that a rewrite carries new content. Types without a case here are saved
    /// again as they were.
    /// </summary>
    private static void Touch(object record, int round)
    {
        switch (record)
        {
            case BuildingData b:
                b.lv = round;
                break;
            case BuildingMissionData m:
                m.inputCollected = round;
                break;
            case ProductData p:
                p.owned = round;
                break;
            case VehicleJobData j:
                j.completeDate = j.completeDate.AddSeconds(1);
                break;
        }
    }

    /// <summary>
    /// The list holds plain objects, so the switch recovers the concrete type that each
    /// SaveGameData call is compiled for. An unlisted type gives false and ends in the exception
    /// below, as does a save that reports failure.
    /// </summary>
    private static void Save(object record)
    {
        bool ok = record switch
        {
            BuildingData r => GameSave.SaveGameData(r),
            BuildingMissionData r => GameSave.SaveGameData(r),
            ManufactureData r => GameSave.SaveGameData(r),
            ManufactureTypeData r => GameSave.SaveGameData(r),
            MapData r => GameSave.SaveGameData(r),
            ProductData r => GameSave.SaveGameData(r),
            VehicleData r => GameSave.SaveGameData(r),
            VehicleJobData r => GameSave.SaveGameData(r),
            DriverPurchaseData r => GameSave.SaveGameData(r),
            FragPurchaseData r => GameSave.SaveGameData(r),
            _ => false,
        };
        if (!ok)
        {
            throw new InvalidOperationException("A record could not be saved: " + record);
        }
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    /// <summary>
    /// Picks an existing value by rank and does not interpolate. For 4500 rewrites, 4499 * 0.95 =
    /// 4274.05 gives index 4274. Math.Round takes halves to the even number, so the median of 4
    /// values is index 2 (from 1.5) and that of 6 is also index 2 (from 2.5). An empty list is not
    /// allowed.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        int index = (int)Math.Round((sorted.Count - 1) * p);
        return sorted[index];
    }

    /// <summary>
    /// The label is padded to 66 characters and the number right-aligned in 10, so the values line
    /// up; a longer label would push its value out of the column.
    /// </summary>
    private static string Line(string label, double value, string unit) =>
        $"  {label,-66} {value.ToString("0.000", CultureInfo.InvariantCulture),10} {unit}";
}
