/*
 * Checks the C# SprotoCodec against the Lua sproto module by passing messages through both in each
 * direction. JSON is the common form: FromJson turns it into the dictionaries, lists and longs the
 * codec takes, cjson does the same on the Lua side, and AssertSame compares the results. The
 * constructor sets the SCHEMA global that the Helpers prelude parses, so both sides work from
 * MatchSchema.Text. Other tests cover packing by hand-made bytes, truncated input, schema errors
 * and the schema file on disk.
 */
using System.Text.Json;
using Rookery.Lua;
using Rookery.Tools.GameServer;
using Rookery.Tools.GameServer.Sproto;

namespace Rookery.Tools.Tests.GameServer.Sproto;

/// <summary>
/// The server's sproto codec against the game's (the runtime's sproto module in a real LuaJIT state, the same
/// schema text): what one side packs the other reads back field for field; malformed bytes fail cleanly.
/// </summary>
public sealed class SprotoCodecTests : IDisposable
{
    /// <summary>
    /// These are Lua locals, which end with their chunk, so the text must be put in front of each
    /// script that uses them. Bytes cross between C# and Lua as hex. The parentheses around gsub
    /// drop its second result, the replacement count.
    /// </summary>
    private const string Helpers = """
        local cjson = require "cjson"
        local sp = require("sproto").parse(SCHEMA, "match.sproto")
        local function hex(s) return (s:gsub(".", function(c) return string.format("%02x", c:byte()) end)) end
        local function unhex(h) return (h:gsub("%x%x", function(x) return string.char(tonumber(x, 16)) end)) end
        """;

    private readonly LuaState _lua = new(new LuaStateOptions());

