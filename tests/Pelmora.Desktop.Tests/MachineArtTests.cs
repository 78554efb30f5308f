/*
 * Collects the display names from the shipped manufactureLevels JSON files, then checks that
 * SpriteArt knows each and paints no two alike. The files are looked up under
 * AppContext.BaseDirectory, so they must lie beside the test binaries.
 */
using System.Security.Cryptography;

namespace Pelmora.Desktop.Tests;

public class MachineArtTests
{
    [Fact]
    public void Every_shipped_line_has_a_machine_picture_and_each_kind_of_line_its_own()
    {
        string root = Path.Combine(AppContext.BaseDirectory, "resources", "profiles", "manufactureLevels");
        var displays = new List<string>();
        foreach (string file in Directory.GetFiles(root, "*.json"))
        {
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), "\"display\"\\s*:\\s*\"([^\"]+)\""))
            {
                displays.Add(m.Groups[1].Value);
            }
        }
        // Assert.All passes on an empty list, so a pattern that matched nothing would otherwise go
        // unnoticed.
        Assert.NotEmpty(displays);
        Assert.All(displays, d => Assert.True(SpriteArt.Knows(d), d));
        // Lines of one kind share a tint but not a picture; lines of different kinds differ.
        Assert.Equal(displays.Count, displays.Select(d => Convert.ToHexString(SHA256.HashData(SpriteArt.Paint(d, 48)))).Distinct().Count());
    }
}
