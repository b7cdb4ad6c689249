/*
 * Supplies the puppet that most of the skeleton tests load. Load encodes the JSON text, reads it
 * and binds the result to a new atlas, while tests of the loaders take JsonBytes or the text and
 * go through the steps themselves. Many expected values elsewhere are worked out by hand from the
 * numbers here, and the tests of malformed sources search for exact pieces of the text, spacing
 * included, so even a change of layout can break them.
 */
using System.Text;
using Rookery.Skeleton.Atlas;
using Rookery.Skeleton.Serialization;

namespace Rookery.Skeleton.Tests;

/// <summary>A small skeleton that uses every kind of bone, slot, attachment and timeline, in its JSON source form.</summary>
internal static class TestSkeletons
{
    /// <summary>
    /// Bones are referred to by position in weighted vertices: each vertex gives a bone count, then
    /// bone, x, y and weight for each. The cape's third entry, 2, 1, 10, -10, 0.5, 2, 10, -10, 0.5,
    /// is half body (1) and half arm (2), so inserting a bone before them shifts the weights. A
    /// deform offset counts single values: offset 2 with [4, 0] moves the second vertex by 4 in x.
    /// The body's top is at 50 + 20 + 40 / 2 = 90.
    /// </summary>
    public const string Json = """
    {
      "skeleton": { "name": "puppet", "atlas": "puppet" },
      "bones": [
        { "name": "root" },
        { "name": "body", "parent": "root", "y": 50, "length": 40 },
        { "name": "arm", "parent": "body", "x": 20, "rotation": 90, "length": 30 },
        { "name": "hand", "parent": "arm", "x": 30, "inheritRotation": false },
        { "name": "hat", "parent": "body", "y": 40, "scaleX": 2, "inheritScale": false }
      ],
      "slots": [
        { "name": "cape", "bone": "root", "attachment": "cape" },
        { "name": "body", "bone": "body", "attachment": "body", "color": "FFFFFFFF" },
        { "name": "arm", "bone": "arm", "attachment": "arm", "color": "FF8080" }
      ],
      "skins": [
        { "name": "default", "attachments": {
          "body": { "body": { "width": 20, "height": 40, "y": 20 } },
          "arm": { "arm": { "width": 30, "height": 10, "x": 15 }, "fist": { "path": "arm", "width": 10, "height": 10 } },
          "cape": { "cape": { "type": "mesh", "uvs": [0, 0, 1, 0, 1, 1, 0, 1], "triangles": [0, 1, 2, 0, 2, 3],
            "vertices": [1, 1, -10, 10, 1,   1, 1, 10, 10, 1,   2, 1, 10, -10, 0.5, 2, 10, -10, 0.5,   1, 2, -10, -10, 1] } }
        } },
        { "name": "red", "attachments": { "body": { "body": { "path": "arm", "width": 22, "height": 44, "color": "FF0000" } } } }
      ],
      "events": { "step": { "int": 1, "float": 0.5, "string": "left" } },
      "animations": {
        "swing": {
          "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } },
          "events": [ { "time": 0, "name": "step" }, { "time": 0.5, "name": "step", "int": 2 }, { "time": 1, "name": "step", "string": "end" } ]
        },
        "walk": {
          "bones": {
            "body": {
              "translate": [ { "time": 0, "x": 0, "y": 0, "curve": "stepped" }, { "time": 0.5, "x": 10, "y": 4, "curve": [0.25, 0, 0.75, 1] }, { "time": 1, "x": 0, "y": 0 } ],
              "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 1, "x": 2, "y": 0.5 } ],
              "shear": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 10, "y": -10 } ]
            },
            "arm": { "rotate": [ { "time": 0, "angle": 30 } ] }
          },
          "slots": {
            "arm": {
              "attachment": [ { "time": 0, "name": "arm" }, { "time": 0.5, "name": "fist" } ],
              "color": [ { "time": 0, "color": "FFFFFFFF" }, { "time": 1, "color": "00000000" } ]
            }
          },
          "drawOrder": [ { "time": 0.5, "order": ["arm", "body", "cape"] }, { "time": 0.75 } ],
          "deform": { "default": { "cape": { "cape": [
            { "time": 0 }, { "time": 1, "offset": 2, "vertices": [4, 0] }
          ] } } }
        },
        "idle": {
          "bones": { "body": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 2, "x": 0, "y": 8 } ] } }
        }
      }
    }
    """;

    /// <summary>An atlas holding the puppet's regions on one 64x64 page; "arm" is trimmed.</summary>
    public static TextureAtlas Atlas()
    {
        // Each call makes a new page object, so pages from two atlases are different instances
        // even though they describe the same thing.
        var page = new AtlasPage("puppet", 64, 64);
        // Three regions are enough: "fist" and the red skin's body both point to "arm" by path.
        // The arm keeps 28 of its 30 pixels in width, starting 2 in, which exercises the trimmed
        // case.
        return new TextureAtlas(new[] { page }, new[]
        {
            new AtlasRegion("body", page, 0, 0, 20, 40, 0, 0, 20, 40),
            new AtlasRegion("arm", page, 24, 0, 28, 10, 2, 0, 30, 10),
            new AtlasRegion("cape", page, 0, 44, 16, 16, 0, 0, 16, 16),
        });
    }

    /// <summary>
    /// Encodes again on each call, so a caller may change the array it gets without affecting
    /// others.
    /// </summary>
    public static byte[] JsonBytes => Encoding.UTF8.GetBytes(Json);

    /// <summary>The puppet from its JSON source, bound to the atlas.</summary>
    public static SkeletonData Load()
    {
        // Reads the source anew each time, so a test can pose or alter its skeleton data without
        // disturbing another test.
        var data = SkeletonJson.Read(JsonBytes, "puppet");
        // Until this is done the attachments have no page or page coordinates, and a region
        // missing from the atlas is reported here, not when drawing.
        data.BindAtlas(Atlas());
        return data;
    }
}
