using System.Text.Json.Nodes;

namespace Rookery.Tools.Art;

/// <summary>
/// Pieces of a skeleton source that the unit rigs share: the bones and slots, region attachments, the weighted cape mesh and its
/// sway, rotation keys. Both art generators write their rigs from these, so their files stay in one format.
/// </summary>
internal static class SkeletonSourceParts
{
    /// <summary>The units' nine bones: positions in skeleton units (1 unit = 1 pixel of the parts), y up, feet at the origin.</summary>
    public static JsonArray RigBones()
    {
        return new JsonArray
        {
            Bone("root", null, 0, 0),
            Bone("hip", "root", 0, 24),
            Bone("torso", "hip", 0, 2),
            Bone("head", "torso", 0, 28),
            Bone("armL", "torso", -15, 24),
            Bone("armR", "torso", 15, 24),
            Bone("weapon", "armR", 0, -18),
            Bone("legL", "hip", -7, 0),
            Bone("legR", "hip", 7, 0),
        };
    }

    /// <summary>The nine slots in drawing order, each on its bone with its setup attachment.</summary>
    public static JsonArray RigSlots()
    {
        string[][] slots =
        [
            ["shadow", "root", "shadow"], ["cape", "torso", "cape"], ["armL", "armL", "arm"], ["legL", "legL", "leg"], ["legR", "legR", "leg"],
            ["torso", "torso", "torso"], ["head", "head", "head"], ["weapon", "weapon", "weapon"], ["armR", "armR", "arm"],
        ];
        var slotArray = new JsonArray();
        foreach (var s in slots)
        {
            slotArray.Add(new JsonObject { ["name"] = s[0], ["bone"] = s[1], ["attachment"] = s[2] });
        }

        return slotArray;
    }

    public static JsonObject Bone(string name, string? parent, float x, float y)
    {
        var o = new JsonObject { ["name"] = name };
        if (parent != null)
        {
            o["parent"] = parent;
        }

        o["x"] = x;
        o["y"] = y;
        return o;
    }

    public static JsonObject Region(string path, float w, float h, float x, float y) =>
        new() { ["path"] = path, ["width"] = w, ["height"] = h, ["x"] = x, ["y"] = y };

    /// <summary>The skin every unit shares: its shadow.</summary>
    public static JsonObject DefaultSkin() =>
        new() { ["name"] = "default", ["attachments"] = new JsonObject { ["shadow"] = new JsonObject { ["shadow"] = Region("shadow", 44, 12, 0, 0) } } };

    /// <summary>A unit's skin: its parts named after it, with the head slot's attachments and the weapon given.</summary>
    public static JsonObject Skin(string k, JsonObject headAttachments, JsonObject weapon) => new()
    {
        ["name"] = k,
        ["attachments"] = new JsonObject
        {
            ["cape"] = new JsonObject { ["cape"] = CapeMesh(k + "_cape") },
            ["armL"] = new JsonObject { ["arm"] = Region(k + "_arm", 10, 22, 0, -9) },
            ["armR"] = new JsonObject { ["arm"] = Region(k + "_arm", 10, 22, 0, -9) },
            ["legL"] = new JsonObject { ["leg"] = Region(k + "_leg", 12, 26, 0, -12) },
            ["legR"] = new JsonObject { ["leg"] = Region(k + "_leg", 12, 26, 0, -12) },
            ["torso"] = new JsonObject { ["torso"] = Region(k + "_torso", 28, 32, 0, 14) },
            ["head"] = headAttachments,
            ["weapon"] = new JsonObject { ["weapon"] = weapon },
        },
    };

    // Six vertices in two columns and three rows; the top follows the torso, the bottom the hip, the middle both.
    public static JsonObject CapeMesh(string path)
    {
        const int torso = 2, hip = 1;
        var v = new JsonArray();
        void One(int bone, float x, float y) { v.Add(1); v.Add(bone); v.Add(x); v.Add(y); v.Add(1); }
        void Two(float x, float y)
        {
            v.Add(2);
            v.Add(torso); v.Add(x); v.Add(y - 26); v.Add(0.5f);
            v.Add(hip); v.Add(x); v.Add(y - 24); v.Add(0.5f);
        }

        One(torso, -11, 26);
        One(torso, 11, 26);
        Two(-13, 36);
        Two(13, 36);
        One(hip, -16, -6);
        One(hip, 16, -6);
        return new JsonObject
        {
            ["type"] = "mesh",
            ["path"] = path,
            ["width"] = 32,
            ["height"] = 36,
            ["uvs"] = new JsonArray(0.16f, 0f, 0.84f, 0f, 0.08f, 0.5f, 0.92f, 0.5f, 0f, 1f, 1f, 1f),
            ["triangles"] = new JsonArray(0, 2, 3, 0, 3, 1, 2, 4, 5, 2, 5, 3),
            ["vertices"] = v,
        };
    }

    public static JsonObject CapeSway() => new()
    {
        ["cape"] = new JsonObject
        {
            ["cape"] = new JsonArray(
                new JsonObject { ["time"] = 0, ["curve"] = new JsonArray(0.5f, 0f, 0.5f, 1f) },
                new JsonObject { ["time"] = 0.6f, ["offset"] = 4, ["vertices"] = new JsonArray(-1.5f, 0, -1.5f, 0, -4, 1, -4, 1), ["curve"] = new JsonArray(0.5f, 0f, 0.5f, 1f) },
                new JsonObject { ["time"] = 1.2f }),
        },
    };

    public static JsonArray Angles(params (float Time, float Angle, JsonNode? Curve)[] keys)
    {
        var a = new JsonArray();
        foreach (var (t, angle, curve) in keys)
        {
            var o = new JsonObject { ["time"] = t, ["angle"] = angle };
            if (curve != null)
            {
                o["curve"] = curve;
            }

            a.Add(o);
        }

        return a;
    }
}
