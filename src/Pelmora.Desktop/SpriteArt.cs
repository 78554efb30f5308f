/*
 * Turns a sprite name into a square RGBA picture without reading a file. The private Paint makes a
 * new canvas, and Draw looks for a painter by exact name, then by prefix, then among the products;
 * when it finds none, Badge fills the canvas. Painters work in fractions of the square with y
 * growing downwards, and lay their parts from back to front, so the order of the calls inside each
 * is part of the picture. Nothing is shared between calls but the constant colours.
 */
using static Pelmora.Desktop.SpriteCanvas;
using C = Pelmora.Engine.Rendering.Color;

namespace Pelmora.Desktop;

/// <summary>
/// The game's pictures, drawn by code: flat two-tone icons with a dark outline for the currencies, storage, fragments
/// and boxes by rank, mission and factory marks, vehicles, drivers, the main buttons and every product. A sprite name
/// with no file under resources/sprites is painted here; a name the catalogue does not know gets a plain badge.
/// </summary>
public static class SpriteArt
{
    /// <summary>
    /// The outline colour of the icons, also used for small dark details such as eyes and slots.
    /// </summary>
    private static readonly C Ink = new(45, 35, 30);
    private static readonly C White = new(255, 255, 255);
    /// <summary>
    /// The outline width as a fraction of the picture, so it grows with the size asked for.
    /// Painters multiply it by 0.5 to 0.8 on small parts, which a full outline would swamp.
    /// </summary>
    private const float O = 0.045f;

    /// <summary>
    /// The rank colours are the one place that ties fragments, boxes and vehicles of the same rank
    /// together; changing one recolours them all.
    /// </summary>
    public static readonly C RankN = new(130, 170, 115);
    public static readonly C RankR = new(70, 140, 230);
    public static readonly C RankSR = new(170, 90, 215);
    public static readonly C RankSSR = new(240, 170, 40);

    /// <summary>True when the catalogue has a picture of its own for the name (not the plain badge).</summary>
    public static bool Knows(string name) => Paint(name, 8, out bool known) != null && known;

    /// <summary>Paints the sprite at <paramref name="size"/> pixels square: straight RGBA, rows from the top.</summary>
    public static byte[] Paint(string name, int size) => Paint(name, size, out _)!;

    /// <summary>
    /// Reports through known whether a painter was found, before the badge is drawn. Knows runs
    /// this at 8 pixels and drops the result, so its answer cannot drift from what Paint really
    /// draws, at the price of a small painting per question.
    /// </summary>
    private static byte[]? Paint(string name, int size, out bool known)
    {
        var c = new SpriteCanvas(size);
        known = Draw(c, name);
        // The badge lands on an empty canvas, because Draw returns false only when no painter has
        // run.
        if (!known)
        {
            Badge(c, new C(150, 160, 175));
        }
        return c.ToRgba();
    }

    /// <summary>
    /// The first match wins and ends the method. Comparisons are ordinal and case-sensitive, so a
    /// new prefix must not also cover names that a later branch is meant to get.
    /// </summary>
    private static bool Draw(SpriteCanvas c, string name)
    {
        // These labels are lookup keys matched letter for letter. Changing a single letter in one
        // makes that sprite fall through to the plain badge.
        switch (name)
        {
            case "spr_coins" or "ui_coin": Coin(c); return true;
            case "spr_diamonds" or "ui_diamond": Diamond(c); return true;
            case "spr_keys" or "ui_key": Key(c); return true;
            case "spr_exp" or "ui_star": ExpStar(c); return true;
            case "spr_storage" or "ui_storage": Crate(c); return true;
            case "spr_speedup": Bolt(c); return true;
            case "spr_frag_n": Puzzle(c, RankN); return true;
            case "spr_frag_r": Puzzle(c, RankR); return true;
            case "spr_frag_sr": Puzzle(c, RankSR); return true;
            case "spr_fragBox_n": Chest(c, RankN, puzzle: true); return true;
            case "spr_fragBox_r": Chest(c, RankR, puzzle: true); return true;
            case "spr_fragBox_sr": Chest(c, RankSR, puzzle: true); return true;
            case "spr_vehicleBox_n": GiftBox(c, RankN); return true;
            case "spr_vehicleBox_r": GiftBox(c, RankR); return true;
            case "spr_vehicleBox_sr": GiftBox(c, RankSR); return true;
            case "spr_vBoxByVRank_n": Chest(c, RankN, puzzle: false); return true;
            case "spr_vBoxByVRank_r": Chest(c, RankR, puzzle: false); return true;
            case "spr_vBoxByVRank_sr": Chest(c, RankSR, puzzle: false); return true;
            case "spr_construction": Cone(c); return true;
            case "spr_resuce": Cross(c); return true;
            case "spr_tutorialHand": PointingHand(c); return true;
            case "spr_manufactoryIcon": Factory(c); return true;
            case "spr_finishMission": Check(c); return true;
            case "spr_vehicleGiftCar": Car(c, new C(230, 80, 80), gift: true); return true;
            case "spr_vehicleAdsCar": Car(c, new C(80, 150, 230), gift: false); return true;
            // The four driver states share one figure: the shirt colour tells them apart, and 'c'
            // adds a tick or 'x' a cross.
            case "spr_driver_idle": Driver(c, new C(160, 165, 175), null); return true;
            case "spr_driver_canCollect": Driver(c, new C(90, 180, 95), 'c'); return true;
            case "spr_driver_noAvaliable": Driver(c, new C(220, 80, 70), 'x'); return true;
            case "spr_driver_avaliable": Driver(c, new C(80, 160, 230), null); return true;
            case "ui_map": Map(c); return true;
            case "ui_vehicles" or "ui_truck": Truck(c, new C(240, 170, 50)); return true;
            case "ui_shop": Shop(c); return true;
            case "ui_settings": Gear(c); return true;
            case "ui_driver": Driver(c, new C(80, 160, 230), null); return true;
            case "ui_plus": Plus(c); return true;
            case "ui_close": Close(c); return true;
            case "ui_ad": Play(c); return true;
            case "ui_qr": QrCode(c); return true;
            case "ui_eventMission": Clipboard(c); return true;
        }
        if (name.StartsWith("icon_v_", StringComparison.Ordinal))
        {
            // The ending gives the rank colour and the rest of the name gives the model.
            // "icon_v_farm_pla_sr" becomes a tractor in RankSR; a name with neither ending takes
            // RankN.
            C tint = name.EndsWith("_sr", StringComparison.Ordinal) ? RankSR : name.EndsWith("_r", StringComparison.Ordinal) ? RankR : RankN;
            Vehicle(c, name, tint);
            return true;
        }
        if (name.StartsWith("icon_coins_", StringComparison.Ordinal))
        {
            CoinStack(c);
            return true;
        }
        if (name.StartsWith("icon_keys_", StringComparison.Ordinal))
        {
            Key(c);
            return true;
        }
        if (name.StartsWith("icon_driver_", StringComparison.Ordinal))
        {
            // Driver offers: by an advert, for diamonds, or by progress.
            C shirt = name.Contains("_ad", StringComparison.Ordinal) ? new C(235, 80, 70)
                : name.Contains("diamond", StringComparison.Ordinal) ? new C(80, 205, 240)
                : new C(90, 180, 95);
            // Endings "_2" and "_3" add the tick, whatever the shirt. "icon_driver_diamond_2" is a
            // light blue shirt with a tick.
            Driver(c, shirt, name.EndsWith("_2", StringComparison.Ordinal) || name.EndsWith("_3", StringComparison.Ordinal) ? 'c' : null);
            return true;
        }
        if (name.StartsWith("icon_coins_", StringComparison.Ordinal))
        {
            CoinStack(c);
            if (name.EndsWith("_ad", StringComparison.Ordinal))
            {
                c.Draw(Box(0.56f, 0.06f, 0.38f, 0.28f, 0.06f), new C(235, 80, 70), Ink, O * 0.7f);
                c.Draw(Polygon(0.7f, 0.12f, 0.82f, 0.2f, 0.7f, 0.28f), White);
            }
            return true;
        }
        if (name.StartsWith("icon_keys_", StringComparison.Ordinal))
        {
            Key(c);
            return true;
        }
        if (name.StartsWith("icon_diamonds_", StringComparison.Ordinal))
        {
            Diamond(c);
            return true;
        }
        if (name.StartsWith("icon_item_flag_", StringComparison.Ordinal))
        {
            // The ending picks the cloth: red for "_tx", blue for "_ks", green for "_mn" and
            // yellow for anything else, so an unlisted flag still gets a picture.
            Flag(c, name.EndsWith("_tx", StringComparison.Ordinal) ? new C(220, 70, 60) : name.EndsWith("_ks", StringComparison.Ordinal) ? new C(70, 140, 230)
                : name.EndsWith("_mn", StringComparison.Ordinal) ? new C(90, 180, 95) : new C(245, 180, 40));
            return true;
        }
        if (name.StartsWith("icon_item_horn_", StringComparison.Ordinal))
        {
            // Grey for "_air", purple for "_melody", and yellow for every other horn.
            Horn(c, name.EndsWith("_air", StringComparison.Ordinal) ? new C(170, 180, 195) : name.EndsWith("_melody", StringComparison.Ordinal) ? new C(170, 90, 215) : new C(245, 190, 50));
            return true;
        }
        if (name.StartsWith("icon_item_paint_", StringComparison.Ordinal))
        {
            // The colour argument selects the overload that draws a paint tin, not the one that
            // paints a sprite by name.
            Paint(c, name.EndsWith("_forest", StringComparison.Ordinal) ? new C(60, 150, 70) : name.EndsWith("_night", StringComparison.Ordinal) ? new C(50, 60, 120) : new C(225, 190, 120));
            return true;
        }
        if (name.StartsWith("icon_f_", StringComparison.Ordinal))
        {
            // Fragments follow the same ending rule as vehicles, with RankN when no rank ending
            // matches.
            Puzzle(c, name.EndsWith("_sr", StringComparison.Ordinal) ? RankSR : name.EndsWith("_r", StringComparison.Ordinal) ? RankR : RankN);
            return true;
        }
        if (name.StartsWith("display_", StringComparison.Ordinal))
        {
            // A line's machine: a press over a belt, tinted by what the line makes.
            string line = name[8..];
            // The eight characters of "display_" have been cut off. "display_CropP2" leaves
            // "CropP2", which gives the yellow tint and, through its final 2, the second stripe.
            // An unlisted line gets a grey machine.
            C tint = line.StartsWith("FrozenMeat", StringComparison.Ordinal) ? new C(110, 190, 235)
                : line.StartsWith("Crop", StringComparison.Ordinal) ? new C(235, 190, 80)
                : line.StartsWith("Meat", StringComparison.Ordinal) ? new C(215, 90, 80)
                : new C(150, 160, 175);
            Machine(c, tint, line.EndsWith("2", StringComparison.Ordinal));
            return true;
        }
        // The five characters of "icon_" are optional, so "icon_Cow" and "Cow" give the same
        // picture. A false result from here is what leads to the badge.
        string product = name.StartsWith("icon_", StringComparison.Ordinal) ? name[5..] : name;
        return Product(c, product);
    }
    /// <summary>
    /// Draws the machine from the back forwards. Only the tint and the extra stripe differ between
    /// lines; the steel, belt and crate keep fixed colours.
    /// </summary>
    private static void Machine(SpriteCanvas c, C tint, bool second)
    {
        C steel = new(150, 158, 170), dark = new(80, 86, 98), wood = new(200, 140, 75);
        // The pipe and the hopper above the press.
        c.Draw(Box(0.7f, 0.12f, 0.1f, 0.5f, 0.02f), steel, Ink, O);
        c.Draw(Polygon(0.2f, 0.12f, 0.56f, 0.12f, 0.48f, 0.28f, 0.28f, 0.28f), Scale(tint, 0.85f), Ink, O);
        // The press body with its gauge and a stripe per line.
        c.Draw(Box(0.14f, 0.28f, 0.5f, 0.4f, 0.06f), tint, Ink, O);
        c.Draw(Circle(0.3f, 0.46f, 0.09f), White, Ink, O * 0.7f);
        // The needle starts at the dial's centre (0.3, 0.46), so the two must move together.
        c.Draw(Line(0.3f, 0.46f, 0.35f, 0.41f, 0.025f), Ink);
        c.Draw(Box(0.46f, 0.38f, 0.12f, 0.05f, 0.02f), Scale(tint, 0.7f));
        if (second)
        {
            c.Draw(Box(0.46f, 0.48f, 0.12f, 0.05f, 0.02f), Scale(tint, 0.7f));
        }
        // The belt with its rollers, and a crate coming off it.
        c.Draw(Box(0.06f, 0.7f, 0.88f, 0.1f, 0.05f), dark, Ink, O);
        foreach (float x in new[] { 0.16f, 0.34f, 0.52f, 0.7f, 0.86f })
        {
            c.Draw(Circle(x, 0.75f, 0.03f), steel);
        }
        // The crate's bottom is at 0.56 + 0.14 = 0.70, exactly the belt's top. It comes after the
        // pipe because it hides the pipe's lower end.
        c.Draw(Box(0.7f, 0.56f, 0.16f, 0.14f, 0.02f), wood, Ink, O * 0.8f);
        // Both legs start at 0.8, where the belt ends.
        c.Draw(Box(0.2f, 0.8f, 0.06f, 0.1f), dark, Ink, O * 0.7f);
        c.Draw(Box(0.74f, 0.8f, 0.06f, 0.1f), dark, Ink, O * 0.7f);
    }

