/*
 * Builds the benchmark's input in memory from index arithmetic alone, with no files and no random
 * numbers, so each run measures the same data. Json assembles bones, slots, one skin and two
 * animations as JSON nodes, taking the last slot's attachment from Mesh and both animations from
 * Animation, and returns UTF-8 bytes. Atlas builds the matching regions separately. The two halves
 * meet only through the names "r0" to "r39", so a renamed path must change in both.
 */
using System.Text;
using System.Text.Json.Nodes;
using Rookery.Skeleton.Atlas;

namespace Rookery.Bench.Skeleton;

/// <summary>The benchmark's skeleton source: 30 bones in a tree, 40 slots (39 regions, one weighted mesh), two looping animations keying every bone.</summary>
public static class BenchSkeleton
{
    /// <summary>
    /// Mesh weights to bones 3 and 7 and Animation keys slots 2 and 3, so Bones must stay at 8 or
    /// more and Slots at 4 or more.
    /// </summary>
    public const int Bones = 30;
    public const int Slots = 40;
    private const int Grid = 5;

    public static byte[] Json()
    {
        var bones = new JsonArray();
        for (int i = 0; i < Bones; i++)
        {
            // The remainders vary the pose while keeping it in small ranges: rotation runs from
            // -20 to 19, so bone 6 gets 42 % 40 - 20 = -18.
            var b = new JsonObject { ["name"] = "b" + i, ["x"] = i == 0 ? 0 : 12 + i % 3, ["y"] = i == 0 ? 0 : 4 - i % 5, ["rotation"] = i * 7 % 40 - 20, ["length"] = 12 };
            if (i > 0)
            {
                // Halving makes a binary tree: b1 and b2 hang from b0, and b29 from b14. A
                // parent's index is lower than its child's, an order the plain loop needs to
                // compute world transforms in one pass.
                b["parent"] = "b" + ((i - 1) / 2);
            }

            bones.Add(b);
        }

        var slots = new JsonArray();
        var attachments = new JsonObject();
        for (int s = 0; s < Slots; s++)
        {
            // There are more slots than bones, so the bone index wraps: s30 sits on b0 and s39,
            // the mesh, on b9.
            slots.Add(new JsonObject { ["name"] = "s" + s, ["bone"] = "b" + (s % Bones), ["attachment"] = "a" + s });
            JsonObject attachment = s == Slots - 1 ? Mesh() : new JsonObject { ["path"] = "r" + s, ["width"] = 16, ["height"] = 10, ["x"] = 6, ["rotation"] = s % 4 * 10 };
            attachments["s" + s] = new JsonObject { ["a" + s] = attachment };
        }

        var animations = new JsonObject { ["a"] = Animation(1.0f, 0), ["b"] = Animation(1.6f, 1) };
        var root = new JsonObject
        {
            ["skeleton"] = new JsonObject { ["name"] = "bench" },
            ["bones"] = bones,
            ["slots"] = slots,
            ["skins"] = new JsonArray(new JsonObject { ["name"] = "default", ["attachments"] = attachments }),
            ["animations"] = animations,
        };
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    /// <summary>One page with a region per slot.</summary>
    public static TextureAtlas Atlas()
    {
        var page = new AtlasPage("bench", 512, 512);
        var regions = new List<AtlasRegion>();
        for (int s = 0; s < Slots; s++)
        {
            // Regions sit in 32 pixel cells, 16 to a row, so r39 lands at x 224, y 64.
            regions.Add(new AtlasRegion("r" + s, page, s % 16 * 32, s / 16 * 32, 16, 10, 0, 0, 16, 10));
        }

        return new TextureAtlas([page], regions);
    }

    // A 5x5 grid, each vertex weighted to two bones; the mesh uses region r39.
    private static JsonObject Mesh()
    {
        var uvs = new JsonArray();
        var vertices = new JsonArray();
        for (int y = 0; y < Grid; y++)
        {
            for (int x = 0; x < Grid; x++)
            {
                uvs.Add(x / (float)(Grid - 1));
                uvs.Add(y / (float)(Grid - 1));
                // Each vertex is written as an influence count, then bone, x, y and weight per
                // influence. The two weights sum to 1 and shift from bone 3 to bone 7 across the
                // grid, so column 2 gets 0.5 of each.
                vertices.Add(2);
                foreach (var (bone, w) in new[] { (3, 1 - x / 4f), (7, x / 4f) })
                {
                    vertices.Add(bone);
                    vertices.Add(x * 5f);
                    vertices.Add(-y * 5f);
                    vertices.Add(w);
                }
            }
        }

        var triangles = new JsonArray();
        for (int y = 0; y < Grid - 1; y++)
        {
            for (int x = 0; x < Grid - 1; x++)
            {
                // Splits each cell into two triangles along one diagonal: cell 0 gives 0, 5, 6 and
                // 0, 6, 1. The 16 cells make 32 triangles.
                int i = y * Grid + x;
                foreach (var t in new[] { i, i + Grid, i + Grid + 1, i, i + Grid + 1, i + 1 })
                {
                    triangles.Add(t);
                }
            }
        }

        return new JsonObject { ["type"] = "mesh", ["path"] = "r" + (Slots - 1), ["uvs"] = uvs, ["triangles"] = triangles, ["vertices"] = vertices };
    }

    private static JsonObject Animation(float duration, int seed)
    {
        var bones = new JsonObject();
        for (int i = 0; i < Bones; i++)
        {
            var rotate = new JsonArray();
            for (int k = 0; k <= 6; k++)
            {
                // Angles stay between -30 and 29 until the last key, which is 0. Bone 1 at key 2
                // with seed 0 gets 71 % 60 - 30 = -19.
                rotate.Add(new JsonObject
                {
                    ["time"] = duration * k / 6,
                    ["angle"] = k == 6 ? 0 : ((i * 13 + k * 29 + seed * 7) % 60) - 30,
                    ["curve"] = new JsonArray(0.3f, 0f, 0.7f, 1f),
                });
            }

            var translate = new JsonArray();
            for (int k = 0; k <= 3; k++)
            {
                translate.Add(new JsonObject { ["time"] = duration * k / 3, ["x"] = k == 3 ? 0 : (i + k + seed) % 5 - 2, ["y"] = k == 3 ? 0 : (i * k + seed) % 3 - 1 });
            }

            bones["b" + i] = new JsonObject { ["rotate"] = rotate, ["translate"] = translate };
        }

        // The seed also picks the coloured slot, s2 for "a" and s3 for "b", so the two animations
        // key different slots.
        return new JsonObject
        {
            ["bones"] = bones,
            ["slots"] = new JsonObject
            {
                ["s" + (seed + 2)] = new JsonObject
                {
                    ["color"] = new JsonArray(new JsonObject { ["time"] = 0, ["color"] = "FFFFFFFF" }, new JsonObject { ["time"] = duration / 2, ["color"] = "FF8080C0" }, new JsonObject { ["time"] = duration, ["color"] = "FFFFFFFF" }),
                },
            },
        };
    }
}
