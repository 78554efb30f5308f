using System.ComponentModel.DataAnnotations;

namespace Pelmora.Game.Features.EventMission;

/// <summary>The event mission's tuning (resources/profiles/eventMission.json); a missing table keeps the controller's defaults.</summary>
public class EventMissionSettings
{
    /// <summary>Player level from which the mission is shown.</summary>
    [Range(1, int.MaxValue)]
    public int enableAtLv = 3;

    /// <summary>Length of a reset window in hours, counted from local midnight; must be above 0.</summary>
    public int time_hr_reset = 8;

    /// <summary>Bounds of one product's share of the value to deliver.</summary>
    [Range(0.0, 0.5)]
    public float weight_min = 0.28f;

    [Range(0.0, 0.5)]
    public float weight_max = 0.3866f;

    /// <summary>Rolls tried for a mission that fits half the storage before the smallest one tried is taken.</summary>
    [Range(1, 100000)]
    public int maxRollAttempts = 1000;
}