    // ---- currencies and marks ----

    private static void Coin(SpriteCanvas c)
    {
        // Three layers on one centre: the outlined rim, a darker face and a star, given by its
        // outer and inner radius.
        c.Draw(Circle(0.5f, 0.5f, 0.4f), new C(250, 196, 45), Ink, O);
        c.Draw(Circle(0.5f, 0.5f, 0.28f), new C(232, 160, 30));
        c.Draw(Star(0.5f, 0.5f, 0.2f, 0.09f), new C(255, 232, 130));
    }

    private static void Diamond(SpriteCanvas c)
    {
        // The outlined silhouette goes first and the facets follow without outlines, so they read
        // as shades of one stone. All of them meet on the line y = 0.4, where the stone is widest.
        c.Draw(Polygon(0.3f, 0.2f, 0.7f, 0.2f, 0.9f, 0.4f, 0.5f, 0.88f, 0.1f, 0.4f), new C(80, 205, 240), Ink, O);
        c.Draw(Polygon(0.1f, 0.4f, 0.9f, 0.4f, 0.5f, 0.88f), new C(45, 160, 215));
        c.Draw(Polygon(0.36f, 0.4f, 0.64f, 0.4f, 0.5f, 0.86f), new C(110, 220, 250));
        c.Draw(Polygon(0.32f, 0.23f, 0.46f, 0.23f, 0.38f, 0.37f), new C(220, 250, 255));
    }

    private static void Key(SpriteCanvas c)
    {
        C gold = new(245, 190, 50);
        // The union makes one silhouette, so the ink runs around the whole key and not across the
        // joints. The two teeth start at y = 0.5, on the shaft's centre line, so they always
        // overlap it.
        c.Draw(Union(Circle(0.3f, 0.42f, 0.2f), Line(0.42f, 0.5f, 0.88f, 0.5f, 0.13f), Box(0.7f, 0.5f, 0.08f, 0.2f), Box(0.82f, 0.5f, 0.08f, 0.16f)), gold, Ink, O);
        // Erasing comes after drawing and leaves a real hole, through which whatever lies behind
        // the icon shows.
        c.Erase(Circle(0.28f, 0.42f, 0.08f));
    }

    private static void ExpStar(SpriteCanvas c)
    {
        c.Draw(Star(0.5f, 0.53f, 0.44f, 0.2f), new C(255, 205, 50), Ink, O);
        c.Draw(Star(0.5f, 0.53f, 0.24f, 0.11f), new C(255, 235, 140));
    }

    private static void Crate(SpriteCanvas c)
    {
        C wood = new(200, 140, 75), dark = new(150, 95, 45);
        c.Draw(Box(0.12f, 0.16f, 0.76f, 0.7f, 0.06f), wood, Ink, O);
        // The two boards lie flush with the crate: the top one starts at 0.16 like the box, and
        // the lower one ends at 0.74 + 0.12 = 0.86 like it.
        c.Draw(Box(0.12f, 0.16f, 0.76f, 0.12f, 0.04f), dark);
        c.Draw(Box(0.12f, 0.74f, 0.76f, 0.12f, 0.04f), dark);
        c.Draw(Line(0.2f, 0.32f, 0.8f, 0.7f, 0.09f), dark);
    }

