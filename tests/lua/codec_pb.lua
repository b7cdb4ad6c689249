-- pb's schema queries, options, hooks, states and submodules, on a FileDescriptorSet written
-- here by hand with pb.buffer (descriptor.proto's field numbers), and its errors on bad input.
local A = require "assert"
local pb = require "pb"
local buffer = require "pb.buffer"
local slice = require "pb.slice"
local conv = require "pb.conv"

local function len(num, s) return buffer.pack("vs", num * 8 + 2, s) end
local function int(num, v) return buffer.pack("vv", num * 8, v) end
local function field(name, number, label, ftype, tname)
    return len(1, name) .. int(3, number) .. int(4, label) .. int(5, ftype) .. (tname and len(6, tname) or "")
end

local OPT, REP, INT32, STRING, MESSAGE, ENUM, SINT64 = 1, 3, 5, 9, 11, 14, 18
local file = len(1, "t.proto") .. len(2, "t")
    .. len(4, len(1, "M")
        .. len(2, field("i", 1, OPT, INT32))
        .. len(2, field("s", 2, OPT, STRING))
        .. len(2, field("e", 3, OPT, ENUM, ".t.E"))
        .. len(2, field("list", 4, REP, INT32))
        .. len(2, field("child", 5, OPT, MESSAGE, ".t.M"))
        .. len(2, field("big", 6, OPT, SINT64)))
    .. len(5, len(1, "E") .. len(2, len(1, "A") .. int(2, 0)) .. len(2, len(1, "B") .. int(2, 1)))
    .. len(12, "proto3")
local set = len(1, file)

local ok, pos = pb.load(set)
A.eq(ok, true, "load")
A.eq(pos, #set + 1, "load offset")

-- schema queries
local full, base, kind = pb.type("t.M")
A.eq(full .. " " .. base .. " " .. kind, ".t.M M message", "type")
A.eq(select(3, pb.type(".t.E")), "enum", "enum kind")
A.eq(pb.type("t.Missing"), nil, "missing type")
local names = {}
for name, number, ftype, _, label in pb.fields("t.M") do names[#names + 1] = name .. number .. ftype .. label end
A.eq(table.concat(names, ","), "i1int32optional,s2stringoptional,e3.t.Eoptional,list4int32packed,child5.t.Moptional,big6sint64optional", "fields in number order")
A.eq((pb.field("t.M", 2)), "s", "field by number")
A.eq(select(2, pb.field("t.M", "child")), 5, "field by name")
A.eq(pb.enum("t.E", "B"), 1, "enum name to number")
A.eq(pb.enum("t.E", 1), "B", "enum number to name")
local seen = 0
for tname in pb.types() do if tname == ".t.M" or tname == ".t.E" then seen = seen + 1 end end
A.eq(seen, 2, "types lists both")
A.eq(pb.typefmt("sint64"), "J", "typefmt")

-- pack and unpack by field order
local packed = pb.pack("t.M", 7, "x", "B")
local i, s, e = pb.unpack("t.M", packed)
A.eq(i .. s .. e, "7xB", "pack/unpack")
A.eq(pb.tohex(pb.encode("t.M", { i = 1, big = -1 })), "08 01 30 01", "tohex")
A.eq(pb.fromhex("08 01 30 01"), pb.encode("t.M", { i = 1, big = -1 }), "fromhex")

-- options that change encoding and decoding
A.eq(pb.encode("t.M", { i = 0, s = "" }), "", "proto3 zeros left out")
pb.option "encode_default_values"
A.eq(pb.tohex(pb.encode("t.M", { i = 0 })), "08 00", "encode_default_values")
pb.option "no_encode_default_values"
local d = pb.decode("t.M", "")
A.eq(d.i, 0, "proto3 default filled in")
A.eq(d.e, "A", "enum default is its first value")
A.eq(d.list, nil, "no array by default")
pb.option "decode_default_array"
A.eq(type(pb.decode("t.M", "").list), "table", "decode_default_array")
pb.option "no_decode_default_array"
pb.option "use_default_metatable"
local m = pb.decode("t.M", "")
A.eq(rawget(m, "i"), nil, "metatable mode leaves the table empty")
A.eq(m.i, 0, "metatable mode reads defaults")
pb.option "auto_default_values"
A.eq(pb.defaults("t.M").s, "", "defaults table")

-- decoding into a table keeps what the data does not set; a message seen twice merges
local into = { s = "keep" }
pb.decode("t.M", pb.encode("t.M", { i = 1 }), into)
A.eq(into.s .. into.i, "keep1", "decode into a table")
local merged = pb.decode("t.M", pb.encode("t.M", { child = { i = 1 } }) .. pb.encode("t.M", { child = { s = "x" } }))
A.eq(merged.child.i .. merged.child.s, "1x", "singular message merged")

-- repeated elements may come unpacked, packed, or both, between other fields
local function list_of(t) return table.concat(t.list, ",") end
A.eq(list_of(pb.decode("t.M", "\32\1\8\5\32\2")), "1,2", "unpacked elements around another field")
A.eq(list_of(pb.decode("t.M", "\34\2\1\2\8\5\32\3\34\1\4")), "1,2,3,4", "packed and unpacked runs together")
A.eq(list_of(pb.decode("t.M", "\32\7", { list = { 9 } })), "9,7", "decoding into a table appends to its array")
A.eq(pb.decode("t.M", "\32\1\8\5\32\2").i, 5, "the field between the elements")
A.raises(function() pb.decode("t.M", "\32\1\37\1\2\3\4") end, "wire type 32bit where varint")

-- arrays are sized from the previous message's count: longer, shorter, empty and merged arrays after each other
local function seq(n, from) local t = {} for k = 1, n do t[k] = from + k end return t end
for _, case in ipairs({ { 5, 0 }, { 2, 10 }, { 0, 0 }, { 3000, 1 }, { 1, 7 }, { 40, 2 }, { 4097, 3 }, { 3, 4 } }) do
    local n, from = case[1], case[2]
    local want = table.concat(seq(n, from), ",")
    local wire = pb.encode("t.M", { list = seq(n, from), child = { list = seq(n, from + 1) } })
    local got = pb.decode("t.M", wire)
    A.eq(got.list and list_of(got) or "", want, "array of " .. n)
    A.eq(got.list and #got.list or 0, n, "length of the array of " .. n)
    A.eq(got.child.list and list_of(got.child) or "", table.concat(seq(n, from + 1), ","), "nested array of " .. n)
    local unpacked = {}
    for k = 1, n do unpacked[k] = buffer.pack("vv", 32, from + k) end
    A.eq(list_of(pb.decode("t.M", table.concat(unpacked), { list = { 0 } })), n > 0 and "0," .. want or "0", "unpacked elements appended to an array of " .. n)
end

-- hooks
pb.hook("t.M", function(t) t.seen = true; return t end)
A.eq(pb.decode("t.M", pb.encode("t.M", { i = 1 })).seen, nil, "hooks are off by default")
pb.option "enable_hooks"
local hooked = pb.decode("t.M", pb.encode("t.M", { i = 1, child = { i = 2 } }))
A.eq(hooked.seen and hooked.child.seen, true, "decode hook on every message")
pb.encode_hook("t.M", function(t) return { i = t.i * 10 } end)
A.eq(pb.decode("t.M", pb.encode("t.M", { i = 3 })).i, 30, "encode hook replaces the value")
pb.option "disable_hooks"
pb.hook("t.M", nil)
pb.encode_hook("t.M", nil)

-- clearing fields, types and states
pb.clear("t.M", "s")
A.eq(pb.field("t.M", "s"), nil, "field cleared")
A.eq(pb.encode("t.M", { s = "gone", i = 1 }), pb.encode("t.M", { i = 1 }), "cleared field not encoded")
local old = pb.state(nil)
A.eq(pb.type("t.M"), nil, "a fresh state is empty")
pb.state(old)
A.eq((pb.type("t.M")), ".t.M", "the old state is back")
pb.clear("t.M")
A.raises(function() pb.encode("t.M", {}) end, "type 't.M' does not exist")
assert(pb.load(set))
A.eq((pb.field("t.M", "s")), "s", "reloading restores")

pb.clear()
A.eq(pb.type("t.M"), nil, "clear() forgets every type")
A.eq(pb.type("t.E"), nil, "and every enum")
assert(pb.load(set))

-- pb.slice, pb.buffer, pb.conv
local b = buffer.new()
b:pack("v s d F j", 300, "abc", 7, 0.5, -2)
local sl = slice.new(b:result())
local v, str, fixed, dbl, zig, at = sl:unpack("v s d F j @")
A.eq(v .. str .. fixed .. dbl .. zig .. at, "300abc70.5-2" .. (#b:result() + 1), "slice unpack")
A.eq(sl:unpack("v"), nil, "reading past the end gives nil")
local nested = slice.new(buffer.pack("s", buffer.pack("vv", 1, 2)))
nested:enter()
A.eq(select("#", nested:unpack("vv")), 2, "entered a length-delimited value")
A.eq(nested:unpack("v"), nil, "the entered view ends with the value")
nested:leave()
A.eq(nested:level(), 1, "left")
A.eq(conv.encode_sint32(-1), 1, "zigzag")
A.eq(conv.decode_sint32(3), -2, "zigzag back")
A.eq(conv.decode_float(conv.encode_float(1.25)), 1.25, "float bits")
A.eq(conv.decode_int32(conv.encode_int32(-5)), -5, "int32 as uint32")

-- pb.io: a file written and read back whole
local io_ = require "pb.io"
local path = os.tmpname()
A.eq(io_.dump(path, "ab", "\0c"), true, "pb.io.dump")
A.eq(io_.read(path), "ab\0c", "pb.io.read")
A.raises(function() io_.dump(path, "x", {}) end, "bad argument #3")
A.eq(io_.read(path), "ab\0c", "a refused dump leaves the file as it was")
os.remove(path)
local none, why = io_.read(path)
A.eq(none, nil, "reading a missing file")
assert(why:find("cannot open", 1, true), why)

-- malformed input: a clear error, never a crash
A.raises(function() pb.decode("t.M", "\8") end, "truncated varint")
A.raises(function() pb.decode("t.M", "\8" .. string.rep("\255", 10) .. "\1") end, "over ten bytes")
A.raises(function() pb.decode("t.M", "\18\5ab") end, "length past the end")
-- a varint cut off by the end of its sub-message, with more input after it
A.raises(function() pb.decode("t.M", "\42\2\8\200" .. string.rep("\8\1", 8)) end, "truncated varint")
A.raises(function() pb.decode("t.M", "\42\3\8\200\128" .. string.rep("\8\1", 8)) end, "truncated varint")
A.raises(function() pb.decode("t.M", "\13\1\2\3\4") end, "wire type 32bit where varint")
A.raises(function() pb.decode("t.M", "\18\255\255\255\255\15") end, "length past the end")
A.raises(function() pb.decode("t.M", "\0") end, "invalid field number")
A.raises(function() pb.decode("t.M", "\12") end, "unexpected group end")
A.raises(function() pb.decode("t.M", "\123\8\1") end, "unterminated group")
A.eq(pb.decode("t.M", "\123\8\1\124\8\2").i, 2, "an unknown group is skipped")
A.raises(function() pb.decode("t.M", "\127") end, "invalid wire type")
A.raises(function() pb.encode("t.M", { i = "x" }) end, "field 'i': integer expected")
A.raises(function() pb.encode("t.M", { e = "C" }) end, "unknown enum value 'C'")
A.raises(function() pb.encode("t.M", { child = 1 }) end, "table expected")
A.raises(function() pb.encode("t.M", { list = 1 }) end, "table expected for repeated")
A.raises(function() pb.encode("t.M", { i = 0 / 0 }) end, "integer expected")
A.raises(function()
    local s = ""
    for _ = 1, 150 do s = pb.encode("t.M", {}) .. buffer.pack("vs", 42, s) end
    pb.decode("t.M", s)
end, "nesting too deep")
local loop = {}
loop.child = loop
A.raises(function() pb.encode("t.M", loop) end, "nesting too deep")
local bad = { "\10", "\10\5\10\3", "\10\3\34\1\0", "\255\255", "\10\4\34\2\18\0" }
for n, garbage in ipairs(bad) do
    pb.state(nil)
    local okay, at = pb.load(garbage)
    A.eq(okay, false, "garbage schema " .. n)
    assert(type(at) == "number", "offset of the fault")
end
pb.state(old)
