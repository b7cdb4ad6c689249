/*
 * Runs the same messages through two Lua codec modules, pb and protobuf, and through the Python
 * reference held by the ProtobufOracle fixture. Cases lists the messages, CodecCases pairs them
 * with both modules, and RunLua executes a script made of Helpers, the module's Loader text and
 * the test's own body. Bytes cross between C#, Lua and Python as lower-case hex, so they can be
 * spliced into script text and compared as strings. The remaining tests cover unknown fields,
 * schema queries and the Lua form of decoded values.
 */
namespace Rookery.Lua.Tests.Codecs;

/// <summary>
/// pb and protobuf against Debian's protobuf (protoc schemas, python3-protobuf messages): what we
/// encode the reference decodes to the same message, byte for byte where the encoding is canonical,
/// and what the reference encodes we decode and encode back unchanged.
/// </summary>
public class CodecWireTests(ProtobufOracle oracle) : IClassFixture<ProtobufOracle>
{
    /// <summary>
    /// The outer parentheses in both functions keep only gsub's first result; without them the
    /// replacement count would travel along as a second value, for instance as an extra argument to
    /// decode. The digits are lower case because the tests compare them with the oracle's hex by
    /// string equality.
    /// </summary>
    private const string Helpers = """
        local function hex(s) return (s:gsub(".", function(c) return string.format("%02x", c:byte()) end)) end
        local function unhex(h) return (h:gsub("%x%x", function(x) return string.char(tonumber(x, 16)) end)) end
        """;

    /// <summary>
    /// Text and Lua must describe the same message. Integers a Lua double cannot hold exactly are
    /// written as "#" strings: -9007199254740993 is one past 2^53 in size and would be rounded,
    /// while the seed 12345678901234 fits as a plain number. Escapes differ too: protobuf text
    /// reads \303\251 as octal and Lua reads \195\169 as decimal, both giving the bytes c3 a9. The
    /// maps case is not canonical because protobuf leaves the order of map entries open.
    /// </summary>
    public static TheoryData<WireCase> Cases() =>
    [
        new("every scalar", "wire.Scalars",
            """d: 1.5 f: -2.25 i64: -9007199254740993 u64: 18446744073709551615 i32: -5 fx64: 1234567890123 fx32: 4294967295 b: true s: "h\303\251llo" by: "\000\001\377" u32: 4000000000 color: BLUE sfx32: -7 sfx64: -8 si32: -2147483648 si64: -9223372036854775808 opt: 0""",
            """{ d = 1.5, f = -2.25, i64 = "#-9007199254740993", u64 = "#18446744073709551615", i32 = -5, fx64 = 1234567890123, fx32 = 4294967295, b = true, s = "h\195\169llo", by = "\0\1\255", u32 = 4000000000, color = "BLUE", sfx32 = -7, sfx64 = -8, si32 = -2147483648, si64 = "#-9223372036854775808", opt = 0 }"""),
        new("proto3 zero values are left out", "wire.Scalars", "",
            """{ d = 0, f = 0, i64 = 0, i32 = 0, s = "", by = "", b = false, color = "BLACK", si64 = "#0" }"""),
        new("largest values", "wire.Scalars",
            "i64: 9223372036854775807 i32: 2147483647 u32: 4294967295 si32: 2147483647 si64: 9223372036854775807 sfx64: 9223372036854775807 d: 1e+300 f: 3.4028234663852886e+38",
            """{ i64 = "#9223372036854775807", i32 = 2147483647, u32 = 4294967295, si32 = 2147483647, si64 = "#0x7fffffffffffffff", sfx64 = "#9223372036854775807", d = 1e300, f = 3.4028234663852886e38 }"""),
        new("enum by number", "wire.Scalars", "color: RED", "{ color = 1 }"),
        new("repeated packed and unpacked", "wire.Repeats",
            """packed_i32: [1, -1, 300] packed_si64: [-1, 2] packed_d: [0.5] plain_i32: [7, 8] names: ["a", ""] colors: [RED, BLUE] points { x: 1 } points { y: -2 } flags: [true, false] fx: [1, 2]""",
            """{ packed_i32 = { 1, -1, 300 }, packed_si64 = { -1, 2 }, packed_d = { 0.5 }, plain_i32 = { 7, 8 }, names = { "a", "" }, colors = { "RED", -3 }, points = { { x = 1 }, { y = -2 } }, flags = { true, false }, fx = { 1, 2 } }"""),
        new("maps", "wire.Maps",
            """counts { key: "a" value: 1 } counts { key: "b" value: 2 } names { key: 5 value: "five" } points { key: "p" value { x: 3 y: 4 } } colors { key: -1 value: GREEN }""",
            """{ counts = { a = 1, b = 2 }, names = { [5] = "five" }, points = { p = { x = 3, y = 4 } }, colors = { [-1] = "GREEN" } }""",
            Canonical: false),
        new("oneof with a message", "wire.Choice", "id: 3 point { x: 9 }", "{ id = 3, point = { x = 9 } }"),
        new("oneof member set to zero is still sent", "wire.Choice", "number: 0", "{ number = 0 }"),
        new("nested and recursive", "wire.Tree",
            """name: "root" children { name: "a" children { name: "b" } } children { } inner { x: 1 kind: K1 }""",
            """{ name = "root", children = { { name = "a", children = { { name = "b" } } }, {} }, inner = { x = 1, kind = "K1" } }"""),
        new("nested type of another message", "wire.Outer", "inner { x: -1 } inners { kind: K1 } inners { x: 2 }",
            """{ inner = { x = -1 }, inners = { { kind = "K1" }, { x = 2 } } }"""),
        new("proto2 presence and packing", "legacy.Defaults",
            """id: 1 count: 0 label: "" unpacked: [1, 2] packed: [3, 4] level: LOW""",
            """{ id = 1, count = 0, label = "", unpacked = { 1, 2 }, packed = { 3, 4 }, level = "LOW" }"""),
        new("a board of units", "game.Board",
            """round: 7 seed: 12345678901234 units { id: 1 kind: "knight" star: 2 x: 3 y: 4 side: SIDE_RED stats { hp: 90 max_hp: 100 attack: 12 armor: 3 crit: 0.25 } items: [1, 2] buffs: [7] owner: 99 } units { id: 2 kind: "archer" side: SIDE_BLUE } phase: "battle" """,
            """{ round = 7, seed = 12345678901234, units = { { id = 1, kind = "knight", star = 2, x = 3, y = 4, side = "SIDE_RED", stats = { hp = 90, max_hp = 100, attack = 12, armor = 3, crit = 0.25 }, items = { 1, 2 }, buffs = { 7 }, owner = 99 }, { id = 2, kind = "archer", side = "SIDE_BLUE" } }, phase = "battle" }"""),
    ];

