/*
 * Builds a small town out of primitive shapes and runs it with two behaviours. Build creates the
 * camera, scenery, truck and UI object once; after that the engine's Start and Update calls drive
 * DemoTruck and DemoCameraControl. The truck turns one travelled distance into a position on a
 * closed list of corners. The camera keeps a focus point on the ground and a distance from it,
 * which drags, keys and zoom change, and derives its transform from them once per update.
 */
using System.Numerics;
using Pelmora.Engine.Gestures;
using Pelmora.Engine.Input;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;

namespace Pelmora.Desktop.Demo;

/// <summary>
/// A tiny town built from engine objects, shown until the game registers its own scenes: ground, two roads with
/// dashed markings, houses, a water tower, trees, a delivery truck driving a loop, a camera, and the demo UI.
/// </summary>
public static class DemoScene
{
    public static readonly Color Grass = new(120, 178, 92);
    public static readonly Color Asphalt = new(88, 92, 100);

    public static void Build()
    {
        RenderSettings.Reset();

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.Background = new Color(150, 200, 235);
        // Must sit on the camera's own object: it moves that object's transform and reads the
        // field of view from the Camera beside it.
        cameraObject.AddComponent<DemoCameraControl>();

        // The flat layers lie at slightly different heights (0, 0.01, 0.012 and 0.02 for the
        // markings), so they do not flicker through one another where they cross.
        Shape("Ground", PrimitiveType.Plane, new Vector3(0f, 0f, 0f), new Vector3(40f, 1f, 40f), Grass);
        Shape("Road X", PrimitiveType.Plane, new Vector3(0f, 0.01f, 0f), new Vector3(40f, 1f, 2.4f), Asphalt);
        Shape("Road Z", PrimitiveType.Plane, new Vector3(0f, 0.012f, 0f), new Vector3(2.4f, 1f, 40f), Asphalt);
        Marking("Marking X", new Vector3(-20f, 0.02f, 0f), new Vector3(20f, 0.02f, 0f));
        Marking("Marking Z", new Vector3(0f, 0.02f, -20f), new Vector3(0f, 0.02f, 20f));

        House("House 1", new Vector3(-4.5f, 0f, -4f), new Color(230, 120, 90), 0f);
        House("House 2", new Vector3(-9.5f, 0f, -5f), new Color(240, 200, 110), 0.2f);
        House("House 3", new Vector3(4.5f, 0f, 4.5f), new Color(150, 170, 230), MathF.PI / 2f);
        House("House 4", new Vector3(-4.5f, 0f, 4.5f), new Color(235, 235, 225), 0f);
        Factory("Workshop", new Vector3(6f, 0f, -5.5f));
        WaterTower("Water Tower", new Vector3(-4f, 0f, -10f));

        // The fixed seed gives the same trees on every run. A skipped spot draws no scale, so
        // changing the test below also shifts the random values of later trees.
        var rng = new Engine.Randomness.RandomGenerator(7);
        for (int i = 0; i < 14; i++)
        {
            float x = rng.Range(-15f, 15f);
            float z = rng.Range(-15f, 15f);
            // Keeps trees off both roads and out of the central block of buildings: (5, 5) is
            // skipped, while (5, 9) is kept because 9 lies beyond the 8.5 limit.
            if (MathF.Abs(x) < 2.5f || MathF.Abs(z) < 2.5f || (MathF.Abs(x) < 11f && MathF.Abs(z) < 8.5f))
            {
                continue;
            }
            Tree($"Tree {i}", new Vector3(x, 0f, z), rng.Range(0.8f, 1.3f));
        }

        var truck = new GameObject("Truck");
        truck.AddComponent<ShapeRenderer>().Set(PrimitiveType.Cube, new Vector3(1.6f, 0.9f, 0.8f), new Color(245, 180, 40), new Vector3(-0.25f, 0.75f, 0f));
        truck.AddComponent<ShapeRenderer>().Set(PrimitiveType.Cube, new Vector3(0.6f, 0.7f, 0.8f), new Color(220, 60, 50), new Vector3(0.9f, 0.65f, 0f));
        foreach (float wx in new[] { -0.6f, 0.8f })
        {
            foreach (float wz in new[] { -0.42f, 0.42f })
            {
                ShapeRenderer wheel = truck.AddComponent<ShapeRenderer>().Set(PrimitiveType.Cylinder, new Vector3(0.5f, 0.16f, 0.5f), new Color(40, 40, 45), new Vector3(wx, 0.25f, wz));
                // A quarter turn about X lays the cylinder's upright axis along Z, the truck's
                // axle direction, since the truck is modelled facing +X.
                wheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            }
        }
        truck.AddComponent<DemoTruck>();

        var ui = new GameObject("Demo UI");
        ui.AddComponent<DemoUi>();
    }

