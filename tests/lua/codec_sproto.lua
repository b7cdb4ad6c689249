-- sproto.core, sproto and sprotoparser: wire vectors written by hand from the format, round trips,
-- the schema text through the parser and back, the RPC host, and malformed input.
local A = require "assert"
local core = require "sproto.core"
local sproto = require "sproto"
local parser = require "sprotoparser"

local function hex(s) return (s:gsub(".", function(c) return string.format("%02x", c:byte()) end)) end
local function unhex(h) return (h:gsub("%s", ""):gsub("%x%x", function(x) return string.char(tonumber(x, 16)) end)) end

local schema = [[
# a comment
.Person {
    name 0 : string
    age 1 : integer
    marital 2 : boolean
    children 3 : *Person
    .Phone {
        number 0 : string
        kind 1 : integer
    }
    phones 4 : *Phone(number)
}

.Data {
    numbers 0 : *integer
    bools 1 : *boolean
    number 2 : integer
    bignumber 3 : integer
    double 4 : double
    doubles 5 : *double
    fpn 6 : integer(2)
    blob 7 : binary
    names 8 : *string
    people 9 : *Person
    pairs 10 : *Pair()
    far 300 : integer
}

.Pair {
    key 0 : string
    value 1 : integer
}

.package {
    type 0 : integer
    session 1 : integer
    ud 2 : string
}

hello 1 {
    request {
        what 0 : string
    }
    response {
        ok 0 : boolean
        echo 1 : string
    }
}

ping 2 {
    request Person
    response nil
}

bye 3 {}
]]

local sp = sproto.parse(schema, "test.sproto")

-- hand-made vectors, each byte from the format: u16 count, u16 per field, then u32-sized data
local vectors = {
    { "Person", { name = "Alice", age = 13, marital = false },
      "0300 0000 1c00 0200 05000000 416c696365" },
    { "Data", { numbers = { 1, 2, 3, 4, 5 } },
      "0100 0000 15000000 04 01000000 02000000 03000000 04000000 05000000" },
    { "Data", { numbers = { 1, 0x100000000 } },
      "0100 0000 11000000 08 0100000000000000 0000000001000000" },
    { "Data", { number = 100000, bignumber = -10000000000 },
      "0300 0300 0000 0000 04000000 a0860100 08000000 001cf4abfdffffff" },
    { "Data", { double = 0.01171875, doubles = { 0.01171875, 23, 4 } },
      "0300 0700 0000 0000 08000000 000000000000883f 19000000 08 000000000000883f 0000000000003740 0000000000001040" },
    { "Data", { fpn = 1.82 }, "0200 0b00 6e01" },
    { "Data", { bools = { true, false, true } }, "0200 0100 0000 03000000 010001" },
    { "Data", { number = -1 }, "0200 0300 0000 04000000 ffffffff" },
    { "Data", { number = 0x7ffe }, "0200 0300 feff" },
    { "Data", { number = 0x7fff }, "0200 0300 0000 04000000 ff7f0000" },
    { "Data", { far = 1 }, "0200 5702 0400" },
}
for i, v in ipairs(vectors) do
    local got = hex(sp:encode(v[1], v[2]))
    A.eq(got, (v[3]:gsub(" ", "")), "vector " .. i)
    local back = sp:decode(v[1], unhex(v[3]))
    for k, want in pairs(v[2]) do
        if type(want) == "table" then
            for j, x in ipairs(want) do A.eq(back[k][j], x, "vector " .. i .. " " .. k .. "[" .. j .. "]") end
        else
            A.eq(back[k], want, "vector " .. i .. " " .. k)
        end
    end
end

