/*
 * Builds a whole set of game art from code alone: PNG body parts, three small effect images and
 * the skeleton JSON that names the parts. Write is the entry point: it passes each row of Looks to
 * the part painters, saves what they return, and last serialises the tree that Skeleton assembles.
 * Each painter returns a PartCanvas on which later shapes cover earlier ones, so the order of its
 * calls is the layering. The Id of a look prefixes its part files and names its skin and its
 * deform entry, so those strings must stay in step.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rookery.Engine.Platform.Headless;
using static Rookery.Tools.Art.SkeletonSourceParts;
using static Rookery.Tools.Art.UnitPartShapes;

namespace Rookery.Tools.Art;

/// <summary>
/// Draws the match's art: one skeleton ("fighter") with a skin for each of the twelve unit types (own colours, head
/// and weapon), animated idle, walk, attack (event hit), skill (event cast), hurt and death; and the small textures
/// the match's particles and board use. Output is deterministic, so the committed files change only with this code.
/// </summary>
public static class MatchArtGenerator
{
    /// <summary>
    /// HeadPart switches on this to add headgear over a common face. Dragon reaches further than
    /// the head: it also gives Torso a belly patch and makes Cape draw wings. A value without a
    /// case in HeadPart would give a plain face.
    /// </summary>
    private enum Head { Helmet, Hood, Hat, Bare, Horns, Feathers, Dragon }

    /// <summary>
    /// Each value needs a case in WeaponPart; one without it would yield a fully transparent part,
    /// with no error.
    /// </summary>
    private enum Weapon { Sword, Bow, Staff, Axe, Dagger, Hammer, Claw }

    /// <summary>
    /// The colours serve more than their names say. Body also tints the arms and the feather
    /// headband, BodyDark the legs and the hat brim, Cape the hood, hat, horned cap and dragon
    /// wings, and Metal the boots and belt as well as helmets and blades.
    /// </summary>
    private sealed record Look(string Id, (byte, byte, byte) Body, (byte, byte, byte) BodyDark, (byte, byte, byte) Skin, (byte, byte, byte) Cape,
        (byte, byte, byte) Metal, Head Head, Weapon Weapon, (byte, byte, byte) Accent);

    /// <summary>
    /// Row order is the order of the skins in the JSON. Renaming an Id renames six PNG files, a
    /// skin and a deform entry together, so whatever selects a skin by name has to follow.
    /// </summary>
    private static readonly Look[] Looks =
    [
        new("knight", (70, 110, 190), (40, 62, 120), (232, 196, 160), (180, 40, 50), (210, 214, 224), Head.Helmet, Weapon.Sword, (200, 40, 50)),
        new("archer", (74, 140, 80), (40, 86, 48), (236, 200, 164), (60, 100, 56), (150, 110, 70), Head.Hood, Weapon.Bow, (242, 193, 78)),
        new("priest", (236, 232, 220), (180, 172, 156), (240, 206, 172), (242, 193, 78), (242, 193, 78), Head.Hood, Weapon.Staff, (120, 200, 255)),
        new("berserker", (150, 70, 50), (96, 40, 30), (222, 170, 130), (90, 60, 40), (190, 194, 204), Head.Bare, Weapon.Axe, (224, 96, 90)),
        new("assassin", (54, 58, 78), (30, 32, 46), (220, 186, 150), (120, 30, 50), (200, 204, 214), Head.Hood, Weapon.Dagger, (224, 96, 90)),
        new("guardian", (120, 124, 136), (70, 74, 86), (230, 194, 158), (60, 120, 90), (220, 224, 232), Head.Helmet, Weapon.Hammer, (91, 192, 122)),
        new("ranger", (110, 90, 56), (70, 56, 32), (226, 190, 150), (70, 110, 60), (150, 110, 70), Head.Feathers, Weapon.Bow, (91, 192, 122)),
        new("shaman", (60, 120, 130), (32, 76, 84), (150, 110, 80), (120, 80, 50), (140, 100, 60), Head.Feathers, Weapon.Staff, (79, 143, 230)),
        new("mage", (70, 80, 170), (40, 46, 110), (236, 200, 164), (50, 60, 140), (150, 110, 70), Head.Hat, Weapon.Staff, (224, 96, 90)),
        new("paladin", (230, 200, 110), (170, 140, 60), (236, 200, 164), (240, 240, 232), (230, 232, 240), Head.Helmet, Weapon.Sword, (242, 193, 78)),
        new("warlock", (100, 56, 130), (60, 30, 84), (190, 170, 200), (50, 20, 60), (120, 90, 140), Head.Horns, Weapon.Staff, (178, 119, 232)),
        new("dragon", (70, 150, 90), (36, 96, 56), (120, 190, 110), (178, 119, 232), (242, 193, 78), Head.Dragon, Weapon.Claw, (242, 193, 78)),
    ];


    /// <summary>The skin names the skeleton has, one per unit type.</summary>
    public static IReadOnlyList<string> Skins => Looks.Select(l => l.Id).ToArray();

    /// <summary>Writes fighter.skeleton.json, fighter.parts/*.png and the effect textures into <paramref name="folder"/>; returns the files written.</summary>
    public static List<string> Write(string folder)
    {
        // Shared by the parts folder, the JSON file name, and the name and atlas fields inside the
        // JSON, which keeps the four in agreement.
        const string name = "fighter";
        var parts = Path.Combine(folder, name + ".parts");
        if (Directory.Exists(parts))
        {
            // The parts folder is emptied first, so that parts of a renamed or removed look do not
            // linger beside the new ones. Anything else kept in that folder is lost too; files
            // next to it are only overwritten when their names match.
            Directory.Delete(parts, true);
        }

        Directory.CreateDirectory(parts);
        // With twelve looks this ends at 77 paths: 1 shadow, 12 × 6 parts, 3 effect textures and
        // the JSON.
        var written = new List<string>();
        void Save(string dir, string part, PartCanvas c)
        {
            var path = Path.Combine(dir, part + ".png");
            File.WriteAllBytes(path, PngImage.Encode(c.Width, c.Height, c.Rgba));
            // Added only after the write succeeds, so a failure throws out of Write before its
            // path is listed.
            written.Add(path);
        }

        // One shadow serves all looks, so it carries no Id prefix. Its alpha of 90 out of 255 lets
        // the board show through.
        var shadow = new PartCanvas(44, 12);
        shadow.Ellipse(22, 6, 21, 5.5f, (0, 0, 0, 90));
        Save(parts, "shadow", shadow);
        foreach (var l in Looks)
        {
            // The suffixes are part of the contract with the rig: Skeleton asks for the head and
            // weapon images by these same names.
            Save(parts, l.Id + "_leg", Leg(l));
            Save(parts, l.Id + "_torso", Torso(l));
            Save(parts, l.Id + "_head", HeadPart(l));
            Save(parts, l.Id + "_arm", Arm(l));
            Save(parts, l.Id + "_weapon", WeaponPart(l));
            Save(parts, l.Id + "_cape", Cape(l));
        }

        // Effect textures go beside the JSON and not into the parts folder, so the clean-up above
        // does not touch them. They are painted in white only.
        Save(folder, "spark", Glow(16, soft: false));
        Save(folder, "glow", Glow(32, soft: true));
        Save(folder, "ring", Ring(64));

        var json = Path.Combine(folder, name + ".skeleton.json");
        // The tree is built and turned into text before the file is written, so an error while
        // building it leaves an older JSON file as it was.
        File.WriteAllText(json, Skeleton(name).ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        written.Add(json);
        return written;
    }


    /// <summary>
    /// Stacks translucent white discs so that alpha builds up towards the centre, where they all
    /// overlap. Four discs of alpha 70 reach about 1 - (1 - 70/255)^4 = 0.72 in the middle; eight
    /// of alpha 40 reach about 0.74, but in finer steps, hence the softer falloff.
    /// </summary>
    private static PartCanvas Glow(int size, bool soft)
    {
        var c = new PartCanvas(size, size);
        float r = size / 2f;
        int steps = soft ? 8 : 4;
        for (int i = steps; i >= 1; i--)
        {
            // Runs from 1 down to 1/steps. For the 16-pixel spark the radii are 8, 6, 4 and 2.
            float k = i / (float)steps;
            byte alpha = (byte)(soft ? 40 : 70);
            c.Ellipse(r, r, r * k, r * k, (255, 255, 255, alpha));
        }

        return c;
    }

    /// <summary>
    /// Paints the band between two radii around the centre. At size 64 the centre is 32 and the
    /// band covers distances 25 to 31, so it is 6 pixels wide and keeps 1 pixel free at the border
    /// for its smooth edge.
    /// </summary>
    private static PartCanvas Ring(int size)
    {
        var c = new PartCanvas(size, size);
        float r = size / 2f;
        c.Fill((x, y) =>
        {
            float d = MathF.Sqrt((x - r) * (x - r) + (y - r) * (y - r));
            return d <= r - 1 && d >= r - 7;
        }, (255, 255, 255, 220));
        return c;
    }

    /// <summary>
    /// One image per look, drawn upright with the boot at the bottom, since canvas y runs down.
    /// </summary>
    private static PartCanvas Leg(Look l)
    {
        var c = new PartCanvas(12, 26);
        // The dark shape is painted first and the fill is inset by 1.5 pixels on each side; what
        // stays uncovered is the outline. The other body parts follow the same pattern.
        c.RoundRect(0.5f, 0.5f, 11.5f, 25.5f, 4, Outline);
        c.RoundRect(2, 2, 10, 24, 3, A(l.BodyDark));
        // The boot is half a pixel wider than the leg on each side, which thins the outline there
        // to 1 pixel.
        c.RoundRect(1.5f, 19, 10.5f, 24.5f, 2, A(l.Metal));
        return c;
    }

    /// <summary>
    /// Layers outline, shaded body, belt and buckle, then the dragon's belly. The belly ellipse
    /// spans y 5 to 19 and so ends just above the belt at 20.
    /// </summary>
    private static PartCanvas Torso(Look l)
    {
        var c = new PartCanvas(28, 32);
        c.RoundRect(0.5f, 0.5f, 27.5f, 31.5f, 8, Outline);
        c.GradientRect(2, 2, 26, 30, 7, l.Body, l.BodyDark);
        c.RoundRect(2, 20, 26, 24, 1, A(l.Metal));
        c.Ellipse(14, 22, 3, 2.5f, A(l.Accent));
        if (l.Head == Head.Dragon)
        {
            // Belly scales.
            c.Ellipse(14, 12, 6, 7, (230, 210, 140, 255));
        }

        return c;
    }

    /// <summary>
    /// Draws horns, face, headgear, eyes and mouth in that order. Horns must come before the face
    /// so that it hides their bases, and the eyes after the headgear so that nothing covers them.
    /// The 34 × 34 size is repeated in Skeleton and must change in both places.
    /// </summary>
    private static PartCanvas HeadPart(Look l)
    {
        var c = new PartCanvas(34, 34);
        const float cx = 17, cy = 19;
        if (l.Head == Head.Horns || l.Head == Head.Dragon)
        {
            // The inner points, such as (11, 12) and (7, 14), lie inside the face ellipse painted
            // next, so just the tips show.
            c.Polygon([(5, 2), (11, 12), (7, 14)], Outline);
            c.Polygon([(29, 2), (23, 12), (27, 14)], Outline);
            c.Polygon([(6, 4.5f), (10, 12), (8, 12.5f)], (230, 220, 200, 255));
            c.Polygon([(28, 4.5f), (24, 12), (26, 12.5f)], (230, 220, 200, 255));
        }

        c.Ellipse(cx, cy, 11.5f, 12.5f, Outline);
        c.Ellipse(cx, cy, 10, 11, A(l.Skin));
        switch (l.Head)
        {
            case Head.Helmet:
                // Takes the part of an ellipse above y 17, which leaves the eyes at y 21 free. The
                // limit 1.05 stretches the radii 11 and 12 to about 11.3 and 12.3, enough to cover
                // the skin (10 and 11) yet stay within the outline (11.5 and 12.5).
                c.Fill((x, y) => y < 17 && (x - cx) * (x - cx) / 121f + (y - cy) * (y - cy) / 144f <= 1.05f, A(l.Metal));
                c.RoundRect(15, 4, 19, 10, 1.5f, A(l.Accent));
                break;
            case Head.Hood:
                // A large ellipse minus a smaller one set 3 pixels lower, which leaves an opening
                // for the face. The outer radii come to about 12.8 and 13.3, so the hood covers
                // the head's outline, unlike the helmet.
                c.Fill((x, y) => (x - cx) * (x - cx) / 156f + (y - cy) * (y - cy) / 169f <= 1.05f &&
                                 !((x - cx) * (x - cx) / 56f + (y - cy - 3) * (y - cy - 3) / 64f <= 1), A(l.Cape));
                break;
            case Head.Hat:
                c.Polygon([(17, 0.5f), (29, 14), (5, 14)], Outline);
                c.Polygon([(17, 2.5f), (27, 13), (7, 13)], A(l.Cape));
                // The brim is painted after the cone and hides its lower edge.
                c.RoundRect(3, 12, 31, 15.5f, 1.5f, A(l.BodyDark));
                c.Ellipse(19, 8, 1.5f, 1.5f, A(l.Accent));
                break;
            case Head.Bare:
                c.RoundRect(6, 11, 28, 14, 1, A(l.Accent));
                break;
            case Head.Feathers:
                c.RoundRect(6, 11, 28, 14, 1, A(l.Body));
                c.Polygon([(22, 12), (30, 1), (27, 13)], A(l.Accent));
                c.Polygon([(24, 12), (33, 5), (28, 14)], (240, 240, 232, 255));
                break;
            case Head.Horns:
                // The same ellipse as the helmet's but cut off at y 15, so more of the forehead
                // shows.
                c.Fill((x, y) => y < 15 && (x - cx) * (x - cx) / 121f + (y - cy) * (y - cy) / 144f <= 1.05f, A(l.Cape));
                break;
            case Head.Dragon:
                // The muzzle sits off centre to the right, which makes the dragon look towards +x,
                // the way the attack animation lunges.
                c.Ellipse(cx + 6, cy + 5, 7, 5, Outline);
                c.Ellipse(cx + 6, cy + 5, 5.5f, 3.8f, A(l.Skin));
                c.Ellipse(cx + 9, cy + 4, 0.9f, 0.9f, Outline);
                break;
        }

        (byte, byte, byte, byte) eye = l.Head == Head.Dragon || l.Head == Head.Horns ? ((byte)242, (byte)193, (byte)78, (byte)255) : ((byte)30, (byte)24, (byte)20, (byte)255);
        c.Ellipse(13, 21, 1.6f, 2, eye);
        c.Ellipse(21, 21, 1.6f, 2, eye);
        if (l.Head != Head.Dragon)
        {
            // The dragon is left out because its muzzle covers this area.
            c.RoundRect(14, 26, 20, 27.2f, 0.5f, (30, 24, 20, 255));
        }

        return c;
    }

    /// <summary>
    /// Drawn hanging down: sleeve first, then the hand over its lower end at y 18.
    /// </summary>
    private static PartCanvas Arm(Look l)
    {
        var c = new PartCanvas(10, 22);
        c.RoundRect(0.5f, 0.5f, 9.5f, 21.5f, 4, Outline);
        c.RoundRect(2, 2, 8, 20, 3, A(l.Body));
        c.Ellipse(5, 18, 3, 3, A(l.Skin));
        return c;
    }

    // Weapons are drawn pointing up, the grip at the bottom; the attachment hangs from the hand.
    private static PartCanvas WeaponPart(Look l)
    {
        // The size is shared by all weapons and repeated in Skeleton's weapon region. Swords,
        // staffs, axes, daggers and hammers all end their grip at y 43.5, so one attachment
        // position suits them; keep that when adding a weapon.
        var c = new PartCanvas(16, 44);
        (byte, byte, byte, byte) wood = (110, 76, 46, 255);
        switch (l.Weapon)
        {
            case Weapon.Sword:
                c.Polygon([(8, 0.5f), (11.5f, 6), (11.5f, 32), (4.5f, 32), (4.5f, 6)], Outline);
                c.Polygon([(8, 2.5f), (10, 6.5f), (10, 31), (6, 31), (6, 6.5f)], A(l.Metal));
                c.RoundRect(2.5f, 31, 13.5f, 34.5f, 1, A(l.Accent));
                c.RoundRect(6.5f, 34, 9.5f, 43.5f, 1, wood);
                break;
            case Weapon.Bow:
                c.Fill((x, y) =>
                {
                    // The bow is an arc of a circle centred left of the canvas at (-14, 22). At
                    // mid height, radii 24 to 27.5 put it between x 10 and 13.5, while its ends
                    // curve back to the string near x 3.
                    float d = MathF.Sqrt((x + 14) * (x + 14) + (y - 22) * (y - 22));
                    return d >= 24 && d <= 27.5f && x > 2;
                }, Outline);
                c.Fill((x, y) =>
                {
                    float d = MathF.Sqrt((x + 14) * (x + 14) + (y - 22) * (y - 22));
                    return d >= 25 && d <= 26.5f && x > 2.5f;
                }, wood);
                c.RoundRect(3, 2, 3.8f, 42, 0.3f, (240, 240, 232, 255));
                break;
            case Weapon.Staff:
                c.RoundRect(6, 8, 10, 43.5f, 1.5f, Outline);
                c.RoundRect(7, 9, 9, 42.5f, 1, wood);
                c.Ellipse(8, 6, 5.5f, 5.5f, Outline);
                c.Ellipse(8, 6, 4, 4, A(l.Accent));
                c.Ellipse(6.8f, 4.8f, 1.2f, 1.2f, (255, 255, 255, 200));
                break;
            case Weapon.Axe:
                c.RoundRect(6, 2, 10, 43.5f, 1.5f, Outline);
                c.RoundRect(7, 3, 9, 42.5f, 1, wood);
                c.Polygon([(9, 4), (15.5f, 1), (15.5f, 17), (9, 13)], Outline);
                c.Polygon([(10, 5.5f), (14.5f, 3), (14.5f, 15), (10, 12)], A(l.Metal));
                // The second blade mirrors the first about x 8, so x 9 becomes 7 and 15.5 becomes
                // 0.5. Change both together.
                c.Polygon([(7, 4), (0.5f, 1), (0.5f, 17), (7, 13)], Outline);
                c.Polygon([(6, 5.5f), (1.5f, 3), (1.5f, 15), (6, 12)], A(l.Metal));
                break;
            case Weapon.Dagger:
                // The blade starts at y 16, not at the top, which makes the dagger shorter while
                // its grip stays where the sword has it.
                c.Polygon([(8, 16), (11, 20), (11, 34), (5, 34), (5, 20)], Outline);
                c.Polygon([(8, 18), (9.8f, 21), (9.8f, 33), (6.2f, 33), (6.2f, 21)], A(l.Metal));
                c.RoundRect(3, 33, 13, 35.5f, 1, A(l.Accent));
                c.RoundRect(6.5f, 35, 9.5f, 43.5f, 1, wood);
                break;
            case Weapon.Hammer:
                c.RoundRect(6, 8, 10, 43.5f, 1.5f, Outline);
                c.RoundRect(7, 9, 9, 42.5f, 1, wood);
                c.RoundRect(0.5f, 0.5f, 15.5f, 13, 2, Outline);
                c.RoundRect(2, 2, 14, 11.5f, 1.5f, A(l.Metal));
                c.RoundRect(2, 6, 14, 7.5f, 0.5f, A(l.Accent));
                break;
            case Weapon.Claw:
                for (int i = 0; i < 3; i++)
                {
                    // Claw centres fall at 3, 8 and 13; with a half width of 2.5 they fill x 0.5
                    // to 15.5 of the 16 pixels.
                    float x = 3 + i * 5;
                    c.Polygon([(x - 2.5f, 30), (x + 2.5f, 30), (x + 1, 14)], Outline);
                    c.Polygon([(x - 1.3f, 29), (x + 1.3f, 29), (x + 0.7f, 17)], (240, 236, 220, 255));
                }

                // The paw comes last so that it covers the bases of the claws.
                c.RoundRect(1, 28, 15, 36, 3, Outline);
                c.RoundRect(2.5f, 29.5f, 13.5f, 34.5f, 2, A(l.Skin));
                break;
        }

        return c;
    }

    /// <summary>
    /// Dragons get wings in the part that other looks use for a cape, so the file name still ends
    /// in _cape and the rig needs no special case.
    /// </summary>
    private static PartCanvas Cape(Look l)
    {
        var c = new PartCanvas(32, 36);
        if (l.Head == Head.Dragon)
        {
            // Wings instead of a cape.
            c.Polygon([(16, 4), (0.5f, 0.5f), (4, 20), (0.5f, 35.5f), (16, 26), (31.5f, 35.5f), (28, 20), (31.5f, 0.5f)], Outline);
            // The same points as the outline, drawn inwards; both shapes are symmetric about x 16.
            c.Polygon([(16, 6), (3, 3), (6, 20), (3, 33), (16, 24), (29, 33), (26, 20), (29, 3)], A(l.Cape));
            return c;
        }

        return PlainCape(l.Cape);
    }

    // The rig: positions in skeleton units (1 unit = 1 pixel of the parts), y up, feet at the origin.
    private static JsonObject Skeleton(string name)
    {
        var bones = RigBones();
        var slotArray = RigSlots();

        // The default skin goes first, followed by one skin per look.
        var skins = new JsonArray { DefaultSkin() };
        foreach (var l in Looks)
        {
            var k = l.Id;
            // The sizes given here repeat the canvas sizes of HeadPart and WeaponPart, and the
            // names repeat those saved by Write. Nothing checks that they agree.
            skins.Add(Skin(k, new JsonObject { ["head"] = Region(k + "_head", 34, 34, 0, 15) }, Region(k + "_weapon", 16, 44, 0, 14)));
        }

        var ease = new JsonArray(0.5f, 0f, 0.5f, 1f);
        // A JsonNode can have one parent only, and adding it to a second throws, so each key gets
        // its own copy.
        JsonNode Ease() => ease.DeepClone();
        var deform = new JsonObject();
        foreach (var l in Looks)
        {
            // Built anew for each look for the same reason. The result is used by idle alone, so
            // the other animations have no deform keys.
            deform[l.Id] = CapeSway();
        }

        // Idle and walk end on the values they start with, so they loop without a jump. In walk
        // the legs swing in opposition and the hip rises twice per 0.5 s cycle, once for each
        // step. Event times are tied to the poses: hit falls at 0.3 s, when the arm reaches -70
        // after its wind-up to 120, and cast at 0.35 s, while the raised arms are held from 0.3 to
        // 0.45. Move the keys and events together. Death holds its fallen pose from 0.5 to 1 s
        // while the slots fade.
        var animations = new JsonObject
        {
            ["idle"] = new JsonObject
            {
                ["bones"] = new JsonObject
                {
                    ["torso"] = new JsonObject { ["translate"] = Keys((0, 0, 0, Ease()), (0.6f, 0, -1.5f, Ease()), (1.2f, 0, 0, null)) },
                    ["head"] = new JsonObject { ["rotate"] = Angles((0, 0, Ease()), (0.6f, 4, Ease()), (1.2f, 0, null)) },
                    ["armL"] = new JsonObject { ["rotate"] = Angles((0, 0, Ease()), (0.6f, -8, Ease()), (1.2f, 0, null)) },
                    ["armR"] = new JsonObject { ["rotate"] = Angles((0, 0, Ease()), (0.6f, 8, Ease()), (1.2f, 0, null)) },
                },
                ["deform"] = deform,
            },
            ["walk"] = new JsonObject
            {
                ["bones"] = new JsonObject
                {
                    ["legL"] = new JsonObject { ["rotate"] = Angles((0, 25, Ease()), (0.25f, -25, Ease()), (0.5f, 25, null)) },
                    ["legR"] = new JsonObject { ["rotate"] = Angles((0, -25, Ease()), (0.25f, 25, Ease()), (0.5f, -25, null)) },
                    ["armL"] = new JsonObject { ["rotate"] = Angles((0, -20, Ease()), (0.25f, 20, Ease()), (0.5f, -20, null)) },
                    ["armR"] = new JsonObject { ["rotate"] = Angles((0, 20, Ease()), (0.25f, -20, Ease()), (0.5f, 20, null)) },
                    ["hip"] = new JsonObject { ["translate"] = Keys((0, 0, 0, Ease()), (0.125f, 0, 3, Ease()), (0.25f, 0, 0, Ease()), (0.375f, 0, 3, Ease()), (0.5f, 0, 0, null)) },
                },
            },
            ["attack"] = new JsonObject
            {
                ["bones"] = new JsonObject
                {
                    ["armR"] = new JsonObject { ["rotate"] = Angles((0, 0, new JsonArray(0.4f, 0f, 1f, 1f)), (0.2f, 120, null), (0.3f, -70, Ease()), (0.5f, 0, null)) },
                    ["weapon"] = new JsonObject { ["rotate"] = Angles((0, 0, null), (0.2f, 20, null), (0.3f, -25, null), (0.5f, 0, null)) },
                    ["torso"] = new JsonObject { ["rotate"] = Angles((0, 0, null), (0.2f, 8, null), (0.3f, -12, Ease()), (0.5f, 0, null)) },
                    ["hip"] = new JsonObject { ["translate"] = Keys((0, 0, 0, null), (0.25f, 10, 0, Ease()), (0.5f, 0, 0, null)) },
                },
                ["events"] = new JsonArray(new JsonObject { ["time"] = 0.3f, ["name"] = "hit" }),
            },
            ["skill"] = new JsonObject
            {
                ["bones"] = new JsonObject
                {
                    ["root"] = new JsonObject { ["translate"] = Keys((0, 0, 0, Ease()), (0.3f, 0, 14, Ease()), (0.7f, 0, 0, null)) },
                    ["armL"] = new JsonObject { ["rotate"] = Angles((0, 0, Ease()), (0.3f, -160, null), (0.45f, -160, Ease()), (0.7f, 0, null)) },
                    ["armR"] = new JsonObject { ["rotate"] = Angles((0, 0, Ease()), (0.3f, 160, null), (0.45f, 160, Ease()), (0.7f, 0, null)) },
                    ["hip"] = new JsonObject { ["scale"] = Keys((0, 1, 1, null), (0.1f, 1.12f, 0.88f, null), (0.35f, 0.94f, 1.08f, null), (0.7f, 1, 1, null)) },
                    ["head"] = new JsonObject { ["rotate"] = Angles((0, 0, null), (0.3f, -10, null), (0.7f, 0, null)) },
                },
                ["events"] = new JsonArray(new JsonObject { ["time"] = 0.35f, ["name"] = "cast" }),
            },
            ["hurt"] = new JsonObject
            {
                ["slots"] = new JsonObject
                {
                    ["torso"] = new JsonObject { ["color"] = Colors("FFFFFFFF", "FF5050FF", "FFFFFFFF") },
                    ["head"] = new JsonObject { ["color"] = Colors("FFFFFFFF", "FF5050FF", "FFFFFFFF") },
                },
                ["bones"] = new JsonObject { ["hip"] = new JsonObject { ["translate"] = Keys((0, 0, 0, null), (0.1f, -6, 0, null), (0.4f, 0, 0, null)) } },
            },
            ["death"] = new JsonObject
            {
                ["bones"] = new JsonObject
                {
                    ["hip"] = new JsonObject
                    {
                        ["rotate"] = Angles((0, 0, new JsonArray(0.5f, 0f, 1f, 1f)), (0.5f, -85, null), (1f, -85, null)),
                        ["translate"] = Keys((0, 0, 0, null), (0.5f, 10, -16, null), (1f, 10, -16, null)),
                    },
                    ["head"] = new JsonObject { ["rotate"] = Angles((0, 0, null), (0.5f, -20, null), (1f, -20, null)) },
                },
                ["slots"] = DeathFade(slotArray.Select(s => (string)s!["name"]!)),
            },
        };

        // The top-level events object declares both names that the animations key, hit and cast; a
        // new event needs an entry here too. The slot array is attached only now, after
        // DeathFade's input has been read from it.
        return new JsonObject
        {
            ["skeleton"] = new JsonObject { ["name"] = name, ["atlas"] = name },
            ["bones"] = bones,
            ["slots"] = slotArray,
            ["skins"] = skins,
            ["events"] = new JsonObject { ["hit"] = new JsonObject { ["int"] = 1 }, ["cast"] = new JsonObject() },
            ["animations"] = animations,
        };
    }

    /// <summary>
    /// Gives each named slot the same colour keys: greyer by 0.5 s, when the body has landed, then
    /// transparent at 1 s. Skeleton passes the names of the whole rig, so a slot added there fades
    /// as well.
    /// </summary>
    private static JsonObject DeathFade(IEnumerable<string> slots)
    {
        var o = new JsonObject();
        foreach (var s in slots)
        {
            o[s] = new JsonObject
            {
                ["color"] = new JsonArray(
                    new JsonObject { ["time"] = 0, ["color"] = "FFFFFFFF" },
                    new JsonObject { ["time"] = 0.5f, ["color"] = "C8C8C8FF" },
                    new JsonObject { ["time"] = 1f, ["color"] = "C8C8C800" }),
            };
        }

        return o;
    }

    /// <summary>
    /// Times come from position: 0, 0.1 and then 0.4 s for the rest, which matches the hip's recoil
    /// in hurt. Pass exactly three colours, as a fourth would share the time 0.4.
    /// </summary>
    private static JsonArray Colors(params string[] colors) => new(
        colors.Select((c, i) => (JsonNode)new JsonObject { ["time"] = i == 0 ? 0 : i == 1 ? 0.1f : 0.4f, ["color"] = c }).ToArray());

    /// <summary>
    /// Turns tuples into key objects, in the order given, so callers list them by rising time. X
    /// and Y serve both translation and scale, where 1 means unchanged.
    /// </summary>
    private static JsonArray Keys(params (float Time, float X, float Y, JsonNode? Curve)[] keys)
    {
        var a = new JsonArray();
        foreach (var (t, x, y, curve) in keys)
        {
            // Times go through their shortest decimal text, so 0.1f is written 0.1 and not 0.10000000149.
            var o = new JsonObject { ["time"] = double.Parse(t.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture), ["x"] = x, ["y"] = y };
            // A null curve leaves the property out. The last key of each list here passes null, as
            // no key follows it to ease towards. A given curve becomes a child of this key, so it
            // must not have a parent yet.
            if (curve != null)
            {
                o["curve"] = curve;
            }

            a.Add(o);
        }

        return a;
    }
}
