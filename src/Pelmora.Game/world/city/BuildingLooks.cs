/*
 * Draws building models by sending boxes, cylinders, cones and similar shapes to a ShapeKit. Build
 * is the way in for a building: it picks the construction site for stages of 0 or less, otherwise
 * one private method by style name, and passes on the height that method returns. Lot is a second
 * entry for empty ground and returns nothing. The looks share no mutable state, only the colours
 * below and helpers such as Fence, and some build on others: Dairy on Barn, SteelMill on Plant,
 * Mall on Shop. Positions along x and z are mostly fractions of w and d around the lot's centre,
 * while heights are fixed numbers, so a wider lot gives a wider building but not a taller one.
 */
using Pelmora.Engine.Rendering;

namespace Pelmora.Game.World.City;

/// <summary>
/// The low-poly looks of the city's buildings, by style and stage: 0 is the construction site a building shows
/// right after its unlock, 1 to 3 its levels. Each look fills a lot of width w (x) and depth d (z) whose front
/// faces +z, and returns the height of its top (the badge floats above it).
/// </summary>
public static class BuildingLooks
{
    public static readonly Color Window = new(120, 170, 215);
    public static readonly Color WindowWarm = new(250, 220, 140);
    public static readonly Color Door = new(110, 78, 55);
    public static readonly Color Concrete = new(190, 190, 185);
    public static readonly Color DarkMetal = new(80, 84, 92);
    public static readonly Color Steel = new(165, 172, 180);
    public static readonly Color White = new(245, 245, 240);
    public static readonly Color Wood = new(150, 105, 65);
    public static readonly Color Dirt = new(160, 125, 85);
    /// <summary>
    /// Besides being a colour of its own, this is what Build hands to MapPalette.Parse together
    /// with the palette's accent, so changing it can also change signs, awnings and domes.
    /// </summary>
    public static readonly Color Gold = new(240, 195, 60);
    public static readonly Color Hay = new(225, 190, 90);
    public static readonly Color SafetyOrange = new(245, 130, 40);
    public static readonly Color CraneYellow = new(245, 200, 40);
    public static readonly Color Brick = new(170, 80, 60);
    public static readonly Color Asphalt = new(80, 84, 90);

    /// <summary>Builds one stage of a style; unknown styles fall back to a plain block.</summary>
    public static float Build(ShapeKit k, string style, int stage, float w, float d, Color main, MapPalette palette)
    {
        // Roof and accent are parsed before the stage is looked at, so a construction site goes
        // through this step too, although it uses neither colour.
        Color roof = MapPalette.Parse(palette.roof, new Color(176, 72, 60));
        Color accent = MapPalette.Parse(palette.accent, Gold);
        // The stage is tested before the style, so at 0 or below even an unknown style shows a
        // construction site and not the plain block.
        if (stage <= 0)
        {
            return ConstructionSite(k, w, d);
        }
        // The match is exact and case-sensitive, and a null style also lands in the last arm. The
        // stage is passed on unclamped: the looks only test it with >= 2 or >= 3, so a stage of 4
        // looks like stage 3.
        return style switch
        {
            "taxoffice" => TaxOffice(k, stage, w, d, main, accent),
            "house" => House(k, stage, w, d, main, roof),
            "barn" => Barn(k, stage, w, d, main, roof, animal: new Color(250, 250, 245), spots: true),
            "pigsty" => Pigsty(k, stage, w, d, main),
            "coop" => Coop(k, stage, w, d, main, roof),
            "sheep" => Barn(k, stage, w, d, main, roof, animal: new Color(240, 240, 235), spots: false, fluffy: true),
            "dairy" => Dairy(k, stage, w, d, main, roof),
            "field" => Field(k, stage, w, d, main, roof),
            "orchard" => Orchard(k, stage, w, d, main),
            "quarry" => Quarry(k, stage, w, d, main),
            "mine" => Mine(k, stage, w, d, main),
            "lumber" => Lumber(k, stage, w, d, main),
            "plant" => Plant(k, stage, w, d, main, chimneys: 2, tanks: false),
            "bakery" => Bakery(k, stage, w, d, main, roof),
            "creamery" => Plant(k, stage, w, d, main, chimneys: 1, tanks: true),
            "steelmill" => SteelMill(k, stage, w, d, main),
            "silos" => Silos(k, stage, w, d, main),
            "shop" => Shop(k, stage, w, d, main, accent),
            "mall" => Mall(k, stage, w, d, main, accent),
            "harbor" => Harbor(k, stage, w, d, main, palette),
            "townhall" => TownHall(k, stage, w, d, main, accent),
            "clocktower" => ClockTower(k, stage, w, d, main, roof),
            "stadium" => Stadium(k, stage, w, d, main),
            "park" => Park(k, stage, w, d, palette),
            "museum" => Museum(k, stage, w, d, main),
            "lighthouse" => Lighthouse(k, stage, w, d, palette),
            "firestation" => FireStation(k, stage, w, d, main),
            "hospital" => Hospital(k, stage, w, d, main),
            "warehouse" => Warehouse(k, stage, w, d, main),
            "kiosk" => Kiosk(k, stage, w, d, main, accent),
            _ => Plain(k, w, d, main),
        };
    }

    /// <summary>An empty lot: gravel, corner posts and a sign; what a locked building leaves on the map.</summary>
    public static void Lot(ShapeKit k, float w, float d, Color lot)
    {
        // The ground covers 0.92 of the lot and the posts stand at 0.44 of it from the centre, so
        // they stay on the gravel: with w = 20 it ends at 9.2 and the posts are centred on 8.8.
        k.Flat(0f, 0f, w * 0.92f, d * 0.92f, lot, 0.03f);
        Color post = new(235, 235, 225);
        float hx = w * 0.44f, hz = d * 0.44f;
        k.Box(-hx, 0f, -hz, 0.35f, 1.1f, 0.35f, post);
        k.Box(hx, 0f, -hz, 0.35f, 1.1f, 0.35f, post);
        k.Box(-hx, 0f, hz, 0.35f, 1.1f, 0.35f, post);
        k.Box(hx, 0f, hz, 0.35f, 1.1f, 0.35f, post);
        // The sign stands 0.6 behind the front posts and a quarter of the width to the right. Its
        // board starts at 1.6, below the pole's end at 2.2, so the two overlap and leave no gap.
        k.Box(w * 0.25f, 0f, hz - 0.6f, 0.25f, 2.2f, 0.25f, Wood);
        k.Box(w * 0.25f, 1.6f, hz - 0.6f, 2.6f, 1.3f, 0.15f, new Color(240, 110, 60));
    }

    /// <summary>
    /// The fallback look takes no stage, so a building with an unknown style keeps the same block
    /// through all its levels above 0.
    /// </summary>
    private static float Plain(ShapeKit k, float w, float d, Color main)
    {
        k.Block(0f, 0f, 0f, w * 0.6f, 5f, d * 0.6f, main);
        // Has to equal the height given to the block above, since the caller knows the top only
        // from this number.
        return 5f;
    }

