/*
 * Builds the inactive objects that serve as vehicle templates. CreateJobVehicle, CreateAmbient and
 * CreateSpecial choose a length and a model builder and hand both to Assemble, which adds and
 * links the traffic parts, then runs the builder on a ShapeKit over the "Body" child. The builders
 * compose shapes around the vehicle's centre, sharing Wheels, Cab and RankTrim. Lengths are passed
 * unscaled: Assemble applies ModelScale to the traffic parts itself and to the shapes through the
 * child's scale, so builder and Assemble must get the same length.
 */
using System.Numerics;
using Pelmora.Engine.Gestures;
using Pelmora.Engine.Physics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.World.City;

namespace Pelmora.Game.World.Traffic;

/// <summary>
/// The pooled vehicle templates: the traffic parts (follower, detectors, bodies) sized to the vehicle, a tap box,
/// and a low-poly model built from a few shapes that tells the vehicle types apart (fire engine, crane, dump truck,
/// tractor, livestock and hay trucks, box truck, cars and a bus), trimmed in the rank's colour (N silver, R blue,
/// SR gold). The gift vehicle carries a wrapped present and the advert vehicle a lit billboard, both sparkling.
/// Models face +z; x is their right.
/// </summary>
public static class VehicleModels
{
    public static readonly Color Tyre = new(38, 38, 42);
    public static readonly Color Glass = new(150, 200, 230);
    public static readonly Color Chrome = new(205, 208, 214);

    /// <summary>Models are drawn this much larger than built, so they read from the city view; the traffic parts follow.</summary>
    public const float ModelScale = 1.15f;

    /// <summary>
    /// A rank other than R and SR falls through to silver.
    /// </summary>
    public static Color RankColor(VehicleRank rank) => rank switch
    {
        VehicleRank.R => new Color(70, 130, 235),
        VehicleRank.SR => new Color(245, 195, 50),
        _ => new Color(200, 200, 206),
    };

    /// <summary>The template of an owned vehicle model.</summary>
    public static GameObject CreateJobVehicle(string id, VehicleType type, VehicleRank rank, bool withModel = true)
    {
        // One length feeds both the traffic parts and the model, so the detectors start where the
        // drawn front ends.
        float length = LengthOf(type);
        // Without a model the vehicle still drives, but its body stays empty and Assemble adds no
        // tap box and no Selectable.
        return Assemble<Vehicle>(id, length, 2.3f, withModel ? kit => BuildJobModel(kit, type, rank, length) : null);
    }

    /// <summary>The template of an ambient model (see <see cref="CityTraffic.AmbientModels"/>).</summary>
    public static GameObject CreateAmbient(string id, bool withModel = true)
    {
        // An unlisted ID gets 4.4, the same length as the cars, and BuildAmbientModel draws it as
        // a car too.
        float length = id == "bus_city" ? 9f : id == "van_delivery" ? 5.2f : 4.4f;
        return Assemble<AutoDrivenVehicle>(id, length, 2.1f, withModel ? kit => BuildAmbientModel(kit, id, length) : null);
    }

    /// <summary>The gift (false) or advert (true) vehicle with its reward options.</summary>
    public static GameObject CreateSpecial(bool advert)
    {
        string id = advert ? "v_ad" : "v_gift";
        // The 5.2 must stay equal to the length constant in BuildSpecialModel, which takes no
        // length argument.
        GameObject root = Assemble<AutoDrivenVehicle>(id, 5.2f, 2.3f, kit => BuildSpecialModel(kit, advert));
        RewardsVehicleModule module = root.AddComponent<RewardsVehicleModule>();
        module.ad = advert;
        module.vehicle = root.GetComponent<AutoDrivenVehicle>();
        // Finds the child by the name Assemble gives it; renaming it there would make this lookup
        // fail with a null reference.
        module.vfx = SparkleEffect.Create(root.Transform.Find("Body")!.GameObject, advert ? new Color(120, 230, 255) : new Color(255, 225, 90));
        // An option carries either a currency amount or a range of product counts, not both.
        module.rewards = advert
            ? new List<RewardsVehicleOption>
            {
                new() { currency = new CurrencyAmount(CurrencyType.Diamond, 10) },
                new() { currency = new CurrencyAmount(CurrencyType.Coin, 300) },
                new() { products_min = 5, products_max = 11 },
            }
            : new List<RewardsVehicleOption>
            {
                new() { currency = new CurrencyAmount(CurrencyType.Coin, 100) },
                new() { currency = new CurrencyAmount(CurrencyType.Diamond, 3) },
                new() { products_min = 3, products_max = 6 },
            };
        return root;
    }

