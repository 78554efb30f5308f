using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;

namespace Pelmora.Game.City;

/// <summary>One authored route of a map's logistics traffic; its path and vehicles come with the traffic.</summary>
public sealed class LogisticsJourney
{
    public string journeyID = string.Empty;
}

/// <summary>
/// Keeps the logistics journeys of every map that has been shown. For now it only remembers which maps handed their
/// journeys over; the vehicles that drive them join with the traffic.
/// </summary>
public sealed class LogisticsController : Behaviour
{
    static LogisticsController() => EngineRuntime.RegisterReset(() => Instance = null);

    public static LogisticsController? Instance { get; private set; }

    private readonly List<MapType> _loadedJourneysMap = new();
    private readonly Dictionary<string, LogisticsJourney> _map_ID_journey = new();

    public IReadOnlyList<MapType> loadedJourneyMaps => _loadedJourneysMap;

    protected override void Awake() => Instance ??= this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Registers the journeys of the shown map the first time it is shown.</summary>
    public void loadJourneys(List<LogisticsJourney> journeys)
    {
        Map? current = MapsController.Instance?.currentMap;
        if (current == null || _loadedJourneysMap.Contains(current.type))
        {
            return;
        }
        _loadedJourneysMap.Add(current.type);
        foreach (LogisticsJourney journey in journeys)
        {
            _map_ID_journey[journey.journeyID] = journey;
        }
    }
}