    /// <summary>
    /// A polygon's numbers are x, y pairs in order around its edge. Here (0.58, 0.06) is the upper
    /// tip and (0.38, 0.94) the lower one, so a point must be inserted as a pair in its place.
    /// </summary>
    private static void Bolt(SpriteCanvas c) =>
        c.Draw(Polygon(0.58f, 0.06f, 0.2f, 0.56f, 0.46f, 0.56f, 0.38f, 0.94f, 0.8f, 0.42f, 0.54f, 0.42f), new C(255, 210, 50), Ink, O);

    private static void Puzzle(SpriteCanvas c, C tint)
    {
        // The knobs on the top and right edges overlap the square, so the union joins them under
        // one outline.
        c.Draw(Union(Box(0.18f, 0.3f, 0.56f, 0.56f, 0.06f), Circle(0.46f, 0.24f, 0.12f), Circle(0.8f, 0.58f, 0.12f)), tint, Ink, O);
        // Centred on the left edge at x = 0.18, so half of the circle bites into the piece and
        // forms its socket.
        c.Erase(Circle(0.18f, 0.58f, 0.1f));
        c.Draw(Box(0.26f, 0.38f, 0.16f, 0.08f, 0.04f), White.WithAlpha(150));
    }

    /// <summary>
    /// Fragment boxes and vehicle boxes are the same chest; the puzzle flag swaps the front emblem
    /// from a star to a small puzzle piece.
    /// </summary>
    private static void Chest(SpriteCanvas c, C tint, bool puzzle)
    {
        C band = new(250, 205, 70);
        c.Draw(Box(0.1f, 0.42f, 0.8f, 0.44f, 0.06f), tint, Ink, O);
        // The lid reaches down to 0.46 and overlaps the body, which starts at 0.42. The ink bar
        // drawn next covers that overlap as the seam, and the lock goes over the bar.
        c.Draw(Box(0.1f, 0.2f, 0.8f, 0.26f, 0.14f), Scale(tint, 1.15f), Ink, O);
        c.Draw(Box(0.1f, 0.42f, 0.8f, 0.06f), Ink);
        c.Draw(Box(0.42f, 0.36f, 0.16f, 0.2f, 0.03f), band, Ink, O * 0.7f);
        if (puzzle)
        {
            c.Draw(Union(Box(0.38f, 0.64f, 0.24f, 0.16f, 0.03f), Circle(0.5f, 0.63f, 0.05f)), White.WithAlpha(200));
        }
        else
        {
            c.Draw(Star(0.5f, 0.7f, 0.11f, 0.05f), band);
        }
    }

    private static void GiftBox(SpriteCanvas c, C tint)
    {
        C ribbon = new(255, 225, 90);
        c.Draw(Box(0.14f, 0.4f, 0.72f, 0.48f, 0.05f), tint, Ink, O);
        c.Draw(Box(0.08f, 0.28f, 0.84f, 0.16f, 0.05f), Scale(tint, 1.15f), Ink, O);
        // Runs from the lid's top at 0.28 to 0.88, the bottom of the box, so it has to follow both
        // boxes to cross them in one strip.
        c.Draw(Box(0.44f, 0.28f, 0.12f, 0.6f), ribbon);
        c.Draw(Union(Ellipse(0.38f, 0.2f, 0.12f, 0.08f), Ellipse(0.62f, 0.2f, 0.12f, 0.08f)), ribbon, Ink, O * 0.7f);
    }

    private static void Cone(SpriteCanvas c)
    {
        C orange = new(245, 130, 40);
        c.Draw(Box(0.12f, 0.78f, 0.76f, 0.1f, 0.03f), orange, Ink, O);
        c.Draw(Polygon(0.5f, 0.08f, 0.78f, 0.8f, 0.22f, 0.8f), orange, Ink, O);
        // The white bands are fitted just inside the sloping sides: at y = 0.33 the cone spans
        // about 0.40 to 0.60 and the band 0.41 to 0.59. Changing the cone's slope means working
        // out both bands again.
        c.Draw(Polygon(0.41f, 0.33f, 0.59f, 0.33f, 0.64f, 0.46f, 0.36f, 0.46f), White);
        c.Draw(Polygon(0.33f, 0.56f, 0.67f, 0.56f, 0.72f, 0.68f, 0.28f, 0.68f), White);
    }

    // The fingertip is the picture's centre: the hand points at the middle of its own square.
    private static void PointingHand(SpriteCanvas c)
    {
        C skin = new(255, 226, 190);
        // The finger is the line that starts at (0.5, 0.5). Moving that end would make the hand
        // point beside its target.
        c.Draw(Union(Line(0.5f, 0.5f, 0.64f, 0.76f, 0.13f), Box(0.58f, 0.66f, 0.32f, 0.28f, 0.1f), Circle(0.86f, 0.72f, 0.07f)), skin, Ink, O);
        c.Draw(Line(0.66f, 0.8f, 0.84f, 0.8f, 0.025f), Ink);
        // A translucent ring around the fingertip, sharing its centre.
        c.Draw(Ring(0.5f, 0.5f, 0.1f, 0.03f), new C(255, 255, 255, 200));
    }

    private static void Cross(SpriteCanvas c)
    {
        c.Draw(Circle(0.5f, 0.5f, 0.42f), White, Ink, O);
        // Both bars are 0.6 long and 0.2 wide and centred on 0.5; they are white's only cover,
        // with no outline of their own.
        c.Draw(Union(Box(0.4f, 0.2f, 0.2f, 0.6f, 0.03f), Box(0.2f, 0.4f, 0.6f, 0.2f, 0.03f)), new C(225, 50, 50));
    }

    private static void Factory(SpriteCanvas c)
    {
        C wall = new(150, 160, 175), roof = new(110, 120, 140);
        // The chimney comes first, so the building hides its foot: it reaches 0.52 while the wall
        // there starts at 0.42.
        c.Draw(Box(0.66f, 0.12f, 0.12f, 0.4f, 0.02f), new C(190, 90, 70), Ink, O);
        // The upper edge steps between 0.42 and 0.28 twice, which gives the two saw teeth of the
        // roof, and then runs flat to the right wall.
        c.Draw(Polygon(0.1f, 0.86f, 0.1f, 0.42f, 0.33f, 0.28f, 0.33f, 0.42f, 0.56f, 0.28f, 0.56f, 0.42f, 0.9f, 0.42f, 0.9f, 0.86f), wall, Ink, O);
        c.Draw(Box(0.1f, 0.42f, 0.8f, 0.06f), roof);
        c.Draw(Box(0.2f, 0.56f, 0.14f, 0.14f, 0.02f), new C(255, 220, 110));
        c.Draw(Box(0.43f, 0.56f, 0.14f, 0.14f, 0.02f), new C(255, 220, 110));
        c.Draw(Box(0.66f, 0.6f, 0.14f, 0.26f, 0.02f), roof);
    }

    private static void Check(SpriteCanvas c)
    {
        c.Draw(Circle(0.5f, 0.5f, 0.42f), new C(90, 190, 90), Ink, O);
        // Both strokes share the point (0.44, 0.68), which closes the corner of the tick.
        c.Draw(Union(Line(0.28f, 0.52f, 0.44f, 0.68f, 0.11f), Line(0.44f, 0.68f, 0.74f, 0.34f, 0.11f)), White);
    }

    private static void Plus(SpriteCanvas c)
    {
        c.Draw(Circle(0.5f, 0.5f, 0.42f), new C(95, 195, 90), Ink, O);
        c.Draw(Union(Line(0.5f, 0.28f, 0.5f, 0.72f, 0.14f), Line(0.28f, 0.5f, 0.72f, 0.5f, 0.14f)), White);
    }

    private static void Close(SpriteCanvas c)
    {
        c.Draw(Circle(0.5f, 0.5f, 0.42f), new C(220, 85, 75), Ink, O);
        c.Draw(Union(Line(0.33f, 0.33f, 0.67f, 0.67f, 0.12f), Line(0.67f, 0.33f, 0.33f, 0.67f, 0.12f)), White);
    }

