using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Buildings;

namespace Pelmora.Game.World.Buildings;

/// <summary>
/// A decoration tied to a building's unlock: shown once the building is unlocked (a road leading to it), or, with
/// <see cref="hideAtTrigger"/>, shown only while it is locked (a road block, an empty lot).
/// </summary>
public class UnlockableObject : Behaviour
{
    public MapType map;
    public BuildingType type;
    public bool hideAtTrigger;

    public BuildingData? _buildingData;

    private bool _listening;

    protected override void Start() => init();

    public void init()
    {
        _buildingData = BuildingsController.Instance?.getBuildingData(map, type)
            ?? throw new InvalidOperationException($"{GetType().Name} {Name} stands for {map}_{type}, which has no building record");
        checkShow();
        addListeners();
    }

    /// <summary>Shown iff <see cref="hideAtTrigger"/> differs from the record's unlocked flag.</summary>
    public void checkShow()
    {
        if (_buildingData != null)
        {
            GameObject.SetActive(hideAtTrigger != _buildingData.unlocked);
        }
    }

    public virtual void addListeners()
    {
        if (_listening)
        {
            return;
        }
        _listening = true;
        BuildingsController.OnBuildingUnlocked += OnBuildingUnlocked;
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            BuildingsController.OnBuildingUnlocked -= OnBuildingUnlocked;
        }
    }

    private void OnBuildingUnlocked(BuildingLevel row)
    {
        if (row.map == map && row.building == type)
        {
            checkShow();
        }
    }
}

/// <summary>A road that opens with a building.</summary>
public sealed class Road : UnlockableObject
{
}

/// <summary>A barrier on a road, taken away when its building is unlocked.</summary>
public sealed class RoadBlock : UnlockableObject
{
}
