/*
 * Writes save records through XMLSerializer, reads them back, and then damages, renames, blocks or
 * deletes the stored entries to pin down what a caller sees. Each test that touches storage opens
 * a SaveTestHost first, which supplies the save folder, raw access to entry files and a simulated
 * restart. Failures do not surface as exceptions: Serialize returns false, Deserialize returns
 * null, and the log plus the static OnWriteFailed event carry the reason. Records of mixed types
 * go through the private reflection helpers at the end, because the serializer's methods are
 * generic.
 */
using System.Globalization;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Storage;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;

namespace Pelmora.Game.Tests.Data;

public class XMLSerializerTests
{
    /// <summary>
    /// The extra 5358979 ticks are 0.5358979 s, using all seven decimals a DateTime can hold, so a
    /// format that stops at milliseconds would lose some. The Local kind makes the written date
    /// carry an offset.
    /// </summary>
    private static readonly DateTime Fractional = new DateTime(2026, 3, 14, 15, 9, 26, DateTimeKind.Local).AddTicks(5358979);

    /// <summary>One filled record of every kind the game saves.</summary>
    public static TheoryData<string, object> Records() => new()
    {
        { "b_Common_Warehouse", new BuildingData { ID = "b_Common_Warehouse", mapType = MapType.Common, bulidingType = BuildingType.Warehouse, unlocked = true, lv = 3, buildingAp = "ap_2", visited = true } },
        {
            "bm_KS_CattleShed",
            new BuildingMissionData
            {
                ID = "bm_KS_CattleShed", mapType = MapType.KS, bulidingType = BuildingType.CattleShed, step = 4, normalStep = 3, workingStep = 4,
                inputAmount = 12, inputCollected = 5, workingStepDone = true,
                rewards = new BuildingMissionRewardsData { exp = 30, keys = 1, coins = 250, buildingLv = 2, buildingAp = "ap_3" },
                subVehicleIDs = new List<string> { "v_1_0", "v_2_5" },
            }
        },
        { "md_FrozenSteak", new ManufactureData { productType = ProductType.FrozenSteak, unlocked = true } },
        {
            "mtd_MeatP1",
            new ManufactureTypeData
            {
                manufactureType = ManufactureType.MeatP1, lv = 2,
                manufactures = new List<ManufactureStatus>
                {
                    new() { product = ProductType.Steak, state = ManufactureState.Working, completeDate = Fractional },
                    new() { product = ProductType.Bacon, state = ManufactureState.Idle, completeDate = DateTime.MinValue },
                },
            }
        },
        { "map_MN", new MapData { mapType = MapType.MN, unlocked = true } },
        { "pd_Cow", new ProductData { productType = ProductType.Cow, owned = 17, nextCollectTime = Fractional } },
        {
            "vd_truck_a",
            new VehicleData
            {
                vehicleID = "truck_a", owned = true,
                subVehicleDatas = new List<SubVehicleData> { new() { subID = "truck_a_0", lv = 4, trafficOrder = 7 }, new() { subID = "truck_a_1", lv = 1, trafficOrder = 9 } },
            }
        },
        {
            "vjd_truck_a_0",
            new VehicleJobData
            {
                subVehicleID = "truck_a_0", vehicleID = "truck_a", jobType = VehicleJobType.BuildingMission, isWorking = true, canComplete = false,
                map = MapType.TX, building = BuildingType.WaltMarket, product = ProductType.Corn, deliveryAmount = 8, completeDate = Fractional, sessionID = Guid.NewGuid().ToString(),
            }
        },
        { "driver_1", new DriverPurchaseData { ID = "driver_1", activated = true, expiry = Fractional } },
        { "F_P_2", new FragPurchaseData { ID = "F_P_2", count = 2, resetDate = DateTime.MinValue } },
        { "__GCD", new GameCountData { vehicleCount = 5, ad_drivers = 1, ad_frags = 2, drawVehicles = 3, drawFrags = 4 } },
        {
            "__X",
            new List<CustomSaveData>
            {
                new() { ID = "Main", type = "frag", value_float = 0.1f, value_int = -3, value_text = "a <b> & \"c\"", value_bool = true, value_date = Fractional, values_int = new List<int> { 1, 2, 3 } },
                new() { ID = "empty", values_int = new List<int>() },
            }
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Every_record_kind_reads_back_field_for_field(string entry, object record)
    {
        using var t = new SaveTestHost();
        // The expected text is taken before the round trip, so it reflects the record as it was
        // handed in.
        string written = ToXml(record);

        // The helper is needed because the record is typed as object here; a direct call would
        // infer object as the type argument instead of the record's own class.
        Assert.True(Serialize(entry, record));
        object? read = Deserialize(entry, record.GetType());

        Assert.NotNull(read);
        // Comparing the two XML texts covers nested lists and sub-records in one go, without
        // needing value equality on the record classes.
        Assert.Equal(written, ToXml(read!));
    }

    [Fact]
    public void Dates_keep_their_ticks_and_the_min_date_stays_the_min_date()
    {
        using var t = new SaveTestHost();
        var line = new ManufactureTypeData
        {
            manufactureType = ManufactureType.CropP1,
            manufactures = new List<ManufactureStatus> { new() { completeDate = Fractional }, new() { completeDate = DateTime.MinValue } },
        };

        XMLSerializer.Serialize("mtd_CropP1", line);
        ManufactureTypeData read = XMLSerializer.Deserialize<ManufactureTypeData>("mtd_CropP1")!;

        Assert.Equal(Fractional.Ticks, read.manufactures[0].completeDate.Ticks);
        // The minimum date must not be shifted by the local time zone offset on its way through
        // the file, since code comparing with DateTime.MinValue would no longer recognise it.
        Assert.Equal(DateTime.MinValue, read.manufactures[1].completeDate);
        // The whole second is the lower bound, so this fails if the fraction is cut off.
        Assert.True(read.manufactures[0].completeDate > GameTimeOf(2026, 3, 14, 15, 9, 26));
    }

    [Fact]
    public void The_xml_is_the_standard_form_whatever_the_culture()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        // German formatting writes 1.5 as "1,5", so any number formatted with the current culture
        // would show up in the checks below.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var row = new CustomSaveData { ID = "Main", value_float = 1.5f, value_date = Fractional };
            string xml = XMLSerializer.ToXml(new BuildingData { ID = "b_TX_CattleShed", mapType = MapType.TX, bulidingType = BuildingType.CattleShed, lv = 2 });
            string rowXml = XMLSerializer.ToXml(row);

            // The declaration names utf-16, the encoding of a .NET string in memory.
            Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-16\"?>", xml);
            // The standard XmlSerializer adds xsi and xsd namespace declarations by default; the
            // saved form has to suppress them.
            Assert.DoesNotContain("xmlns", xml);
            Assert.Contains("<mapType>TX</mapType>", xml);
            Assert.Contains("<bulidingType>CattleShed</bulidingType>", xml);
            Assert.DoesNotContain("<buildingAp", xml); // a null text is left out
            // Element order is part of the format: ID comes before mapType, and lv before visited.
            Assert.True(xml.IndexOf("<ID>", StringComparison.Ordinal) < xml.IndexOf("<mapType>", StringComparison.Ordinal));
            Assert.True(xml.IndexOf("<lv>", StringComparison.Ordinal) < xml.IndexOf("<visited>", StringComparison.Ordinal));
            Assert.Contains("<value_float>1.5</value_float>", rowXml);
            // The pattern leaves the offset open because it depends on the time zone of the
            // machine running the test; the seven decimals are fixed.
            Assert.Matches(@"<value_date>2026-03-14T15:09:26\.5358979[+-]\d\d:\d\d</value_date>", rowXml);
        }
        finally
        {
            // Restored even when an assertion fails, so that code running later in the same
            // context does not inherit German formatting.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_record_written_by_an_older_version_reads_with_constructor_values()
    {
        using var t = new SaveTestHost();
        // WriteRaw stores the given text as a readable entry, which allows a record with most of
        // its elements absent.
        t.WriteRaw("bm_TX_CattleShed", "<?xml version=\"1.0\" encoding=\"utf-16\"?><BuildingMissionData><ID>bm_TX_CattleShed</ID><mapType>TX</mapType></BuildingMissionData>");
        t.WriteRaw("vjd_a_0", "<?xml version=\"1.0\" encoding=\"utf-16\"?><VehicleJobData><subVehicleID>a_0</subVehicleID></VehicleJobData>");

        BuildingMissionData chain = XMLSerializer.Deserialize<BuildingMissionData>("bm_TX_CattleShed")!;
        VehicleJobData job = XMLSerializer.Deserialize<VehicleJobData>("vjd_a_0")!;

        // Elements missing from the XML leave what the constructor set, here -1 for all three
        // steps. A zero would be indistinguishable from a real step number.
        Assert.Equal((-1, -1, -1), (chain.step, chain.normalStep, chain.workingStep));
        Assert.Null(chain.rewards);
        Assert.Equal(BuildingType.None, job.building);
        Assert.Null(job.sessionID);
    }

    [Fact]
    public void A_list_left_out_as_null_reads_back_empty()
    {
        using var t = new SaveTestHost();
        // The list is not set, so it is null at this point and its element is not written at all.
        XMLSerializer.Serialize("vd_a", new VehicleData { vehicleID = "a" });

        string xml = XMLSerializer.ToXml(new VehicleData { vehicleID = "a" });
        VehicleData read = XMLSerializer.Deserialize<VehicleData>("vd_a")!;

        Assert.DoesNotContain("subVehicleDatas", xml);
        // After loading, the list is an empty one, so code that walks the sub vehicles of a loaded
        // record needs no null check for this case.
        Assert.NotNull(read.subVehicleDatas);
        Assert.Empty(read.subVehicleDatas);
    }

    [Fact]
    public void A_missing_entry_is_null_with_the_warning_naming_it()
    {
        using var t = new SaveTestHost();
        using var cap = Log.Capture();

        Assert.Null(XMLSerializer.Deserialize<MapData>("map_KS"));

        // A missing entry is a warning and not an error, which separates it in the log from an
        // entry that exists but cannot be read.
        Assert.Contains("Deserialize - Do not have the file: map_KS", cap.Warnings);
        Assert.Empty(cap.Errors);
    }

    /// <summary>
    /// Ways to spoil a stored entry, from the outermost layer inwards: the password, the file's
    /// bytes, the text inside, and the record type that text describes. The enum is public because
    /// a public test method takes it as a parameter.
    /// </summary>
    public enum Damage
    {
        WrongPassword,
        Truncated,
        FlippedByte,
        NotAnEntryFile,
        NotXml,
        OtherRecordType,
        EmptyFile,
    }

    [Theory]
    [InlineData(Damage.WrongPassword)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.FlippedByte)]
    [InlineData(Damage.NotAnEntryFile)]
    [InlineData(Damage.NotXml)]
    [InlineData(Damage.OtherRecordType)]
    [InlineData(Damage.EmptyFile)]
    public void An_unreadable_entry_is_null_with_one_error_and_is_left_in_place(Damage damage)
    {
        using var t = new SaveTestHost();
        // Each case starts from a valid entry, so the damage applied below is the sole reason for
        // the failed read.
        XMLSerializer.Serialize("pd_Cow", new ProductData { productType = ProductType.Cow, owned = 4 });
        string file = t.FileOf("pd_Cow");
        byte[] bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case Damage.WrongPassword:
                // The file stays intact; what changes is the password used for the read that
                // follows.
                SaveTestHost.UsePassword("another-password-20c");
                break;
            case Damage.Truncated:
                File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
                break;
            case Damage.FlippedByte:
                // One bit changes in the third byte from the end and the length stays the same, so
                // a length check alone would not notice it.
                bytes[^3] ^= 0x40;
                File.WriteAllBytes(file, bytes);
                break;
            case Damage.NotAnEntryFile:
                // Well-formed XML of the right type, but written past the store. The value 999
                // must not be picked up from a plain file.
                File.WriteAllText(file, "<ProductData><owned>999</owned></ProductData>");
                break;
            case Damage.NotXml:
                // The reverse of the case above: a proper entry around text that is not XML, so
                // the failure comes at the parsing step.
                t.WriteRaw("pd_Cow", "{ \"owned\": 999 }");
                break;
            case Damage.OtherRecordType:
                // Entry and XML are both valid, but the root element is MapData, which does not
                // match the requested ProductData.
                XMLSerializer.Serialize("pd_Cow", new MapData { mapType = MapType.KS });
                break;
            case Damage.EmptyFile:
                File.WriteAllBytes(file, Array.Empty<byte>());
                break;
        }
        // With no previous copy to fall back on (a second write keeps the first as one).
        File.Delete(file + EntryStore.PreviousSuffix);
        // Taken after the damage, so the final comparison shows that the failed read neither
        // deleted nor rewrote the file.
        byte[] before = File.ReadAllBytes(file);
        // Opened after the damage is done, so the single error counted below comes from the read.
        using var cap = Log.Capture();