    private static void QrCode(SpriteCanvas c)
    {
        // A white card with the three finder squares and a few modules.
        c.Draw(Box(0.12f, 0.12f, 0.76f, 0.76f, 0.08f), White, Ink, O);
        foreach ((float x, float y) in new[] { (0.2f, 0.2f), (0.56f, 0.2f), (0.2f, 0.56f) })
        {
            c.Draw(Box(x, y, 0.24f, 0.24f, 0.03f), Ink);
            // The white square is inset by 0.06 on every side: 0.24 less twice 0.06 leaves 0.12.
            // The fourth corner has no such square and holds the loose modules.
            c.Draw(Box(x + 0.06f, y + 0.06f, 0.12f, 0.12f), White);
        }
        c.Draw(Union(Box(0.58f, 0.58f, 0.08f, 0.08f), Box(0.7f, 0.66f, 0.08f, 0.12f), Box(0.58f, 0.72f, 0.08f, 0.08f)), Ink);
    }

    private static void Play(SpriteCanvas c)
    {
        c.Draw(Box(0.1f, 0.2f, 0.8f, 0.6f, 0.12f), new C(235, 80, 70), Ink, O);
        c.Draw(Polygon(0.42f, 0.34f, 0.66f, 0.5f, 0.42f, 0.66f), White);
    }

    private static void Clipboard(SpriteCanvas c)
    {
        // A delivery order: a clipboard with its clip, three lines of goods and a star for the reward.
        c.Draw(Box(0.16f, 0.12f, 0.68f, 0.8f, 0.08f), new C(190, 130, 80), Ink, O);
        c.Draw(Box(0.23f, 0.2f, 0.54f, 0.66f, 0.04f), White);
        c.Draw(Box(0.36f, 0.06f, 0.28f, 0.14f, 0.05f), new C(160, 165, 175), Ink, O * 0.7f);
        foreach (float y in new[] { 0.34f, 0.48f, 0.62f })
        {
            // The rows stop at x = 0.56, which leaves the lower right free for the star.
            c.Draw(Line(0.3f, y, 0.56f, y, 0.05f), new C(120, 130, 140));
        }
        c.Draw(Star(0.7f, 0.74f, 0.16f, 0.07f), new C(255, 205, 60), Ink, O * 0.7f);
    }

    private static void Badge(SpriteCanvas c, C tint)
    {
        c.Draw(Circle(0.5f, 0.5f, 0.4f), tint, Ink, O);
        c.Draw(Circle(0.5f, 0.5f, 0.16f), White.WithAlpha(170));
    }

    // ---- vehicles, people, buttons ----

    private static void Truck(SpriteCanvas c, C tint)
    {
        // The load box ends at 0.06 + 0.56 = 0.62, where the cab begins, so the two must be moved
        // together.
        c.Draw(Box(0.06f, 0.26f, 0.56f, 0.44f, 0.04f), tint, Ink, O);
        c.Draw(Polygon(0.62f, 0.4f, 0.8f, 0.4f, 0.94f, 0.56f, 0.94f, 0.7f, 0.62f, 0.7f), Scale(tint, 0.85f), Ink, O);
        c.Draw(Polygon(0.66f, 0.44f, 0.78f, 0.44f, 0.87f, 0.55f, 0.66f, 0.55f), new C(190, 230, 250));
        // Wheels follow the body because they cover its lower edge: it ends at 0.70 and a wheel
        // spans 0.63 to 0.85.
        DrawWheel(c, 0.24f, 0.74f);
        DrawWheel(c, 0.76f, 0.74f);
    }

    // A vehicle model's picture by its kind (the part of the icon name after "icon_v_"), its body in the rank's colour.
    private static void Vehicle(SpriteCanvas c, string name, C tint)
    {
        // The name must start with "icon_v_", which Draw has checked. The kind still carries its
        // rank ending, which does no harm as it is matched by its beginning: "icon_v_farm_ani_r"
        // gives "farm_ani_r", a livestock truck. Unlisted kinds become the plain truck.
        string kind = name["icon_v_".Length..];
        if (kind.StartsWith("rescue", StringComparison.Ordinal))
        {
            RescueTruck(c, tint);
        }
        else if (kind.StartsWith("eng_con", StringComparison.Ordinal))
        {
            Excavator(c, tint);
        }
        else if (kind.StartsWith("eng_car", StringComparison.Ordinal))
        {
            Van(c, tint);
        }
        else if (kind.StartsWith("eng_mp", StringComparison.Ordinal) || kind.StartsWith("farm_mp", StringComparison.Ordinal))
        {
            // Both kinds share one painter, and the flag decides what lies on the bed.
            Pickup(c, tint, farm: kind.StartsWith("farm", StringComparison.Ordinal));
        }
        else if (kind.StartsWith("farm_pla", StringComparison.Ordinal))
        {
            Tractor(c, tint);
        }
        else if (kind.StartsWith("farm_ani", StringComparison.Ordinal))
        {
            LivestockTruck(c, tint);
        }
        else
        {
            Truck(c, tint);
        }
    }

    private static void RescueTruck(SpriteCanvas c, C tint)
    {
        // The body stays red for every rank, so the rank's tint shows only in the small box on the
        // roof.
        c.Draw(Box(0.06f, 0.3f, 0.62f, 0.4f, 0.05f), new C(225, 70, 60), Ink, O);
        c.Draw(Polygon(0.68f, 0.38f, 0.82f, 0.38f, 0.94f, 0.54f, 0.94f, 0.7f, 0.68f, 0.7f), new C(205, 55, 50), Ink, O);
        c.Draw(Polygon(0.71f, 0.42f, 0.8f, 0.42f, 0.88f, 0.54f, 0.71f, 0.54f), new C(190, 230, 250));
        c.Draw(Union(Box(0.3f, 0.36f, 0.08f, 0.26f), Box(0.21f, 0.45f, 0.26f, 0.08f)), White);
        c.Draw(Box(0.1f, 0.2f, 0.22f, 0.1f, 0.03f), tint, Ink, O * 0.7f);
        DrawWheel(c, 0.22f, 0.74f);
        DrawWheel(c, 0.78f, 0.74f);
    }

    private static void Excavator(SpriteCanvas c, C tint)
    {
        c.Draw(Box(0.06f, 0.62f, 0.6f, 0.16f, 0.08f), new C(70, 70, 75), Ink, O);
        c.Draw(Box(0.12f, 0.4f, 0.42f, 0.24f, 0.04f), tint, Ink, O);
        c.Draw(Box(0.16f, 0.44f, 0.14f, 0.12f, 0.02f), new C(190, 230, 250));
        // The arm's two parts meet at (0.74, 0.18), and the second ends at the bucket's top, y =
        // 0.5. These shared points hold the digger together.
        c.Draw(Line(0.5f, 0.46f, 0.74f, 0.18f, 0.08f), Scale(tint, 0.85f), Ink, O);
        c.Draw(Line(0.74f, 0.18f, 0.88f, 0.5f, 0.07f), Scale(tint, 0.85f), Ink, O);
        c.Draw(Polygon(0.8f, 0.5f, 0.96f, 0.5f, 0.9f, 0.66f, 0.78f, 0.62f), new C(90, 90, 95), Ink, O);
        c.Draw(Circle(0.16f, 0.7f, 0.05f), new C(190, 190, 195));
        c.Draw(Circle(0.56f, 0.7f, 0.05f), new C(190, 190, 195));
    }

    private static void Van(SpriteCanvas c, C tint)
    {
        // The nose starts at 0.70, inside the body that ends at 0.76. The overlap lets the union
        // draw them as one shell without a line between them.
        c.Draw(Union(Box(0.06f, 0.3f, 0.7f, 0.4f, 0.08f), Polygon(0.7f, 0.3f, 0.82f, 0.3f, 0.94f, 0.5f, 0.94f, 0.7f, 0.7f, 0.7f)), tint, Ink, O);
        c.Draw(Polygon(0.74f, 0.36f, 0.8f, 0.36f, 0.88f, 0.5f, 0.74f, 0.5f), new C(190, 230, 250));
        c.Draw(Box(0.14f, 0.36f, 0.16f, 0.12f, 0.02f), new C(190, 230, 250));
        c.Draw(Box(0.36f, 0.36f, 0.16f, 0.12f, 0.02f), new C(190, 230, 250));
        // The stripe spans the full width, 0.06 to 0.94, and is darkened from the tint so that it
        // suits any rank.
        c.Draw(Box(0.06f, 0.54f, 0.88f, 0.05f), Scale(tint, 0.75f));
        DrawWheel(c, 0.24f, 0.72f);
        DrawWheel(c, 0.76f, 0.72f);
    }

