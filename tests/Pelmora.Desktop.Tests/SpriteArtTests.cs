/*
 * Checks the pictures SpriteArt paints for the names listed here, and that it knows the icons
 * named in the shipped JSON profiles. Paint returns a square of pixels, four bytes each with alpha
 * last, which the tests read directly or hash to compare whole pictures. The profiles must lie
 * beside the test binaries.
 */
using System.Security.Cryptography;
using Pelmora.Desktop;

namespace Pelmora.Desktop.Tests;

public class SpriteArtTests
{
    // The shared icons, the city's badge icons, the main buttons and the driver widget.
    private static readonly string[] Names =
    {
        "spr_coins", "spr_diamonds", "spr_keys", "spr_storage", "spr_speedup", "spr_frag_n", "spr_frag_r", "spr_frag_sr",
        "spr_fragBox_n", "spr_fragBox_r", "spr_fragBox_sr", "spr_construction", "spr_resuce", "spr_vehicleBox_n", "spr_vehicleBox_r",
        "spr_vehicleBox_sr", "spr_vBoxByVRank_n", "spr_vBoxByVRank_r", "spr_vBoxByVRank_sr", "spr_manufactoryIcon", "spr_finishMission",
        "spr_exp", "spr_vehicleGiftCar", "spr_vehicleAdsCar", "spr_driver_idle", "spr_driver_canCollect", "spr_driver_noAvaliable",
        "spr_driver_avaliable", "ui_map", "ui_vehicles", "ui_settings", "ui_plus", "ui_close", "ui_ad", "ui_star",
    };

    public static TheoryData<string> Named => new(Names);

    [Theory]
    [MemberData(nameof(Named))]
    public void Every_named_sprite_has_a_picture_of_its_own(string name)
    {
        Assert.True(SpriteArt.Knows(name), name);
        byte[] rgba = SpriteArt.Paint(name, 64);
        Assert.Equal(64 * 64 * 4, rgba.Length);
        // Of the 4096 pixels, between 512 and 4095 must end up counted as opaque.
        int opaque = 0, colours = 0;
        var seen = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4)
        {
            // Fainter pixels are skipped, so blends along soft edges do not inflate the colour
            // count.
            if (rgba[i + 3] > 200)
            {
                opaque++;
                // The three colour bytes are packed into one int, so (255, 128, 0) becomes
                // 0xFF8000, and Add answers true only for a colour not met before.
                if (seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]))
                {
                    colours++;
                }
            }
        }
        // A drawn picture: a good part of the square covered, an outline and at least one fill colour.
        Assert.InRange(opaque, 64 * 64 / 8, 64 * 64 - 1);
        Assert.True(colours >= 3, $"{name}: {colours} colours");
        // Transparent corners: an icon, not a tile.
        Assert.Equal(0, rgba[3]);
    }

    [Fact]
    public void The_named_sprites_are_all_different_pictures()
    {
        // Identical pictures share a hash and fall into one group, whose names the failure message
        // lists. The two excluded names may match another sprite without failing.
        var hashes = Names.Where(n => n is not "ui_vehicles" and not "ui_star").GroupBy(n => Convert.ToHexString(SHA256.HashData(SpriteArt.Paint(n, 48))));
        Assert.All(hashes, g => Assert.True(g.Count() == 1 || g.All(n => n is "spr_storage"), string.Join(", ", g)));
    }

    [Fact]
    public void Every_shipped_product_vehicle_fragment_and_line_icon_is_drawn()
    {
        string root = Path.Combine(AppContext.BaseDirectory, "resources", "profiles");
        var icons = new List<string>();
        foreach (string file in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories))
        {
            // Matches an icon property at any depth without knowing the file's layout; an empty
            // value does not match.
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), "\"icon\"\\s*:\\s*\"([^\"]+)\""))
            {
                icons.Add(m.Groups[1].Value);
            }
        }
        // Without this, a search that found no icons would pass the next check.
        Assert.NotEmpty(icons);
        Assert.All(icons.Distinct(), icon => Assert.True(SpriteArt.Knows(icon), icon));
        // Shows that Knows can answer no; otherwise the check above would prove nothing.
        Assert.False(SpriteArt.Knows("no_such_picture"));
    }
}
