using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;

namespace Pelmora.Game.UI.Frame;

/// <summary>
/// The shared icons by sprite name: currencies, fragments and boxes by rank, mission and factory marks, experience and
/// the gift and advert car pictures. The window draws each name as a picture of its own (painted by code when no file
/// of that name is in resources/sprites); every one has a native size of 64 units.
/// </summary>
public sealed class UISpriteContainer : SingletonController<UISpriteContainer>
{
    protected override string? DuplicateText => "Duplicated UI Sprite container";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    // A screen controller that is not the first only warns; it stays in the scene.
    protected override bool RemovesDuplicate => false;

    public static readonly Vector2 NativeSize = new(64f, 64f);

    public string spr_coins = "spr_coins";
    public string spr_diamonds = "spr_diamonds";
    public string spr_keys = "spr_keys";
    public string spr_storage = "spr_storage";
    public string spr_speedup = "spr_speedup";
    public string spr_frag_n = "spr_frag_n";
    public string spr_frag_r = "spr_frag_r";
    public string spr_frag_sr = "spr_frag_sr";
    public string spr_fragBox_n = "spr_fragBox_n";
    public string spr_fragBox_r = "spr_fragBox_r";
    public string spr_fragBox_sr = "spr_fragBox_sr";
    public string spr_construction = "spr_construction";
    public string spr_resuce = "spr_resuce";
    public string spr_vehicleBox_n = "spr_vehicleBox_n";
    public string spr_vehicleBox_r = "spr_vehicleBox_r";
    public string spr_vehicleBox_sr = "spr_vehicleBox_sr";
    public string spr_vBoxByVRank_n = "spr_vBoxByVRank_n";
    public string spr_vBoxByVRank_r = "spr_vBoxByVRank_r";
    public string spr_vBoxByVRank_sr = "spr_vBoxByVRank_sr";
    public string spr_manufactoryIcon = "spr_manufactoryIcon";
    public string spr_finishMission = "spr_finishMission";
    public string spr_exp = "spr_exp";
    public string spr_vehicleGiftCar = "spr_vehicleGiftCar";
    public string spr_vehicleAdsCar = "spr_vehicleAdsCar";

    /// <summary>The 24 shared sprite names, in their order.</summary>
    public IReadOnlyList<string> all => new[]
    {
        spr_coins, spr_diamonds, spr_keys, spr_storage, spr_speedup, spr_frag_n, spr_frag_r, spr_frag_sr, spr_fragBox_n, spr_fragBox_r,
        spr_fragBox_sr, spr_construction, spr_resuce, spr_vehicleBox_n, spr_vehicleBox_r, spr_vehicleBox_sr, spr_vBoxByVRank_n,
        spr_vBoxByVRank_r, spr_vBoxByVRank_sr, spr_manufactoryIcon, spr_finishMission, spr_exp, spr_vehicleGiftCar, spr_vehicleAdsCar,
    };

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        foreach (string sprite in all)
        {
            UISprites.SetNativeSize(sprite, NativeSize);
        }
    }

    protected override void OnDestroy() => base.OnDestroy();

    public string? getCurrencyIcon(CurrencyType type) => type switch
    {
        CurrencyType.Coin => spr_coins,
        CurrencyType.Diamond => spr_diamonds,
        CurrencyType.Key => spr_keys,
        _ => null,
    };

    public string? getFragmentIcon(FragmentRank rank) => rank switch
    {
        FragmentRank.N => spr_frag_n,
        FragmentRank.R => spr_frag_r,
        FragmentRank.SR => spr_frag_sr,
        _ => null,
    };

    public string? getFragmentBoxIcon(FragPurchaseRank rank) => rank switch
    {
        FragPurchaseRank.N => spr_fragBox_n,
        FragPurchaseRank.R => spr_fragBox_r,
        _ => null,
    };

    public string? getVehicleBoxIcon(VehicleDrawRank rank) => rank switch
    {
        VehicleDrawRank.N => spr_vehicleBox_n,
        VehicleDrawRank.R => spr_vehicleBox_r,
        VehicleDrawRank.SR => spr_vehicleBox_sr,
        _ => null,
    };

    public string? getVehicleBoxByVehicleRank(VehicleRank rank) => rank switch
    {
        VehicleRank.N => spr_vBoxByVRank_n,
        VehicleRank.R => spr_vBoxByVRank_r,
        VehicleRank.SR => spr_vBoxByVRank_sr,
        _ => null,
    };

    public string getManufactoryIcon() => spr_manufactoryIcon;

    public string getFinishMissionIcon() => spr_finishMission;
}