    private static void Pickup(SpriteCanvas c, C tint, bool farm)
    {
        // The cab stands on the bed's upper edge at y = 0.46, and the union keeps that line free
        // of ink.
        c.Draw(Union(Box(0.06f, 0.46f, 0.88f, 0.24f, 0.05f), Polygon(0.44f, 0.46f, 0.5f, 0.26f, 0.78f, 0.26f, 0.88f, 0.46f)), tint, Ink, O);
        c.Draw(Polygon(0.52f, 0.44f, 0.56f, 0.31f, 0.76f, 0.31f, 0.82f, 0.44f), new C(190, 230, 250));
        // A farm pickup carries a yellow load that ends at 0.46 on the bed's edge; the other one
        // carries a grey arm with a round head.
        if (farm)
        {
            c.Draw(Box(0.12f, 0.32f, 0.26f, 0.14f, 0.05f), new C(235, 190, 80), Ink, O * 0.7f);
        }
        else
        {
            c.Draw(Line(0.14f, 0.4f, 0.34f, 0.32f, 0.05f), new C(150, 155, 165), Ink, O * 0.6f);
            c.Draw(Circle(0.34f, 0.32f, 0.05f), new C(150, 155, 165), Ink, O * 0.6f);
        }
        DrawWheel(c, 0.24f, 0.72f);
        DrawWheel(c, 0.76f, 0.72f);
    }

    private static void Tractor(SpriteCanvas c, C tint)
    {
        c.Draw(Box(0.1f, 0.42f, 0.56f, 0.2f, 0.04f), tint, Ink, O);
        c.Draw(Box(0.4f, 0.2f, 0.26f, 0.26f, 0.03f), Scale(tint, 0.85f), Ink, O);
        c.Draw(Box(0.44f, 0.24f, 0.18f, 0.14f, 0.02f), new C(190, 230, 250));
        c.Draw(Box(0.16f, 0.28f, 0.05f, 0.16f), new C(70, 70, 75));
        // The big and the small wheel are drawn here because DrawWheel knows just one size, a
        // radius of 0.11.
        c.Draw(Circle(0.66f, 0.7f, 0.2f), new C(50, 50, 55), Ink, O * 0.6f);
        c.Draw(Circle(0.66f, 0.7f, 0.08f), new C(235, 190, 80));
        c.Draw(Circle(0.2f, 0.74f, 0.12f), new C(50, 50, 55), Ink, O * 0.6f);
        c.Draw(Circle(0.2f, 0.74f, 0.05f), new C(235, 190, 80));
    }

    private static void LivestockTruck(SpriteCanvas c, C tint)
    {
        c.Draw(Box(0.06f, 0.24f, 0.56f, 0.46f, 0.04f), new C(200, 160, 110), Ink, O);
        for (int i = 0; i < 3; i++)
        {
            // Three rails at y = 0.32, 0.44 and 0.56 across the wooden box. The rank's tint is
            // left for the cab.
            c.Draw(Box(0.06f, 0.32f + i * 0.12f, 0.56f, 0.035f), new C(140, 100, 65));
        }
        c.Draw(Polygon(0.64f, 0.4f, 0.8f, 0.4f, 0.94f, 0.56f, 0.94f, 0.7f, 0.64f, 0.7f), tint, Ink, O);
        c.Draw(Polygon(0.68f, 0.44f, 0.78f, 0.44f, 0.87f, 0.55f, 0.68f, 0.55f), new C(190, 230, 250));
        DrawWheel(c, 0.22f, 0.74f);
        DrawWheel(c, 0.78f, 0.74f);
    }

    private static void Car(SpriteCanvas c, C tint, bool gift)
    {
        // The roof part begins at 0.48, below the body's top at 0.46, so the union has no gap
        // between them.
        c.Draw(Union(Box(0.06f, 0.46f, 0.88f, 0.24f, 0.08f), Polygon(0.22f, 0.48f, 0.32f, 0.3f, 0.66f, 0.3f, 0.78f, 0.48f)), tint, Ink, O);
        c.Draw(Polygon(0.3f, 0.46f, 0.36f, 0.34f, 0.62f, 0.34f, 0.7f, 0.46f), new C(190, 230, 250));
        DrawWheel(c, 0.26f, 0.72f);
        DrawWheel(c, 0.74f, 0.72f);
        // What stands on the roof tells the two cars apart: a wrapped gift, or a red sign with a
        // play mark. Both end just above the roof line at 0.3.
        if (gift)
        {
            c.Draw(Box(0.38f, 0.06f, 0.24f, 0.22f, 0.03f), new C(250, 210, 60), Ink, O * 0.8f);
            c.Draw(Box(0.47f, 0.06f, 0.06f, 0.22f), new C(220, 60, 60));
        }
        else
        {
            c.Draw(Box(0.34f, 0.06f, 0.32f, 0.2f, 0.05f), new C(235, 80, 70), Ink, O * 0.8f);
            c.Draw(Polygon(0.46f, 0.1f, 0.57f, 0.16f, 0.46f, 0.22f), White);
        }
    }

    /// <summary>
    /// Expects the centre of the wheel, and must be called after the body it should cover.
    /// </summary>
    private static void DrawWheel(SpriteCanvas c, float x, float y)
    {
        c.Draw(Circle(x, y, 0.11f), new C(50, 50, 55), Ink, O * 0.6f);
        c.Draw(Circle(x, y, 0.045f), new C(190, 190, 195));
    }

    private static void Driver(SpriteCanvas c, C shirt, char? mark)
    {
        // The shirt runs past the lower edge, to 0.86 + 0.26 = 1.12, so the figure is cut off at
        // the shoulders. The head then covers its top. The figure is centred on 0.46, not 0.5, to
        // leave room for the mark on the right.
        c.Draw(Ellipse(0.46f, 0.86f, 0.34f, 0.26f), shirt, Ink, O);
        c.Draw(Circle(0.46f, 0.38f, 0.2f), new C(245, 205, 165), Ink, O);
        // The cap takes a darker shade of the shirt, so one colour argument dresses the whole
        // driver.
        c.Draw(Union(Ellipse(0.46f, 0.24f, 0.22f, 0.09f), Box(0.24f, 0.24f, 0.4f, 0.05f)), Scale(shirt, 0.8f), Ink, O * 0.7f);
        // Only 'c' and 'x' draw a mark; null or any other character leaves the driver without one.
        if (mark == 'c')
        {
            c.Draw(Circle(0.78f, 0.3f, 0.17f), new C(90, 190, 90), Ink, O * 0.7f);
            c.Draw(Union(Line(0.7f, 0.3f, 0.76f, 0.37f, 0.06f), Line(0.76f, 0.37f, 0.87f, 0.24f, 0.06f)), White);
        }
        else if (mark == 'x')
        {
            c.Draw(Circle(0.78f, 0.3f, 0.17f), new C(220, 80, 70), Ink, O * 0.7f);
            c.Draw(Union(Line(0.72f, 0.24f, 0.84f, 0.36f, 0.06f), Line(0.84f, 0.24f, 0.72f, 0.36f, 0.06f)), White);
        }
    }

    private static void Map(SpriteCanvas c)
    {
        c.Draw(Polygon(0.08f, 0.2f, 0.36f, 0.12f, 0.64f, 0.2f, 0.92f, 0.12f, 0.92f, 0.8f, 0.64f, 0.88f, 0.36f, 0.8f, 0.08f, 0.88f), new C(150, 210, 120), Ink, O);
        // The middle panel reuses the map's own points between x = 0.36 and 0.64 in a darker
        // green, which reads as a fold. Both polygons must change together.
        c.Draw(Polygon(0.36f, 0.12f, 0.64f, 0.2f, 0.64f, 0.88f, 0.36f, 0.8f), new C(120, 185, 95));
        c.Draw(Circle(0.5f, 0.42f, 0.1f), new C(225, 70, 60), Ink, O * 0.6f);
        // The point has no outline and goes over the circle's lower rim, so the two melt into one
        // pin.
        c.Draw(Polygon(0.42f, 0.46f, 0.58f, 0.46f, 0.5f, 0.62f), new C(225, 70, 60));
    }