        ProductData? read = XMLSerializer.Deserialize<ProductData>("pd_Cow");

        Assert.Null(read);
        Assert.Single(cap.Errors);
        Assert.Equal(before, File.ReadAllBytes(file));
    }

    [Fact]
    public void An_entry_copied_under_another_name_does_not_read()
    {
        using var t = new SaveTestHost();
        XMLSerializer.Serialize("pd_Cow", new ProductData { productType = ProductType.Cow, owned = 4 });
        // The bytes and the password are unchanged and just the file name differs, so a failed
        // read shows that the content is tied to the entry name.
        File.Copy(t.FileOf("pd_Cow"), t.FileOf("pd_Corn"));
        using var cap = Log.Capture();

        Assert.Null(XMLSerializer.Deserialize<ProductData>("pd_Corn"));
        Assert.Single(cap.Errors);
    }

    [Fact]
    public void The_configured_password_reads_what_it_wrote_and_the_default_does_not()
    {
        using var t = new SaveTestHost();
        SaveTestHost.UsePassword("my-own-password-1234");
        XMLSerializer.Serialize("map_TX", new MapData { mapType = MapType.TX, unlocked = true });
        Assert.True(XMLSerializer.Deserialize<MapData>("map_TX")!.unlocked);

        // Null drops the configured password and returns to the default one, which must not open
        // what the other password wrote.
        SaveTestHost.UsePassword(null);
        using var cap = Log.Capture();
        Assert.Null(XMLSerializer.Deserialize<MapData>("map_TX"));
        Assert.Equal(20, XMLSerializer.DefaultPassword.Length);
    }

    [Fact]
    public void A_write_killed_between_temp_file_and_rename_leaves_the_old_entry()
    {
        using var t = new SaveTestHost();
        XMLSerializer.Serialize("pd_Cow", new ProductData { productType = ProductType.Cow, owned = 4 });
        // What a write cut off before its rename leaves: a partial temp file beside the old entry.
        File.WriteAllBytes(t.FileOf("pd_Cow") + ".tmp", t.BytesOf("pd_Cow")[..10]);

        Assert.Equal(4, XMLSerializer.Deserialize<ProductData>("pd_Cow")!.owned);
        // The leftover temp file must stay out of the listing as well, or code that walks the
        // entries would meet a name that holds no record.
        Assert.Equal(new[] { "pd_Cow" }, EntryStore.GetEntryNames(t.Store));

        // The next write goes through and replaces the leftover.
        Assert.True(XMLSerializer.Serialize("pd_Cow", new ProductData { productType = ProductType.Cow, owned = 5 }));
        Assert.Equal(5, XMLSerializer.Deserialize<ProductData>("pd_Cow")!.owned);
    }

    [Fact]
    public void A_failed_write_is_reported_and_keeps_the_old_entry()
    {
        using var t = new SaveTestHost();
        XMLSerializer.Serialize("pd_Cow", new ProductData { productType = ProductType.Cow, owned = 4 });
        // A directory where the temp file must go makes the write fail (also for a privileged user).
        Directory.CreateDirectory(t.FileOf("pd_Cow") + ".tmp");
        var failed = new List<string>();
        // The event is static and passes the entry name. Removing failed.Add later works although
        // it creates a new delegate, because delegates with the same target and method are equal.
        XMLSerializer.OnWriteFailed += failed.Add;
        using var cap = Log.Capture();
        try
        {
            // The value 5 is what must not appear later: the write fails at the temp file, before
            // the old entry is touched.
            Assert.False(XMLSerializer.Serialize("pd_Cow", new ProductData { productType = ProductType.Cow, owned = 5 }));
        }
        finally
        {
            // Runs even if the assertion throws, as a static event would otherwise keep this list
            // attached during later tests.
            XMLSerializer.OnWriteFailed -= failed.Add;
        }

        Assert.Single(cap.Errors);
        Assert.Contains("XS - Cannot Serialize pd_Cow", cap.Errors.Single());
        // The listener hears the plain entry name exactly once, not a file path.
        Assert.Equal(new[] { "pd_Cow" }, failed);
        Assert.Equal(4, XMLSerializer.Deserialize<ProductData>("pd_Cow")!.owned);
    }

    [Fact]
    public void A_listener_of_an_earlier_run_hears_no_failed_write()
    {
        using var t = new SaveTestHost();
        var failed = new List<string>();
        XMLSerializer.OnWriteFailed += failed.Add;
        // The restart drops the subscribers of the run before it, which is why this test has no
        // matching unsubscribe.
        t.Restart();
        Directory.CreateDirectory(t.FileOf("pd_Cow") + ".tmp");
        using var cap = Log.Capture();

        // The false result confirms that the write did fail, so the empty list below means nobody
        // was told, not that nothing went wrong.
        Assert.False(XMLSerializer.Serialize("pd_Cow", new ProductData { productType = ProductType.Cow, owned = 5 }));
        Assert.Empty(failed);
    }

    [Theory]
    [InlineData("../../escape")]
    [InlineData("..")]
    [InlineData("a/b\\c")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\x")]
    [InlineData("with space.and.dots")]
    [InlineData("vd_ünïcødé_车")]
    [InlineData("100%")]
    [InlineData("a%2Fb")]
    public void Any_entry_name_stays_inside_the_save_folder_and_reads_back(string name)
    {
        using var t = new SaveTestHost();

        Assert.True(XMLSerializer.Serialize(name, new MapData { mapType = MapType.KS, unlocked = true }));

        // GetFullPath resolves any ".." segments, so a name that climbed out of the save folder
        // would show a different parent directory in the next check.
        string file = Path.GetFullPath(t.FileOf(name));
        Assert.Equal(Path.GetFullPath(t.SaveDir), Path.GetDirectoryName(file));
        // The entry and its previous copy (a first write keeps its copy twice), nothing elsewhere.
        Assert.Equal(new[] { file, file + EntryStore.PreviousSuffix }, Directory.GetFiles(t.SaveDir).Order(StringComparer.Ordinal));
        Assert.True(XMLSerializer.Deserialize<MapData>(name)!.unlocked);
        // The listing gives back the original name, so the escaping used for file names has to be
        // reversible, including for names that already contain a percent sign.
        Assert.Equal(new[] { name }, EntryStore.GetEntryNames(t.Store));
    }

    [Fact]
    public void Names_differing_only_in_escaped_characters_are_different_entries()
    {
        using var t = new SaveTestHost();
        XMLSerializer.Serialize("a/b", new MapData { mapType = MapType.TX });
        // If "/" is escaped as %2F and the percent sign is left alone, this name lands on the same
        // file as "a/b". The "a_b" entry guards likewise against replacing odd characters with an
        // underscore.
        XMLSerializer.Serialize("a%2Fb", new MapData { mapType = MapType.KS });
        XMLSerializer.Serialize("a_b", new MapData { mapType = MapType.MN });

        // Three different map types are stored, so two names sharing a file would show the later
        // value under the earlier name.
        Assert.Equal(MapType.TX, XMLSerializer.Deserialize<MapData>("a/b")!.mapType);
        Assert.Equal(MapType.KS, XMLSerializer.Deserialize<MapData>("a%2Fb")!.mapType);
        Assert.Equal(MapType.MN, XMLSerializer.Deserialize<MapData>("a_b")!.mapType);
    }

    [Fact]
    public void Deleting_an_entry_twice_is_harmless()
    {
        using var t = new SaveTestHost();
        XMLSerializer.Serialize("map_TX", new MapData());
        using var cap = Log.Capture();

        Assert.True(XMLSerializer.DeleteFile("map_TX"));
        // The second call finds nothing to delete and still returns true: the result means the
        // entry is gone, not that a file was removed.
        Assert.True(XMLSerializer.DeleteFile("map_TX"));

        Assert.False(XMLSerializer.Exists("map_TX"));
        Assert.Empty(cap.Errors);
    }

    [Fact]
    public void Stored_text_is_not_readable_in_the_file()
    {
        using var t = new SaveTestHost();
        XMLSerializer.Serialize("vd_secret_truck", new VehicleData { vehicleID = "secret_truck" });

        // Latin-1 turns each byte into one character and cannot fail on arbitrary bytes, so any
        // plain ASCII text in the file would be found by the searches below.
        string raw = System.Text.Encoding.Latin1.GetString(t.BytesOf("vd_secret_truck"));

        // The text occurs in both the entry name and the record, so neither may appear readable in
        // the file.
        Assert.DoesNotContain("secret_truck", raw);
        Assert.DoesNotContain("VehicleData", raw);
    }

    /// <summary>
    /// Uses the Local kind to match Fractional; comparing DateTime values looks at ticks and
    /// ignores the kind.
    /// </summary>
    private static DateTime GameTimeOf(int y, int mo, int d, int h, int mi, int s) => new(y, mo, d, h, mi, s, DateTimeKind.Local);

    /// <summary>
    /// Closes the generic method over the record's runtime type and calls it with no target, as it
    /// is static. GetMethod looks up by name alone, so adding a public overload of ToXml would make
    /// it throw AmbiguousMatchException. An exception inside the call arrives wrapped in
    /// TargetInvocationException.
    /// </summary>
    private static string ToXml(object record) =>
        (string)typeof(XMLSerializer).GetMethod(nameof(XMLSerializer.ToXml))!.MakeGenericMethod(record.GetType()).Invoke(null, new[] { record })!;

    /// <summary>
    /// Same technique for writing; the cast relies on Serialize returning a bool.
    /// </summary>
    private static bool Serialize(string entry, object record) =>
        (bool)typeof(XMLSerializer).GetMethod(nameof(XMLSerializer.Serialize))!.MakeGenericMethod(record.GetType()).Invoke(null, new[] { entry, record })!;

    /// <summary>
    /// The type has to be passed in, since there is no record to take it from. A null result is
    /// handed through and means the entry was missing or unreadable.
    /// </summary>
    private static object? Deserialize(string entry, Type type) =>
        typeof(XMLSerializer).GetMethod(nameof(XMLSerializer.Deserialize))!.MakeGenericMethod(type).Invoke(null, new object[] { entry });
}