    /// <summary>
    /// Depends on the lot's size alone, so buildings of different styles look alike while under
    /// construction. The shapes stack from the ground up: dirt, a slab 0.6 high, poles on the slab,
    /// then the crane beside it.
    /// </summary>
    private static float ConstructionSite(ShapeKit k, float w, float d)
    {
        k.Flat(0f, 0f, w * 0.9f, d * 0.9f, Dirt, 0.03f);
        k.Box(0f, 0f, 0f, w * 0.55f, 0.6f, d * 0.55f, Concrete);
        // Slightly less than half the slab's 0.55, which keeps the poles on it: with w = 20 they
        // stand at 5.2 and the slab ends at 5.5.
        float sx = w * 0.26f, sz = d * 0.26f;
        // Scaffold poles and one deck.
        for (int i = -1; i <= 1; i += 2)
        {
            // Both loops step by 2 from -1 to 1 and so give only the signs -1 and 1, which makes
            // four poles, one near each corner of the slab.
            for (int j = -1; j <= 1; j += 2)
            {
                k.Box(sx * i, 0.6f, sz * j, 0.25f, 4.5f, 0.25f, SafetyOrange);
            }
        }
        // The deck lies at +sz, between the two front poles, and at 3.2 it is well below their
        // tops at 0.6 + 4.5 = 5.1.
        k.Box(0f, 3.2f, sz, w * 0.55f, 0.2f, 0.8f, Wood);
        // A tower crane.
        float cx = -w * 0.32f, cz = -d * 0.3f;
        k.Box(cx, 0f, cz, 0.7f, 9f, 0.7f, CraneYellow).WireColor = new Color(150, 120, 20);
        // The jib is centred to the right of the mast so that it reaches over the slab with only a
        // short tail behind. With w = 20 the mast is at -6.4 and the jib runs from -8.3 to 2.7;
        // the concrete counterweight sits on the tail.
        k.Box(cx + w * 0.18f, 9f, cz, w * 0.55f, 0.5f, 0.5f, CraneYellow);
        k.Box(cx - 1.2f, 9f, cz, 1.6f, 0.9f, 0.9f, Concrete);
        // Material piles and cones.
        k.Box(w * 0.3f, 0f, -d * 0.32f, 2.2f, 0.8f, 1.2f, Wood);
        k.Cone(w * 0.35f, 0f, d * 0.4f, 0.6f, 0.9f, SafetyOrange);
        k.Cone(w * 0.2f, 0f, d * 0.42f, 0.6f, 0.9f, SafetyOrange);
        // The top of the jib: a mast of 9 plus the beam's 0.5.
        return 9.5f;
    }

    private static float TaxOffice(ShapeKit k, int stage, float w, float d, Color main, Color accent)
    {
        // Stage 2 widens the office from 0.62 to 0.8 of the lot, and stage 3 raises the walls from
        // 6.5 to 8. The later offsets are built from bw, bd and h, so the portico, windows and
        // roof follow these values.
        float bw = w * (stage >= 2 ? 0.8f : 0.62f), bd = d * 0.5f, h = stage >= 3 ? 8f : 6.5f;
        k.Box(0f, 0f, 0f, bw + 1.4f, 0.7f, bd + 2.6f, Concrete);
        k.Block(0f, 0.7f, -0.4f, bw, h, bd, main);
        // The block's front wall is at -0.4 + bd / 2, and the extra 0.03 puts the panes just in
        // front of it. Other looks use the same small offset; without it the panes would lie in
        // the plane of the wall.
        k.Windows(-bw * 0.45f, bw * 0.45f, 0.7f + h * 0.5f, -0.4f + bd * 0.5f + 0.03f, stage >= 2 ? 6 : 4, 0.9f, 1.6f, Window);
        int columns = stage >= 2 ? 6 : 4;
        float span = bw * 0.8f;
        for (int i = 0; i < columns; i++)
        {
            // Dividing by columns - 1 puts a column on both ends of the span. With w = 20 at stage
            // 1, the span is 9.92 and the four columns stand at -4.96, -1.65, 1.65 and 4.96. The
            // count must stay above 1 or this divides by zero.
            float x = -span * 0.5f + span * i / (columns - 1);
            k.Cylinder(x, 0.7f, bd * 0.5f + 0.6f, 0.7f, h, White);
        }
        k.Box(0f, 0.7f + h, bd * 0.5f + 0.2f, bw * 0.95f, 0.5f, 1.6f, White);
        k.Roof(0f, 0.7f + h, -0.4f, bw + 0.4f, 2.2f, bd + 2.4f, new Color(210, 200, 180));
        k.Box(0f, 0f, bd * 0.5f + 1.6f, bw * 0.6f, 0.35f, 1.4f, Concrete);
        // The coin over the door says what the office does.
        ShapeRenderer coin = k.LyingCylinder(0f, 0.7f + h + 2.3f, bd * 0.5f - 0.2f, 2.6f, 0.4f, accent, alongZ: true);
        coin.WireColor = accent.Scale(0.6f);
        // Measured to clear the coin: at stage 1 the walls end at 7.2, the coin starts at 9.5 and
        // is 2.6 across, so it ends at 12.1, just under the 12.2 returned.
        float top = 0.7f + h + 5f;
        if (stage >= 3)
        {
            k.Cylinder(0f, 0.7f + h + 1.5f, -0.4f, 3.4f, 1.2f, White);
            k.Sphere(0f, 0.7f + h + 2.2f, -0.4f, 3.4f, accent);
        }
        return top;
    }

    private static float House(ShapeKit k, int stage, float w, float d, Color main, Color roof)
    {
        // Stage 3 is a different building, not an extension of the cottage, so this branch draws
        // everything itself and returns before the code for the lower stages.
        if (stage >= 3)
        {
            // An apartment block: storeys of windows and a flat roof.
            float bw = w * 0.7f, bd = d * 0.55f, floors = 4, fh = 2.6f;
            k.Block(0f, 0f, 0f, bw, floors * fh, bd, main);
            for (int f = 0; f < floors; f++)
            {
                // Each storey is 2.6 high, and its panes run from 0.8 to 2.0 within it, which
                // leaves wall between the rows. Only the ground floor, f == 0, gets the warm
                // colour.
                k.Windows(-bw * 0.45f, bw * 0.45f, f * fh + 0.8f, bd * 0.5f + 0.03f, 5, 1f, 1.2f, f == 0 ? WindowWarm : Window);
            }
            k.Box(0f, floors * fh, 0f, bw + 0.3f, 0.4f, bd + 0.3f, roof.Scale(0.8f));
            k.Box(bw * 0.25f, floors * fh + 0.4f, -bd * 0.2f, 1.5f, 1f, 1.2f, Steel);
            k.Flat(0f, bd * 0.5f + 1.6f, bw, 2.4f, new Color(200, 195, 185), 0.03f);
            // Four storeys make 10.4; the roof slab adds 0.4 and the steel box on it 1, ending at
            // 11.8, and 12 is returned.
            return floors * fh + 1.6f;
        }
        // Stage 2 adds width and raises the walls from 3 to 5 for a second storey. The house is
        // centred a little left of and behind the middle, at -0.08w and -0.05d, so each of its
        // parts below repeats those two offsets and must move with them.
        float hw = w * (stage >= 2 ? 0.6f : 0.5f), hd = d * 0.45f, wallH = stage >= 2 ? 5f : 3f;
        k.Block(-w * 0.08f, 0f, -d * 0.05f, hw, wallH, hd, main);
        k.Roof(-w * 0.08f, wallH, -d * 0.05f, hw + 0.6f, 2.2f, hd + 0.8f, roof);
        k.Box(-w * 0.08f, 0f, -d * 0.05f + hd * 0.5f + 0.02f, 0.9f, 1.7f, 0.08f, Door);
        k.Windows(-w * 0.08f - hw * 0.45f, -w * 0.08f + hw * 0.45f, 1.2f, -d * 0.05f + hd * 0.5f + 0.04f, 2, 0.8f, 0.8f, WindowWarm);
        if (stage >= 2)
        {
            // The upper windows start at 3.3, above the 3-high walls of stage 1, so they may only
            // be drawn once the walls are 5 high.
            k.Windows(-w * 0.08f - hw * 0.45f, -w * 0.08f + hw * 0.45f, 3.3f, -d * 0.05f + hd * 0.5f + 0.04f, 3, 0.7f, 0.8f, Window);
            // The side wing spans 0.18w to 0.42w, while the stage 2 house ends at 0.22w. The
            // overlap of 0.04w closes the joint at any lot size.
            k.Block(w * 0.3f, 0f, d * 0.05f, w * 0.24f, 2.2f, d * 0.32f, main.Scale(0.92f));
            k.Box(w * 0.3f, 2.2f, d * 0.05f, w * 0.26f, 0.3f, d * 0.34f, roof.Scale(0.85f));
        }
        k.Box(-w * 0.08f + hw * 0.3f, wallH + 0.6f, -d * 0.1f, 0.5f, 1.8f, 0.5f, Brick);
        // A garden hedge and a path.
        k.Flat(-w * 0.08f, d * 0.35f, 1.1f, d * 0.3f, new Color(205, 195, 170), 0.03f);
        k.Box(w * 0.33f, 0f, d * 0.4f, w * 0.22f, 0.7f, 0.7f, new Color(70, 140, 70));
        // The chimney starts inside the roof at wallH + 0.6 and ends at wallH + 2.4, above the
        // ridge at wallH + 2.2, so it decides the height: 5.6 is returned for walls of 3.
        return wallH + 2.6f;
    }

