/*
 * Tests the JSON and binary loaders against each other and against damaged input. Sound data goes
 * from JSON to binary and back, and is then compared as bytes, as fields and as vertices drawn at
 * a point in an animation. Damaged data is made by replacing text in the puppet's source, or by
 * cutting and altering its binary form. The loaders must answer it with a SkeletonFormatException
 * whose message says what is wrong and, for most cases here, where.
 */
using System.Text;
using Rookery.Skeleton.Rendering;
using Rookery.Skeleton.Serialization;
using Rookery.Skeleton.State;

namespace Rookery.Skeleton.Tests.Serialization;

public class SkeletonLoaderTests
{
    /// <summary>
    /// The JSON is read without an atlas, since writing the binary needs none; the data read back
    /// has its own unbound attachments and must be bound before it can be drawn.
    /// </summary>
    private static SkeletonData FromBinary()
    {
        var data = SkeletonBinary.Read(SkeletonBinary.Write(SkeletonJson.Read(TestSkeletons.JsonBytes, "puppet")), "puppet.skel");
        data.BindAtlas(TestSkeletons.Atlas());
        return data;
    }

    [Fact]
    public void BinaryAndJsonGiveTheSameSkeleton()
    {
        var json = TestSkeletons.Load();
        var binary = FromBinary();
        // Writing both again compares everything the format stores at once, including data that
        // the field checks below leave out.
        Assert.Equal(SkeletonBinary.Write(json), SkeletonBinary.Write(binary));
        // Parents are compared by name, because the two loads hold different bone objects.
        Assert.Equal(json.Bones.Select(b => (b.Name, b.Parent?.Name, b.X, b.Y, b.Rotation, b.ScaleX, b.InheritRotation, b.InheritScale)),
            binary.Bones.Select(b => (b.Name, b.Parent?.Name, b.X, b.Y, b.Rotation, b.ScaleX, b.InheritRotation, b.InheritScale)));
        Assert.Equal(json.Animations.Select(a => (a.Name, a.Duration, a.Timelines.Length)), binary.Animations.Select(a => (a.Name, a.Duration, a.Timelines.Length)));
    }

    [Theory]
    [InlineData("walk", 0.6f)]
    [InlineData("walk", 0.8f)]
    [InlineData("swing", 0.3f)]
    public void BothLoadersDrawTheSameVerticesThroughAnAnimation(string animation, float time)
    {
        // At 0.6 s the walk has the reversed draw order and at 0.8 s the setup order again, so
        // both orders are compared.
        Assert.Equal(Draw(TestSkeletons.Load(), animation, time), Draw(FromBinary(), animation, time));
    }

    [Fact]
    public void PosedPuppetDrawsEveryKindOfAttachment()
    {
        var vertices = Draw(TestSkeletons.Load(), "walk", 0.8f);
        // After 0.75 s the draw order is the setup's again: cape (mesh, two triangles), body, arm (now the fist).
        Assert.Equal(4 * 2 + 4 + 4, vertices.Count);
        // The arm fades from white toward transparent black over the second, replacing its setup colour FF8080.
        var arm = vertices[^1];
        // At 0.8 s of a one-second fade to zero, 0.2 is left. Were the setup colour multiplied in,
        // green would be about 0.1 instead.
        Assert.Equal(0.2f, arm.Color.A, 3);
        Assert.Equal(0.2f, arm.Color.G, 3);
    }

    /// <summary>
    /// The order matters: Update moves the time, Apply poses the bones and slots from it,
    /// UpdateWorldTransform turns the pose into matrices, and Build reads those. Playing without
    /// looping keeps the time from wrapping round.
    /// </summary>
    private static List<SkeletonVertex> Draw(SkeletonData data, string animation, float time)
    {
        var skeleton = new Skeleton(data);
        var state = new AnimationState(new AnimationStateData(data));
        state.SetAnimation(0, animation, false);
        state.Update(time);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        var buffers = new SkeletonMeshBuffers();
        new SkeletonMeshBuilder().Build(skeleton, SkeletonColor.White, buffers);
        return buffers.Vertices.ToArray().ToList();
    }