    /// <summary>
    /// Crosses the 12 messages with the two module names, giving 24 rows, so a case added to Cases
    /// is tested against both modules in both directions.
    /// </summary>
    public static TheoryData<string, WireCase> CodecCases()
    {
        var data = new TheoryData<string, WireCase>();
        foreach (var codec in new[] { "pb", "protobuf" })
        {
            foreach (var c in Cases())
            {
                data.Add(codec, c);
            }
        }

        return data;
    }

    /// <summary>
    /// Both branches leave locals named codec, encode and decode, so a test body need not know
    /// which module it runs on. The protobuf branch wraps decode because a failure there may come
    /// back as a false or nil result with an error; assert turns that into a raised error that
    /// fails the test. The descriptor path lands inside a single-quoted Lua string, so it must
    /// contain no quote or backslash.
    /// </summary>
    private string Loader(string codec) => codec == "pb"
        ? $"local codec = require 'pb'; assert(codec.loadfile('{oracle.DescriptorSet}'))\nlocal encode, decode = codec.encode, codec.decode\n"
        : $"local codec = require 'protobuf'; codec.register_file('{oracle.DescriptorSet}')\nlocal encode = codec.encode\nlocal decode = function(t, s) local r, err = codec.decode(t, s); return assert(r, err) end\n";

    /// <summary>
    /// Each call gets a new Lua state that is disposed on return, so the schema is loaded again
    /// every time and Lua values cannot be carried from one call to the next. The pieces form one
    /// chunk, which is what lets the body see the locals defined before it. The body has to return
    /// a string because the result is cast to one.
    /// </summary>
    private string RunLua(string codec, string body)
    {
        using var t = new LuaTestState();
        return (string)t.Eval(Helpers + "\n" + Loader(codec) + body)!;
    }

    [Theory]
    [MemberData(nameof(CodecCases))]
    public void OurEncodingDecodesToTheSameMessageInTheReference(string codec, WireCase c)
    {
        // The case's Lua table is pasted in as source code, so the script builds the message
        // itself and returns only hex.
        var ours = RunLua(codec, $"return hex(encode('{c.Type}', {c.Lua}))");
        // Equality of messages is checked first and applies to non-canonical cases too; the byte
        // comparison below is the stricter test.
        var (ok, got) = oracle.Check(c.Type, c.Text, ours);
        Assert.True(ok, $"the reference read {got}");
        if (c.Canonical)
        {
            Assert.Equal(oracle.Encode(c.Type, c.Text), ours);
        }
    }

    [Theory]
    [MemberData(nameof(CodecCases))]
    public void TheReferenceEncodingDecodesAndEncodesBackUnchanged(string codec, WireCase c)
    {
        var theirs = oracle.Encode(c.Type, c.Text);
        // Decoding and encoding happen in one script, so what is encoded is exactly the table
        // decode produced, including any metatable it carries.
        var again = RunLua(codec, $"return hex(encode('{c.Type}', decode('{c.Type}', unhex('{theirs}'))))");
        var (ok, got) = oracle.Check(c.Type, c.Text, again);
        Assert.True(ok, $"the reference read {got}");
        // A map may come back with its entries in another order, which changes the bytes but not
        // the message.
        if (c.Canonical)
        {
            Assert.Equal(theirs, again);
        }
    }

