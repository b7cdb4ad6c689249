/*
 * Packs small generated images with AtlasPacker, then checks the regions' trimmed sizes and
 * offsets, their spacing and the copied pixels. Other tests send an atlas through Write and Read,
 * feed Read malformed JSON, and check that an attachment using a trimmed region gets matching
 * corners and texture coordinates.
 */
using Rookery.Skeleton.Atlas;

namespace Rookery.Skeleton.Tests.Atlas;

public class AtlasPackerTests
{
    // An image of a size with one opaque rectangle (x, y, w, h) of a colour.
    private static AtlasImage Image(string name, int w, int h, (int X, int Y, int W, int H) opaque, byte shade)
    {
        // A new array is all zeros, so pixels outside the rectangle are transparent. Each takes
        // four bytes, row by row: in a 40-wide image pixel (5, 10) starts at (10 * 40 + 5) * 4 =
        // 1620.
        var rgba = new byte[w * h * 4];
        for (int y = opaque.Y; y < opaque.Y + opaque.H; y++)
        {
            for (int x = opaque.X; x < opaque.X + opaque.W; x++)
            {
                rgba[(y * w + x) * 4] = shade;
                rgba[(y * w + x) * 4 + 3] = 255;
            }
        }

        return new AtlasImage(name, w, h, rgba);
    }

    [Fact]
    public void TrimsPadsAndKeepsThePixels()
    {
        // Covers a partial trim, an image with nothing to trim, a single pixel in the far corner
        // and a fully transparent image, which must still yield a region.
        var images = new[]
        {
            Image("a", 40, 30, (5, 10, 20, 8), 10),
            Image("b", 16, 16, (0, 0, 16, 16), 20),
            Image("c", 50, 50, (49, 49, 1, 1), 30),
            Image("d", 8, 8, (0, 0, 0, 0), 0),
        };
        var (atlas, w, h, rgba) = AtlasPacker.Pack("page", images, padding: 2);
        var a = atlas.FindRegion("a")!;
        Assert.Equal((20, 8, 5, 10, 40, 30), (a.Width, a.Height, a.OffsetX, a.OffsetY, a.OriginalWidth, a.OriginalHeight));
        Assert.Equal((1, 1, 49, 49), (atlas.FindRegion("c")!.Width, atlas.FindRegion("c")!.Height, atlas.FindRegion("c")!.OffsetX, atlas.FindRegion("c")!.OffsetY));
        var regions = atlas.Regions.ToList();
        Assert.Equal(4, regions.Count);
        foreach (var r in regions)
        {
            Assert.True(r.X >= 2 && r.Y >= 2 && r.X + r.Width + 2 <= w && r.Y + r.Height + 2 <= h, $"{r.Name} outside the padded page");
            foreach (var o in regions.Where(o => o != r))
            {
                // Two rectangles are far enough apart when a gap of at least 2 separates them on
                // one axis; on the other they may overlap.
                bool apart = r.X + r.Width + 2 <= o.X || o.X + o.Width + 2 <= r.X || r.Y + r.Height + 2 <= o.Y || o.Y + o.Height + 2 <= r.Y;
                Assert.True(apart, $"{r.Name} and {o.Name} closer than the padding");
            }
        }

        // "d" is left out because it has no opaque pixels to find.
        foreach (var (name, shade) in new[] { ("a", 10), ("b", 20), ("c", 30) })
        {
            var r = atlas.FindRegion(name)!;
            for (int y = r.Y; y < r.Y + r.Height; y++)
            {
                for (int x = r.X; x < r.X + r.Width; x++)
                {
                    Assert.Equal((shade, 255), (rgba[(y * w + x) * 4], rgba[(y * w + x) * 4 + 3]));
                }
            }
        }
    }

    [Fact]
    public void AtlasJsonRoundTrips()
    {
        var (atlas, _, _, _) = AtlasPacker.Pack("page", [Image("a", 12, 10, (1, 2, 3, 4), 1), Image("b", 5, 5, (0, 0, 5, 5), 2)]);
        var again = TextureAtlas.Read(atlas.Write());
        Assert.Equal(atlas.Regions.Select(r => (r.Name, r.X, r.Y, r.Width, r.Height, r.OffsetX, r.OffsetY, r.OriginalWidth, r.OriginalHeight)),
            again.Regions.Select(r => (r.Name, r.X, r.Y, r.Width, r.Height, r.OffsetX, r.OffsetY, r.OriginalWidth, r.OriginalHeight)));
    }

    [Theory]
    [InlineData("{\"pages\":[{\"name\":\"p\",\"width\":8,\"height\":8}],\"regions\":[{\"name\":\"r\",\"rect\":[4,4,8,8],\"offset\":[0,0],\"original\":[8,8]}]}", "outside page 'p'")]
    [InlineData("{\"pages\":[],\"regions\":[{\"name\":\"r\",\"rect\":[0,0,1,1],\"offset\":[0,0],\"original\":[1,1]}]}", "no page 0")]
    [InlineData("{\"regions\":[]}", "missing 'pages'")]
    [InlineData("[1,", "atlas")]
    public void MalformedAtlasIsANamedError(string json, string expected)
    {
        // Assert.Throws accepts only this exact exception type, so the truncated JSON must surface
        // as a FormatException too. In the first case the rect spans 4 to 12 on a page 8 wide.
        var e = Assert.Throws<FormatException>(() => TextureAtlas.Read(System.Text.Encoding.UTF8.GetBytes(json)));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void TrimmedRegionAttachmentCoversOnlyTheKeptPixels()
    {
        // "arm" is 30x10 with two columns trimmed off the left; the attachment is 30x10 units centred at x 15.
        var skeleton = new Skeleton(TestSkeletons.Load());
        var arm = (RegionAttachment)skeleton.FindSlot("arm")!.Attachment!;
        // Centred at 15, the full width spans 0 to 30; the two trimmed columns move the left edge
        // to 2. Corners run top left, bottom left, bottom right, top right.
        Assert.Equal([2, 5, 2, -5, 30, -5, 30, 5], arm.Offsets.Select(v => MathF.Round(v, 4)).ToArray());
        // The same corner order, with v growing downwards: 24 to 52 is the 28 columns kept out of
        // 30.
        Assert.Equal([24 / 64f, 0, 24 / 64f, 10 / 64f, 52 / 64f, 10 / 64f, 52 / 64f, 0], arm.Uvs);
    }
}
