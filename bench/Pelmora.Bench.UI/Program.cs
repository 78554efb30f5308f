using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.UI;
using Pelmora.Game;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Bench.UI;

/// <summary>
/// The screen's per-frame work, headless, on the game scene: the draw list of every shown widget, three hit tests and
/// one pointer step (what the window does each frame), with the city screen alone and with a dialog open over it.
/// Reports time and bytes allocated per frame in steady state.
/// Run: dotnet run -c Release --project bench/Pelmora.Bench.UI [-- frames]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? Math.Max(60, f) : 2000;
        string dataDir = Path.Combine(Path.GetTempPath(), "pelmora-bench-ui", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            using var host = new HeadlessHost(dataDir, frameSeconds: 1f / 60f);
            Log.ClearSinks();
            GameScenes.Register();
            host.LoadScene(GameInfo.GameSceneIndex);
            host.StepSeconds(2);
            Console.WriteLine($"UI per frame, {frames} timed frames (draw list, 3 hit tests, 1 pointer step)");
            Console.WriteLine("screen                     items  mean us  median us  bytes/frame");
            Measure("city screen", frames);
            PopupUIController.Instance!.showPopupDoubleBtn("quitGame", "areYouSure", "yes", "no", null, null);
            PopupUIController.Instance.showToast("giftClaimed", null);
            host.StepSeconds(0.5);
            Measure("city screen and a dialog", frames);
            return 0;
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static void Measure(string name, int frames)
    {
        var items = new List<UIDrawItem>(512);
        Vector2[] points = { new(640f, 30f), new(640f, 400f), new(1200f, 660f) };
        var times = new double[frames];
        // Warm up, then time.
        for (int i = 0; i < 200; i++)
        {
            Frame(items, points, i);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Frame(items, points, i);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Array.Sort(times);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-26} {1,5}  {2,7:0.0}  {3,9:0.0}  {4,11:0.0}",
            name, items.Count, times.Average(), times[frames / 2], (double)bytes / frames));
    }

    private static void Frame(List<UIDrawItem> items, Vector2[] points, int i)
    {
        items.Clear();
        UIRoot.CollectDrawList(items);
        foreach (Vector2 p in points)
        {
            _ = UIRoot.HitTest(p);
        }
        UIRoot.StepPointer(points[i % points.Length], false, false, false);
        // The label texts the window measures and draws each frame.
        foreach (UIDrawItem item in items)
        {
            if (item.Element is UILabel label)
            {
                _ = label.Runs;
            }
        }
    }
}
