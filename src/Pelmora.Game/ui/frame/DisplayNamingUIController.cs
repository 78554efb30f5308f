using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;

namespace Pelmora.Game.UI.Frame;

/// <summary>One authored display name of an enum value.</summary>
public sealed record TypeNaming<T>(T type, string name) where T : struct, Enum;

/// <summary>
/// Display names of products, buildings, manufacturing lines and maps: the text a popup or page puts into a label,
/// which the localization tables treat as the entry to show. A value without a name gives the empty string.
/// </summary>
public sealed class DisplayNamingUIController : SingletonController<DisplayNamingUIController>
{
    protected override string? DuplicateText => "Duplicated Display Naming UI Controller";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    protected override bool RemovesDuplicate => false;

    public ProductType lastProductType = ProductType.TaxMN;
    public List<TypeNaming<ProductType>> list_productNaming = new();
    public ManufactureType lastManufactureType = ManufactureType.MeatP2;
    public List<TypeNaming<ManufactureType>> list_manufactureNaming = new();
    public BuildingType lastBuildingType = BuildingType.Toco;
    public List<TypeNaming<BuildingType>> list_buildingNaming = new();
    public MapType lastMapType = MapType.MN;
    public List<TypeNaming<MapType>> list_mapNaming = new();

    public readonly Dictionary<ProductType, string> d_product = new();
    public readonly Dictionary<BuildingType, string> d_building = new();
    public readonly Dictionary<ManufactureType, string> d_manufacture = new();
    public readonly Dictionary<MapType, string> d_map = new();

    /// <summary>The game's names: each value is named by its member name, which is its localization key.</summary>
    public void fillWithMemberNames()
    {
        createProductType();
        createManufactureType();
        createBuildingType();
        createMapType();
        NameAll(list_productNaming);
        NameAll(list_manufactureNaming);
        NameAll(list_buildingNaming);
        NameAll(list_mapNaming);
    }

    private static void NameAll<T>(List<TypeNaming<T>> list) where T : struct, Enum
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (string.IsNullOrEmpty(list[i].name))
            {
                list[i] = list[i] with { name = list[i].type.ToString() };
            }
        }
    }

    protected override void Awake()
    {
        // The lookups are built before the single-instance check, also on a refused duplicate.
        init();
        ClaimInstance();
    }

    /// <summary>Builds the lookups; the first record of a value wins and each later one is warned about.</summary>
    public void init()
    {
        Build(list_productNaming, d_product, "Duplicated product Type: ");
        Build(list_buildingNaming, d_building, "Duplicated building type: ");
        Build(list_manufactureNaming, d_manufacture, "Duplicated manufacture type: ");
        Build(list_mapNaming, d_map, "Duplicated map type: ");
    }

    private static void Build<T>(List<TypeNaming<T>> list, Dictionary<T, string> map, string warning) where T : struct, Enum
    {
        map.Clear();
        foreach (TypeNaming<T> record in list)
        {
            if (!map.TryAdd(record.type, record.name))
            {
                Log.Warning(warning + record.type);
            }
        }
    }

    public string getProductName(ProductType type) => d_product.GetValueOrDefault(type, string.Empty);

    public string getNameByBuildingType(BuildingType type) => d_building.GetValueOrDefault(type, string.Empty);

    public string getManufactureTypeName(ManufactureType type) => d_manufacture.GetValueOrDefault(type, string.Empty);

    public string getMapName(MapType type) => d_map.GetValueOrDefault(type, string.Empty);

    public void createProductType() => Create(list_productNaming, lastProductType);

    public void createManufactureType() => Create(list_manufactureNaming, lastManufactureType);

    public void createBuildingType() => Create(list_buildingNaming, lastBuildingType);

    public void createMapType() => Create(list_mapNaming, lastMapType);

    public bool containProductType(ProductType type) => list_productNaming.Any(r => r.type.Equals(type));

    public bool containManufactureType(ManufactureType type) => list_manufactureNaming.Any(r => r.type.Equals(type));

    public bool containBuildingType(BuildingType type) => list_buildingNaming.Any(r => r.type.Equals(type));

    public bool containMapType(MapType type) => list_mapNaming.Any(r => r.type.Equals(type));

    // Appends a nameless record for every value from 0 up to the bound that has none, in ascending order.
    private static void Create<T>(List<TypeNaming<T>> list, T last) where T : struct, Enum
    {
        int bound = Convert.ToInt32(last, System.Globalization.CultureInfo.InvariantCulture);
        foreach (T value in Enum.GetValues<T>().OrderBy(v => Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture)))
        {
            int n = Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
            if (n >= 0 && n <= bound && !list.Any(r => r.type.Equals(value)))
            {
                list.Add(new TypeNaming<T>(value, string.Empty));
            }
        }
    }
}