    /// <summary>
    /// Serves three styles: barn and dairy with spotted animals, sheep with fluffy ones. The
    /// building and its silo take the rear left of the lot and the paddock the front right. The
    /// spots flag is read only when fluffy is false.
    /// </summary>
    private static float Barn(ShapeKit k, int stage, float w, float d, Color main, Color roof, Color animal, bool spots, bool fluffy = false)
    {
        float bw = w * 0.42f, bd = d * 0.42f, h = stage >= 2 ? 4.5f : 3.6f;
        float bx = -w * 0.2f, bz = -d * 0.2f;
        k.Block(bx, 0f, bz, bw, h, bd, main);
        k.Roof(bx, h, bz, bw + 0.6f, 2.4f, bd + 0.6f, roof, ridgeAlongZ: true);
        k.Box(bx, 0f, bz + bd * 0.5f + 0.03f, bw * 0.45f, h * 0.7f, 0.08f, White);
        k.Box(bx, 0.1f, bz + bd * 0.5f + 0.06f, bw * 0.35f, h * 0.6f, 0.08f, main.Scale(0.7f));
        // Silo.
        float sh = stage >= 2 ? 9f : 7f;
        // The centre is 1.3 from the barn's side wall: the silo's radius of 1.2 plus a gap of 0.1.
        // A wider silo needs a larger offset here and on the cone that caps it.
        k.Cylinder(bx - bw * 0.5f - 1.3f, 0f, bz - bd * 0.2f, 2.4f, sh, Steel).WireColor = DarkMetal;
        k.Cone(bx - bw * 0.5f - 1.3f, sh, bz - bd * 0.2f, 2.6f, 1.4f, new Color(200, 205, 210));
        // Paddock fence and animals.
        float px = w * 0.2f, pz = d * 0.18f, pw = w * 0.5f, pd = d * 0.5f;
        k.Flat(px, pz, pw, pd, new Color(150, 170, 80), 0.025f);
        Fence(k, px, pz, pw, pd);
        int animals = stage >= 2 ? 5 : 3;
        for (int i = 0; i < animals; i++)
        {
            // Animals stand three to a row: i % 3 picks the place and the integer division i / 3
            // the row. Five animals make a rear row of three and a front row of two. A seventh
            // would start a third row at 0.75 of the paddock's depth from its centre, outside the
            // fence at 0.5.
            float ax = px - pw * 0.35f + pw * 0.7f * (i % 3) / 2f;
            float az = pz - pd * 0.25f + pd * 0.5f * (i / 3);
            if (fluffy)
            {
                k.Blob(ax, 0.2f, az, 1.4f, 1.1f, animal);
                k.Box(ax + 0.7f, 0.6f, az, 0.45f, 0.45f, 0.45f, new Color(60, 55, 55));
            }
            else
            {
                k.Box(ax, 0.5f, az, 1.6f, 0.9f, 0.8f, animal);
                k.Box(ax + 0.95f, 0.8f, az, 0.5f, 0.5f, 0.5f, animal);
                if (spots)
                {
                    // The patch is a box slightly larger than the body it wraps: 0.82 deep against
                    // 0.8, and ending at 1.41 against 1.4. That 0.01 on each face is what makes it
                    // show.
                    k.Box(ax - 0.2f, 1.05f, az, 0.7f, 0.36f, 0.82f, new Color(40, 40, 40));
                }
                k.Box(ax - 0.6f, 0f, az, 0.2f, 0.5f, 0.7f, new Color(60, 60, 60));
                k.Box(ax + 0.6f, 0f, az, 0.2f, 0.5f, 0.7f, new Color(60, 60, 60));
            }
        }
        // The silo is the tallest part, above the barn's ridge. Its cone ends at sh + 1.4, so
        // stage 1 returns 8.5 and stage 2 returns 10.5.
        return sh + 1.5f;
    }

    /// <summary>
    /// Takes the centre and the full width and depth of the enclosure, the same values its caller
    /// gives to the ground patch, so the rails run along the patch's edges.
    /// </summary>
    private static void Fence(ShapeKit k, float cx, float cz, float w, float d)
    {
        Color fence = new(235, 230, 215);
        k.Box(cx, 0.6f, cz - d * 0.5f, w, 0.15f, 0.15f, fence);
        k.Box(cx, 0.6f, cz + d * 0.5f, w, 0.15f, 0.15f, fence);
        k.Box(cx - w * 0.5f, 0.6f, cz, 0.15f, 0.15f, d, fence);
        k.Box(cx + w * 0.5f, 0.6f, cz, 0.15f, 0.15f, d, fence);
        // Five posts from corner to corner on the front and the back: for a width of 10 they stand
        // at -5, -2.5, 0, 2.5 and 5 from the centre. The sides have only a rail, carried by the
        // corner posts.
        for (int i = 0; i <= 4; i++)
        {
            float x = cx - w * 0.5f + w * i / 4f;
            k.Box(x, 0f, cz - d * 0.5f, 0.2f, 1f, 0.2f, fence);
            k.Box(x, 0f, cz + d * 0.5f, 0.2f, 1f, 0.2f, fence);
        }
    }

    private static float Pigsty(ShapeKit k, int stage, float w, float d, Color main)
    {
        float bw = w * 0.5f, bd = d * 0.3f;
        k.Block(0f, 0f, -d * 0.28f, bw, 2.6f, bd, main);
        k.Box(0f, 2.6f, -d * 0.28f, bw + 0.6f, 0.35f, bd + 0.8f, new Color(120, 90, 70));
        float pz = d * 0.15f, pw = w * 0.75f, pd = d * 0.45f;
        k.Flat(0f, pz, pw, pd, new Color(120, 85, 55), 0.03f);
        Fence(k, 0f, pz, pw, pd);
        int pigs = stage >= 2 ? 6 : 4;
        Color pink = new(245, 170, 175);
        for (int i = 0; i < pigs; i++)
        {
            // The same three-per-row grid as in the barn's paddock, with rows at -0.2 and +0.2 of
            // the pen's depth. Four pigs give rows of three and one, six fill both; a seventh
            // would stand beyond the fence.
            float x = -pw * 0.35f + pw * 0.7f * (i % 3) / 2f;
            float z = pz - pd * 0.2f + pd * 0.4f * (i / 3);
            k.Box(x, 0.1f, z, 1.5f, 0.8f, 0.9f, pink);
            k.Box(x + 0.8f, 0.35f, z, 0.5f, 0.5f, 0.5f, pink.Scale(1.05f));
        }
        k.LyingCylinder(-pw * 0.3f, 0f, pz + pd * 0.35f, 0.6f, 2f, Wood);
        if (stage >= 2)
        {
            k.Cylinder(bw * 0.5f + 1.5f, 0f, -d * 0.3f, 1.8f, 5f, Steel);
        }
        return 6f;
    }

    private static float Coop(ShapeKit k, int stage, float w, float d, Color main, Color roof)
    {
        float bw = w * 0.45f, bd = d * 0.32f;
        k.Box(0f, 0f, -d * 0.25f, bw, 0.6f, bd, Wood);
        // The hut sits on a wooden base of 0.6, and 0.6 + 2.4 gives the 3 at which the roof
        // starts. Changing either number means changing the roof's position too.
        k.Block(0f, 0.6f, -d * 0.25f, bw, 2.4f, bd, main);
        k.Roof(0f, 3f, -d * 0.25f, bw + 0.5f, 1.6f, bd + 0.6f, roof);
        k.Box(0f, 0f, -d * 0.25f + bd * 0.5f + 0.6f, 0.6f, 0.8f, 1.6f, Wood, 0f);
        float pz = d * 0.2f, pw = w * 0.7f, pd = d * 0.4f;
        k.Flat(0f, pz, pw, pd, new Color(200, 180, 120), 0.03f);
        Fence(k, 0f, pz, pw, pd);
        int hens = stage >= 2 ? 8 : 5;
        for (int i = 0; i < hens; i++)
        {
            // Four hens to a row, hence % 4 and / 4, with / 3 spreading them from -0.38 to +0.38
            // of the yard's width. Five hens make rows of four and one, eight fill two rows.
            float x = -pw * 0.38f + pw * 0.76f * (i % 4) / 3f;
            float z = pz - pd * 0.2f + pd * 0.4f * (i / 4);
            k.Box(x, 0f, z, 0.6f, 0.55f, 0.5f, White);
            k.Box(x + 0.3f, 0.55f, z, 0.2f, 0.2f, 0.15f, new Color(220, 50, 40));
        }
        return 5f;
    }