    /// <summary>
    /// SCHEMA must be set before a script starts with Helpers, because its second line parses it.
    /// </summary>
    public SprotoCodecTests()
    {
        _lua.SetGlobal("SCHEMA", MatchSchema.Text);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The values sit on edges. Sproto stores a small integer inline as (n + 1) * 2 in 16 bits:
    /// 32766 gives 65534 and fits, while 32767 gives 65536 and needs the data part. 3000000000
    /// exceeds 32 bits, -1 is negative, and an empty array and an empty message are included.
    /// </summary>
    public static TheoryData<string, string> Messages => new()
    {
        { "Opponent", """{"matchId":7,"round":3,"board":{"name":"白起","hp":64,"units":[{"id":"knight","star":2,"x":3,"y":0},{"id":"dragon","star":1,"x":7,"y":3}]}}""" },
        { "Profile", """{"uid":"18446744073709551615","name":"棋手 Ada","level":12,"exp":0,"expNext":1200,"gold":3000000000,"trophies":32766,"matches":32767,"wins":-1,"dailyClaimed":true}""" },
        { "MatchStart", """{"matchId":1,"seed":2147483647,"opponents":["韩信","a","诸葛亮诸葛亮诸葛亮诸葛亮诸葛亮诸葛亮"]}""" },
        { "MatchResult", """{"matchId":5,"won":false,"rounds":9,"placement":8,"goldEarned":0,"unitsUsed":[]}""" },
        { "Leaderboard", """{"entries":[{"rank":1,"name":"x","trophies":1860,"me":false},{"rank":17,"name":"y","trophies":0,"me":true}]}""" },
        { "RewardRequest", """{}""" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void WhatTheServerPacksTheGameReadsAndTheOtherWayRound(string type, string json)
    {
        var message = Message(json);

        // Server → game: the game's decoder sees the same fields.
        var packed = SprotoCodec.PackEncode(MatchSchema.Schema, type, message);
        _lua.SetGlobal("TYPE", type);
        _lua.SetGlobal("HEX", Convert.ToHexString(packed));
        _lua.SetGlobal("JSON", json);
        // The extra parentheses around pdecode keep only its first result, so cjson.encode gets
        // exactly one argument.
        var decodedByGame = (string)_lua.DoString(Helpers + "\nreturn cjson.encode((sp:pdecode(TYPE, unhex(HEX))))")[0]!;
        AssertSame(message, FromJson(JsonDocument.Parse(decodedByGame).RootElement));

        // Game → server.
        var hex = (string)_lua.DoString(Helpers + "\nreturn hex(sp:pencode(TYPE, cjson.decode(JSON)))")[0]!;
        // The server reads bytes it did not write here, so an error made alike in its own encoder
        // and decoder can't hide.
        AssertSame(message, SprotoCodec.UnpackDecode(MatchSchema.Schema, type, Convert.FromHexString(hex)));
    }

    [Fact]
    public void UnpackReadsRunsOfSeveralFullWords()
    {
        // 0xFF, count - 1, then the raw words; a bitmask word after it.
        byte[] packed = [0xFF, 1, .. Enumerable.Range(1, 16).Select(i => (byte)i), 0b0000_0101, 9, 10];
        // 0xFF, 1 means two raw words, or 16 bytes. The mask 0b0000_0101 then has bits 0 and 2
        // set, so 9 lands at position 0 and 10 at position 2 of the last word, with zeros
        // elsewhere: 24 bytes in all.
        Assert.Equal([.. Enumerable.Range(1, 16).Select(i => (byte)i), 9, 0, 10, 0, 0, 0, 0, 0], SprotoCodec.Unpack(packed));
        // Every third byte is zero, so each eight-byte word contains a zero and takes the bitmask
        // form. Packing works in whole words, so 100 bytes come back padded to 104 and Take
        // removes the rest.
        var data = Enumerable.Range(0, 100).Select(i => (byte)(i % 3 == 0 ? 0 : i)).ToArray();
        Assert.Equal(data, SprotoCodec.Unpack(SprotoCodec.Pack(data)).Take(100));
    }

    [Fact]
    public void EveryCutOfAMessageFailsAsMalformedDataOrReadsAShorterOne()
    {
        var message = Message("""{"matchId":7,"round":3,"board":{"name":"白起","hp":64,"units":[{"id":"knight","star":2,"x":3,"y":0}]}}""");
        var bytes = SprotoCodec.Encode(MatchSchema.Schema, "Opponent", message);
        for (int cut = 0; cut < bytes.Length; cut++)
        {
            try
            {
                // The result is ignored, since a cut may still decode as a shorter message. Only
                // InvalidDataException is caught, so an index or range error from reading past the
                // end fails the test.
                SprotoCodec.Decode(MatchSchema.Schema, "Opponent", bytes.AsSpan(0, cut));
            }
            catch (InvalidDataException)
            {
            }
        }

        // The count byte 3 promises four words, or 32 bytes, but only two bytes follow.
        Assert.Throws<InvalidDataException>(() => SprotoCodec.Unpack([0xFF, 3, 1, 2]));
        // Four mask bits are set, so four bytes are needed and one is there.
        Assert.Throws<InvalidDataException>(() => SprotoCodec.Unpack([0b1111_0000, 1]));
        // A wrong value kind is refused, not misread.
        Assert.Throws<InvalidDataException>(() => SprotoCodec.Encode(MatchSchema.Schema, "Unit", new Dictionary<string, object> { ["star"] = "two" }));
    }

    [Theory]
    [InlineData(".A {\n  x 0 : double\n}", "line 2: unknown or unsupported type 'double'")]
    [InlineData(".A {\n  x 0 : integer\n  y 0 : string\n}", "line 3: field 'y' or tag 0 used twice")]
    [InlineData(".A {\n  .B { }\n}", "line 2: nested types are not supported")]
    [InlineData(".A {\n  x 0 : integer", "line 1: type 'A' is not closed")]
    [InlineData("login 1 { }", "line 1: expected a type")]
    [InlineData(".A { }\n.A { }", "line 2: type 'A' defined twice")]
    public void BadSchemasAreRefusedNamingTheLine(string schema, string message)
    {
        var e = Assert.Throws<FormatException>(() => SprotoSchema.Parse(schema));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void TheServerSpeaksTheSchemaFileTheGameShips()
    {
        var file = Path.Combine(RepoRoot(), "samples", "autochess", "assets", "proto", "match.sproto");
        // Compares the whole text, so a changed comment or line ending in either copy fails too.
        Assert.Equal(File.ReadAllText(file), MatchSchema.Text);
        Assert.Equal(["hp", "name", "units"], MatchSchema.Schema["Board"].Fields.Select(f => f.Name).Order());
    }

    /// <summary>
    /// Climbs from the test output folder to the first folder containing Rookery.slnx, so the tests
    /// must run from somewhere below it.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Rookery.slnx")))
        {
            dir = dir.Parent;
        }

        return dir!.FullName;
    }

    /// <summary>
    /// Yields the types the codec works with. Every number must fit a long: a fraction or a JSON
    /// null throws in GetInt64 instead of becoming a wrong value.
    /// </summary>
    private static object FromJson(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().ToDictionary(p => p.Name, p => FromJson(p.Value)),
        JsonValueKind.Array => e.EnumerateArray().Select(FromJson).ToList(),
        JsonValueKind.String => e.GetString()!,
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => e.GetInt64(),
    };

    private static Dictionary<string, object> Message(string json) => (Dictionary<string, object>)FromJson(JsonDocument.Parse(json).RootElement);

    // Equal field for field; an empty array and an absent one are the same to the game (cjson writes {} for both).
    private static void AssertSame(object expected, object actual)
    {
        switch (expected)
        {
            case Dictionary<string, object> d:
                // An empty list can stand for an empty struct. If the expected struct has fields
                // with content, the lookup below still fails, because the substitute is empty.
                var a = actual as Dictionary<string, object> ?? (actual is List<object> { Count: 0 } ? new Dictionary<string, object>() : throw new Xunit.Sdk.XunitException($"expected a struct, got {actual}"));
                foreach (var (k, v) in d)
                {
                    if (v is List<object> { Count: 0 } && !a.ContainsKey(k))
                    {
                        continue;
                    }

                    Assert.True(a.ContainsKey(k), $"field {k} missing");
                    AssertSame(v, a[k]);
                }

                // The loop above finds only missing or different fields; this finds extra ones,
                // such as a default filled in for a field that was never sent.
                Assert.All(a.Keys, k => Assert.True(d.ContainsKey(k), $"unexpected field {k}"));
                break;
            case List<object> l:
                // The empty unitsUsed list comes back from cjson as {}, which FromJson makes an
                // empty dictionary, so that counts as an empty list.
                var items = actual as List<object> ?? (actual is Dictionary<string, object> { Count: 0 } ? [] : throw new Xunit.Sdk.XunitException($"expected an array, got {actual}"));
                Assert.Equal(l.Count, items.Count);
                for (int i = 0; i < l.Count; i++)
                {
                    AssertSame(l[i], items[i]);
                }

                break;
            default:
                Assert.Equal(expected, actual);
                break;
        }
    }
}
