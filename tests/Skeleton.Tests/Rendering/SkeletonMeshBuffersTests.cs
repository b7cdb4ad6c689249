/*
 * Checks how the mesh builder's vertices are grouped into runs, each a page with a start and a
 * count in vertices. The skeleton's four slots draw one quad each, in slot order, and the atlas
 * decides which neighbours share a page. One skeleton, builder and buffer object serve two builds,
 * so what the first leaves behind would show in the second.
 */
using System.Text;
using Rookery.Skeleton.Atlas;
using Rookery.Skeleton.Rendering;
using Rookery.Skeleton.Serialization;

namespace Rookery.Skeleton.Tests.Rendering;

public class SkeletonMeshBuffersTests
{
    // Four one-quad slots; the atlas puts "a" and "b" on page one and "c" on page two.
    private const string Json = """
    {
      "skeleton": { "name": "pages" },
      "bones": [ { "name": "root" } ],
      "slots": [
        { "name": "s0", "bone": "root", "attachment": "a" },
        { "name": "s1", "bone": "root", "attachment": "b" },
        { "name": "s2", "bone": "root", "attachment": "c" },
        { "name": "s3", "bone": "root", "attachment": "a" }
      ],
      "skins": [ { "name": "default", "attachments": {
        "s0": { "a": { "width": 4, "height": 4 } },
        "s1": { "b": { "width": 4, "height": 4 } },
        "s2": { "c": { "width": 4, "height": 4 } },
        "s3": { "a": { "width": 4, "height": 4 } }
      } } ]
    }
    """;

    [Fact]
    public void RunsSplitWhereThePageChangesAndStayRightWhenReadAgain()
    {
        var one = new AtlasPage("one", 16, 16);
        var two = new AtlasPage("two", 16, 16);
        var data = SkeletonJson.Read(Encoding.UTF8.GetBytes(Json), "pages");
        // Binding gives each attachment its region and so its page; it must come before Build, as
        // the runs are split by page.
        data.BindAtlas(new TextureAtlas([one, two],
        [
            new AtlasRegion("a", one, 0, 0, 4, 4, 0, 0, 4, 4),
            new AtlasRegion("b", one, 4, 0, 4, 4, 0, 0, 4, 4),
            new AtlasRegion("c", two, 0, 0, 4, 4, 0, 0, 4, 4),
        ]));
        var skeleton = new Skeleton(data);
        var buffers = new SkeletonMeshBuffers();
        var builder = new SkeletonMeshBuilder();

        builder.Build(skeleton, SkeletonColor.White, buffers);
        // Slots s0 and s1 share page one, giving 8 vertices from 0; s2 adds 4 from 8; s3 returns
        // to page one but gets its own run from 12, since merging it with the first would change
        // the draw order.
        SkeletonMeshRun[] expected = [new(one, 0, 8), new(two, 8, 4), new(one, 12, 4)];
        Assert.Equal(expected, buffers.Runs.ToArray());
        // The second read must give the same runs, so reading may neither add to them nor use them
        // up.
        Assert.Equal(expected, buffers.Runs.ToArray());
        Assert.Equal(3, buffers.RunCount);

        // Hidden slots leave one run per page; a rebuild into the same buffers forgets the old runs.
        skeleton.FindSlot("s2")!.Attachment = null;
        skeleton.FindSlot("s3")!.Attachment = null;
        builder.Build(skeleton, SkeletonColor.White, buffers);
        // Only s0 and s1 still have attachments: two quads, 8 vertices, one page.
        Assert.Equal([new SkeletonMeshRun(one, 0, 8)], buffers.Runs.ToArray());
        Assert.Equal(8, buffers.VertexCount);
    }
}