    private static float Dairy(ShapeKit k, int stage, float w, float d, Color main, Color roof)
    {
        // The whole barn scene is drawn first and its height returned unchanged, as the tanks
        // added here end far lower, at 0.3 + 1.9 = 2.2.
        float top = Barn(k, stage, w, d, main, roof, new Color(250, 250, 245), spots: true);
        // Milk tanks beside the barn.
        int tanks = stage >= 2 ? 3 : 2;
        for (int i = 0; i < tanks; i++)
        {
            // The tanks lie in a row towards the front, 2.2 apart with a thickness of 1.9, so 0.3
            // stays free between them.
            ShapeRenderer tank = k.LyingCylinder(-w * 0.2f, 0.3f, d * 0.2f + i * 2.2f, 1.9f, 4.5f, White);
            tank.WireColor = Steel;
        }
        // The blue sign hangs on the front of the barn. The terms -0.2d and 0.21d repeat Barn's
        // own bz and half of its bd, so a change to the barn's place or depth must be made here as
        // well.
        k.Panel(-w * 0.2f, 3.9f, -d * 0.2f + d * 0.21f + 0.1f, 2.4f, 1f, new Color(80, 140, 220));
        return top;
    }

    private static float Field(ShapeKit k, int stage, float w, float d, Color crop, Color roof)
    {
        k.Flat(0f, 0f, w * 0.95f, d * 0.95f, new Color(150, 115, 75), 0.03f);
        int rows = stage >= 2 ? 7 : 5;
        float fw = w * 0.62f, fd = d * 0.85f;
        float fx = w * 0.15f;
        // The crop's height follows from its colour: if green exceeds red the rows are 1.6 tall,
        // otherwise, equality included, 0.8. A yellow such as (225, 190, 90) gives the low rows.
        float rowH = crop.G > crop.R ? 1.6f : 0.8f;
        for (int i = 0; i < rows; i++)
        {
            // Each row is centred in its own strip of the planted area and fills 60 % of it,
            // leaving furrows between. With w = 20 and five rows the strips are 2.48 wide, the
            // first row is centred on -1.96 and the last on 7.96, which keeps clear of the
            // farmhouse on the left.
            float x = fx - fw * 0.5f + fw * (i + 0.5f) / rows;
            k.Box(x, 0f, 0f, fw / rows * 0.6f, rowH, fd, crop).WireColor = crop.Scale(0.7f);
        }
        // Farmhouse and hay.
        float hx = -w * 0.35f, hz = -d * 0.25f;
        k.Block(hx, 0f, hz, w * 0.22f, 3f, d * 0.25f, new Color(240, 230, 210));
        k.Roof(hx, 3f, hz, w * 0.26f, 1.8f, d * 0.29f, roof);
        k.LyingCylinder(hx, 0f, d * 0.2f, 1.3f, 1.3f, Hay);
        k.LyingCylinder(hx + 1.5f, 0f, d * 0.28f, 1.3f, 1.3f, Hay);
        if (stage >= 2)
        {
            // A windmill pump.
            k.Box(hx, 0f, d * 0.4f, 0.3f, 7f, 0.3f, Steel);
            k.Box(hx, 6.6f, d * 0.4f + 0.3f, 3.6f, 0.3f, 0.1f, White);
            // The two bars share a centre at height 6.75, since 4.95 + 3.6 / 2 equals 6.6 + 0.3 /
            // 2, and so form a cross. Moving one means moving the other by the same amount.
            k.Box(hx, 4.95f, d * 0.4f + 0.3f, 0.3f, 3.6f, 0.1f, White);
        }
        return 5f;
    }

