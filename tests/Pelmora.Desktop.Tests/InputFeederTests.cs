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
        Assert.Equal(engineKeys, map.Select(m => m.Key).ToHashSet());
        Assert.Equal(map.Count, map.Select(m => m.Key).Distinct().Count());
        Assert.Equal(map.Count, map.Select(m => m.Raylib).Distinct().Count());

        var byKey = map.ToDictionary(m => m.Key, m => m.Raylib);
        Assert.Equal(KeyboardKey.Escape, byKey[KeyCode.Escape]);
        Assert.Equal(KeyboardKey.Left, byKey[KeyCode.LeftArrow]);
        Assert.Equal(KeyboardKey.W, byKey[KeyCode.W]);
        Assert.Equal(KeyboardKey.Z, byKey[KeyCode.Z]);
        Assert.Equal(KeyboardKey.Nine, byKey[KeyCode.Alpha9]);
        Assert.Equal(KeyboardKey.F12, byKey[KeyCode.F12]);
    }
}
