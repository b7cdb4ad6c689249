-- protobuf.c's environment, readers, writers, patterns and callback decoding, and the protobuf
-- module over it, on a FileDescriptorSet written here with pb.buffer.
local A = require "assert"
local c = require "protobuf.c"
local protobuf = require "protobuf"
local pb = require "pb"
local buffer = require "pb.buffer"

local function len(num, s) return buffer.pack("vs", num * 8 + 2, s) end
local function int(num, v) return buffer.pack("vv", num * 8, v) end
local function field(name, number, label, ftype, tname, default)
    return len(1, name) .. int(3, number) .. int(4, label) .. int(5, ftype) .. (tname and len(6, tname) or "")
        .. (default and len(7, default) or "")
end
local file = len(1, "c.proto") .. len(2, "c")
    .. len(4, len(1, "Hero")
        .. len(2, field("id", 1, 1, 5)) .. len(2, field("name", 2, 1, 9, nil, "nobody"))
        .. len(2, field("job", 3, 1, 14, ".c.Job")) .. len(2, field("skills", 4, 3, 5))
        .. len(2, field("pet", 5, 1, 11, ".c.Pet")) .. len(2, field("pets", 6, 3, 11, ".c.Pet"))
        .. len(2, field("gold", 7, 1, 3)) .. len(2, field("speed", 8, 1, 1)))
    .. len(4, len(1, "Pet") .. len(2, field("kind", 1, 1, 9)) .. len(2, field("age", 2, 1, 13)))
    .. len(5, len(1, "Job") .. len(2, len(1, "WARRIOR") .. int(2, 1)) .. len(2, len(1, "MAGE") .. int(2, 2)))
local set = len(1, file)
assert(pb.load(set))
local hero = { id = 7, name = "Ann", job = "MAGE", skills = { 3, 1 }, pet = { kind = "cat", age = 2 },
    pets = { { kind = "dog" }, { kind = "owl", age = 9 } }, gold = 5000000000, speed = 1.5 }
local bytes = pb.encode("c.Hero", hero)

-- pb's copy-in defaults and default sub-messages on the same proto2 schema
pb.option "use_default_values"
A.eq(rawget(pb.decode("c.Hero", ""), "name"), "nobody", "use_default_values copies proto2 defaults in")
pb.option "decode_default_message"
A.eq(type(pb.decode("c.Hero", "").pet), "table", "decode_default_message")
A.eq(pb.decode("c.Hero", "").pet.age, 0, "the default message has its own defaults")
pb.option "no_decode_default_message"
pb.option "auto_default_values"
A.eq(rawget(pb.decode("c.Hero", ""), "name"), nil, "proto2 defaults through the metatable again")

-- the environment
local env = c._env_new()
A.eq(c._env_register(env, set), true, "register")
A.eq(c._env_type(env, "c.Hero"), true, "type exists")
A.eq(c._env_type(env, "c.Nope"), false, "type missing")
local kind, tname = c._env_type(env, "c.Hero", "pets")
A.eq(kind, 128 + 6, "repeated message kind")
A.eq(tname, "c.Pet", "field's type name")
A.eq(c._env_enum_id(env, "c.Job", "MAGE"), 2, "enum id")
local ok, err = c._env_register(c._env_new(), "\10\5\1")
A.eq(ok, false, "a bad schema is refused")
assert(err:find("invalid schema", 1, true), err)

-- readers
local r = c._rmessage_new(env, "c.Hero", bytes)
A.eq(c._rmessage_integer(r, "id"), 7, "integer")
A.eq(c._rmessage_integer(r, "job"), 2, "enum as its number")
A.eq(c._rmessage_string(r, "name"), "Ann", "string")
A.eq(c._rmessage_real(r, "speed"), 1.5, "real")
A.eq(c._rmessage_int52(r, "gold"), 5000000000, "int52")
A.eq(c._rmessage_int64(r, "gold"), "\0\242\5\42\1\0\0\0", "int64 as 8 bytes")
A.eq(c._rmessage_size(r, "skills"), 2, "repeated size")
A.eq(c._rmessage_integer(r, "skills", 1), 1, "repeated by 0-based index")
A.eq(c._rmessage_size(r, "pet"), 1, "present message")
local pet = c._rmessage_message(r, "pets", 1)
A.eq(c._rmessage_string(pet, "kind") .. c._rmessage_integer(pet, "age"), "owl9", "nested reader")
local empty = c._rmessage_new(env, "c.Hero", "")
A.eq(c._rmessage_string(empty, "name"), "nobody", "absent field reads its default")
A.eq(c._rmessage_size(empty, "pet"), 0, "absent message")
c._rmessage_delete(r)
A.raises(function() c._rmessage_integer(r, "id") end, "deleted")
A.raises(function() c._rmessage_integer(empty, "nope") end, "no field 'nope'")