    private static GameObject Shape(string name, PrimitiveType primitive, Vector3 position, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        go.AddComponent<ShapeRenderer>().Set(primitive, size, color);
        return go;
    }

    private static void Marking(string name, Vector3 from, Vector3 to)
    {
        var go = new GameObject(name);
        LineRenderer line = go.AddComponent<LineRenderer>();
        line.SetPoints(new[] { from, to });
        line.Width = 0.12f;
        line.DashLength = 0.8f;
        line.Color = new Color(245, 240, 220);
    }

    /// <summary>
    /// The object's origin is at ground level and the parts are offset from it, so the turn carries
    /// them along together. The walls, 2 high, are centred at 1 to stand on the ground; the door's
    /// centre is at 1.31, just past the wall face at 1.3, so that it shows.
    /// </summary>
    private static void House(string name, Vector3 position, Color walls, float turn)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
        go.AddComponent<ShapeRenderer>().Set(PrimitiveType.Cube, new Vector3(3f, 2f, 2.6f), walls, new Vector3(0f, 1f, 0f));
        go.AddComponent<ShapeRenderer>().Set(PrimitiveType.Wedge, new Vector3(3.3f, 1.2f, 2.9f), new Color(170, 70, 60), new Vector3(0f, 2.6f, 0f));
        go.AddComponent<ShapeRenderer>().Set(PrimitiveType.Cube, new Vector3(0.6f, 1.1f, 0.05f), new Color(110, 80, 60), new Vector3(0f, 0.55f, 1.31f));
        go.AddComponent<ShapeRenderer>().Set(PrimitiveType.Cube, new Vector3(0.4f, 0.8f, 0.4f), new Color(120, 110, 110), new Vector3(0.9f, 3f, -0.5f));
    }

    private static void Factory(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        go.AddComponent<ShapeRenderer>().Set(PrimitiveType.Cube, new Vector3(5f, 2.6f, 3.5f), new Color(180, 185, 195), new Vector3(0f, 1.3f, 0f)).WireColor = new Color(90, 95, 110);
        go.AddComponent<ShapeRenderer>().Set(PrimitiveType.Cylinder, new Vector3(0.7f, 4f, 0.7f), new Color(160, 90, 80), new Vector3(1.6f, 2f, -0.8f));
        go.AddComponent<ShapeRenderer>().Set(PrimitiveType.Cube, new Vector3(1.8f, 1.6f, 0.05f), new Color(90, 100, 120), new Vector3(-0.8f, 0.8f, 1.76f));
        WorldBadge badge = go.AddComponent<WorldBadge>();
        badge.Offset = new Vector3(0f, 3.4f, 0f);
        badge.Icon = "tools";
        badge.Text = "3 crates ready";
        // The UI is looked up at the click, not here, because Build creates it after the workshop;
        // with no instance the click does nothing.
        badge.Clicked += _ => DemoUi.Instance?.OpenPopup();
    }

    private static void WaterTower(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        go.AddComponent<ShapeRenderer>().Set(PrimitiveType.Cylinder, new Vector3(0.4f, 3f, 0.4f), new Color(140, 140, 150), new Vector3(0f, 1.5f, 0f));
        go.AddComponent<ShapeRenderer>().Set(PrimitiveType.Capsule, new Vector3(2.2f, 2f, 2.2f), new Color(90, 160, 210), new Vector3(0f, 3.8f, 0f));
        go.AddComponent<ShapeRenderer>().Set(PrimitiveType.Cone, new Vector3(2.4f, 0.8f, 2.4f), new Color(70, 120, 170), new Vector3(0f, 5.1f, 0f));
    }

    private static void Tree(string name, Vector3 position, float scale)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        // Scaling the transform instead of the shapes keeps trunk and crown in proportion and the
        // foot on the ground.
        go.Transform.LocalScale = new Vector3(scale);
        go.AddComponent<ShapeRenderer>().Set(PrimitiveType.Cylinder, new Vector3(0.3f, 1f, 0.3f), new Color(120, 85, 60), new Vector3(0f, 0.5f, 0f));
        go.AddComponent<ShapeRenderer>().Set(PrimitiveType.Cone, new Vector3(1.5f, 2.2f, 1.5f), new Color(60, 140, 70), new Vector3(0f, 2f, 0f));
    }
}