    private static float Orchard(ShapeKit k, int stage, float w, float d, Color fruit)
    {
        k.Flat(0f, 0f, w * 0.95f, d * 0.95f, new Color(110, 160, 70), 0.03f);
        int n = stage >= 2 ? 4 : 3;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                // The n by n trees reach from -0.35 to +0.35 of the lot in both directions, nine
                // at stage 1 and sixteen from stage 2. As n is 3 or 4, n - 1 is never zero.
                float x = -w * 0.35f + w * 0.7f * i / (n - 1);
                float z = -d * 0.35f + d * 0.7f * j / (n - 1);
                k.Box(x, 0f, z, 0.4f, 1.6f, 0.4f, Wood);
                // The crown starts at 1.3, below the trunk's end at 1.6, so no gap shows. The two
                // fruits are shifted towards +z, the front of the lot.
                k.Blob(x, 1.3f, z, 2.8f, 2.4f, new Color(70, 140, 60));
                k.Box(x + 0.8f, 2.1f, z + 0.7f, 0.45f, 0.45f, 0.45f, fruit);
                k.Box(x - 0.7f, 1.9f, z + 0.8f, 0.45f, 0.45f, 0.45f, fruit);
            }
        }
        k.Box(w * 0.38f, 0f, d * 0.38f, 1.4f, 0.8f, 1f, Wood);
        return 4.5f;
    }

    private static float Quarry(ShapeKit k, int stage, float w, float d, Color rock)
    {
        Color dark = rock.Scale(0.75f);
        // Stepped terraces sinking towards the middle read as a pit seen from above.
        k.Flat(0f, 0f, w * 0.95f, d * 0.95f, rock.Scale(0.9f), 0.03f);
        // The three boxes really rise, with tops at 0.5, 1 and 1.3. The impression of depth comes
        // from each being smaller and darker than the one below and set further back.
        k.Box(0f, 0f, 0f, w * 0.8f, 0.5f, d * 0.8f, rock);
        k.Box(0f, 0.5f, -d * 0.05f, w * 0.6f, 0.5f, d * 0.6f, dark);
        k.Box(0f, 1f, -d * 0.1f, w * 0.4f, 0.3f, d * 0.4f, dark.Scale(0.8f));
        int piles = stage >= 2 ? 4 : 3;
        for (int i = 0; i < piles; i++)
        {
            // The piles are 2.6 apart and 2.6 wide, so they touch at the foot and form a ridge.
            // The spacing doesn't scale with the lot.
            k.Cone(-w * 0.35f + i * 2.6f, 0.5f, d * 0.32f, 2.6f, 1.8f, rock.Scale(1.08f));
        }
        // Conveyor and crusher.
        ShapeRenderer belt = k.Box(w * 0.2f, 2.2f, 0f, w * 0.5f, 0.35f, 0.9f, DarkMetal);
        // Tilts the belt by 0.35 radians, about 20 degrees, around z. A positive angle lifts the
        // +x end, the one towards the yellow block at 0.38w.
        belt.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, 0.35f);
        k.Block(w * 0.38f, 0f, -d * 0.05f, 3f, 4f, 3f, CraneYellow);
        k.Box(-w * 0.3f, 1f, -d * 0.3f, 2.6f, 1.4f, 1.6f, CraneYellow);
        k.Box(-w * 0.3f + 1.6f, 1.6f, -d * 0.3f, 1.8f, 0.3f, 0.5f, DarkMetal);
        if (stage >= 2)
        {
            k.Box(w * 0.38f, 4f, -d * 0.05f, 0.5f, 4f, 0.5f, CraneYellow);
        }
        return 6f;
    }

    private static float Mine(ShapeKit k, int stage, float w, float d, Color ore)
    {
        Color rock = new(158, 146, 128);
        // The hill with its dark entrance.
        k.Cone(-w * 0.1f, 0f, -d * 0.2f, w * 0.55f, 10f, rock).WireColor = rock.Scale(0.75f);
        k.Cone(w * 0.15f, 0f, -d * 0.3f, w * 0.38f, 7f, rock.Scale(1.08f));
        // The pale cap ends at 7.5 + 2.5 = 10, the same tip as the hill. At 7.5 the hill is still
        // 0.1375w wide, a quarter of its 0.55w base, and the cap's 0.16w is a little more, so it
        // covers the rock and isn't buried in it.
        k.Cone(-w * 0.1f, 7.5f, -d * 0.2f, w * 0.16f, 2.5f, new Color(235, 235, 230));
        // The entrance is no hole but a nearly black box in front of the hill. The timber frame
        // stands 0.3 further forward, and its posts at 1.45 to each side overlap the box's edges,
        // which are at 1.3.
        k.Box(-w * 0.1f, 0f, d * 0.12f, 2.6f, 2.6f, 1.4f, new Color(30, 28, 26));
        k.Box(-w * 0.1f, 2.6f, d * 0.12f + 0.3f, 3.2f, 0.45f, 0.6f, Wood);
        k.Box(-w * 0.1f - 1.45f, 0f, d * 0.12f + 0.3f, 0.4f, 2.6f, 0.5f, Wood);
        k.Box(-w * 0.1f + 1.45f, 0f, d * 0.12f + 0.3f, 0.4f, 2.6f, 0.5f, Wood);
        // Rails, cart and ore piles.
        k.Box(-w * 0.1f - 0.5f, 0f, d * 0.3f, 0.15f, 0.12f, d * 0.35f, DarkMetal);
        k.Box(-w * 0.1f + 0.5f, 0f, d * 0.3f, 0.15f, 0.12f, d * 0.35f, DarkMetal);
        k.Box(-w * 0.1f, 0.2f, d * 0.36f, 1.4f, 0.8f, 1.8f, new Color(110, 90, 70));
        // Heaped on the cart: the cart's body starts at 0.2 and is 0.8 high, which gives the 1
        // used here.
        k.Cone(-w * 0.1f, 1f, d * 0.36f, 1.2f, 0.6f, ore);
        k.Cone(w * 0.3f, 0f, d * 0.3f, 3f, 2f, ore);
        if (stage >= 2)
        {
            // A headframe tower.
            float tx = w * 0.32f, tz = -d * 0.05f;
            k.Box(tx - 0.8f, 0f, tz, 0.3f, 8f, 0.3f, Brick);
            k.Box(tx + 0.8f, 0f, tz, 0.3f, 8f, 0.3f, Brick);
            k.Box(tx, 7.6f, tz, 2.2f, 0.4f, 0.6f, Brick);
            k.LyingCylinder(tx, 7.9f, tz, 1.2f, 0.4f, DarkMetal, alongZ: true);
            k.Block(tx, 0f, tz + 2f, 3f, 2.4f, 2f, new Color(200, 190, 170));
        }
        return 10f;
    }

    private static float Lumber(ShapeKit k, int stage, float w, float d, Color main)
    {
        k.Flat(0f, 0f, w * 0.95f, d * 0.95f, new Color(170, 140, 95), 0.03f);
        k.Block(-w * 0.2f, 0f, -d * 0.2f, w * 0.45f, 3.5f, d * 0.4f, main);
        k.Box(-w * 0.2f, 3.5f, -d * 0.2f, w * 0.5f, 0.4f, d * 0.46f, DarkMetal);
        int stacks = stage >= 2 ? 3 : 2;
        for (int s = 0; s < stacks; s++)
        {
            float z = d * 0.15f + s * 2.4f - 1.2f;
            for (int i = 0; i < 3; i++)
            {
                // Three logs are piled with a step of 0.75, less than their thickness of 0.9, so
                // they sink into each other and look settled. The middle one is pushed 0.3 forward
                // to make the pile uneven.
                k.LyingCylinder(w * 0.22f, i * 0.75f, z + (i % 2) * 0.3f, 0.9f, w * 0.4f, Wood);
            }
        }
        k.Cylinder(-w * 0.2f + w * 0.15f, 3.5f, -d * 0.25f, 0.8f, 3f, Brick);
        // The chimney sets the height: it stands at wall height, 3.5, and is 3 tall.
        return 6.5f;
    }

    /// <summary>
    /// Shared by three styles. Plant asks for two chimneys, creamery for one plus tanks, and
    /// SteelMill for three before it adds its furnace. A change of proportions here changes all of
    /// them.
    /// </summary>
    private static float Plant(ShapeKit k, int stage, float w, float d, Color main, int chimneys, bool tanks)
    {
        float bw = w * 0.66f, bd = d * 0.5f, h = stage >= 2 ? 6f : 4.8f;
        k.Block(-w * 0.05f, 0f, -d * 0.08f, bw, h, bd, main);
        // Saw-tooth roof.
        int teeth = 4;
        for (int i = 0; i < teeth; i++)
        {
            // Each tooth is as wide as its quarter of the building, so the four small roofs meet
            // edge to edge and cover the full width.
            float x = -w * 0.05f - bw * 0.5f + bw * (i + 0.5f) / teeth;
            k.Roof(x, h, -d * 0.08f, bw / teeth, 1.5f, bd, new Color(140, 150, 165), ridgeAlongZ: true);
        }
        k.Windows(-w * 0.05f - bw * 0.42f, -w * 0.05f + bw * 0.42f, h * 0.45f, -d * 0.08f + bd * 0.5f + 0.03f, 5, 1.1f, 1.2f, Window);
        k.Box(-w * 0.05f + bw * 0.25f, 0f, -d * 0.08f + bd * 0.5f + 0.03f, 2.4f, 2.6f, 0.1f, DarkMetal);
        // From stage 2 there is one chimney more than the style asks for, so the creamery goes
        // from one to two and the steel mill from three to four. They stand 2.4 apart, starting
        // near the left wall.
        int stacks = stage >= 2 ? chimneys + 1 : chimneys;
        for (int i = 0; i < stacks; i++)
        {
            float cx = -w * 0.05f - bw * 0.3f + i * 2.4f, cz = -d * 0.08f - bd * 0.25f;
            k.Cylinder(cx, h, cz, 1.2f, 6f, new Color(200, 80, 60)).WireColor = new Color(120, 50, 40);
            // The white band is 1.25 wide around a stack of 1.2; with equal widths it would
            // coincide with the stack's surface.
            k.Cylinder(cx, h + 4.2f, cz, 1.25f, 0.8f, White);
            k.Blob(cx + 0.4f, h + 6.2f, cz, 1.8f, 1.5f, new Color(225, 225, 228));
            k.Blob(cx + 1.3f, h + 7.4f, cz, 1.4f, 1.2f, new Color(235, 235, 238));
        }
        if (tanks)
        {
            k.Cylinder(w * 0.38f, 0f, -d * 0.2f, 2.2f, 5f, White).WireColor = Steel;
            k.Cylinder(w * 0.38f, 0f, d * 0.08f, 2.2f, 5f, White).WireColor = Steel;
        }
        else
        {
            k.Box(w * 0.38f, 0f, d * 0.1f, 2f, 1.4f, 1.4f, new Color(190, 140, 80));
            k.Box(w * 0.38f, 1.4f, d * 0.1f, 1.6f, 1.1f, 1.2f, new Color(170, 120, 70));
        }
        // Loading yard.
        k.Flat(0f, d * 0.38f, w * 0.8f, d * 0.2f, new Color(150, 150, 150), 0.03f);
        // Counts the smoke and not just the stacks, which end at h + 6. At stage 1 that is 4.8 +
        // 8.5 = 13.3, a figure SteelMill passes on as its own.
        return h + 8.5f;
    }

    private static float Bakery(ShapeKit k, int stage, float w, float d, Color main, Color roof)
    {
        float bw = w * 0.6f, bd = d * 0.5f, h = stage >= 2 ? 5.5f : 4.2f;
        k.Block(0f, 0f, -d * 0.05f, bw, h, bd, main);
        k.Roof(0f, h, -d * 0.05f, bw + 0.5f, 2f, bd + 0.5f, roof);
        // Striped awning and a loaf on the sign.
        for (int i = 0; i < 6; i++)
        {
            // The six stripes divide 0.9 of the front evenly, and each is as wide as its share, so
            // they join into one awning with alternating colours.
            float x = -bw * 0.45f + bw * 0.9f * (i + 0.5f) / 6f;
            k.Box(x, h * 0.55f, -d * 0.05f + bd * 0.5f + 0.6f, bw * 0.9f / 6f, 0.25f, 1.2f, i % 2 == 0 ? White : new Color(220, 80, 70));
        }
        k.Windows(-bw * 0.35f, bw * 0.35f, 0.6f, -d * 0.05f + bd * 0.5f + 0.03f, 2, 1.8f, 1.6f, WindowWarm);
        ShapeRenderer loaf = k.Ellipsoid(0f, h + 2.2f, -d * 0.05f + bd * 0.3f, 2.8f, 1.2f, 1.4f, new Color(215, 150, 70));
        loaf.WireColor = new Color(150, 95, 40);
        k.Cylinder(bw * 0.3f, h, -d * 0.15f, 0.9f, 3.4f, Brick);
        k.Blob(bw * 0.3f + 0.3f, h + 3.5f, -d * 0.15f, 1.3f, 1.1f, new Color(230, 230, 232));
        // The smoke over the chimney ends here: it starts at h + 3.5 and is 1.1 high.
        return h + 4.6f;
    }

    private static float SteelMill(ShapeKit k, int stage, float w, float d, Color main)
    {
        // Plant returns 13.3 or more, and the furnace added below ends at 9 + 1.5 = 10.5, so the
        // plant's height holds for the whole mill.
        float top = Plant(k, stage, w, d, main, chimneys: 3, tanks: false);
        k.Cylinder(w * 0.36f, 0f, -d * 0.25f, 3f, 9f, new Color(120, 80, 60)).WireColor = DarkMetal;
        k.Cone(w * 0.36f, 9f, -d * 0.25f, 3f, 1.5f, new Color(90, 60, 45));
        // The glowing opening is centred 1.4 from the furnace's axis and is 0.4 deep, so it
        // reaches 1.6 and shows 0.1 outside the shell, whose radius is 1.5.
        k.Box(w * 0.36f, 3f, -d * 0.25f + 1.4f, 1.2f, 1.2f, 0.4f, new Color(255, 140, 40)).Shaded = false;
        return top;
    }

    private static float Silos(ShapeKit k, int stage, float w, float d, Color main)
    {
        int count = stage >= 2 ? 4 : 3;
        for (int i = 0; i < count; i++)
        {
            // Spreads the silos from -0.3w to +0.3w whatever their number: three are 0.3w apart,
            // four 0.2w. The count is at least 3, so the divisor can't be zero.
            float x = -w * 0.3f + i * (w * 0.6f / (count - 1));
            k.Cylinder(x, 2f, -d * 0.15f, 3f, 8f, main).WireColor = main.Scale(0.6f);
            k.Cone(x, 10f, -d * 0.15f, 3f, 1.6f, main.Scale(0.85f));
            // Half a turn about x points the cone's tip down, making a hopper. It fills the space
            // from 0.5 to 2, where the cylinder above begins.
            k.Cone(x, 0.5f, -d * 0.15f, 3f, 1.5f, main.Scale(0.85f)).LocalRotation =
                System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, MathF.PI);
            k.Box(x - 1.2f, 0f, -d * 0.15f - 1.2f, 0.3f, 2f, 0.3f, DarkMetal);
            k.Box(x + 1.2f, 0f, -d * 0.15f + 1.2f, 0.3f, 2f, 0.3f, DarkMetal);
        }
        k.Box(0f, 10.5f, -d * 0.15f, w * 0.7f, 0.6f, 1f, DarkMetal);
        k.Block(w * 0.1f, 0f, d * 0.25f, w * 0.5f, 3f, d * 0.25f, Concrete);
        return 13f;
    }

    /// <summary>
    /// Mall calls this as well, with a stage one higher than its own, so a change to a stage here
    /// shows one level earlier on the mall.
    /// </summary>
    private static float Shop(ShapeKit k, int stage, float w, float d, Color main, Color accent)
    {
        float bw = w * (stage >= 2 ? 0.8f : 0.65f), bd = d * 0.45f, h = stage >= 3 ? 6f : 4.5f;
        k.Block(0f, 0f, -d * 0.2f, bw, h, bd, main);
        k.Box(0f, h, -d * 0.2f, bw + 0.3f, 0.5f, bd + 0.3f, main.Scale(0.8f));
        // Glass front, striped awning, the sign on the roof.
        k.Panel(0f, 0.3f, -d * 0.2f + bd * 0.5f + 0.03f, bw * 0.8f, 2.4f, Window);
        int stripes = 8;
        for (int i = 0; i < stripes; i++)
        {
            float x = -bw * 0.45f + bw * 0.9f * (i + 0.5f) / stripes;
            k.Box(x, 2.8f, -d * 0.2f + bd * 0.5f + 0.7f, bw * 0.9f / stripes, 0.25f, 1.4f, i % 2 == 0 ? White : accent);
        }
        k.Box(0f, h + 0.5f, -d * 0.2f + bd * 0.3f, bw * 0.6f, 1.8f, 0.3f, accent).WireColor = accent.Scale(0.6f);
        // A car park with a few cars.
        k.Flat(0f, d * 0.3f, w * 0.9f, d * 0.32f, Asphalt, 0.03f);
        for (int i = 0; i < 4; i++)
        {
            float x = -w * 0.3f + i * w * 0.2f;
            // The bays are 0.2w apart, and each line is drawn half of that to the left of its
            // bay's centre. Its height of 0.04 lifts it above the asphalt at 0.03.
            k.Flat(x - w * 0.1f, d * 0.3f, 0.15f, d * 0.25f, White, 0.04f, shaded: false);
            // At stage 1 only bays 0 and 2 are taken; from stage 2 all four are. The last arm of
            // the colour switch therefore serves bay 3 alone.
            if (i % 2 == 0 || stage >= 2)
            {
                Color car = i switch { 0 => new Color(220, 60, 50), 1 => new Color(60, 120, 210), 2 => new Color(240, 240, 240), _ => new Color(250, 200, 50) };
                k.Box(x, 0.2f, d * 0.3f, 1.6f, 0.8f, 2.8f, car);
                k.Box(x, 1f, d * 0.3f - 0.2f, 1.4f, 0.6f, 1.6f, car.Scale(0.85f));
            }
        }
        // The sign on the roof ends at h + 0.5 + 1.8 = h + 2.3, and the remaining 0.3 is
        // clearance.
        return h + 2.6f;
    }

    private static float Mall(ShapeKit k, int stage, float w, float d, Color main, Color accent)
    {
        // A mall starts where the shop is at stage 2, with the wide front, and reaches the shop's
        // taller walls at its own stage 2.
        float top = Shop(k, stage + 1, w, d, main, accent);
        k.Cylinder(-w * 0.25f, 0f, -d * 0.2f, 5f, 8f, new Color(150, 200, 230)).WireColor = DarkMetal;
        k.Cone(-w * 0.25f, 8f, -d * 0.2f, 5.4f, 2f, accent);
        // The corner tower ends at 8 + 2 = 10, while the shop returns 7.1 or 8.6, so with the
        // present numbers the result is 10. The maximum matters if the shop ever grows higher.
        return MathF.Max(top, 10f);
    }

    private static float Harbor(ShapeKit k, int stage, float w, float d, Color main, MapPalette palette)
    {
        Color water = MapPalette.Parse(palette.water, new Color(76, 155, 214));
        // Water fills the front half of the lot, from the centre to +0.5d. The quay reaches 0.05d
        // past the centre and so covers the water's rear edge.
        k.Flat(0f, d * 0.25f, w, d * 0.5f, water, 0.04f, shaded: false);
        k.Box(0f, 0f, -d * 0.2f, w * 0.95f, 0.6f, d * 0.5f, Concrete);
        k.Box(w * 0.2f, 0f, d * 0.2f, w * 0.12f, 0.5f, d * 0.4f, Wood);
        Color[] boxes = { new(210, 70, 60), new(60, 130, 200), new(240, 180, 50), new(70, 160, 90) };
        int n = stage >= 2 ? 6 : 4;
        for (int i = 0; i < n; i++)
        {
            // Three containers per layer: i % 3 is the place and i / 3 the layer, each 1.4 higher
            // and starting on the quay at 0.6. Four give a lone box on top, six two full layers.
            // The modulo on the colours lets the fifth start again with the first colour.
            k.Block(-w * 0.38f + (i % 3) * 3.2f, 0.6f + (i / 3) * 1.4f, -d * 0.3f, 3f, 1.4f, 1.4f, boxes[i % boxes.Length]);
        }
        // Crane over the quay and a boat.
        k.Box(w * 0.05f, 0.6f, -d * 0.1f, 0.5f, 9f, 0.5f, main);
        k.Box(w * 0.05f, 9.6f, d * 0.05f, 0.5f, 0.5f, d * 0.5f, main);
        k.Box(-w * 0.2f, 0f, d * 0.35f, 6f, 1.2f, 2.2f, White);
        k.Box(-w * 0.22f, 1.2f, d * 0.35f, 2.2f, 1.2f, 1.6f, new Color(40, 80, 140));
        return 11f;
    }

    private static float TownHall(ShapeKit k, int stage, float w, float d, Color main, Color accent)
    {
        float bw = w * 0.7f, bd = d * 0.45f, h = 6f;
        k.Box(0f, 0f, 0f, bw + 1.6f, 0.8f, bd + 2.4f, Concrete);
        k.Block(0f, 0.8f, -0.3f, bw, h, bd, main);
        for (int i = 0; i < 6; i++)
        {
            k.Cylinder(-bw * 0.4f + bw * 0.8f * i / 5f, 0.8f, bd * 0.5f + 0.5f, 0.7f, h, White);
        }
        k.Roof(0f, 0.8f + h, 0.6f, bw * 0.9f, 1.8f, 1.8f, White);
        k.Cylinder(0f, 0.8f + h, -0.3f, 4.4f, 2f, White);
        // The colour of the dome is the only thing the stage changes on this building: greenish at
        // stage 1, the map's accent from stage 2.
        k.Sphere(0f, 0.8f + h + 0.9f, -0.3f, 4.4f, stage >= 2 ? accent : new Color(110, 170, 160));
        k.Box(0f, 0.8f + h + 4.8f, -0.3f, 0.15f, 3f, 0.15f, DarkMetal);
        k.Box(0.8f, 0.8f + h + 6.8f, -0.3f, 1.5f, 0.9f, 0.05f, new Color(220, 60, 60));
        // Includes the flagpole, which runs from 11.6 to 14.6 and carries the flag near its end;
        // 14.8 is returned.
        return 0.8f + h + 8f;
    }

    private static float ClockTower(ShapeKit k, int stage, float w, float d, Color main, Color roof)
    {
        // The smaller side of the lot sets the width, so the tower stays square and fits a narrow
        // lot.
        float tw = MathF.Min(w, d) * 0.35f, h = stage >= 2 ? 16f : 13f;
        k.Box(0f, 0f, 0f, tw + 2f, 0.6f, tw + 2f, Concrete);
        k.Block(0f, 0.6f, 0f, tw, h, tw, main);
        k.Panel(0f, h - 3.2f, tw * 0.5f + 0.03f, tw * 0.8f, tw * 0.8f, White);
        // Both hands start at the dial's centre, which is 0.4tw above its lower edge: this one
        // goes up, the next to the right. They lie 0.06 before the wall, in front of the dial's
        // 0.03.
        k.Box(0f, h - 3.2f + tw * 0.4f, tw * 0.5f + 0.06f, 0.15f, tw * 0.35f, 0.05f, DarkMetal);
        k.Box(tw * 0.15f, h - 3.2f + tw * 0.4f, tw * 0.5f + 0.06f, tw * 0.3f, 0.15f, 0.05f, DarkMetal);
        k.Cone(0f, h + 0.6f, 0f, tw * 1.5f, 5f, roof);
        return h + 6f;
    }

    private static float Stadium(ShapeKit k, int stage, float w, float d, Color main)
    {
        k.Cylinder(0f, 0f, 0f, MathF.Min(w, d) * 0.9f, stage >= 2 ? 5f : 4f, main).WireColor = main.Scale(0.6f);
        // The stand is a solid drum, so the pitch is a second, narrower drum 0.05 taller whose top
        // shows as a green disc. The white line lies another 0.03 higher. The three heights must
        // keep this order at both stages, or the lower one disappears inside the drum.
        ShapeRenderer pitch = k.Cylinder(0f, 0f, 0f, MathF.Min(w, d) * 0.62f, stage >= 2 ? 5.05f : 4.05f, new Color(90, 170, 80));
        pitch.Shaded = false;
        k.Flat(0f, 0f, MathF.Min(w, d) * 0.05f, MathF.Min(w, d) * 0.4f, White, (stage >= 2 ? 5.08f : 4.08f), shaded: false);
        for (int i = 0; i < 4; i++)
        {
            // The masts stand at 45, 135, 225 and 315 degrees. Their distance of 0.43 of the
            // smaller side is just inside the drum's radius of 0.45.
            float a = MathF.PI / 4f + i * MathF.PI / 2f;
            float r = MathF.Min(w, d) * 0.43f;
            k.Box(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r, 0.4f, 10f, 0.4f, Steel);
            k.Box(MathF.Cos(a) * r, 10f, MathF.Sin(a) * r, 1.6f, 0.8f, 0.4f, WindowWarm);
        }
        return 11f;
    }

    private static float Park(ShapeKit k, int stage, float w, float d, MapPalette palette)
    {
        Color lawn = new(110, 185, 90);
        Color foliage = MapPalette.Parse(palette.foliage2, new Color(90, 166, 75));
        k.Flat(0f, 0f, w * 0.95f, d * 0.95f, lawn, 0.03f);
        k.Flat(0f, 0f, w * 0.95f, 1.6f, new Color(220, 205, 170), 0.04f);
        k.Flat(0f, 0f, 1.6f, d * 0.95f, new Color(220, 205, 170), 0.04f);
        // The fountain in the middle.
        k.Cylinder(0f, 0f, 0f, 4.6f, 0.7f, Concrete);
        // The basin is narrower than its concrete rim but starts 0.05 higher with the same height,
        // so the water's surface shows above the rim.
        ShapeRenderer pool = k.Cylinder(0f, 0.05f, 0f, 3.8f, 0.7f, MapPalette.Parse(palette.water, new Color(76, 155, 214)));
        pool.Shaded = false;
        k.Cylinder(0f, 0.7f, 0f, 0.5f, 1.6f, Concrete);
        k.Cone(0f, 2.1f, 0f, 1f, 1.2f, new Color(190, 225, 250));
        int trees = stage >= 2 ? 8 : 4;
        for (int i = 0; i < trees; i++)
        {
            // Even trees go left and odd ones right. Pairs alternate between rear and front, the
            // front pairs standing further out, and from the fifth tree on z grows by 0.08d. Tree
            // 0 is at (-0.22w, -0.25d), tree 3 at (0.34w, 0.25d) and tree 4 at (-0.22w, -0.33d),
            // so all eight places differ.
            float x = (i % 2 == 0 ? -1 : 1) * w * (0.22f + 0.12f * ((i / 2) % 2));
            float z = ((i / 2) % 2 == 0 ? -1 : 1) * d * (0.25f + 0.08f * (i / 4));
            k.Box(x, 0f, z, 0.4f, 1.4f, 0.4f, Wood);
            k.Blob(x, 1.1f, z, 2.8f, 2.6f, foliage);
        }
        k.Box(w * 0.12f, 0f, d * 0.08f, 1.8f, 0.5f, 0.6f, Wood);
        k.Box(-w * 0.12f, 0f, -d * 0.08f, 1.8f, 0.5f, 0.6f, Wood);
        return 5f;
    }

    private static float Museum(ShapeKit k, int stage, float w, float d, Color main)
    {
        float bw = w * 0.7f, bd = d * 0.45f;
        k.Block(0f, 0f, -0.5f, bw, 5f, bd, main);
        for (int i = 0; i < 5; i++)
        {
            k.Cylinder(-bw * 0.4f + bw * 0.8f * i / 4f, 0f, bd * 0.5f + 0.2f, 0.6f, 5f, White);
        }
        k.Roof(0f, 5f, -0.1f, bw + 0.4f, 2f, bd + 1.4f, White);
        // A glass pyramid in the courtyard.
        ShapeRenderer pyramid = k.Cone(0f, 0f, d * 0.35f, 4f, 3f, new Color(150, 200, 235));
        pyramid.WireColor = DarkMetal;
        if (stage >= 2)
        {
            // The stage 2 wing spans 0.285w to 0.485w. The hall ends at 0.35w, so the two overlap,
            // and the wing stays within the lot's edge at 0.5w.
            k.Block(bw * 0.55f, 0f, -0.5f, w * 0.2f, 3.5f, bd * 0.8f, main.Scale(0.92f));
        }
        return 8f;
    }

    /// <summary>
    /// The stage isn't read, so the lighthouse looks the same at levels 1 to 3.
    /// </summary>
    private static float Lighthouse(ShapeKit k, int stage, float w, float d, MapPalette palette)
    {
        k.Flat(0f, 0f, w * 0.9f, d * 0.9f, MapPalette.Parse(palette.sand, new Color(227, 207, 152)), 0.03f);
        k.Cylinder(0f, 0f, 0f, 4f, 1f, Concrete);
        for (int i = 0; i < 5; i++)
        {
            // Five bands of 2.4 on a base of 1 end at 13, where the lamp room begins. The width
            // shrinks by 0.2 a band, from 3 to 2.2, which is also the lamp room's width.
            k.Cylinder(0f, 1f + i * 2.4f, 0f, 3f - i * 0.2f, 2.4f, i % 2 == 0 ? White : new Color(215, 55, 50));
        }
        k.Cylinder(0f, 13f, 0f, 2.2f, 1.6f, WindowWarm).Shaded = false;
        k.Cone(0f, 14.6f, 0f, 2.8f, 1.8f, new Color(215, 55, 50));
        k.Block(w * 0.28f, 0f, d * 0.1f, w * 0.28f, 2.6f, d * 0.3f, White);
        k.Roof(w * 0.28f, 2.6f, d * 0.1f, w * 0.3f, 1.4f, d * 0.32f, new Color(215, 55, 50));
        return 16.5f;
    }

    /// <summary>
    /// The stage isn't read here either, so the three doors and the tower are there from level 1.
    /// </summary>
    private static float FireStation(ShapeKit k, int stage, float w, float d, Color main)
    {
        float bw = w * 0.7f, bd = d * 0.5f;
        k.Block(0f, 0f, -d * 0.1f, bw, 5f, bd, main);
        for (int i = 0; i < 3; i++)
        {
            k.Box(-bw * 0.3f + i * bw * 0.3f, 0f, -d * 0.1f + bd * 0.5f + 0.03f, bw * 0.24f, 3.4f, 0.08f, White);
        }
        // Set 1 in from the hall's right end with a width of 2.4, the tower stands out 0.2 past
        // the wall. With its cap it ends at 9.4, under the 10 returned.
        k.Block(bw * 0.5f - 1f, 0f, -d * 0.2f, 2.4f, 9f, 2.4f, main.Scale(0.9f));
        k.Box(bw * 0.5f - 1f, 9f, -d * 0.2f, 2.8f, 0.4f, 2.8f, DarkMetal);
        k.Flat(0f, d * 0.32f, bw, d * 0.3f, new Color(150, 150, 150), 0.03f);
        k.Box(-bw * 0.2f, 0f, d * 0.32f, 2f, 1.8f, 4f, new Color(220, 40, 40));
        return 10f;
    }

    private static float Hospital(ShapeKit k, int stage, float w, float d, Color main)
    {
        float bw = w * 0.7f, bd = d * 0.5f, h = stage >= 2 ? 10f : 7.5f;
        k.Block(0f, 0f, -d * 0.1f, bw, h, bd, main);
        // One row of windows per full 2.5 of height: 7.5 gives three rows and 10 gives four. The
        // fourth row ends at 8.3 + 1.1 = 9.4, still below the roof.
        for (int f = 0; f < (int)(h / 2.5f); f++)
        {
            k.Windows(-bw * 0.45f, bw * 0.45f, 0.8f + f * 2.5f, -d * 0.1f + bd * 0.5f + 0.03f, 6, 1f, 1.1f, Window);
        }
        Color red = new(220, 45, 45);
        // Two flat bars with swapped width and depth cross on the roof, forming a red cross that
        // can be read from above; the panel on the front wall is plain red.
        k.Box(0f, h, -d * 0.1f, 3f, 0.2f, 1f, red).Shaded = false;
        k.Box(0f, h, -d * 0.1f, 1f, 0.2f, 3f, red).Shaded = false;
        k.Panel(bw * 0.3f, h - 2.2f, -d * 0.1f + bd * 0.5f + 0.05f, 1.6f, 1.6f, red);
        k.Flat(0f, d * 0.35f, bw, d * 0.25f, new Color(150, 150, 150), 0.03f);
        k.Box(-bw * 0.2f, 0f, d * 0.35f, 1.8f, 1.8f, 3.6f, White);
        return h + 1.5f;
    }

    private static float Warehouse(ShapeKit k, int stage, float w, float d, Color main)
    {
        float bw = w * 0.8f, bd = d * 0.55f, h = stage >= 2 ? 6f : 5f;
        k.Block(0f, 0f, -d * 0.1f, bw, h, bd, main);
        k.Roof(0f, h, -d * 0.1f, bw + 0.4f, 1.6f, bd + 0.4f, new Color(120, 130, 140));
        int doors = stage >= 2 ? 4 : 3;
        for (int i = 0; i < doors; i++)
        {
            // The doors reach from -0.35 to +0.35 of the hall's width, three or four of them, so
            // the divisor is 2 or 3. A single door would divide by zero.
            k.Box(-bw * 0.35f + i * bw * 0.7f / (doors - 1), 0f, -d * 0.1f + bd * 0.5f + 0.03f, 2.6f, 3.2f, 0.08f, DarkMetal);
        }
        k.Flat(0f, d * 0.33f, bw, d * 0.25f, new Color(150, 150, 150), 0.03f);
        for (int i = 0; i < 3; i++)
        {
            k.Block(bw * 0.3f - i * 1.5f, 0f, d * 0.36f, 1.3f, 1.3f, 1.3f, Wood);
        }
        return h + 2f;
    }

    private static float Kiosk(ShapeKit k, int stage, float w, float d, Color main, Color accent)
    {
        k.Flat(0f, 0f, w * 0.9f, d * 0.9f, new Color(225, 210, 180), 0.03f);
        k.Block(0f, 0f, -d * 0.1f, w * 0.4f, 2.8f, d * 0.3f, main);
        k.Box(0f, 2.8f, -d * 0.1f + 0.4f, w * 0.46f, 0.3f, d * 0.4f, accent);
        ShapeRenderer taco = k.Ellipsoid(0f, 3.1f, -d * 0.1f, 3f, 1.6f, 1.2f, new Color(245, 200, 80));
        taco.WireColor = new Color(170, 120, 40);
        int umbrellas = stage >= 2 ? 3 : 2;
        for (int i = 0; i < umbrellas; i++)
        {
            // The first two umbrellas stand at the left and in the middle, and the third, from
            // stage 2, takes the free place on the right. Nothing else on the kiosk depends on the
            // stage.
            float x = -w * 0.3f + i * w * 0.3f;
            k.Box(x, 0f, d * 0.28f, 0.15f, 2.4f, 0.15f, Steel);
            k.Cone(x, 2.2f, d * 0.28f, 2.8f, 0.8f, i % 2 == 0 ? new Color(230, 70, 60) : new Color(60, 170, 120));
            k.Cylinder(x, 0f, d * 0.28f, 1.2f, 0.8f, White);
        }
        // The figure on the roof starts at 3.1 and is 1.6 high, ending at 4.7, above the
        // umbrellas.
        return 5f;
    }
}
