/*
 * Draws every image part of the two units in code, then writes a JSON skeleton that refers to
 * those images by name. Write drives it all: it clears the parts folder, saves the shadow and each
 * palette's parts, and saves the tree built by Skeleton last. File names and JSON paths are both
 * made from the palette's Skin plus a suffix such as "_leg", so a part renamed on one side must be
 * renamed on the other. Canvas sizes are likewise repeated as region or mesh sizes, here and in
 * SkeletonSourceParts. The animations address bones, slots and attachments by the names that class
 * gives them.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Rookery.Engine.Platform.Headless;
using static Rookery.Tools.Art.SkeletonSourceParts;
using static Rookery.Tools.Art.UnitPartShapes;

namespace Rookery.Tools.Art;

/// <summary>
/// Draws the skeleton test game's chess units (tests/packages/skeleton-units): PNG parts for two skins (a knight and a goblin) and the skeleton source that
/// rigs them (nine bones, nine slots, a weighted cape mesh) with idle, attack, victory and hurt animations.
/// Output is deterministic, so the committed files change only when this code does.
/// </summary>
public static class UnitArtGenerator
{
    /// <summary>
    /// Skin does three jobs: it prefixes the part files, names the skin in the JSON, and selects
    /// what differs between units (ears, helmet, weapon). The colours carry no alpha; A adds 255
    /// when a flat fill needs it.
    /// </summary>
    private record Palette(string Skin, (byte, byte, byte) Body, (byte, byte, byte) BodyDark, (byte, byte, byte) Skin2, (byte, byte, byte) Cape, (byte, byte, byte) Metal);

    /// <summary>
    /// A new entry gets its parts and skin through the loops, but the idle animation lists its cape
    /// sway by skin name and needs a line of its own. A name other than "knight" gets the club, and
    /// one other than "goblin" gets no ears.
    /// </summary>
    private static readonly Palette[] Palettes =
    [
        new("knight", (70, 110, 190), (40, 62, 120), (232, 196, 160), (180, 40, 50), (210, 214, 224)),
        new("goblin", (112, 88, 56), (70, 52, 30), (104, 170, 70), (90, 70, 40), (150, 110, 70)),
    ];


    /// <summary>Writes NAME.skeleton.json and NAME.parts/*.png into <paramref name="folder"/>; returns the files written.</summary>
    public static List<string> Write(string folder, string name = "unit")
    {
        var parts = Path.Combine(folder, name + ".parts");
        if (Directory.Exists(parts))
        {
            // The whole folder goes, so a part that is no longer drawn leaves no stale PNG behind;
            // anything else kept in there is lost too.
            Directory.Delete(parts, true);
        }

        // Also creates the parent folder when it is absent, which the JSON file written at the end
        // relies on.
        Directory.CreateDirectory(parts);
        var written = new List<string>();
        // Writing and recording happen together, so the returned list follows the order of
        // writing: 1 shadow, 2 × 7 palette parts and 1 JSON file make 16 entries.
        void Save(string part, PartCanvas c)
        {
            var path = Path.Combine(parts, part + ".png");
            File.WriteAllBytes(path, PngImage.Encode(c.Width, c.Height, c.Rgba));
            written.Add(path);
        }

        // 44 by 12 is the size DefaultSkin gives the shadow region. The ellipse spans x 1 to 43
        // and y 0.5 to 11.5, so it stays inside the canvas, and its alpha of 90 lets the ground
        // show through.
        var shadow = new PartCanvas(44, 12);
        shadow.Ellipse(22, 6, 21, 5.5f, (0, 0, 0, 90));
        Save("shadow", shadow);
        foreach (var p in Palettes)
        {
            Save(p.Skin + "_leg", Leg(p));
            Save(p.Skin + "_torso", Torso(p));
            Save(p.Skin + "_head", Head(p, happy: false));
            Save(p.Skin + "_head_happy", Head(p, happy: true));
            Save(p.Skin + "_arm", Arm(p));
            // Both weapons share the "_weapon" suffix but not a size, so Skeleton repeats this
            // test to choose the matching region.
            Save(p.Skin + "_weapon", p.Skin == "knight" ? Sword(p) : Club(p));
            Save(p.Skin + "_cape", Cape(p));
        }

        var json = Path.Combine(folder, name + ".skeleton.json");
        File.WriteAllText(json, Skeleton(name).ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        written.Add(json);
        return written;
    }


    /// <summary>
    /// Layers are painted back to front: the full shape in the outline colour, then the fill inset
    /// by 1.5 pixels, which leaves the dark rim. The other parts are built the same way. Canvas y
    /// grows downwards, so the metal band at 19 to 24.5 is the foot.
    /// </summary>
    private static PartCanvas Leg(Palette p)
    {
        var c = new PartCanvas(12, 26);
        c.RoundRect(0.5f, 0.5f, 11.5f, 25.5f, 4, Outline);
        c.RoundRect(2, 2, 10, 24, 3, A(p.BodyDark));
        c.RoundRect(1.5f, 19, 10.5f, 24.5f, 2, A(p.Metal));
        return c;
    }

    /// <summary>
    /// The belt covers y 20 to 24 and the buckle is centred on it at (14, 22), so the two must move
    /// together.
    /// </summary>
    private static PartCanvas Torso(Palette p)
    {
        var c = new PartCanvas(28, 32);
        c.RoundRect(0.5f, 0.5f, 27.5f, 31.5f, 8, Outline);
        c.GradientRect(2, 2, 26, 30, 7, p.Body, p.BodyDark);
        c.RoundRect(2, 20, 26, 24, 1, A(p.Metal));
        c.Ellipse(14, 22, 3, 2.5f, (230, 190, 60, 255));
        return c;
    }

    /// <summary>
    /// The happy flag changes only the eyes and mouth. Size and outline stay the same, so the
    /// victory animation can swap the two images without the head shifting.
    /// </summary>
    private static PartCanvas Head(Palette p, bool happy)
    {
        var c = new PartCanvas(30, 30);
        if (p.Skin == "goblin")
        {
            // Pointed ears under the head's outline.
            c.Polygon([(1, 10), (9, 13), (8, 18)], Outline);
            c.Polygon([(29, 10), (21, 13), (22, 18)], Outline);
            c.Polygon([(2.5f, 11), (9, 13.5f), (8.5f, 16.5f)], A(p.Skin2));
            c.Polygon([(27.5f, 11), (21, 13.5f), (21.5f, 16.5f)], A(p.Skin2));
        }

        // Painted after the ears so that it hides their inner ends: they reach in to x = 9 while
        // this ellipse begins at x = 3.5.
        c.Ellipse(15, 16, 11.5f, 12.5f, Outline);
        c.Ellipse(15, 16, 10, 11, A(p.Skin2));
        // The fill is an ellipse test around the head's centre (15, 16) with radii 11 and 12 (121
        // and 144 are their squares), cut off at y = 14. The limit 1.05 stretches the radii to
        // about 11.3 and 12.3, still within the outline's 11.5 and 12.5, so the rim stays visible.
        if (p.Skin == "knight")
        {
            // A helmet over the top half, with a crest.
            c.Fill((x, y) => y < 14 && (x - 15) * (x - 15) / 121f + (y - 16) * (y - 16) / 144f <= 1.05f, A(p.Metal));
            c.RoundRect(13, 1, 17, 7, 1.5f, (200, 40, 50, 255));
        }

        (byte, byte, byte, byte) eye = (30, 24, 20, 255);
        if (happy)
        {
            // Paints a ring where the distance from (11, 19) is between 1.5 and 2.9; y < 19 keeps
            // its upper half, an arched, smiling eye.
            c.Fill((x, y) => MathF.Abs(MathF.Sqrt((x - 11) * (x - 11) + (y - 19) * (y - 19)) - 2.2f) < 0.7f && y < 19, eye);
            c.Fill((x, y) => MathF.Abs(MathF.Sqrt((x - 19) * (x - 19) + (y - 19) * (y - 19)) - 2.2f) < 0.7f && y < 19, eye);
            // The same ring test with radii 3.2 to 4.8 around (15, 21); y > 22 keeps the lower
            // arc, which makes the smile.
            c.Fill((x, y) => MathF.Abs(MathF.Sqrt((x - 15) * (x - 15) + (y - 21) * (y - 21)) - 4f) < 0.8f && y > 22, eye);
        }
        else
        {
            c.Ellipse(11, 18, 1.6f, 2, eye);
            c.Ellipse(19, 18, 1.6f, 2, eye);
            c.RoundRect(12, 23, 18, 24.2f, 0.5f, eye);
        }

        return c;
    }

    /// <summary>
    /// Skin puts this one image on both arm slots, so it is drawn symmetrical about x = 5.
    /// </summary>
    private static PartCanvas Arm(Palette p)
    {
        var c = new PartCanvas(10, 22);
        c.RoundRect(0.5f, 0.5f, 9.5f, 21.5f, 4, Outline);
        c.RoundRect(2, 2, 8, 20, 3, A(p.Body));
        c.Ellipse(5, 18, 3, 3, A(p.Skin2));
        return c;
    }

    /// <summary>
    /// The point is at the top and the grip at the bottom. The guard is painted over the blade's
    /// lower end, hiding the join at y = 29 to 30.
    /// </summary>
    private static PartCanvas Sword(Palette p)
    {
        var c = new PartCanvas(10, 40);
        c.Polygon([(5, 0.5f), (8.5f, 6), (8.5f, 30), (1.5f, 30), (1.5f, 6)], Outline);
        c.Polygon([(5, 2.5f), (7, 6.5f), (7, 29), (3, 29), (3, 6.5f)], A(p.Metal));
        c.RoundRect(0.5f, 29, 9.5f, 32.5f, 1, (200, 160, 50, 255));
        c.RoundRect(3.5f, 32, 6.5f, 39.5f, 1, (90, 60, 40, 255));
        return c;
    }

    /// <summary>
    /// Tapers from 13 pixels wide at y = 6 to 6 at y = 34, heavy end up like the sword's point. The
    /// studs reuse the outline colour.
    /// </summary>
    private static PartCanvas Club(Palette p)
    {
        var c = new PartCanvas(14, 36);
        c.Polygon([(7, 0.5f), (13.5f, 6), (10, 34), (4, 34), (0.5f, 6)], Outline);
        c.Polygon([(7, 2.5f), (12, 6.5f), (8.6f, 32.5f), (5.4f, 32.5f), (2, 6.5f)], A(p.Metal));
        c.Ellipse(5, 8, 1.2f, 1.2f, Outline);
        c.Ellipse(9, 12, 1.2f, 1.2f, Outline);
        return c;
    }

    /// <summary>
    /// The 32 by 36 canvas from PlainCape matches the width and height that CapeMesh declares.
    /// </summary>
    private static PartCanvas Cape(Palette p) => PlainCape(p.Cape);

    // The rig: positions in skeleton units (1 unit = 1 pixel of the parts), y up, feet at the origin.
    private static JsonObject Skeleton(string name)
    {
        var bones = RigBones();
        var slotArray = RigSlots();

        var skins = new JsonArray { DefaultSkin() };
        foreach (var p in Palettes)
        {
            var k = p.Skin;
            // Sizes repeat the canvases of Sword (10 by 40) and Club (14 by 36); change them
            // together.
            var weapon = k == "knight" ? Region(k + "_weapon", 10, 40, 0, 14) : Region(k + "_weapon", 14, 36, 0, 12);
            skins.Add(Skin(k, new JsonObject { ["head"] = Region(k + "_head", 30, 30, 0, 13), ["head_happy"] = Region(k + "_head_happy", 30, 30, 0, 13) }, weapon));
        }

        // A function rather than one shared array, because a JsonNode can have only one parent and
        // adding it to a second key throws.
        JsonNode Ease() => new JsonArray(0.5f, 0f, 0.5f, 1f);
        // Bone tracks start and end at rest (0, or 1 for scale), so a unit finishes each animation
        // in its setup pose. Events are timed to keys: "hit" at 0.4 is when the arm reaches -70,
        // and "land" at 0.8 is when the root is back at y = 0.
        var animations = new JsonObject
        {
            ["idle"] = new JsonObject
            {
                ["bones"] = new JsonObject
                {
                    ["torso"] = new JsonObject { ["translate"] = Keys(("0", 0, 0, Ease()), ("0.6", 0, -1.5f, Ease()), ("1.2", 0, 0, null)) },
                    ["head"] = new JsonObject { ["rotate"] = Angles((0, 0, Ease()), (0.6f, 4, Ease()), (1.2f, 0, null)) },
                    ["armL"] = new JsonObject { ["rotate"] = Angles((0, 0, Ease()), (0.6f, -8, Ease()), (1.2f, 0, null)) },
                    ["armR"] = new JsonObject { ["rotate"] = Angles((0, 0, Ease()), (0.6f, 8, Ease()), (1.2f, 0, null)) },
                },
                ["deform"] = new JsonObject
                {
                    ["knight"] = CapeSway(),
                    ["goblin"] = CapeSway(),
                },
            },
            ["attack"] = new JsonObject
            {
                ["bones"] = new JsonObject
                {
                    ["armR"] = new JsonObject { ["rotate"] = Angles((0, 0, new JsonArray(0.4f, 0f, 1f, 1f)), (0.3f, 120, null), (0.4f, -70, Ease()), (0.7f, 0, null)) },
                    ["weapon"] = new JsonObject { ["rotate"] = Angles((0, 0, null), (0.3f, 20, null), (0.4f, -25, null), (0.7f, 0, null)) },
                    ["torso"] = new JsonObject { ["rotate"] = Angles((0, 0, null), (0.3f, 8, null), (0.4f, -12, Ease()), (0.7f, 0, null)) },
                    ["hip"] = new JsonObject { ["translate"] = Keys(("0", 0, 0, null), ("0.35", 10, 0, Ease()), ("0.7", 0, 0, null)) },
                },
                ["events"] = new JsonArray(new JsonObject { ["time"] = 0.4f, ["name"] = "hit" }),
            },
            ["victory"] = new JsonObject
            {
                ["bones"] = new JsonObject
                {
                    ["root"] = new JsonObject { ["translate"] = Keys(("0", 0, 0, new JsonArray(0.2f, 0.8f, 0.4f, 1f)), ("0.4", 0, 30, new JsonArray(0.6f, 0f, 0.8f, 0.2f)), ("0.8", 0, 0, null)) },
                    ["hip"] = new JsonObject
                    {
                        ["scale"] = Keys(("0", 1, 1, null), ("0.1", 1.1f, 0.9f, null), ("0.4", 0.95f, 1.05f, null), ("0.8", 1, 1, null)),
                    },
                    ["torso"] = new JsonObject { ["shear"] = Keys(("0", 0, 0, null), ("0.4", 0, 8, null), ("0.8", 0, 0, null)) },
                    ["armL"] = new JsonObject { ["rotate"] = Angles((0, 0, null), (0.3f, -150, null), (0.8f, 0, null)) },
                    ["armR"] = new JsonObject { ["rotate"] = Angles((0, 0, null), (0.3f, 150, null), (0.8f, 0, null)) },
                },
                ["slots"] = new JsonObject
                {
                    ["head"] = new JsonObject
                    {
                        ["attachment"] = new JsonArray(new JsonObject { ["time"] = 0.15f, ["name"] = "head_happy" }, new JsonObject { ["time"] = 0.75f, ["name"] = "head" }),
                    },
                },
                // Mid-jump the sword arm swings behind the body.
                ["drawOrder"] = new JsonArray(
                    new JsonObject { ["time"] = 0.3f, ["order"] = new JsonArray("shadow", "cape", "weapon", "armR", "armL", "legL", "legR", "torso", "head") },
                    new JsonObject { ["time"] = 0.6f }),
                ["events"] = new JsonArray(new JsonObject { ["time"] = 0.8f, ["name"] = "land" }),
            },
            ["hurt"] = new JsonObject
            {
                ["slots"] = new JsonObject
                {
                    ["torso"] = new JsonObject { ["color"] = Colors() },
                    ["head"] = new JsonObject { ["color"] = Colors() },
                },
                ["bones"] = new JsonObject { ["hip"] = new JsonObject { ["translate"] = Keys(("0", 0, 0, null), ("0.1", -6, 0, null), ("0.4", 0, 0, null)) } },
            },
        };

        // The events declared here are the ones the attack and victory tracks name, so a new event
        // needs an entry in both places.
        return new JsonObject
        {
            ["skeleton"] = new JsonObject { ["name"] = name, ["atlas"] = name },
            ["bones"] = bones,
            ["slots"] = slotArray,
            ["skins"] = skins,
            ["events"] = new JsonObject { ["hit"] = new JsonObject { ["int"] = 1 }, ["land"] = new JsonObject() },
            ["animations"] = animations,
        };
    }

    /// <summary>
    /// Builds a fresh array on each call, since the torso and head tracks each need their own
    /// nodes. The tint peaks at 0.1, together with the hip's push to x = -6, and is gone at 0.4.
    /// </summary>
    private static JsonArray Colors() => new(
        new JsonObject { ["time"] = 0, ["color"] = "FFFFFFFF" },
        new JsonObject { ["time"] = 0.1f, ["color"] = "FF5050FF" },
        new JsonObject { ["time"] = 0.4f, ["color"] = "FFFFFFFF" });

    /// <summary>
    /// Serves translate, scale and shear tracks alike, so x and y are offsets, factors or shear
    /// amounts depending on the caller; a scale at rest is 1, 1 and not 0, 0.
    /// </summary>
    private static JsonArray Keys(params (string Time, float X, float Y, JsonNode? Curve)[] keys)
    {
        var a = new JsonArray();
        foreach (var (t, x, y, curve) in keys)
        {
            // Parsed with the invariant culture so that "0.35" gives 0.35 on every machine; where
            // the point groups digits it could read as 35. Text that is not a number throws.
            var o = new JsonObject { ["time"] = float.Parse(t, System.Globalization.CultureInfo.InvariantCulture), ["x"] = x, ["y"] = y };
            // A null curve leaves the field out instead of writing a JSON null.
            if (curve != null)
            {
                o["curve"] = curve;
            }

            a.Add(o);
        }

        return a;
    }
}
