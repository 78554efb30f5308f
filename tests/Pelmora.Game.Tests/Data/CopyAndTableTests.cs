/*
 * Pins down how saved data is copied and how the serializable collections behave. The clone tests
 * change the copy and then look at the source, which shows that nothing mutable is shared. The
 * dictionary tests call the two serialization hooks by hand, in the order a serializer would, to
 * see the entries move into the key and value lists and back. The last tests cover the list
 * wrapper and the conversions in Utils.
 */
using Dorvik;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;

namespace Pelmora.Game.Tests.Data;

public class CopyAndTableTests
{
    /// <summary>
    /// Carries no Serializable attribute, which is what makes ObjectCopier refuse it.
    /// </summary>
    private sealed class NotMarked
    {
        public int value = 1;
    }

    [Fact]
    public void A_clone_shares_nothing_mutable_with_its_source()
    {
        var source = new VehicleData
        {
            vehicleID = "truck",
            subVehicleDatas = new List<SubVehicleData> { new() { subID = "truck_0", lv = 2 } },
        };

        VehicleData copy = ObjectCopier.Clone(source);
        // One change to the list itself and one to a row inside it: a copy that went only one
        // level deep would pass the first check and fail the second.
        copy.subVehicleDatas.Add(new SubVehicleData { subID = "truck_1" });
        copy.subVehicleDatas[0].lv = 9;

        Assert.Single(source.subVehicleDatas);
        Assert.Equal(2, source.subVehicleDatas[0].lv);
        Assert.Equal("truck", copy.vehicleID);
    }

    [Fact]
    public void A_clone_keeps_shared_references_shared_and_copies_dictionaries()
    {
        var status = new ManufactureStatus { product = ProductType.Bread };
        // The same object twice: the clone must hold one new object in both places, not two
        // separate copies.
        var source = new List<ManufactureStatus> { status, status };
        var table = new Dictionary<string, List<int>> { ["a"] = new() { 1 } };

        List<ManufactureStatus> copy = ObjectCopier.Clone(source);
        Dictionary<string, List<int>> tableCopy = ObjectCopier.Clone(table);
        tableCopy["a"].Add(2);
        tableCopy["b"] = new List<int>();

        Assert.Same(copy[0], copy[1]);
        Assert.NotSame(status, copy[0]);
        Assert.Equal(new[] { 1 }, table["a"]);
        Assert.False(table.ContainsKey("b"));

        var authored = new _SerializableDictionary<string, List<int>> { ["k"] = new() { 1 } };
        // Fills the key and value lists from the entries, so that the clone can be checked for
        // both the lists and the entries.
        authored.OnBeforeSerialize();
        _SerializableDictionary<string, List<int>> authoredCopy = ObjectCopier.Clone(authored);
        authoredCopy["k"].Add(2);
        Assert.Equal(new[] { "k" }, authoredCopy.keys);
        Assert.Equal(new[] { 1 }, authored["k"]);
    }

    [Fact]
    public void Clone_needs_a_serializable_type_and_gives_null_for_null()
    {
        Assert.Null(ObjectCopier.Clone<GameData>(null!));
        var ex = Assert.Throws<ArgumentException>(() => ObjectCopier.Clone(new NotMarked()));
        Assert.StartsWith("The type must be serializable.", ex.Message);
        Assert.Equal("source", ex.ParamName);
        // The type is checked before the value: null of an unmarked type throws, while null of a
        // marked type, as above, gives null.
        Assert.Throws<ArgumentException>(() => ObjectCopier.Clone<NotMarked>(null!));
    }

    [Fact]
    public void A_serializable_dictionary_round_trips_through_its_lists()
    {
        var table = new _SerializableDictionary<string, int> { ["a"] = 1, ["b"] = 2 };

        table.OnBeforeSerialize();
        Assert.Equal(new[] { "a", "b" }, table.keys);
        Assert.Equal(new[] { 1, 2 }, table.values);

        // Clears the entries only. The two lists keep their contents, and the next call rebuilds
        // the dictionary from them.
        table.Clear();
        table.OnAfterDeserialize();
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, table);
    }

    [Fact]
    public void Mismatched_keys_and_values_fail_and_leave_the_dictionary_empty()
    {
        var table = new _SerializableDictionary<string, int> { ["old"] = 0 };
        // Three keys against two values. The load has to fail as a whole: neither the pairs that
        // match nor the earlier entry "old" may remain.
        table.keys.AddRange(new[] { "a", "b", "c" });
        table.values.AddRange(new[] { 1, 2 });

        var ex = Assert.Throws<InvalidOperationException>(table.OnAfterDeserialize);

        Assert.Equal("there are 3 keys and 2 values after deserialization. Make sure that both key and value types are serializable.", ex.Message);
        Assert.Empty(table);
    }

    [Fact]
    public void Serializable_list_indexes_its_list()
    {
        var list = new _SerializableList<int> { l = new List<int> { 1, 2 } };
        list[1] = 5;

        Assert.Equal(5, list[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[2]);
    }

    [Fact]
    public void List_and_dictionary_conversions()
    {
        var rows = new List<CustomSaveData> { new() { ID = "a", value_int = 1 }, new() { ID = "b", value_int = 2 } };

        Dictionary<string, CustomSaveData> byId = Utils.ListToDictionary(rows, r => r.ID);
        Dictionary<string, int> values = Utils.ListToDictionary(rows, r => r.ID, r => r.value_int);
        List<string> texts = Utils.DictionaryToList(values, (k, v) => k + v);
        // Built with a comparer that ignores case; finding "x" as "X" below shows that the clone
        // took over the comparer too.
        Dictionary<string, float> numbers = Utils.CloneDictionary(new Dictionary<string, float>(StringComparer.OrdinalIgnoreCase) { ["x"] = 1.5f });

        // The dictionary holds the very row objects of the list, so a change through one is seen
        // through the other.
        Assert.Same(rows[1], byId["b"]);
        Assert.Equal(new[] { "a1", "b2" }, texts);
        Assert.Equal(1.5f, numbers["X"]);
        // A repeated key throws instead of letting the last row win, unlike the custom save
        // stores, which replace the row.
        Assert.Throws<ArgumentException>(() => Utils.ListToDictionary(new List<CustomSaveData> { new() { ID = "a" }, new() { ID = "a" } }, r => r.ID));
    }
}