/// <summary>Drives the truck around the block on the roads; its trip progress feeds the demo's progress bar.</summary>
public sealed class DemoTruck : Behaviour
{
    /// <summary>
    /// A closed loop: the last corner joins the first. Neighbours must differ, because Place
    /// divides by the length of a leg and normalises its direction.
    /// </summary>
    private static readonly Vector3[] Corners =
    {
        new(-10f, 0f, 0.6f), new(-0.6f, 0f, 0.6f), new(-0.6f, 0f, 10f), new(0.6f, 0f, 10f), new(0.6f, 0f, -10f), new(-10f, 0f, -0.6f),
    };

    private float distance;

    /// <summary>
    /// World units per second of game time. Keep it at zero or above: a negative distance would be
    /// clamped to the first corner.
    /// </summary>
    public float Speed { get; set; } = 3f;

    /// <summary>
    /// Summed from the corners on each read, about 55.37 units now, so a changed route needs no
    /// second edit.
    /// </summary>
    public static float LoopLength
    {
        get
        {
            float total = 0f;
            for (int i = 0; i < Corners.Length; i++)
            {
                total += Vector3.Distance(Corners[i], Corners[(i + 1) % Corners.Length]);
            }
            return total;
        }
    }

    /// <summary>How far along its loop the truck is, 0..1.</summary>
    public float Progress => distance / LoopLength;

    protected override void Start() => Place();

    protected override void Update()
    {
        // The remainder keeps the overshoot at the end of a lap: 55 plus a step of 0.6 becomes
        // about 0.23, not 0.
        distance = (distance + Speed * GameTime.DeltaTime) % LoopLength;
        Place();
    }

    /// <summary>
    /// Walks the legs, subtracting their lengths until the rest fits. A distance of 12 uses up the
    /// first 9.4 and leaves 2.6 on the second leg, at (-0.6, 0, 3.2). The last leg is taken
    /// whatever remains, so rounding cannot leave the truck unplaced.
    /// </summary>
    private void Place()
    {
        float d = distance;
        for (int i = 0; i < Corners.Length; i++)
        {
            Vector3 a = Corners[i];
            Vector3 b = Corners[(i + 1) % Corners.Length];
            float len = Vector3.Distance(a, b);
            if (d <= len || i == Corners.Length - 1)
            {
                // Turning +X by an angle about Y gives (cos, 0, -sin), which is why Z is negated
                // in the Atan2 below.
                Vector3 dir = Vector3.Normalize(b - a);
                Transform.LocalPosition = Vector3.Lerp(a, b, Math.Clamp(d / len, 0f, 1f));
                // The truck's nose is +X.
                Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-dir.Z, dir.X));
                return;
            }
            d -= len;
        }
    }
}