    /// <summary>
    /// The fallback of 5.6 also serves Engineering_MultiPurpose, which has its own model but no
    /// entry here. Most job models place their parts from half this length, so a change moves the
    /// cab and wheels with it.
    /// </summary>
    public static float LengthOf(VehicleType type) => type switch
    {
        VehicleType.Rescue => 6.4f,
        VehicleType.Engineering_Construction => 7f,
        VehicleType.Enginnering_Carriage => 6.2f,
        VehicleType.Farm_MultiPurpose => 4.2f,
        VehicleType.Farm_Animal => 7f,
        VehicleType.Farm_Plant => 7.2f,
        VehicleType.CargoTruck => 7f,
        _ => 5.6f,
    };

    /// <summary>A vehicle object (inactive, ready for the pool) with its traffic parts and, when given, its model.</summary>
    public static GameObject Assemble<T>(string name, float length, float width, Action<ShapeKit>? model)
        where T : Vehicle, new()
    {
        var root = new GameObject(name, null, active: false);
        root.AddComponent<BaseVehicle>();
        T vehicle = root.AddComponent<T>();
        PathFollower follower = root.AddComponent<PathFollower>();
        TrafficModule traffic = root.AddComponent<TrafficModule>();
        // Half the drawn length, scale included: a CargoTruck of 7 gives 7 * 1.15 * 0.5 = 4.025.
        // The offsets below count from the vehicle's centre.
        float half = length * ModelScale * 0.5f;
        // Centre and half length together give a zone from half + 0.2 to half + 3, so it starts
        // just ahead of the bumper and does not cover the vehicle itself.
        traffic.detector_brake = Detector(root, half + 1.6f, 1.4f, 0.9f);
        // Reaches from half + 0.5 to half + 10.5, well beyond the brake zone, so slowing down can
        // begin before a stop is needed.
        traffic.detector_deceleration = Detector(root, half + 5.5f, 5f, 0.9f);
        // Centred on the vehicle and 0.3 longer than it at each end; Vehicle.canAppear relies on
        // this zone being free before the vehicle shows.
        traffic.detector_wholeBody = Detector(root, 0f, half + 0.3f, 1.1f);
        // Pulled in by 0.8, the radius set in Body, so the circle's outer edge meets the drawn
        // front: 3.225 + 0.8 = 4.025 for a CargoTruck. The back mirrors it, and a new radius must
        // change these offsets too.
        traffic.body_front = Body(root, half - 0.8f);
        traffic.body_back = Body(root, -(half - 0.8f));
        // Linked here, so the GetComponent fallbacks in Vehicle.init are needed only for what is
        // left null, such as the pool object.
        vehicle.pathFollower = follower;
        vehicle.trafficModule = traffic;
        // Starts hidden; Vehicle.enableBody shows it once the vehicle moves on the current map.
        var body = new GameObject("Body", root.Transform, active: false);
        body.Transform.LocalScale = new Vector3(ModelScale);
        vehicle.body = body;
        if (model != null)
        {
            model(new ShapeKit(body));
            // The box sits on the body, so it scales with the model and is inactive while the body
            // is hidden. It leaves a margin of 0.3 on each side and, centred at 1.5 with a height
            // of 3, starts at ground level.
            BoxCollider tap = body.AddComponent<BoxCollider>();
            tap.Size = new Vector3(width + 0.6f, 3f, length + 0.6f);
            tap.Center = new Vector3(0f, 1.5f, 0f);
            root.AddComponent<Selectable>();
        }
        return root;
    }

    /// <summary>
    /// The sizes are used as given; ModelScale is not applied here, so callers pass scaled
    /// distances.
    /// </summary>
    private static VehicleDetector Detector(GameObject root, float offset, float halfLength, float halfWidth)
    {
        VehicleDetector d = root.AddComponent<VehicleDetector>();
        d.forwardOffset = offset;
        d.halfLength = halfLength;
        d.halfWidth = halfWidth;
        return d;
    }

    private static VehicleBody Body(GameObject root, float offset)
    {
        VehicleBody b = root.AddComponent<VehicleBody>();
        b.forwardOffset = offset;
        b.radius = 0.8f;
        return b;
    }

    // ---- models ----

