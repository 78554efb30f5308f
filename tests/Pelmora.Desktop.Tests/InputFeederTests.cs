/*
 * Tests two pieces of input handling: InputFeeder.KeyMap, which pairs engine keys with Raylib
 * keys, and LostClickGuard, which compares a second source of button events with what Raylib
 * reports and answers true from Step for a press Raylib missed. The click cases are scripts:
 * ScriptedButtons replays one array of raw events per frame, and the test records the frames where
 * Step answered true. Step runs once per frame and in order, because its answer depends on earlier
 * frames.
 */
using Pelmora.Engine.Input;
using Raylib_cs;

namespace Pelmora.Desktop.Tests;

public class InputFeederTests
{
    [Fact]
    public void Every_engine_key_is_read_from_exactly_one_distinct_raylib_key()
    {
        var map = InputFeeder.KeyMap;
        var engineKeys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToHashSet();
        // Set equality catches a missing engine key and a stray None entry, but hides duplicates;
        // the two counts below catch those.
        Assert.Equal(engineKeys, map.Select(m => m.Key).ToHashSet());
        Assert.Equal(map.Count, map.Select(m => m.Key).Distinct().Count());
        Assert.Equal(map.Count, map.Select(m => m.Raylib).Distinct().Count());

        // ToDictionary throws on a repeated key, so it relies on the uniqueness check above. The
        // samples that follow would expose pairs that are unique but swapped or shifted.
        var byKey = map.ToDictionary(m => m.Key, m => m.Raylib);
        Assert.Equal(KeyboardKey.Escape, byKey[KeyCode.Escape]);
        Assert.Equal(KeyboardKey.Left, byKey[KeyCode.LeftArrow]);
        Assert.Equal(KeyboardKey.W, byKey[KeyCode.W]);
        Assert.Equal(KeyboardKey.Z, byKey[KeyCode.Z]);
        Assert.Equal(KeyboardKey.Nine, byKey[KeyCode.Alpha9]);
        Assert.Equal(KeyboardKey.F12, byKey[KeyCode.F12]);
    }

    private sealed class ScriptedButtons : IRawButtons
    {
        public readonly Queue<bool[]> Frames = new();

        /// <summary>
        /// Each call uses up one scripted frame, and a finished script reads as a source with no
        /// news.
        /// </summary>
        public IEnumerable<bool> Drain() => Frames.Count > 0 ? Frames.Dequeue() : Array.Empty<bool>();

        public void Dispose()
        {
        }
    }

    /// <summary>One frame: what the other source told since the last one, what Raylib saw (pressed edge, held), the window's state.</summary>
    public readonly record struct Frame(bool[] Raw, bool Pressed, bool Held, bool TakesClicks = true);

    /// <summary>
    /// In these arrays true is a press and false a release, in the order they happened.
    /// </summary>
    private static readonly bool[] None = Array.Empty<bool>();
    private static readonly bool[] Click = { true, false };
    private static readonly bool[] Press = { true };
    private static readonly bool[] Release = { false };

    /// <summary>
    /// A raw click is not handed in at once, since Raylib may still report it a frame later. In the
    /// first case it arrives at frame 0, Raylib stays silent at frame 1, and it is handed in there.
    /// Two lost clicks come in at frames 1 and 3, leaving frame 2 between them.
    /// </summary>
    public static TheoryData<string, Frame[], int[]> Clicks => new()
    {
        // name, frames, the frames at which a lost click is handed in
        { "a quick click Raylib lost comes in a frame later", new Frame[] { new(Click, false, false), new(None, false, false), new(None, false, false) }, new[] { 1 } },
        { "a click Raylib saw in the same frame", new Frame[] { new(Press, true, true), new(Release, false, false), new(None, false, false), new(None, false, false) }, Array.Empty<int>() },
        { "Raylib sees the press a frame before the other source", new Frame[] { new(None, true, false), new(Click, false, false), new(None, false, false), new(None, false, false) }, Array.Empty<int>() },
        { "the other source tells of the press a frame before Raylib", new Frame[] { new(Click, false, false), new(None, true, false), new(None, false, false), new(None, false, false) }, Array.Empty<int>() },
        { "a drag held over frames", new Frame[] { new(Press, true, true), new(None, false, true), new(None, false, true), new(Release, false, false), new(None, false, false) }, Array.Empty<int>() },
        { "clicks on another window are none of ours", new Frame[] { new(Click, false, false, false), new(None, false, false, false), new(None, false, false) }, Array.Empty<int>() },
        { "two lost clicks in one frame come in one after another", new Frame[] { new(new[] { true, false, true, false }, false, false), new(None, false, false), new(None, false, false), new(None, false, false), new(None, false, false) }, new[] { 1, 3 } },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Quick_clicks_Raylib_lost_are_handed_in_once_and_seen_ones_never_twice(string name, Frame[] frames, int[] handedIn)
    {
        var raw = new ScriptedButtons();
        foreach (Frame f in frames)
        {
            raw.Frames.Enqueue(f.Raw);
        }
        // The guard carries state from one Step to the next, so each case gets a new one.
        var guard = new LostClickGuard(raw);

        var got = new List<int>();
        for (int i = 0; i < frames.Length; i++)
        {
            if (guard.Step(frames[i].Pressed, frames[i].Held, frames[i].TakesClicks))
            {
                got.Add(i);
            }
        }

        Assert.True(handedIn.SequenceEqual(got), $"{name}: handed in at [{string.Join(", ", got)}]");
        // A null source is allowed; a frame without Raylib input then yields no click.
        Assert.False(new LostClickGuard(null).Step(false, false, true));
    }
}