    private static void Shop(SpriteCanvas c)
    {
        c.Draw(Box(0.14f, 0.34f, 0.72f, 0.54f, 0.06f), new C(240, 120, 90), Ink, O);
        // Centred on the bag's top edge at 0.34, so half of the ring stands above the bag as its
        // handle.
        c.Draw(Ring(0.5f, 0.34f, 0.16f, 0.06f), Ink);
        c.Draw(Star(0.5f, 0.62f, 0.14f, 0.06f), new C(255, 225, 110));
    }

    private static void Gear(SpriteCanvas c)
    {
        var teeth = new List<SpriteCanvas.Shape> { Circle(0.5f, 0.5f, 0.3f) };
        for (int i = 0; i < 8; i++)
        {
            // Eight teeth, 45 degrees apart. Each runs from the centre to a radius of 0.4, past
            // the disc's 0.3, so it always overlaps the disc; for i = 2 the tip is at (0.5, 0.9).
            float a = i * MathF.PI / 4f;
            teeth.Add(Line(0.5f, 0.5f, 0.5f + MathF.Cos(a) * 0.4f, 0.5f + MathF.Sin(a) * 0.4f, 0.13f));
        }
        c.Draw(Union(teeth.ToArray()), new C(160, 170, 185), Ink, O);
        // The hub is cut last, since the teeth all cross the centre and would fill it again.
        c.Erase(Circle(0.5f, 0.5f, 0.12f));
    }

    private static void Flag(SpriteCanvas c, C tint)
    {
        c.Draw(Line(0.22f, 0.1f, 0.22f, 0.92f, 0.07f), new C(120, 90, 60), Ink, O * 0.6f);
        // The point (0.7, 0.38) lies further in than the two corners at 0.86 and cuts the notch
        // into the flag's free end.
        c.Draw(Polygon(0.26f, 0.14f, 0.86f, 0.24f, 0.7f, 0.38f, 0.86f, 0.52f, 0.26f, 0.56f), tint, Ink, O);
    }

    private static void Horn(SpriteCanvas c, C tint)
    {
        c.Draw(Polygon(0.12f, 0.42f, 0.4f, 0.42f, 0.86f, 0.16f, 0.86f, 0.84f, 0.4f, 0.58f, 0.12f, 0.58f), tint, Ink, O);
        // The ellipse spans 0.5 ± 0.34, that is 0.16 to 0.84, the same as the wide end of the
        // polygon, and closes it as the horn's mouth.
        c.Draw(Ellipse(0.86f, 0.5f, 0.06f, 0.34f), Scale(tint, 0.8f), Ink, O * 0.6f);
    }

    private static void Paint(SpriteCanvas c, C tint)
    {
        c.Draw(Box(0.2f, 0.3f, 0.6f, 0.58f, 0.08f), new C(190, 195, 205), Ink, O);
        // The tint appears twice, as the paint's surface and as the label band, while the tin
        // itself stays grey.
        c.Draw(Ellipse(0.5f, 0.32f, 0.3f, 0.1f), tint, Ink, O * 0.7f);
        c.Draw(Box(0.2f, 0.5f, 0.6f, 0.18f), tint);
        c.Draw(Ring(0.5f, 0.3f, 0.26f, 0.04f), Ink);
    }

    // ---- products ----

    private static bool Product(SpriteCanvas c, string product)
    {
        // Matches whole product names, case included. Raw materials and bottles share a painter
        // and differ in their colours, so a new one often needs just a line here.
        switch (product)
        {
            case "Cow": Animal(c, White, new C(60, 50, 45), horns: true); return true;
            case "Pig": Animal(c, new C(245, 170, 180), new C(220, 120, 140), horns: false); return true;
            case "Sheep": Animal(c, new C(240, 240, 235), new C(90, 80, 75), horns: false, woolly: true); return true;
            case "Chicken": Chicken(c); return true;
            case "Apple": Fruit(c, new C(220, 50, 50)); return true;
            case "Vegetable": Carrot(c); return true;
            case "Wheat": Grain(c, new C(235, 190, 80)); return true;
            case "Corn": Corn(c); return true;
            case "Cotton": Cotton(c); return true;
            case "Milk": Bottle(c, White, new C(80, 150, 230)); return true;
            case "AppleJuice": Bottle(c, new C(245, 175, 50), new C(220, 60, 50)); return true;
            case "Sand": Pile(c, new C(235, 205, 135)); return true;
            case "Stone": Rock(c, new C(160, 160, 165)); return true;
            case "Coal": Rock(c, new C(60, 60, 65)); return true;
            case "IronOre": Rock(c, new C(165, 110, 85)); return true;
            case "Copper": Rock(c, new C(210, 120, 70)); return true;
            case "Granite": Rock(c, new C(200, 170, 175)); return true;
            case "Egg": Egg(c); return true;
            case "Potato": Potato(c); return true;
            case "Wood": Log(c); return true;
            case "Bread": Loaf(c); return true;
            case "Flour": Sack(c, new C(245, 240, 225), new C(235, 190, 80)); return true;
            case "Cement": Sack(c, new C(175, 175, 180), new C(110, 110, 120)); return true;
            case "Butter": Block(c, new C(255, 225, 110)); return true;
            case "Cheese": Cheese(c); return true;
            case "Bacon": Bacon(c); return true;
            case "Steak": Steak(c); return true;
            case "Sausage": Sausage(c); return true;
            case "MeatPie": Pie(c); return true;
            case "CornFlakes": Cereal(c); return true;
            case "Fabric": Fabric(c); return true;
            case "Glass": Glass(c); return true;
            case "Steel": Ingot(c); return true;
            // The product name goes along because the painter picks the meat's colour from it.
            case "FrozenChicken" or "FrozenPork" or "FrozenSteak" or "FrozenMeatBox": Frozen(c, product); return true;
            case "TaxTX" or "TaxKS" or "TaxMN": CoinStack(c); return true;
            // The bare names of the production lines show the factory mark. With "display_" in
            // front, as in "display_CropP1", Draw has already sent them to Machine.
            case "FrozenMeatP1" or "FrozenMeatP2" or "CropP1" or "CropP2" or "MeatP1" or "MeatP2": Factory(c); return true;
        }
        return false;
    }

    /// <summary>
    /// One head serves three animals. The horns flag also adds an eye patch in the spots colour and
    /// a pink muzzle; woolly replaces the head with a fleece and uses spots for the face.
    /// </summary>
    private static void Animal(SpriteCanvas c, C face, C spots, bool horns, bool woolly = false)
    {
        if (horns)
        {
            c.Draw(Union(Line(0.26f, 0.3f, 0.14f, 0.14f, 0.08f), Line(0.74f, 0.3f, 0.86f, 0.14f, 0.08f)), new C(240, 225, 190), Ink, O * 0.7f);
        }
        // The ears come before the head, which then covers their inner ends.
        c.Draw(Union(Ellipse(0.2f, 0.36f, 0.12f, 0.07f), Ellipse(0.8f, 0.36f, 0.12f, 0.07f)), face, Ink, O * 0.8f);
        if (woolly)
        {
            var puffs = new List<SpriteCanvas.Shape>();
            for (int i = 0; i < 8; i++)
            {
                // Eight puffs on a circle of radius 0.26. Neighbours are about 0.20 apart and each
                // is 0.26 wide, so they overlap into a closed ring.
                float a = i * MathF.PI / 4f;
                puffs.Add(Circle(0.5f + MathF.Cos(a) * 0.26f, 0.52f + MathF.Sin(a) * 0.26f, 0.13f));
            }
            c.Draw(Union(puffs.ToArray()), face, Ink, O);
            // The face also covers the gap that the ring of puffs leaves in the middle, so
            // shrinking it would open a hole.
            c.Draw(Ellipse(0.5f, 0.55f, 0.2f, 0.24f), spots, Ink, O * 0.6f);
            DrawEyes(c, 0.5f, 0.5f, White);
            return;
        }
        c.Draw(Ellipse(0.5f, 0.52f, 0.3f, 0.34f), face, Ink, O);
        if (horns)
        {
            c.Draw(Ellipse(0.36f, 0.4f, 0.09f, 0.07f), spots);
        }
        // Horned animals get a fixed pink muzzle; the others get their own face colour, a tenth
        // darker.
        c.Draw(Ellipse(0.5f, 0.7f, 0.2f, 0.13f), horns ? new C(245, 180, 180) : Scale(face, 0.9f), Ink, O * 0.6f);
        c.Draw(Union(Circle(0.43f, 0.7f, 0.03f), Circle(0.57f, 0.7f, 0.03f)), Ink);
        DrawEyes(c, 0.5f, 0.48f, Ink);
    }