-- writers: the same message field by field gives the same bytes
local w = c._wmessage_new(env, "c.Hero")
c._wmessage_integer(w, "id", 7)
c._wmessage_string(w, "name", "Ann")
c._wmessage_integer(w, "job", "MAGE")
c._wmessage_integer(w, "skills", 3)
c._wmessage_integer(w, "skills", 1)
local wp = c._wmessage_message(w, "pet")
c._wmessage_string(wp, "kind", "cat")
c._wmessage_integer(wp, "age", 2)
c._wmessage_string(c._wmessage_message(w, "pets"), "kind", "dog")
local owl = c._wmessage_message(w, "pets")
c._wmessage_string(owl, "kind", "owl")
c._wmessage_integer(owl, "age", 9)
c._wmessage_int64(w, "gold", "\0\242\5\42\1\0\0\0")
c._wmessage_real(w, "speed", 1.5)
A.eq(c._wmessage_buffer_string(w), bytes, "writer bytes")
local b, n = c._wmessage_buffer(w)
A.eq(n, #bytes, "buffer size")
A.eq(b, bytes, "buffer")
local hl = c._wmessage_new(env, "c.Hero")
c._wmessage_integer(hl, "gold", 0x2a05f200, 1)
A.eq(c._rmessage_int52(c._rmessage_new(env, "c.Hero", c._wmessage_buffer_string(hl)), "gold"), 5000000000, "low and high halves")

-- the typed writers and readers of 32- and 52-bit values
local typed = c._wmessage_new(env, "c.Hero")
c._wmessage_int32(typed, "id", -7)
c._wmessage_int52(typed, "gold", -4503599627370495)
local typed_bytes = c._wmessage_buffer_string(typed)
c._wmessage_delete(typed)
A.raises(function() c._wmessage_int32(typed, "id", 1) end, "deleted")
local tr = c._rmessage_new(env, "c.Hero", typed_bytes)
A.eq(c._rmessage_int32(tr, "id"), -7, "int32 back")
A.eq(c._rmessage_int52(tr, "gold"), -4503599627370495, "int52 back")
local uw = c._wmessage_new(env, "c.Hero")
c._wmessage_uint52(uw, "gold", 4503599627370495)
A.eq(c._rmessage_uint52(c._rmessage_new(env, "c.Hero", c._wmessage_buffer_string(uw)), "gold"), 4503599627370495, "uint52 back")
A.eq(type(c._gc()), "table", "_gc gives the environments' metatable")

-- patterns
local p = c._pattern_new(env, "c.Hero", "id name skills")
A.eq(c._pattern_size(p), 3, "pattern fields")
local id, name, skills = c._pattern_unpack(p, c._pattern_pack(p, 9, "Bo", { 4, 5 }))
A.eq(id .. name .. skills[2], "9Bo5", "pattern round trip")

-- decoding with a callback for each nested message
local calls = {}
local function nested(typename, data)
    calls[#calls + 1] = typename
    local t = {}
    assert(c._decode(env, nested, t, typename, data))
    return t
end
local t = {}
A.eq(c._decode(env, nested, t, "c.Hero", bytes), true, "_decode")
A.eq(#calls, 3, "one callback per nested message")
A.eq(calls[1], "c.Pet", "callback gets the type name")
A.eq(t.pets[2].kind, "owl", "callback results stored")
A.eq(t.id .. t.job, "7MAGE", "scalars in place")
local bad, why = c._decode(env, nested, {}, "c.Hero", "\18\9")
A.eq(bad, false, "a bad buffer fails")
assert(why:find("past the end", 1, true), why)
A.eq(c._last_error(env), why, "last error kept")

-- the protobuf module
protobuf.register(set)
local h = assert(protobuf.decode("c.Hero", protobuf.encode("c.Hero", hero)))
A.eq(h.pets[2].age .. h.job .. h.gold, "9MAGE5000000000", "protobuf round trip")
A.eq(protobuf.decode("c.Hero", "").name, "nobody", "defaults through the metatable")
A.eq(protobuf.extract(protobuf.decode("c.Hero", "")).name, "nobody", "extract fills defaults in")
A.eq(rawget(protobuf.extract(protobuf.decode("c.Hero", "")), "name"), "nobody", "extract is a plain table")
local no, e = protobuf.decode("c.Hero", "\18\200")
A.eq(no, false, "decode failure is false, error")
assert(type(e) == "string" and #e > 0)
A.eq(protobuf.enum_id("c.Job", "WARRIOR"), 1, "enum_id")
local pid, pname = protobuf.unpack("c.Hero id name", protobuf.pack("c.Hero id name", 3, "Cy"))
A.eq(pid .. pname, "3Cy", "pack/unpack")
A.eq(protobuf.encode("c.Hero", { id = 1 }, function(s, x) return #s + x end, 10), 12, "encode with a callback")
local into = {}
A.eq(protobuf.decode_into("c.Hero", bytes, into), true, "decode_into")
A.eq(into.pet.kind, "cat", "decode_into nested")
A.raises(function() protobuf.register("\10\3\1") end, "invalid schema")
