using Pelmora.Engine.Scene;
using Pelmora.Engine.Splines;
using Pelmora.Game.Data;

namespace Pelmora.Game.World.Traffic;

/// <summary>One road path of the city: the spline on the same object.</summary>
public class LogisticsPath : Component
{
    private SplinePath? _spline;

    /// <summary>The path's spline (found on the same object the first time it is asked for).</summary>
    public SplinePath? spline
    {
        get => _spline != null && !_spline.IsDestroyed ? _spline : _spline = GetComponent<SplinePath>();
        set => _spline = value;
    }

    /// <summary>Whether the path may be chosen (a path closed by a road block is inactive).</summary>
    public bool isActive => !IsDestroyed && GameObject.ActiveSelf;

    /// <summary>A path object with its spline, under <paramref name="parent"/>.</summary>
    public static T Create<T>(string name, Transform? parent, IEnumerable<System.Numerics.Vector3> points, SplineMode mode = SplineMode.CatmullRom)
        where T : LogisticsPath, new()
    {
        var go = new GameObject(name, parent);
        SplinePath path = go.AddComponent<SplinePath>();
        path.SetPoints(points, mode);
        T result = go.AddComponent<T>();
        result.spline = path;
        return result;
    }
}

/// <summary>A path of the ambient traffic, with its part in the chain.</summary>
public class ManagedTrafficPath : LogisticsPath
{
    public ManagedTrafficPathType type;
}

/// <summary>Two middle paths that ambient vehicles drive one after the other.</summary>
[Serializable]
public class ManagedTrafficJourney
{
    public ManagedTrafficPath? path1;
    public ManagedTrafficPath? path2;

    public bool isActive => path1 != null && path2 != null && path1.isActive && path2.isActive;
}

/// <summary>A road journey between two buildings of a map: the way there and the way back.</summary>
[Serializable]
public class LogisticsJourney
{
    public string refName = string.Empty;
    public BuildingType startPoint = BuildingType.None;
    public BuildingType destination = BuildingType.None;
    public LogisticsPath? forth;
    public LogisticsPath? back;
}

/// <summary>The vehicle types that may carry goods of one type.</summary>
[Serializable]
public class LogisticsVehicle
{
    public GoodsType goodsType;
    public List<VehicleType> vehicleTypes = new();
}

/// <summary>How many ambient vehicles a map holds from a player level on.</summary>
[Serializable]
public class TrafficSimulationProfile
{
    public int playerLv;
    public int maxAutoVehiclesOnMap;
}
