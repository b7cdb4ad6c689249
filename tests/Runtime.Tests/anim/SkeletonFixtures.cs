/*
 * Supplies the skeleton tests with data parsed from inline JSON and with graphics that show it.
 * Data builds a fresh skeleton and binds an atlas made in memory, and Graphic attaches it to a new
 * scene object; several graphics may share one data object.
 */
using System.Text;
using Rookery.Engine;
using Rookery.Skeleton;
using Rookery.Skeleton.Atlas;
using Rookery.Skeleton.Graphics;
using Rookery.Skeleton.Serialization;

namespace Rookery.Runtime.Tests.Anim;

/// <summary>A one-bone skeleton with a one-second "loop", a half-second "once", and graphics showing it.</summary>
public static class SkeletonFixtures
{
    private const string Json = """
    {
      "bones": [ { "name": "root" } ],
      "slots": [ { "name": "body", "bone": "root", "attachment": "body" } ],
      "skins": [ { "name": "default", "attachments": { "body": { "body": { "width": 8, "height": 8 } } } } ],
      "animations": {
        "loop": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } } },
        "once": { "bones": { "root": { "translate": [ { "time": 0, "x": 0 }, { "time": 0.5, "x": 10 } ] } } }
      }
    }
    """;

    public static SkeletonData Data()
    {
        var data = SkeletonJson.Read(Encoding.UTF8.GetBytes(Json), "blob");
        var page = new AtlasPage("blob", 8, 8);
        // The region carries the name and the 8 by 8 size of the skin's "body" attachment, so the
        // attachment finds its region by name.
        data.BindAtlas(new TextureAtlas([page], [new AtlasRegion("body", page, 0, 0, 8, 8, 0, 0, 8, 8)]));
        return data;
    }

    public static SkeletonGraphic Graphic(string name, SkeletonData data)
    {
        var graphic = new SceneObject(name).AddComponent<SkeletonGraphic>();
        // The lookup passed here yields null for whatever it is asked.
        graphic.Initialize(data, _ => null);
        return graphic;
    }
}
