/*
 * Checks that EntryStore gives back what was saved and refuses what it cannot verify. The store
 * tests write entries with one EntryStoreSettings, then load them after changing a byte, the
 * settings or the value name, or compare the raw files themselves. Files go to a directory that
 * belongs to one test, so entry names can repeat between tests. The last test leaves the store
 * aside and looks only at the XML made from a GameData.
 */
using System.Xml.Linq;
using Pelmora.Engine.Storage;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;

namespace Pelmora.Game.Tests.Data;

public class EntryStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// random directory and Dispose removes it afterwards.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pelmora-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The cases that only escape names write nothing, and deleting a missing directory would
        // throw.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Plain_entries_are_checked_too()
    {
        var plain = new EntryStoreSettings(dir, encrypt: false, null);
        EntryStore.Save("pd_Cow", "MAIN", "<ProductData />", plain);
        string file = EntryStore.GetFilePath("pd_Cow", plain);
        byte[] bytes = File.ReadAllBytes(file);
        // Flipping one bit keeps the file length the same, so only a check over the content can
        // notice the damage.
        bytes[^2] ^= 0x20;
        File.WriteAllBytes(file, bytes);

        var ex = Assert.Throws<EntryStoreException>(() => EntryStore.Load("pd_Cow", "MAIN", plain));
        Assert.Contains("checksum", ex.Message);
    }

    [Fact]
    public void An_encrypted_entry_does_not_read_without_a_password_nor_under_another_value_name()
    {
        var secret = new EntryStoreSettings(dir, encrypt: true, "p4ssw0rd-of-20-chars");
        var plain = new EntryStoreSettings(dir, encrypt: false, null);
        EntryStore.Save("__GCS", "MAIN", "text", secret);

        Assert.Equal("text", EntryStore.Load("__GCS", "MAIN", secret));
        Assert.Throws<EntryStoreException>(() => EntryStore.Load("__GCS", "MAIN", plain));
        // The right password is not enough: the value name given to Load has to match the one
        // given to Save.
        Assert.Throws<EntryStoreException>(() => EntryStore.Load("__GCS", "OTHER", secret));
        Assert.Throws<EntryStoreException>(() => EntryStore.Load("__missing", "MAIN", secret));
        Assert.Throws<ArgumentException>(() => new EntryStoreSettings(dir, encrypt: true, ""));
        Assert.DoesNotContain("p4ssw0rd", secret.ToString());
    }

    [Fact]
    public void Each_write_encrypts_afresh()
    {
        var secret = new EntryStoreSettings(dir, encrypt: true, "p4ssw0rd-of-20-chars");
        EntryStore.Save("a", "MAIN", "same", secret);
        byte[] first = File.ReadAllBytes(EntryStore.GetFilePath("a", secret));
        EntryStore.Save("a", "MAIN", "same", secret);

        // Name, text and password are the same for both writes, so the files can differ only
        // through something chosen anew at each write.
        Assert.NotEqual(first, File.ReadAllBytes(EntryStore.GetFilePath("a", secret)));
    }

    [Theory]
    [InlineData("b_TX_CattleShed", "b_TX_CattleShed")]
    [InlineData("../x", "%2E%2E%2Fx")]
    [InlineData("a b", "a%20b")]
    [InlineData("é", "%C3%A9")]
    public void Names_are_escaped_reversibly(string name, string stem)
    {
        // Dots and slashes are escaped, so a name cannot climb out of the directory. Other
        // characters go by their UTF-8 bytes: é is C3 A9 and becomes %C3%A9.
        Assert.Equal(stem, EntryStore.EscapeName(name));
        Assert.Equal(name, EntryStore.UnescapeName(stem));
    }

    [Fact]
    public void A_very_long_name_gets_a_short_distinct_file_name()
    {
        var store = new EntryStoreSettings(dir, encrypt: true, "p4ssw0rd-of-20-chars");
        // Both names have 404 characters and differ only in the last, so merely cutting them short
        // would put both entries in one file.
        string a = "vd_" + new string('x', 400) + "a";
        string b = "vd_" + new string('x', 400) + "b";

        EntryStore.Save(a, "MAIN", "A", store);
        EntryStore.Save(b, "MAIN", "B", store);

        Assert.True(Path.GetFileName(EntryStore.GetFilePath(a, store)).Length < 200);
        Assert.Equal(("A", "B"), (EntryStore.Load(a, "MAIN", store), EntryStore.Load(b, "MAIN", store)));
        Assert.Throws<EntryStoreException>(() => EntryStore.EscapeName(""));
    }

    [Fact]
    public void The_core_record_writes_its_fields_in_their_fixed_order()
    {
        // The strings and lists are filled because a null one could be left out of the XML; the
        // numbers and the flag have values anyway.
        GameData data = new()
        {
            debutVersionCode = "1.0",
            ID = "id",
            selectedItem = "",
            items = new(),
            notifications = new(),
            manufactureData = new(),
            manufactureTypeData = new(),
            mapData = new(),
            buildingData = new(),
            vehicleJobData = new(),
            buildingMissionData = new(),
            vehicleData = new(),
            productData = new(),
            driverPurchaseData = new(),
            fragPurchaseData = new(),
        };

        string[] elements = XDocument.Parse(XMLSerializer.ToXml(data)).Root!.Elements().Select(e => e.Name.LocalName).ToArray();

        Assert.Equal(
            new[]
            {
                "debutVersionCode", "version", "dirty", "ID", "sessions", "coins", "diamonds", "bestScore", "selectedItem", "items",
                "notifications", "dailyRewardsCycle", "keys", "playerLv", "exp", "exp_acc", "drivers", "storageLv", "storage",
                "manufactureData", "manufactureTypeData", "mapData", "buildingData", "vehicleJobData", "buildingMissionData",
                "vehicleData", "productData", "driverPurchaseData", "fragPurchaseData",
            },
            elements);
    }
}