    private static void Wheels(ShapeKit k, float length, float width, float diameter = 0.9f, float inset = 1.1f)
    {
        // With a width of 2.2 the wheel centres lie at 0.95, and wheels 0.4 wide reach 1.15, just
        // outside the body's side at 1.1.
        float x = width * 0.5f - 0.15f;
        // The inset is the distance from either end to the axle: length 7 and inset 1.1 put the
        // axles at 2.4 and -2.4.
        float z = length * 0.5f - inset;
        foreach (float sx in new[] { -x, x })
        {
            k.LyingCylinder(sx, 0f, z, diameter, 0.4f, Tyre);
            k.LyingCylinder(sx, 0f, -z, diameter, 0.4f, Tyre);
        }
    }

    /// <summary>A cab at the front: body, windscreen and side windows.</summary>
    private static void Cab(ShapeKit k, float frontZ, float depth, float width, float height, Color color)
    {
        // frontZ is the front face, while shapes are placed by their centre along z: front 3.5 and
        // depth 1.8 give 2.6, a cab from 1.7 to 3.5.
        float z = frontZ - depth * 0.5f;
        k.Block(0f, 0.45f, z, width, height, depth, color);
        // Moved 0.01 ahead and 0.06 thick, so it stands out of the front face instead of lying in
        // the same plane. For a height of 1.7 it runs from about 1.22 to 1.93, under the roof at
        // 2.15.
        k.Box(0f, 0.45f + height * 0.45f, frontZ + 0.01f, width * 0.84f, height * 0.42f, 0.06f, Glass);
        // One box through the whole cab makes both side windows, as it is 0.02 wider than the cab
        // on each side.
        k.Box(0f, 0.45f + height * 0.45f, z, width + 0.04f, height * 0.36f, depth * 0.6f, Glass);
    }

    /// <summary>
    /// The stripe is a single box through the vehicle, 0.03 proud of the given width on each side
    /// and 80% of the length; the caller picks a height that suits the model. SR adds an unshaded
    /// sphere towards the rear, at z = -2.1 for a length of 7.
    /// </summary>
    private static void RankTrim(ShapeKit k, float length, float width, float y, VehicleRank rank)
    {
        Color c = RankColor(rank);
        k.Box(0f, y, 0f, width + 0.06f, 0.22f, length * 0.8f, c);
        if (rank == VehicleRank.SR)
        {
            ShapeRenderer star = k.Sphere(0f, y + 0.3f, -length * 0.3f, 0.45f, c);
            star.Shaded = false;
        }
    }

