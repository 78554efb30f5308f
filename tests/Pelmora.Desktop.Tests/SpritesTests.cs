/*
 * Checks how Sprites.FileFor turns a sprite name into a .png path under the sprites folder. Names
 * that are empty, rooted, contain a space, or have an empty or parent segment must give null.
 */
namespace Pelmora.Desktop.Tests;

public class SpritesTests
{
    [Theory]
    [InlineData("coin", "coin.png")]
    [InlineData("icons/truck_2", "icons/truck_2.png")]
    [InlineData("ui/btn-green.big", "ui/btn-green.big.png")]
    [InlineData("../secret", null)]
    [InlineData("icons/../../x", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("icons//truck", null)]
    [InlineData("icons/", null)]
    [InlineData("C:\\Windows\\x", null)]
    [InlineData("coin png", null)]
    [InlineData("", null)]
    public void Sprite_names_map_to_files_inside_the_sprites_folder_only(string name, string? expected)
    {
        string folder = Path.Combine(Path.GetTempPath(), "res", "sprites");
        string? file = Sprites.FileFor(folder, name);
        if (expected == null)
        {
            Assert.Null(file);
            return;
        }
        Assert.Equal(Path.Combine(folder, expected.Replace('/', Path.DirectorySeparatorChar)), file);
        // The trailing separator stops a sibling folder such as "sprites2" from passing the prefix
        // check.
        Assert.StartsWith(folder + Path.DirectorySeparatorChar, Path.GetFullPath(file!));
    }
}