-- round trips of every type
local data = {
    numbers = { 0, -1, 2147483647, -2147483648 }, bools = {}, number = 0, bignumber = 2 ^ 52,
    double = -0.5, doubles = {}, fpn = -3.25, blob = "a\0b\255", names = { "x", "", "z" },
    people = { { name = "p1", children = { { name = "kid", age = 3 } } }, { age = 70000 } },
    pairs = { one = 1, two = -2 },
}
local back, used = sp:decode("Data", sp:encode("Data", data))
A.eq(used, #sp:encode("Data", data), "decode reports the bytes it used")
A.eq(#back.numbers, 4, "integer array")
A.eq(back.numbers[4], -2147483648, "negative int32 in an array")
A.eq(#back.bools, 0, "empty array stays an empty array")
A.eq(back.bignumber, 2 ^ 52, "64-bit integer")
A.eq(back.double, -0.5, "double")
A.eq(back.fpn, -3.25, "fixed-point")
A.eq(back.blob, "a\0b\255", "binary")
A.eq(back.names[2], "", "empty string in an array")
A.eq(back.people[1].children[1].age, 3, "nested struct")
A.eq(back.people[2].age, 70000, "integer in the data part")
A.eq(back.pairs.two, -2, "two-field map")
local person = { name = "a", phones = { ["555"] = { number = "555", kind = 1 }, ["777"] = { number = "777" } } }
local pb = sp:decode("Person", sp:encode("Person", person))
A.eq(pb.phones["555"].kind, 1, "map keyed by a field")
A.eq(pb.phones["777"].number, "777", "map key")

-- decode's size and out arguments: only the first size bytes are read, into the given table
local st = core.querytype(sp.__cobj, "Person")
local alice = sp:encode("Person", { name = "Alice", age = 13 })
local into = { kept = true }
local got, n = core.decode(st, alice .. "trailing bytes", #alice, into)
A.eq(got, into, "decoded into the given table")
A.eq(into.name .. into.age .. tostring(into.kept), "Alice13true", "fields added, others kept")
A.eq(n, #alice, "the bytes used")
A.eq(core.decode(st, alice, { x = 1 }).x, 1, "out without a size")
A.raises(function() core.decode(st, alice, #alice + 1) end, "size")
A.raises(function() core.decode(st, alice, 3) end, "past the end")

-- packing: 8-byte words as a bitmask and the non-zero bytes; 0xff for raw words
local packs = {
    { "08 00 00 00 03 00 02 00 19 00 00 00 aa 01 00 00", "51 08 03 02 31 19 aa 01" },
    { string.rep("8a", 30), "ff 03" .. string.rep("8a", 30) .. "0000" },
    { "00 00 00 00 00 00 00 00", "00" },
    { "01", "01 01" },
    { "0102030405060708 0102030405060700 0000000000000001", "ff 01 0102030405060708 0102030405060700 80 01" },
}
for i, v in ipairs(packs) do
    local raw = unhex(v[1])
    A.eq(hex(core.pack(raw)), (v[2]:gsub(" ", "")), "pack " .. i)
    local padded = raw .. string.rep("\0", (8 - #raw % 8) % 8)
    A.eq(hex(core.unpack(unhex(v[2]))), hex(padded), "unpack " .. i)
end
A.eq(hex(core.unpack(core.pack(sp:encode("Data", data)))):sub(1, #hex(sp:encode("Data", data))), hex(sp:encode("Data", data)), "pack round trip")
A.eq(sp:pdecode("Data", sp:pencode("Data", data)).blob, "a\0b\255", "pencode/pdecode")

-- the schema text through the parser, newproto and dumpproto, and the dump parsed again
local bin = parser.parse(schema)
local dump = core.dumpproto(core.newproto(bin))
A.eq(parser.parse(dump, "dump"), bin, "dumped schema parses to the same binary")
assert(dump:find("phones 4 : *Person.Phone(number)", 1, true), dump)
assert(dump:find("fpn 6 : integer(2)", 1, true), dump)
assert(dump:find("ping 2 {\n\trequest Person\n\tresponse nil", 1, true), dump)

-- protocols and the RPC host
local tag, req, resp = core.protocol(sp.__cobj, "hello")
A.eq(tag, 1, "protocol tag")
assert(type(req) == "userdata" and type(resp) == "userdata")
A.eq((core.protocol(sp.__cobj, 2)), "ping", "protocol by tag")
local client = sp:host "package"
local server = sp:host "package"
local request = client:attach(sp)
local kind, name, args, respond = server:dispatch(request("hello", { what = "hi" }, 9))
A.eq(kind, "REQUEST", "dispatch kind")
A.eq(name, "hello", "dispatch name")
A.eq(args.what, "hi", "request args")
local k2, session, result = client:dispatch(respond({ ok = true, echo = "hi!" }))
A.eq(k2, "RESPONSE", "response kind")
A.eq(session, 9, "session")
A.eq(result.echo, "hi!", "response args")
local _, pname, pargs, presp = server:dispatch(request("ping", { name = "me" }, 10))
A.eq(pname, "ping", "typed request")
A.eq(pargs.name, "me", "typed request args")
local k3, s3, r3 = client:dispatch(presp())
A.eq(k3 .. s3, "RESPONSE10", "confirmation without a body")
A.eq(r3, nil, "no body")
local _, bname, bargs, bresp = server:dispatch(request("bye"))
A.eq(bname, "bye", "request without a type")
A.eq(bargs, nil, "no args")
A.eq(bresp, nil, "no session, no response")
A.eq(sp:default("Person").age, 0, "default integer")
A.eq(sp:default("hello", "RESPONSE").ok, false, "default of a response")
A.eq(core.default(core.querytype(sp.__cobj, "Data")).blob, "", "default binary")

-- request and response bodies on their own, by protocol name or tag
local req_bytes, req_tag = sp:request_encode("hello", { what = "yo" })
A.eq(req_tag, 1, "request_encode gives the tag")
local req, req_name = sp:request_decode("hello", req_bytes)
A.eq(req.what .. req_name, "yohello", "request_decode gives the body and the name")
A.eq(sp:response_decode(1, sp:response_encode("hello", { echo = "e" })).echo, "e", "response by tag")
A.eq(sp:response_encode("ping"), "", "response nil has no body")
A.eq(sp:response_decode("ping", ""), nil, "nor decodes one")
A.eq(select(2, sp:request_encode("bye")), 3, "a request without a type")
A.eq(sp:exist_proto("hello") and sp:exist_type("Person") and not sp:exist_type("Nope") and not sp:exist_proto("nope"), true, "exist_type and exist_proto")

-- shared between states through a slot
core.saveproto(sp.__cobj, 3)
local shared = sproto.sharenew(core.loadproto(3))
A.eq(shared:decode("Person", sp:encode("Person", { name = "s" })).name, "s", "shared schema")

-- errors: wrong types, malformed data, garbage schemas, deep nesting
A.raises(function() sp:encode("Person", { age = "x" }) end, "'age': integer expected")
A.raises(function() sp:encode("Person", { age = 1.5 }) end, "not an integer")
A.raises(function() sp:encode("Person", { marital = 1 }) end, "boolean expected")
A.raises(function() sp:encode("Person", { children = 5 }) end, "table expected")
A.raises(function() sp:decode("Person", "") end, "truncated struct header")
A.raises(function() sp:decode("Person", unhex "0500 0000") end, "header past the end")
A.raises(function() sp:decode("Person", unhex "0100 0000 ffffff7f 41") end, "data past the end")
A.raises(function() sp:decode("Person", unhex "0100 0000 03") end, "truncated data size")
A.raises(function() sp:decode("Data", unhex "0100 0000 03000000 030102") end, "bad array element size")
A.raises(function() sp:decode("Data", unhex "0100 0000 06000000 0401000000ff") end, "multiple of its element size")
A.raises(function() sp:decode("Person", unhex "0100 0400") end, "inline value where data was expected")
A.raises(function() core.unpack("\255") end, "truncated raw run")
A.raises(function() core.unpack("\255\0\1\2") end, "raw run past the end")
A.raises(function() core.unpack("\3\1") end, "truncated word")
A.raises(function() core.newproto("") end, "invalid sproto schema")
A.raises(function() core.newproto(unhex "0100 0000 05000000 0100 0000") end, "invalid sproto schema")
A.raises(function() parser.parse(".A { x 0 : Missing }") end, "unknown type 'Missing'")
A.raises(function() parser.parse(".A { x 0 : integer\n y 0 : integer }") end, "tag 0 used twice")
A.raises(function() parser.parse(".A { x 0 integer }") end, "syntax error")
local deep = {}
local node = deep
for _ = 1, 100 do
    node.children = { {} }
    node = node.children[1]
end
A.raises(function() sp:encode("Person", deep) end, "nesting too deep")
-- a decoder fed a self-nesting struct far past the limit: Person.children (tag 3) 80 levels deep
A.raises(function()
    local s = unhex "0000"
    for _ = 1, 80 do
        local people = string.char(#s % 256, math.floor(#s / 256), 0, 0) .. s
        s = unhex "0200 0500 0000" .. string.char(#people % 256, math.floor(#people / 256), 0, 0) .. people
    end
    sp:decode("Person", s)
end, "nesting too deep")