    /// <summary>
    /// The length has to be the one given to Assemble. Heights are those of a shape's underside:
    /// the Rescue body starts at 0.45, is 1.9 high, and the rails on its roof start at 2.35.
    /// </summary>
    public static void BuildJobModel(ShapeKit k, VehicleType type, VehicleRank rank, float length)
    {
        float h = length * 0.5f;
        const float w = 2.2f;
        switch (type)
        {
            case VehicleType.Rescue:
            {
                Color red = new(210, 40, 36);
                Cab(k, h, 1.8f, w, 1.7f, red);
                // Centre -0.9 and length - 1.8 make the body end where the cab begins: for 6.4 it
                // runs from -3.2 to 1.4, and the cab from 1.4 to 3.2. Changing the cab's depth
                // means changing both numbers.
                k.Block(0f, 0.45f, -0.9f, w, 1.9f, length - 1.8f, red);
                k.Box(0f, 2.35f, -0.9f, 0.5f, 0.25f, length - 2.2f, Chrome);
                k.Box(-0.45f, 2.35f, -0.9f, 0.12f, 0.35f, length - 2.2f, Chrome);
                k.Box(0.45f, 2.35f, -0.9f, 0.12f, 0.35f, length - 2.2f, Chrome);
                // The lamps stand on the cab roof, 0.45 + 1.7 = 2.15.
                k.Box(-0.35f, 2.15f, h - 0.9f, 0.5f, 0.3f, 0.4f, new Color(40, 90, 255)).Shaded = false;
                k.Box(0.35f, 2.15f, h - 0.9f, 0.5f, 0.3f, 0.4f, new Color(255, 50, 50)).Shaded = false;
                Wheels(k, length, w, 1f);
                RankTrim(k, length, w, 1.1f, rank);
                break;
            }
            case VehicleType.Engineering_MultiPurpose:
            {
                Color orange = new(240, 140, 30);
                Cab(k, h, 1.9f, w, 1.6f, orange);
                k.Block(0f, 0.45f, -0.9f, w, 0.5f, length - 1.9f, new Color(90, 92, 98));
                k.Box(0.4f, 0.95f, -1.2f, 1f, 0.7f, 1.6f, new Color(200, 60, 40));
                // The post stands on the deck, whose top is 0.45 + 0.5 = 0.95, and reaches 2.75,
                // so the arm at 2.55 overlaps its upper end.
                k.Box(-0.5f, 0.95f, -1.8f, 0.35f, 1.8f, 0.35f, orange);
                k.Box(-0.5f, 2.55f, -1.1f, 0.3f, 0.3f, 1.8f, orange);
                Wheels(k, length, w);
                RankTrim(k, length, w, 0.75f, rank);
                break;
            }
            case VehicleType.Engineering_Construction:
            {
                Color yellow = new(245, 200, 30);
                Cab(k, h, 1.8f, w, 1.6f, yellow);
                k.Block(0f, 0.45f, -0.9f, w, 0.7f, length - 1.8f, new Color(70, 72, 78));
                k.Cylinder(0f, 1.15f, -1.6f, 1.4f, 0.6f, yellow);
                ShapeRenderer boom = k.Box(0f, 1.9f, 0.4f, 0.5f, 0.5f, length + 0.8f, yellow);
                // A negative turn about x lifts the +z end, so the boom rises towards the front by
                // about 12.6 degrees. At length + 0.8 and centred at 0.4, it reaches past the cab
                // before the tilt.
                boom.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.22f);
                boom.WireColor = new Color(120, 95, 10);
                k.Box(0f, 0.9f, h + 0.2f, 0.12f, 1.4f, 0.12f, Chrome);
                Wheels(k, length, w);
                RankTrim(k, length, w, 0.95f, rank);
                break;
            }
            case VehicleType.Enginnering_Carriage:
            {
                Color yellow = new(235, 180, 20);
                Cab(k, h, 1.7f, w, 1.7f, yellow);
                ShapeRenderer bed = k.Block(0f, 0.75f, -0.9f, w + 0.1f, 1.4f, length - 1.9f, new Color(150, 150, 155));
                // The positive turn, about 4.6 degrees, does the reverse: the front of the bed
                // dips and the rear rises. The load below stays level and starts 0.1 under the
                // untilted bed's top of 2.15, which hides the joint.
                bed.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.08f);
                k.Box(0f, 2.05f, -0.9f, w * 0.8f, 0.3f, length - 2.4f, new Color(120, 95, 70));
                Wheels(k, length, w, 1.1f);
                RankTrim(k, length, w, 0.6f, rank);
                break;
            }
            case VehicleType.Farm_MultiPurpose:
            {
                Color green = new(40, 150, 60);
                // This model uses fixed positions instead of h and the shared Cab and Wheels. It
                // fits the 4.2 from LengthOf, but a new length there would move only the traffic
                // parts and the tap box.
                k.Block(0f, 0.6f, 0.8f, 1.3f, 0.9f, 2.2f, green);
                k.Block(0f, 0.6f, -0.9f, 1.7f, 1.7f, 1.4f, green);
                k.Box(0f, 1.5f, -0.9f, 1.75f, 0.7f, 1.2f, Glass);
                k.Box(0f, 2.3f, -0.9f, 1.9f, 0.12f, 1.6f, new Color(230, 230, 230));
                k.Cylinder(0.4f, 1.5f, 1.4f, 0.16f, 0.9f, new Color(60, 60, 60));
                k.LyingCylinder(-1.05f, 0f, -1.1f, 1.7f, 0.55f, Tyre);
                k.LyingCylinder(1.05f, 0f, -1.1f, 1.7f, 0.55f, Tyre);
                k.LyingCylinder(-0.8f, 0f, 1.4f, 0.9f, 0.35f, Tyre);
                k.LyingCylinder(0.8f, 0f, 1.4f, 0.9f, 0.35f, Tyre);
                RankTrim(k, 2.4f, 1.35f, 1.5f, rank);
                break;
            }
            case VehicleType.Farm_Animal:
            {
                Color cab = new(190, 40, 40);
                Color wood = new(150, 100, 60);
                Cab(k, h, 1.8f, w, 1.7f, cab);
                k.Block(0f, 0.55f, -0.9f, w, 2f, length - 2f, wood);
                // Three slats at 0.95, 1.5 and 2.05 ring the box, which spans 0.55 to 2.55; each
                // is 0.03 proud of the sides.
                for (int i = 0; i < 3; i++)
                {
                    k.Box(0f, 0.95f + i * 0.55f, -0.9f, w + 0.06f, 0.14f, length - 2.2f, new Color(110, 70, 40));
                }
                Wheels(k, length, w);
                RankTrim(k, length, w, 0.4f, rank);
                break;
            }
            case VehicleType.Farm_Plant:
            {
                Color blue = new(40, 110, 200);
                k.Block(0f, 0.55f, h - 1.2f, 1.6f, 1.5f, 2.4f, blue);
                k.Box(0f, 1.4f, h - 1.4f, 1.65f, 0.6f, 1.2f, Glass);
                k.LyingCylinder(-0.95f, 0f, h - 1.9f, 1.5f, 0.45f, Tyre);
                k.LyingCylinder(0.95f, 0f, h - 1.9f, 1.5f, 0.45f, Tyre);
                // The trailer is centred at a fixed -1.4 while the tractor follows h. With length
                // 7.2 the trailer ends at 0.6 and the tractor starts at 1.2, leaving a gap of 0.6
                // between them.
                k.Block(0f, 0.5f, -1.4f, w, 0.5f, length - 3.2f, new Color(120, 80, 50));
                Color hay = new(230, 200, 90);
                // The bales lie at 1, the top of the trailer bed (0.5 + 0.5), with two side by
                // side and one behind.
                k.LyingCylinder(-0.5f, 1f, -0.6f, 1f, 1.2f, hay, alongZ: true);
                k.LyingCylinder(0.5f, 1f, -0.6f, 1f, 1.2f, hay, alongZ: true);
                k.LyingCylinder(0f, 1f, -2.2f, 1f, 1.2f, hay, alongZ: true);
                k.LyingCylinder(-0.9f, 0f, -2.3f, 0.9f, 0.35f, Tyre);
                k.LyingCylinder(0.9f, 0f, -2.3f, 0.9f, 0.35f, Tyre);
                RankTrim(k, 2.4f, 1.6f, 1.2f, rank);
                break;
            }
            case VehicleType.CargoTruck:
            {
                Color cab = new(40, 80, 160);
                Cab(k, h, 1.8f, w, 1.8f, cab);
                k.Block(0f, 0.55f, -0.9f, w + 0.1f, 2.3f, length - 2f, new Color(240, 240, 236));
                // The coloured band is 0.02 wider than the box on each side, so it shows on the
                // flanks.
                k.Box(0f, 1.3f, -0.9f, w + 0.14f, 0.5f, length - 2.6f, cab);
                Wheels(k, length, w);
                RankTrim(k, length, w, 2.3f, rank);
                break;
            }
            // Draws a plain grey truck for a type without a case, matching the fallback length in
            // LengthOf.
            default:
            {
                Cab(k, h, 2f, w, 1.6f, new Color(150, 150, 150));
                k.Block(0f, 0.45f, -1f, w, 1.4f, length - 2f, new Color(170, 170, 170));
                Wheels(k, length, w);
                RankTrim(k, length, w, 1f, rank);
                break;
            }
        }
    }

    /// <summary>
    /// The IDs tested here and in CreateAmbient belong together: a longer model needs its length
    /// set there as well.
    /// </summary>
    public static void BuildAmbientModel(ShapeKit k, string id, float length)
    {
        float h = length * 0.5f;
        const float w = 2f;
        switch (id)
        {
            case "bus_city":
            {
                Color c = new(230, 90, 40);
                k.Block(0f, 0.4f, 0f, w + 0.2f, 2.3f, length, c);
                // Both window rows are one box through the bus, 0.03 proud on each side.
                k.Box(0f, 1.5f, 0f, w + 0.26f, 0.8f, length - 1.2f, Glass);
                k.Box(0f, 1.5f, h + 0.01f, w, 0.9f, 0.06f, Glass);
                k.Box(0f, 2.7f, 0f, w, 0.12f, length - 0.6f, new Color(245, 245, 245));
                Wheels(k, length, w + 0.2f, 0.9f, 1.6f);
                break;
            }
            case "van_delivery":
            {
                Color c = new(245, 245, 240);
                k.Block(0f, 0.4f, -0.5f, w, 1.9f, length - 1f, c);
                // The lower nose fills the last unit before the front: at 5.2 the cargo body ends
                // at 1.6 and the nose runs from there to 2.6.
                k.Block(0f, 0.4f, h - 0.5f, w, 1.1f, 1f, c);
                k.Box(0f, 1.4f, h - 1.05f, w * 0.85f, 0.6f, 0.06f, Glass);
                k.Box(0f, 1.1f, -0.6f, w + 0.06f, 0.4f, length - 1.8f, new Color(40, 160, 90));
                Wheels(k, length, w, 0.8f, 0.9f);
                break;
            }
            case "pickup":
            {
                Color c = new(60, 70, 90);
                k.Block(0f, 0.4f, 0f, w, 0.7f, length, c);
                k.Block(0f, 1.1f, 0.4f, w * 0.95f, 0.7f, 1.6f, c);
                // The cabin is centred at 0.4 and 1.6 deep, so its front lies at 1.2 and the glass
                // just ahead of it; moving the cabin means moving this too.
                k.Box(0f, 1.15f, 1.21f, w * 0.85f, 0.55f, 0.06f, Glass);
                k.Box(0f, 1.1f, -1.3f, w * 0.8f, 0.3f, 1.4f, new Color(130, 90, 60));
                Wheels(k, length, w, 0.85f, 0.9f);
                break;
            }
            default:
            {
                Color c = id switch
                {
                    "car_taxi" => new Color(250, 205, 30),
                    "car_hatch" => new Color(60, 150, 220),
                    _ => new Color(200, 50, 70),
                };
                k.Block(0f, 0.35f, 0f, w, 0.7f, length, c);
                // The hatchback's cabin is 2.64 long at a length of 4.4, the other cars' 2.2.
                k.Block(0f, 1.05f, -0.2f, w * 0.86f, 0.65f, length * (id == "car_hatch" ? 0.6f : 0.5f), c);
                // Wider than the cabin but shorter, so the glass shows only at the sides.
                k.Box(0f, 1.08f, -0.2f, w * 0.88f, 0.45f, length * 0.4f, Glass);
                if (id == "car_taxi")
                {
                    // The sign rests on the roof, 1.05 + 0.65 = 1.7, and is unshaded like the
                    // lamps of the job models.
                    k.Box(0f, 1.7f, -0.2f, 0.8f, 0.3f, 0.4f, new Color(250, 250, 250)).Shaded = false;
                }
                Wheels(k, length, w, 0.75f, 0.85f);
                break;
            }
        }
    }

    public static void BuildSpecialModel(ShapeKit k, bool advert)
    {
        // Repeats the length CreateSpecial gives to Assemble; if the two differ, detectors and tap
        // box no longer fit the drawn vehicle.
        const float length = 5.2f, w = 2.2f;
        float h = length * 0.5f;
        Color paint = advert ? new Color(30, 160, 200) : new Color(150, 60, 200);
        k.Block(0f, 0.4f, -0.4f, w, 1.8f, length - 0.8f, paint);
        k.Block(0f, 0.4f, h - 0.5f, w, 1.1f, 1f, paint);
        k.Box(0f, 1.3f, h - 1.01f, w * 0.85f, 0.6f, 0.06f, Glass);
        if (advert)
        {
            // The pole bridges the roof at 0.4 + 1.8 = 2.2 and the underside of the board at 2.8.
            k.Box(0f, 2.2f, -0.5f, 0.2f, 0.6f, 0.2f, Chrome);
            ShapeRenderer board = k.Block(0f, 2.8f, -0.5f, 0.3f, 1.6f, 3.6f, new Color(30, 30, 40));
            board.WireColor = new Color(255, 255, 255);
            // Each lit panel stands about 0.045 out of the board, whose sides are at 0.15 and
            // -0.15, so the two flanks show different colours.
            k.Box(0.17f, 2.95f, -0.5f, 0.05f, 1.3f, 3.3f, new Color(255, 80, 170)).Shaded = false;
            k.Box(-0.17f, 2.95f, -0.5f, 0.05f, 1.3f, 3.3f, new Color(255, 230, 60)).Shaded = false;
        }
        else
        {
            Color wrap = new(230, 40, 60), ribbon = new(255, 215, 60);
            k.Block(0f, 2.2f, -0.6f, 1.9f, 1.5f, 2.2f, wrap);
            // The ribbons run through the present and stick out 0.03 at its sides and at the top,
            // 3.73 against 3.7; equal sizes would put their faces in one plane.
            k.Box(0f, 2.19f, -0.6f, 1.96f, 1.54f, 0.35f, ribbon);
            k.Box(0f, 2.19f, -0.6f, 0.35f, 1.54f, 2.26f, ribbon);
            k.Sphere(-0.35f, 3.6f, -0.6f, 0.6f, ribbon);
            k.Sphere(0.35f, 3.6f, -0.6f, 0.6f, ribbon);
        }
        Wheels(k, length, w, 0.85f, 0.9f);
    }
}