    /// <summary>
    /// Here x is the middle between the eyes, not an eye: 0.5 puts them at 0.4 and 0.6.
    /// </summary>
    private static void DrawEyes(SpriteCanvas c, float x, float y, C color) =>
        c.Draw(Union(Circle(x - 0.1f, y, 0.035f), Circle(x + 0.1f, y, 0.035f)), color);

    private static void Chicken(SpriteCanvas c)
    {
        c.Draw(Union(Circle(0.44f, 0.2f, 0.06f), Circle(0.54f, 0.16f, 0.06f)), new C(225, 50, 50), Ink, O * 0.7f);
        c.Draw(Ellipse(0.5f, 0.58f, 0.3f, 0.32f), White, Ink, O);
        // The beak's top edge is at 0.5, just below the eyes at 0.42, and it points down to 0.62.
        c.Draw(Polygon(0.44f, 0.5f, 0.56f, 0.5f, 0.5f, 0.62f), new C(250, 180, 40), Ink, O * 0.5f);
        DrawEyes(c, 0.5f, 0.42f, Ink);
    }

    private static void Fruit(SpriteCanvas c, C tint)
    {
        // The two circles are 0.24 apart with a radius of 0.26. Their overlap makes one body with
        // a dip at the top, where the stalk starts.
        c.Draw(Union(Circle(0.38f, 0.56f, 0.26f), Circle(0.62f, 0.56f, 0.26f)), tint, Ink, O);
        c.Draw(Line(0.5f, 0.34f, 0.54f, 0.16f, 0.05f), new C(110, 75, 40));
        c.Draw(Ellipse(0.64f, 0.2f, 0.11f, 0.06f), new C(90, 180, 80), Ink, O * 0.6f);
        c.Draw(Ellipse(0.34f, 0.48f, 0.06f, 0.09f), White.WithAlpha(140));
    }

    private static void Carrot(SpriteCanvas c)
    {
        // The leaves end at 0.16 + 0.12 = 0.28, the root's top edge, so they seem to grow out of
        // it.
        c.Draw(Union(Ellipse(0.42f, 0.16f, 0.06f, 0.12f), Ellipse(0.58f, 0.16f, 0.06f, 0.12f)), new C(90, 180, 80), Ink, O * 0.6f);
        c.Draw(Polygon(0.3f, 0.28f, 0.7f, 0.28f, 0.5f, 0.92f), new C(245, 140, 40), Ink, O);
    }

    private static void Grain(SpriteCanvas c, C tint)
    {
        c.Draw(Line(0.5f, 0.3f, 0.5f, 0.92f, 0.05f), new C(190, 150, 60));
        for (int i = 0; i < 4; i++)
        {
            // The rows sit at 0.18, 0.32, 0.46 and 0.60, each with one kernel on either side of
            // the stalk, and a single kernel closes the ear above them.
            float y = 0.18f + i * 0.14f;
            c.Draw(Union(Ellipse(0.4f, y + 0.04f, 0.09f, 0.06f), Ellipse(0.6f, y + 0.04f, 0.09f, 0.06f)), tint, Ink, O * 0.6f);
        }
        c.Draw(Ellipse(0.5f, 0.12f, 0.06f, 0.09f), tint, Ink, O * 0.6f);
    }

    private static void Corn(SpriteCanvas c)
    {
        c.Draw(Ellipse(0.5f, 0.46f, 0.16f, 0.36f), new C(250, 210, 60), Ink, O);
        // Both husk leaves start from (0.5, 0.92) and are drawn after the cob, so they wrap its
        // lower part.
        c.Draw(Union(Polygon(0.5f, 0.92f, 0.2f, 0.4f, 0.36f, 0.5f), Polygon(0.5f, 0.92f, 0.8f, 0.4f, 0.64f, 0.5f)), new C(110, 180, 80), Ink, O * 0.7f);
    }

    private static void Cotton(SpriteCanvas c)
    {
        c.Draw(Line(0.5f, 0.6f, 0.5f, 0.92f, 0.06f), new C(120, 90, 60));
        // Four overlapping circles share one outline and hide the top of the stem drawn before
        // them.
        c.Draw(Union(Circle(0.36f, 0.46f, 0.16f), Circle(0.64f, 0.46f, 0.16f), Circle(0.5f, 0.32f, 0.16f), Circle(0.5f, 0.56f, 0.16f)), White, Ink, O);
    }

    private static void Bottle(SpriteCanvas c, C drink, C label)
    {
        c.Draw(Union(Box(0.3f, 0.34f, 0.4f, 0.58f, 0.1f), Box(0.42f, 0.1f, 0.16f, 0.3f, 0.04f)), drink, Ink, O);
        // The label colour is used for the cap as well, so drink and label together tell one
        // bottle from another.
        c.Draw(Box(0.4f, 0.06f, 0.2f, 0.08f, 0.02f), label, Ink, O * 0.6f);
        c.Draw(Box(0.3f, 0.52f, 0.4f, 0.2f), label);
    }

    private static void Pile(SpriteCanvas c, C tint)
    {
        c.Draw(Ellipse(0.5f, 0.72f, 0.42f, 0.22f), tint, Ink, O);
        // A smaller heap on the first, 8 percent lighter, gives the pile its height.
        c.Draw(Ellipse(0.5f, 0.56f, 0.26f, 0.2f), Scale(tint, 1.08f), Ink, O * 0.6f);
    }

    private static void Rock(SpriteCanvas c, C tint)
    {
        c.Draw(Polygon(0.12f, 0.66f, 0.26f, 0.3f, 0.54f, 0.18f, 0.82f, 0.34f, 0.9f, 0.7f, 0.66f, 0.86f, 0.3f, 0.84f), tint, Ink, O);
        // The lit facet is derived from the tint, so each ore needs one colour: coal's 60 becomes
        // 75.
        c.Draw(Polygon(0.3f, 0.38f, 0.52f, 0.28f, 0.6f, 0.44f, 0.38f, 0.52f), Scale(tint, 1.25f));
    }

    private static void Egg(SpriteCanvas c)
    {
        c.Draw(Ellipse(0.5f, 0.54f, 0.28f, 0.36f), new C(250, 240, 220), Ink, O);
        c.Draw(Ellipse(0.4f, 0.42f, 0.06f, 0.1f), White);
    }

    private static void Potato(SpriteCanvas c)
    {
        c.Draw(Ellipse(0.5f, 0.54f, 0.38f, 0.28f), new C(200, 160, 95), Ink, O);
        c.Draw(Union(Circle(0.36f, 0.5f, 0.03f), Circle(0.58f, 0.44f, 0.03f), Circle(0.62f, 0.64f, 0.03f)), new C(150, 110, 60));
    }

    private static void Log(SpriteCanvas c)
    {
        c.Draw(Box(0.1f, 0.3f, 0.66f, 0.4f, 0.04f), new C(175, 115, 60), Ink, O);
        // The cut end is centred at 0.76, where the trunk stops (0.1 + 0.66), and its half-height
        // of 0.2 matches half of the trunk's 0.4.
        c.Draw(Ellipse(0.76f, 0.5f, 0.14f, 0.2f), new C(230, 190, 130), Ink, O);
        c.Draw(Ring(0.76f, 0.5f, 0.08f, 0.025f), new C(175, 115, 60));
    }

    private static void Loaf(SpriteCanvas c)
    {
        c.Draw(Union(Box(0.1f, 0.42f, 0.8f, 0.36f, 0.08f), Ellipse(0.5f, 0.44f, 0.4f, 0.2f)), new C(215, 150, 75), Ink, O);
        c.Draw(Union(Line(0.3f, 0.36f, 0.38f, 0.5f, 0.04f), Line(0.48f, 0.33f, 0.56f, 0.48f, 0.04f), Line(0.66f, 0.36f, 0.74f, 0.5f, 0.04f)), new C(245, 200, 130));
    }