    /// <summary>
    /// The message is written with a schema that has more fields than the one reading it. The final
    /// comparison also fixes what happens to the surplus: the bytes written back equal those of
    /// "id: 5" alone, so unknown fields are dropped rather than carried through. rawget looks past
    /// any metatable, so it tests what decode really stored.
    /// </summary>
    [Theory]
    [InlineData("pb")]
    [InlineData("protobuf")]
    public void UnknownFieldsAreSkipped(string codec)
    {
        var newer = oracle.Encode("legacy.Newer", """id: 5 extra: "x" more: [1, 2] nested { id: 1 count: 3 }""");
        var older = RunLua(codec, $"local t = decode('legacy.Older', unhex('{newer}')); assert(rawget(t, 'extra') == nil); return hex(encode('legacy.Older', t))");
        Assert.Equal(oracle.Encode("legacy.Older", "id: 5"), older);
    }

    [Fact]
    public void SchemaQueriesReadWhatProtocWrote()
    {
        // The checks run as Lua asserts, so a mismatch surfaces as a script error and "ok" only
        // shows that the end was reached. table.concat rejects nil, hence tostring around the
        // default, oneof and index columns. select(n, ...) picks one column of a query: the fourth
        // of codec.field is the default, the fifth the label, which reads "packed" for a packed
        // list and "repeated" otherwise.
        var result = RunLua("pb", """
            local fields = {}
            for name, number, ftype, default, label, oneof, index in codec.fields("wire.Choice") do
                fields[#fields + 1] = table.concat({ name, number, ftype, tostring(default), label, tostring(oneof), tostring(index) }, " ")
            end
            assert(table.concat(fields, ";") == "id 1 int32 nil optional nil nil;text 2 string nil optional value 1;number 3 int32 nil optional value 1;point 4 .common.Point nil optional value 1", table.concat(fields, ";"))
            assert(select(4, codec.field("legacy.Defaults", "count")) == 42, "proto2 default")
            assert(select(5, codec.field("wire.Repeats", "packed_i32")) == "packed" and select(5, codec.field("wire.Repeats", "names")) == "repeated")
            assert(select(3, codec.type("wire.Maps.CountsEntry")) == "map" and select(3, codec.type("wire.Color")) == "enum")
            assert(codec.enum("wire.Color", "BLUE") == -3 and codec.enum("wire.Color", -3) == "BLUE")
            return "ok"
            """);
        Assert.Equal("ok", result);
    }

    [Fact]
    public void DecodedValuesHaveTheirLuaShapes()
    {
        var theirs = oracle.Encode("wire.Scalars", "i64: -5 u64: 18446744073709551615 color: BLUE si32: -3 opt: 0 s: \"x\"");
        // The doubled dollar sign leaves Lua's single braces literal, so only {{theirs}} is filled
        // in. Options stay in force for later decodes, so each block restores the previous mode
        // before going on. With int64_as_number, -5 arrives as a number but the largest u64 as a
        // "#" string; int64_as_hexstring gives "#-0x5" for the same -5. An unset proto2 count
        // reads 42 through the metatable while rawget finds nil.
        var result = RunLua("pb", $$"""
            local t = decode('wire.Scalars', unhex('{{theirs}}'))
            assert(t.i64 == -5, "i64 " .. tostring(t.i64))
            assert(t.u64 == "#18446744073709551615", "u64 " .. tostring(t.u64))
            assert(t.color == "BLUE" and t.si32 == -3 and t.opt == 0 and t.s == "x")
            assert(t.d == 0 and t.b == false and t.by == "", "proto3 zero defaults are filled in")
            codec.option("enum_as_value"); codec.option("int64_as_string")
            local v = decode('wire.Scalars', unhex('{{theirs}}'))
            codec.option("enum_as_name"); codec.option("int64_as_number")
            assert(v.color == -3 and v.i64 == "#-5", tostring(v.color) .. " " .. tostring(v.i64))
            codec.option("int64_as_hexstring")
            local h = decode('wire.Scalars', unhex('{{theirs}}'))
            codec.option("int64_as_number")
            assert(h.i64 == "#-0x5" and h.u64 == "#0xffffffffffffffff", h.i64 .. " " .. h.u64)
            local d = decode('legacy.Defaults', '')
            assert(d.count == 42 and d.label == "none" and d.level == "MID" and d.on == true and d.ratio == 1.5 and d.big == -9000000000)
            assert(rawget(d, "count") == nil, "proto2 defaults come from the metatable")
            codec.option("no_default_values")
            local e = decode('wire.Scalars', '')
            codec.option("auto_default_values")
            assert(next(e) == nil, "no defaults")
            local m = decode('wire.Maps', encode('wire.Maps', { colors = { [-1] = "GREEN" } }))
            assert(m.colors[-1] == "GREEN")
            local c = decode('wire.Choice', encode('wire.Choice', { text = "t" }))
            assert(c.value == "text" and c.text == "t", "oneof name tells the member")
            return "ok"
            """);
        Assert.Equal("ok", result);
    }
}
