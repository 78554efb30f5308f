using System.Numerics;
using Pelmora.Engine.Assets;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Pool;
using Pelmora.Game.World.Buildings;
using Pelmora.Game.World.Cameras;
using Pelmora.Game.World.Input;
using Pelmora.Game.World.Maps;
using Pelmora.Game.World.Traffic;

namespace Pelmora.Game.World.City;

/// <summary>
/// The city's part of the game scene. Before the game controller: the object pool (when the scene has none yet),
/// the logistics stand-in, the camera rig and the input controller, which the game controller hands its touch
/// action to. After it: the builder of the maps and the maps controller, whose creation shows the initial map and
/// so brings that map's buildings to life once the buildings, missions and game controllers exist.
/// </summary>
public static class CityScene
{
    public const string MapsFolder = "maps";

    /// <summary>Camera distance from the point it looks at, and its downward pitch.</summary>
    public const float CameraDistance = 420f;
    public const float CameraPitchDegrees = 45f;

    /// <summary>The turn of the view about the vertical axis: the camera looks north-west over the city's fronts.</summary>
    public const float CameraYawDegrees = 196f;

    public const float StartFieldOfView = 22f;

    /// <summary>The layouts of the three maps (resources/maps/TX.json, KS.json, MN.json); missing ones are left out with an error.</summary>
    public static List<MapLayout> LoadLayouts()
    {
        var list = new List<MapLayout>();
        MapType[] types = { MapType.TX, MapType.KS, MapType.MN };
        if (!types.Any(t => Resources.Exists(MapsFolder + "/" + t)))
        {
            // A game started on data without a city (the economy's own test tables): no maps, nothing to show.
            Log.Warning("No map layouts under {0}/: the city stays empty", MapsFolder);
            return list;
        }
        foreach (MapType type in types)
        {
            MapLayout? layout;
            try
            {
                layout = Resources.Load<MapLayout>(MapsFolder + "/" + type);
            }
            catch (AssetFormatException ex)
            {
                Log.Error("The layout of map {0} cannot be read: {1}", type, ex.Message);
                continue;
            }
            if (layout == null)
            {
                Log.Error("No layout for map {0} under {1}/", type, MapsFolder);
                continue;
            }
            layout.map = type;
            layout.dropFaults();
            list.Add(layout);
        }
        return list;
    }

    /// <summary>Creates the controllers that the game controller's set-up talks to.</summary>
    public static void AddBeforeGame(GameSceneContents scene, List<MapLayout> layouts)
    {
        if (!scene.controllers.OfType<PoolSystem>().Any())
        {
            scene.controllers.Add(new GameObject(nameof(PoolSystem)).AddComponent<PoolSystem>());
        }
        scene.controllers.Add(new GameObject(nameof(LogisticsController)).AddComponent<LogisticsController>());
        scene.controllers.Add(CreateCamera(layouts));
        InputController input = new GameObject(nameof(InputController)).AddComponent<InputController>();
        // A mouse drag pans in steps that follow the pointer, not one step per press.
        input.continuousSwipe = true;
        scene.controllers.Add(input);
    }

    /// <summary>Creates the maps and the maps controller after the game controller.</summary>
    public static MapsController AddAfterGame(GameSceneContents scene, List<MapLayout> layouts)
    {
        var indicators = new GameObject("Indicators");
        var builderObject = new GameObject(nameof(CityBuilder));
        CityBuilder builder = builderObject.AddComponent<CityBuilder>();
        builder.layouts = layouts;
        builder.indicators = indicators;
        MapsController maps = new GameObject(nameof(MapsController)).AddComponent<MapsController>();
        builder.mapsController = maps;
        scene.controllers.Add(builder);
        scene.controllers.Add(maps);
        return maps;
    }

    /// <summary>The camera rig: the controller, its container at the first map's centre, the main and the info camera.</summary>
    public static CameraController CreateCamera(List<MapLayout> layouts)
    {
        var rig = new GameObject(nameof(CameraController));
        var container = new GameObject("CameraContainer", rig.Transform);
        Vector3 start = layouts.Count > 0 ? layouts[0].camera.ToBoundProfile(layouts[0].map).center : Vector3.Zero;
        container.Transform.LocalPosition = start;
        container.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, CameraYawDegrees * MathF.PI / 180f);

        float pitch = CameraPitchDegrees * MathF.PI / 180f;
        var mainObject = new GameObject("Main Camera", container.Transform) { Tag = "MainCamera" };
        mainObject.Transform.LocalPosition = new Vector3(0f, MathF.Sin(pitch) * CameraDistance, -MathF.Cos(pitch) * CameraDistance);
        mainObject.Transform.LookAt(container.Transform.Position);
        Camera main = mainObject.AddComponent<Camera>();
        main.FieldOfView = StartFieldOfView;
        main.NearClip = 20f;
        main.FarClip = 1200f;
        if (layouts.Count > 0)
        {
            // The camera looks down on the city and never sees the sky: it clears to the ground's colour.
            main.Background = MapPalette.Parse(layouts[0].palette.ground, new Color(120, 178, 92));
        }

        var infoObject = new GameObject("Info Camera", container.Transform);
        infoObject.Transform.LocalPosition = mainObject.Transform.LocalPosition;
        infoObject.Transform.LocalRotation = mainObject.Transform.LocalRotation;
        Camera info = infoObject.AddComponent<Camera>();
        info.FieldOfView = StartFieldOfView;
        info.NearClip = main.NearClip;
        info.FarClip = main.FarClip;

        CameraController controller = rig.AddComponent<CameraController>();
        controller.mainCam = main;
        controller.infoCam = info;
        controller.container_translate = container.Transform;
        // Pan steps sized so the ground follows the pointer at a middle zoom. A camera's own right axis shows as
        // screen-left here (its view looks along +z in a right-handed world), so x steps along +right.
        controller.multiplier_translate = new Vector3(0.16f, 0.2f, -0.22f);
        controller.focusProfiles = new List<FocusProfile>
        {
            new() { type = CameraFocusType.Building, offset = new Vector3(0f, 0f, -4f), fov = 8f },
            new() { type = CameraFocusType.Vehicle, offset = Vector3.Zero, fov = 9f, lerp_translate = 0.15f, sqrtDistDeterminedFocused = 2f },
            new() { type = CameraFocusType.Area, offset = Vector3.Zero, fov = 12f, fov_max = 14f },
        };
        foreach (MapLayout layout in layouts)
        {
            controller.boundProfiles.Add(layout.camera.ToBoundProfile(layout.map));
        }
        return controller;
    }
}
