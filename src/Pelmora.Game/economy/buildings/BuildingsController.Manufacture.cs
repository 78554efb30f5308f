using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Economy.Products;

namespace Pelmora.Game.Economy.Buildings;

public sealed partial class BuildingsController
{
    /// <summary>
    /// True when a level the player has reached unlocks a manufacturable product whose line stands in this
    /// building. The map is not looked at: a line's location is a building type.
    /// </summary>
    public bool isManufacturePointAtCurrentLv(MapType map, BuildingType building)
    {
        GameController? game = GameController.Instance;
        ProductsController? products = ProductsController.Instance;
        ManufactureController? manufacture = ManufactureController.Instance;
        if (game == null || products == null || manufacture == null)
        {
            return false;
        }
        int playerLv = game.playerLv;
        foreach (LevelUnlock unlock in game.getLvUnlockMap().Values)
        {
            if (unlock.lv > playerLv)
            {
                continue;
            }
            foreach (ProductType product in unlock.manufactures)
            {
                ProductProfile? profile = products.getProductProfile(product);
                if (profile == null || !profile.canManufacture)
                {
                    continue;
                }
                ManufactureLevelProfile? line = manufacture.getManufactureLevelProfile(product);
                if (line != null && line.location == building)
                {
                    return true;
                }
            }
        }
        return false;
    }
}