    private static void Sack(SpriteCanvas c, C bag, C mark)
    {
        // The neck polygon ends at 0.42, inside the belly that starts at 0.32, so the union gives
        // one sack.
        c.Draw(Union(Ellipse(0.5f, 0.62f, 0.34f, 0.3f), Polygon(0.36f, 0.18f, 0.64f, 0.18f, 0.7f, 0.42f, 0.3f, 0.42f)), bag, Ink, O);
        c.Draw(Line(0.36f, 0.28f, 0.64f, 0.28f, 0.05f), Ink);
        // The round mark is what names the contents, in a colour chosen by the caller.
        c.Draw(Circle(0.5f, 0.64f, 0.12f), mark);
    }

    private static void Block(SpriteCanvas c, C tint)
    {
        c.Draw(Polygon(0.12f, 0.44f, 0.4f, 0.3f, 0.88f, 0.38f, 0.88f, 0.66f, 0.6f, 0.82f, 0.12f, 0.72f), tint, Ink, O);
        // The top face shares three corners with the block and adds the inner corner (0.6, 0.54).
        // Being lighter, it makes the flat outline look solid.
        c.Draw(Polygon(0.12f, 0.44f, 0.4f, 0.3f, 0.88f, 0.38f, 0.6f, 0.54f), Scale(tint, 1.08f));
    }

    private static void Cheese(SpriteCanvas c)
    {
        c.Draw(Polygon(0.1f, 0.7f, 0.86f, 0.3f, 0.9f, 0.7f), new C(250, 200, 60), Ink, O);
        // The holes are cut through the finished wedge, so the background shows in them and they
        // have no ink edge.
        c.Erase(Circle(0.56f, 0.6f, 0.06f));
        c.Erase(Circle(0.76f, 0.5f, 0.04f));
    }

    private static void Bacon(SpriteCanvas c)
    {
        c.Draw(Polygon(0.1f, 0.36f, 0.3f, 0.26f, 0.5f, 0.36f, 0.7f, 0.26f, 0.9f, 0.36f, 0.9f, 0.64f, 0.7f, 0.74f, 0.5f, 0.64f, 0.3f, 0.74f, 0.1f, 0.64f), new C(215, 85, 75), Ink, O);
        // The fat strip repeats the wave of the rasher at the same x positions, 0.12 below its
        // upper edge and 0.06 thick. Both waves must be changed together.
        c.Draw(Polygon(0.1f, 0.48f, 0.3f, 0.38f, 0.5f, 0.48f, 0.7f, 0.38f, 0.9f, 0.48f, 0.9f, 0.54f, 0.7f, 0.44f, 0.5f, 0.54f, 0.3f, 0.44f, 0.1f, 0.54f), new C(250, 215, 200));
    }

    private static void Steak(SpriteCanvas c)
    {
        c.Draw(Ellipse(0.5f, 0.52f, 0.38f, 0.3f), new C(200, 65, 60), Ink, O);
        c.Draw(Ellipse(0.36f, 0.46f, 0.1f, 0.08f), new C(250, 220, 205));
    }

    private static void Sausage(SpriteCanvas c)
    {
        // A single very thick line, 0.24 wide, serves as the whole body; the thin pale one above
        // its middle is the shine.
        c.Draw(Line(0.2f, 0.66f, 0.8f, 0.34f, 0.24f), new C(200, 90, 70), Ink, O);
        c.Draw(Line(0.34f, 0.52f, 0.6f, 0.38f, 0.04f), new C(240, 150, 130));
    }

    private static void Pie(SpriteCanvas c)
    {
        c.Draw(Ellipse(0.5f, 0.6f, 0.42f, 0.26f), new C(215, 150, 75), Ink, O);
        // The lighter crust sits 0.06 higher than the dish, which leaves a darker rim showing
        // mostly at the front.
        c.Draw(Ellipse(0.5f, 0.54f, 0.34f, 0.16f), new C(235, 185, 105));
        c.Draw(Union(Line(0.34f, 0.54f, 0.44f, 0.54f, 0.04f), Line(0.56f, 0.54f, 0.66f, 0.54f, 0.04f)), new C(170, 100, 50));
    }

    private static void Cereal(SpriteCanvas c)
    {
        c.Draw(Box(0.22f, 0.1f, 0.56f, 0.8f, 0.04f), new C(90, 150, 225), Ink, O);
        c.Draw(Circle(0.5f, 0.5f, 0.18f), White);
        c.Draw(Union(Ellipse(0.45f, 0.48f, 0.06f, 0.04f), Ellipse(0.56f, 0.54f, 0.06f, 0.04f)), new C(245, 190, 70));
    }

    private static void Fabric(SpriteCanvas c)
    {
        c.Draw(Box(0.12f, 0.3f, 0.64f, 0.4f, 0.04f), new C(120, 170, 230), Ink, O);
        // Centred at 0.76, where the cloth ends (0.12 + 0.64), with the same half-height, so it
        // reads as the end of a roll.
        c.Draw(Ellipse(0.76f, 0.5f, 0.12f, 0.2f), new C(150, 195, 245), Ink, O);
        c.Draw(Circle(0.76f, 0.5f, 0.05f), Ink);
    }

    private static void Glass(SpriteCanvas c)
    {
        // An alpha of 230 lets a little of what lies behind the icon show through the pane.
        c.Draw(Box(0.16f, 0.12f, 0.68f, 0.76f, 0.04f), new C(170, 225, 245, 230), Ink, O);
        c.Draw(Union(Line(0.3f, 0.5f, 0.5f, 0.26f, 0.05f), Line(0.42f, 0.66f, 0.66f, 0.36f, 0.05f)), White);
    }

    private static void Ingot(SpriteCanvas c)
    {
        c.Draw(Polygon(0.1f, 0.74f, 0.24f, 0.38f, 0.76f, 0.38f, 0.9f, 0.74f), new C(160, 175, 190), Ink, O);
        // The top face shares the upper edge from (0.24, 0.38) to (0.76, 0.38) with the bar, so
        // the two must keep the same points.
        c.Draw(Polygon(0.24f, 0.38f, 0.76f, 0.38f, 0.7f, 0.5f, 0.3f, 0.5f), new C(205, 215, 225));
    }

    private static void Frozen(SpriteCanvas c, string product)
    {
        c.Draw(Box(0.1f, 0.22f, 0.8f, 0.62f, 0.06f), new C(190, 225, 245), Ink, O);
        // Chicken and pork have tones of their own; the steak and the mixed box share the last
        // one.
        C meat = product == "FrozenChicken" ? new C(240, 200, 150) : product == "FrozenPork" ? new C(245, 170, 180) : new C(200, 65, 60);
        c.Draw(Ellipse(0.5f, 0.54f, 0.22f, 0.16f), meat, Ink, O * 0.6f);
        c.Draw(Union(Line(0.2f, 0.3f, 0.3f, 0.4f, 0.03f), Line(0.3f, 0.3f, 0.2f, 0.4f, 0.03f)), White);
    }

    private static void CoinStack(SpriteCanvas c)
    {
        for (int i = 0; i < 3; i++)
        {
            // Goes from the bottom coin up, at 0.74, 0.58 and 0.42, so each coin overlaps the one
            // below. The last ellipse marks the face of the top coin and has to share its 0.42.
            float y = 0.74f - i * 0.16f;
            c.Draw(Ellipse(0.5f, y, 0.34f, 0.12f), new C(250, 196, 45), Ink, O);
        }
        c.Draw(Ellipse(0.5f, 0.42f, 0.2f, 0.06f), new C(232, 160, 30));
    }

    /// <summary>
    /// Factors below 1 darken and above 1 lighten, and alpha is kept. The clamp must precede the
    /// cast, since a byte cannot hold more than 255: 230 at 1.15 is 264.5 and becomes 255. The cast
    /// drops the fraction, so 70 at 1.15 gives 80.
    /// </summary>
    private static C Scale(C c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0f, 255f), (byte)Math.Clamp(c.G * f, 0f, 255f), (byte)Math.Clamp(c.B * f, 0f, 255f), c.A);
}