/// <summary>
/// Looks at the town from above: a left-button drag pans (the ground follows the pointer), the wheel zooms, arrows or
/// WASD pan too. Drags that begin on the UI leave the camera alone.
/// </summary>
public sealed class DemoCameraControl : Behaviour
{
    /// <summary>
    /// Radians above the horizon, about 41 degrees.
    /// </summary>
    private const float Pitch = 0.72f;
    private Vector3 focus = Vector3.Zero;
    private float distance = 26f;
    private float yaw = MathF.PI / 4f;

    /// <summary>
    /// The level direction from camera to focus, opposite to the horizontal part of the offset in
    /// Apply; the two must change together.
    /// </summary>
    private Vector3 Forward => new(-MathF.Sin(yaw), 0f, -MathF.Cos(yaw));

    private Vector3 Right => new(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));

    protected override void OnEnable()
    {
        // The start event pans too, so the movement it carries is not lost. OnDisable must remove
        // both handlers, or a disabled camera would go on panning.
        Gestures.OnDragStart += Pan;
        Gestures.OnDrag += Pan;
    }

    protected override void OnDisable()
    {
        Gestures.OnDragStart -= Pan;
        Gestures.OnDrag -= Pan;
    }

    protected override void Start() => Apply();

    /// <summary>
    /// Moves only the focus; the next Update places the camera.
    /// </summary>
    private void Pan(DragInfo drag)
    {
        if (drag.StartedOverUI)
        {
            return;
        }
        // World units per pixel at the focus, so the ground moves with the pointer.
        float fov = GetComponent<Camera>()?.FieldOfView ?? 40f;
        // The view's height at the focus divided by the screen's: 40 degrees, distance 26 and 720
        // pixels give about 0.026 units. The Max avoids dividing by zero.
        float perPixel = 2f * distance * MathF.Tan(fov * MathF.PI / 360f) / Math.Max(1, Engine.Application.App.ScreenHeight);
        Vector2 d = drag.Delta;
        // The tilted view foreshortens the ground, so a vertical pixel covers about 1.5 times as
        // much of it (1 / sin 0.72).
        focus -= (Right * d.X - Forward * d.Y / MathF.Sin(Pitch)) * perPixel;
        Clamp();
    }

    protected override void Update()
    {
        // Unscaled time keeps the keys working at the same pace when game time is slowed or
        // stopped.
        float dt = GameTime.UnscaledDeltaTime;
        Vector3 move = Vector3.Zero;
        if (InputState.GetKey(KeyCode.UpArrow) || InputState.GetKey(KeyCode.W))
        {
            move += Forward;
        }
        if (InputState.GetKey(KeyCode.DownArrow) || InputState.GetKey(KeyCode.S))
        {
            move -= Forward;
        }
        if (InputState.GetKey(KeyCode.RightArrow) || InputState.GetKey(KeyCode.D))
        {
            move += Right;
        }
        if (InputState.GetKey(KeyCode.LeftArrow) || InputState.GetKey(KeyCode.A))
        {
            move -= Right;
        }
        // Speed grows with distance, so panning looks equally fast at any zoom: 15.6 units per
        // second at 26. Two keys add up, making diagonals faster.
        focus += move * distance * 0.6f * dt;
        // The wheel arrives as a pinch: a pinch out (scale above 1) comes closer.
        distance = Math.Clamp(distance / Gestures.PinchScale, 8f, 60f);
        Clamp();
        Apply();
    }

    /// <summary>
    /// Stops 2 units short of the ground's edge at 20 and holds the focus at height 0.
    /// </summary>
    private void Clamp() => focus = Vector3.Clamp(focus, new Vector3(-18f, 0f, -18f), new Vector3(18f, 0f, 18f));

    private void Apply()
    {
        // A unit direction times the distance: at 26 the camera stands about 17.1 up and 13.8
        // along both X and Z. LookAt comes last because it depends on the new position.
        Vector3 offset = new Vector3(MathF.Sin(yaw) * MathF.Cos(Pitch), MathF.Sin(Pitch), MathF.Cos(yaw) * MathF.Cos(Pitch)) * distance;
        Transform.LocalPosition = focus + offset;
        Transform.LookAt(focus);
    }
}