    // A change to the source and words the error must contain.
    public static TheoryData<string, string, string> BrokenSources => new()
    {
        { "\"parent\": \"arm\"", "\"parent\": \"ghost\"", "bone 'hand'" },
        { "\"bone\": \"arm\", \"attachment\": \"arm\"", "\"bone\": \"leg\", \"attachment\": \"arm\"", "no bone 'leg'" },
        { "\"type\": \"mesh\"", "\"type\": \"blob\"", "unknown attachment type 'blob'" },
        { "\"triangles\": [0, 1, 2, 0, 2, 3]", "\"triangles\": [0, 1, 2, 0, 2, 9]", "cape" },
        { "\"curve\": \"stepped\"", "\"curve\": \"wobbly\"", "unknown curve 'wobbly'" },
        { "\"curve\": [0.25, 0, 0.75, 1]", "\"curve\": [0.25, 0]", "four numbers" },
        { "\"name\": \"step\", \"int\": 2", "\"name\": \"stomp\", \"int\": 2", "no event 'stomp'" },
        { "{ \"time\": 1, \"angle\": 90 }", "{ \"time\": -1, \"angle\": 90 }", "animation 'swing'" },
        { "\"order\": [\"arm\", \"body\", \"cape\"]", "\"order\": [\"arm\", \"arm\", \"cape\"]", "drawOrder" },
        { "\"color\": \"FF8080\"", "\"color\": \"pink\"", "slot 'arm'" },
        { "\"offset\": 2, \"vertices\": [4, 0]", "\"offset\": 7, \"vertices\": [4, 0]", "deform" },
        { "\"skins\": [", "\"skins\": [ }", "skeleton 'puppet'" },
    };

    /// <summary>
    /// Some rows break a range, not the syntax: the cape has four vertices, so triangle index 9
    /// does not exist, and two deform values from offset 7 would end at 9 where the mesh has only
    /// 8.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void MalformedSourceIsANamedError(string find, string replace, string expected)
    {
        // Replace does nothing when the text is not found, so without this check a reworded source
        // would leave sound data and a puzzling failure below.
        Assert.Contains(find, TestSkeletons.Json);
        var bytes = Encoding.UTF8.GetBytes(TestSkeletons.Json.Replace(find, replace));
        // Assert.Throws accepts only this exact type; a parser's own exception, as from the broken
        // bracket in the last row, has to be wrapped.
        var e = Assert.Throws<SkeletonFormatException>(() => SkeletonJson.Read(bytes, "puppet"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void EveryTruncationOfTheBinaryIsANamedError()
    {
        var bytes = SkeletonBinary.Write(TestSkeletons.Load());
        // Runs from no bytes at all to one short of the whole, so each prefix must be recognised
        // as incomplete.
        for (int length = 0; length < bytes.Length; length++)
        {
            var e = Assert.Throws<SkeletonFormatException>(() => SkeletonBinary.Read(bytes.AsSpan(0, length), "cut.skel"));
            Assert.StartsWith("skeleton binary 'cut.skel': ", e.Message);
        }
    }

    [Fact]
    public void CorruptedBytesNeverEscapeAsAnotherException()
    {
        var bytes = SkeletonBinary.Write(TestSkeletons.Load());
        // The fixed seed repeats the same 2000 changes on each run with the same runtime, so a
        // failure can be reproduced.
        var random = new Random(7);
        for (int round = 0; round < 2000; round++)
        {
            var copy = (byte[])bytes.Clone();
            // Skips the four header letters and the version byte, which would be refused before
            // the body is read.
            int at = 5 + random.Next(copy.Length - 5);
            copy[at] = (byte)random.Next(256);
            try
            {
                // The new byte may equal the old one or still be valid, so a successful read is
                // accepted; only another exception type fails the test.
                SkeletonBinary.Read(copy, "noisy.skel");
            }
            catch (SkeletonFormatException)
            {
            }
        }
    }

    /// <summary>
    /// The first row has the right letters and is refused for its fifth byte, the version; the
    /// second is too short to hold the header.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x52, 0x4B, 0x53, 0x4B, 9 }, "format version 9")]
    [InlineData(new byte[] { 0x7B, 0x7D }, "no RKSK header")]
    public void WrongHeaderSaysWhy(byte[] bytes, string expected)
    {
        var e = Assert.Throws<SkeletonFormatException>(() => SkeletonBinary.Read(bytes, "odd.skel"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void MissingAtlasRegionIsNamed()
    {
        var data = SkeletonJson.Read(TestSkeletons.JsonBytes, "puppet");
        var page = new Rookery.Skeleton.Atlas.AtlasPage("p", 8, 8);
        var e = Assert.Throws<FormatException>(() => data.BindAtlas(new Rookery.Skeleton.Atlas.TextureAtlas([page], [new Rookery.Skeleton.Atlas.AtlasRegion("body", page, 0, 0, 4, 4, 0, 0, 4, 4)])));
        // Only "body" is in the atlas, and the pattern accepts either missing region, so the order
        // in which attachments are bound is left open.
        Assert.Matches("skeleton 'puppet': atlas has no region '(arm|cape)'", e.Message);
    }
}
