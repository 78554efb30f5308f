using System.Numerics;
using Pelmora.Game.Data;
using Pelmora.Game.World.Buildings;
using Pelmora.Game.World.Maps;
using Pelmora.Game.World.Traffic;

namespace Pelmora.Game.World.City;

/// <summary>
/// One building of the shown map as a person sees it: where on screen a tap lands on it, whether it is in front of
/// the camera, and what its badge shows (icon sprite and text), if anything.
/// </summary>
public readonly record struct CityBuildingView(MapType Map, BuildingType Building, Vector2 ScreenPoint, bool InFront,
    bool BadgeShown, string? BadgeIcon, string BadgeText);

/// <summary>
/// Reads the city on screen, for tools that play the game through its screen (the UI playtest) and for people
/// writing tests: the shown map and its shown buildings with their screen points and badges. It only reads.
/// </summary>
public static class CityProbe
{
    /// <summary>The map on screen, or null before the city is built.</summary>
    public static MapType? ShownMap => MapsController.Instance?.currentMap?.type;

    /// <summary>The shown map's buildings that stand in the city now (unlocked), in the map's order.</summary>
    public static List<CityBuildingView> Buildings()
    {
        var list = new List<CityBuildingView>();
        Map? map = MapsController.Instance?.currentMap;
        Engine.Rendering.Camera? camera = Engine.Rendering.Camera.Main;
        if (map == null || camera == null)
        {
            return list;
        }
        foreach (Building building in map.buildings)
        {
            if (building.IsDestroyed || !building.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            list.Add(View(building, camera));
        }
        return list;
    }

    /// <summary>
    /// The screen points of the gift vehicles driving in view whose gift is still to be taken (a tap on one offers
    /// its reward), nearest the middle of the screen first.
    /// </summary>
    public static List<Vector2> GiftVehicles()
    {
        var list = new List<Vector2>();
        Engine.Rendering.Camera? camera = Engine.Rendering.Camera.Main;
        if (camera == null)
        {
            return list;
        }
        var size = new Vector2(Engine.Application.App.ScreenWidth, Engine.Application.App.ScreenHeight);
        foreach (RewardsVehicleModule gift in Engine.Scene.SceneWorld.FindObjectsOfType<RewardsVehicleModule>())
        {
            if (gift.IsDestroyed || !gift.GameObject.ActiveInHierarchy || gift._selected)
            {
                continue;
            }
            Vector3 p = camera.WorldToScreenPoint(gift.Transform.Position + new Vector3(0f, 0.5f, 0f));
            if (p.Z > camera.NearClip && p.X > 0f && p.Y > 0f && p.X < size.X && p.Y < size.Y)
            {
                list.Add(new Vector2(p.X, p.Y));
            }
        }
        return list.OrderBy(v => Vector2.DistanceSquared(v, size / 2f)).ToList();
    }

    // The point a tap lands on the building: a little above its foot, where its body stands.
    private static CityBuildingView View(Building building, Engine.Rendering.Camera camera)
    {
        Vector3 p = camera.WorldToScreenPoint(building.Transform.Position + new Vector3(0f, 1f, 0f));
        bool inFront = p.Z > camera.NearClip && float.IsFinite(p.X) && float.IsFinite(p.Y);
        StateBuildingDisplayView badge = BadgeOf(building);
        return new CityBuildingView(building.map, building.type, new Vector2(p.X, p.Y), inFront, badge.Shown, badge.Icon, badge.Text);
    }

    private readonly record struct StateBuildingDisplayView(bool Shown, string? Icon, string Text);

    private static StateBuildingDisplayView BadgeOf(Building building)
    {
        if (building.stateDisplay is not { } display || display.IsDestroyed || !Engine.Rendering.WorldBadge.LayerShown)
        {
            return new StateBuildingDisplayView(false, null, string.Empty);
        }
        Engine.Rendering.WorldBadge badge = display.badge;
        bool shown = badge != null && !badge.IsDestroyed && badge.IsActiveAndEnabled && badge.IsVisible;
        return shown ? new StateBuildingDisplayView(true, badge!.Icon, badge.Text) : new StateBuildingDisplayView(false, null, string.Empty);
    }
}
