-- Seeded random mutations of valid messages and schemas fed to every decoder for a bounded time:
-- each call returns or raises a Lua error with a message, never crashes or reads out of bounds.
-- The tests also run this file under AddressSanitizer. FUZZ_SECONDS (global or environment) sets
-- the budget of each decoder in seconds.
local pb = require "pb"
local buffer = require "pb.buffer"
local slice = require "pb.slice"
local core = require "sproto.core"
local sproto = require "sproto"
local pbc = require "protobuf.c"

local bit = require "bit"
local budget = tonumber(rawget(_G, "FUZZ_SECONDS") or os.getenv("FUZZ_SECONDS")) or 0.4
local random, char, byte, sub, clock = math.random, string.char, string.byte, string.sub, os.clock
math.randomseed(20261224)

local function mutate(s)
    local n = #s
    local op = random(1, 8)
    if n == 0 or op == 1 then
        local at = random(0, n)
        return sub(s, 1, at) .. char(random(0, 255)) .. sub(s, at + 1)
    elseif op == 2 then
        local at = random(1, n)
        return sub(s, 1, at - 1) .. char(random(0, 255)) .. sub(s, at + 1)
    elseif op == 3 then
        return sub(s, 1, random(0, n - 1))
    elseif op == 4 then
        local a = random(1, n)
        return sub(s, 1, a - 1) .. sub(s, a + random(1, 8))
    elseif op == 5 then
        local at = random(1, n)
        local specials = { 0, 0x7f, 0x80, 0xff, 0x01, 0x0a, 0x12, 0x0f }
        return sub(s, 1, at - 1) .. char(specials[random(1, #specials)]) .. sub(s, at + 1)
    elseif op == 6 then
        local a = random(1, n)
        local b = math.min(n, a + random(0, 16))
        return sub(s, 1, b) .. sub(s, a, b) .. sub(s, b + 1)
    elseif op == 7 then
        local at = random(1, n)
        return sub(s, 1, at - 1) .. string.rep("\255", random(1, 12)) .. sub(s, at + 1)
    end
    local at = random(1, n)
    return sub(s, 1, at - 1) .. char(bit.bxor(byte(s, at), bit.lshift(1, random(0, 7)))) .. sub(s, at + 1)
end

local function fuzz(what, seeds, call)
    local stop, runs, fails = clock() + budget, 0, 0
    while clock() < stop do
        local input = seeds[random(1, #seeds)]
        for _ = 1, random(1, 4) do input = mutate(input) end
        local ok, err = pcall(call, input)
        if not ok then
            fails = fails + 1
            if type(err) ~= "string" or #err == 0 then error(what .. ": an error without a message", 0) end
        end
        runs = runs + 1
    end
    if runs == 0 then error(what .. ": no run in the budget", 0) end
    return runs, fails
end

-- pb: a schema with every wire type, written with pb.buffer
local function len(num, s) return buffer.pack("vs", num * 8 + 2, s) end
local function int(num, v) return buffer.pack("vv", num * 8, v) end
local function field(name, number, label, ftype, tname, packed)
    return len(1, name) .. int(3, number) .. int(4, label) .. int(5, ftype) .. (tname and len(6, tname) or "")
        .. (packed and len(8, int(2, 1)) or "")
end
local file = len(1, "f.proto") .. len(2, "f")
    .. len(4, len(1, "M")
        .. len(2, field("i", 1, 1, 5)) .. len(2, field("s", 2, 1, 9)) .. len(2, field("d", 3, 1, 1))
        .. len(2, field("f", 4, 1, 2)) .. len(2, field("u", 5, 1, 4)) .. len(2, field("z", 6, 1, 18))
        .. len(2, field("e", 7, 1, 14, ".f.E")) .. len(2, field("child", 8, 1, 11, ".f.M"))
        .. len(2, field("list", 9, 3, 5, nil, true)) .. len(2, field("kids", 10, 3, 11, ".f.M"))
        .. len(2, field("m", 11, 3, 11, ".f.M.MEntry")) .. len(2, field("b", 12, 1, 8))
        .. len(3, len(1, "MEntry") .. len(2, field("key", 1, 1, 9)) .. len(2, field("value", 2, 1, 5)) .. len(7, int(7, 1))))
    .. len(5, len(1, "E") .. len(2, len(1, "A") .. int(2, 0)) .. len(2, len(1, "B") .. int(2, 1)))
local set = len(1, file)
assert(pb.load(set))
local msg = { i = -3, s = "hello", d = 2.5, f = 1.5, u = "#18446744073709551615", z = -9, e = "B", b = true,
    child = { i = 1, kids = { { s = "x" } } }, list = { 1, 300, -1 }, kids = { {}, { i = 2 } }, m = { a = 1, b = 2 } }
local pb_seeds = { pb.encode("f.M", msg), pb.encode("f.M", { kids = { msg, msg } }), pb.encode("f.M", {}) }
local runs = fuzz("pb.decode", pb_seeds, function(input)
    local t = pb.decode("f.M", input)
    pb.encode("f.M", t)
end)
fuzz("pb.slice", pb_seeds, function(input)
    local sl = slice.new(input)
    sl:unpack("vsdqF@")
    sl:enter()
    sl:unpack("svv")
end)
fuzz("pb.load", { set }, function(input)
    local old = pb.state(nil)
    local ok = pb.load(input)
    if ok then
        for name in pb.types() do
            if select(3, pb.type(name)) == "message" then pcall(pb.decode, name, pb_seeds[1]) end
        end
    end
    pb.state(old)
end)

-- protobuf.c on the same schema
local env = pbc._env_new()
assert(pbc._env_register(env, set))
local function nested(typename, bytes)
    local t = {}
    local ok, err = pbc._decode(env, nested, t, typename, bytes)
    if not ok then error(err, 0) end
    return t
end
fuzz("protobuf.c _decode", pb_seeds, function(input)
    local ok, err = pbc._decode(env, nested, {}, "f.M", input)
    if not ok then error(err, 0) end
    local r = pbc._rmessage_new(env, "f.M", input)
    pbc._rmessage_integer(r, "list", 2)
    pbc._rmessage_message(r, "child")
    pbc._rmessage_size(r, "kids")
end)
fuzz("protobuf.c _env_register", { set }, function(input)
    local e = pbc._env_new()
    local ok, err = pbc._env_register(e, input)
    if not ok then error(err, 0) end
end)

-- sproto: data, packed data and schemas
local sp = sproto.parse [[
.Item { id 0 : integer  name 1 : string  tags 2 : *string  price 3 : integer(2) }
.Bag {
    items 0 : *Item
    byid 1 : *Item(id)
    nums 2 : *integer
    flags 3 : *boolean
    ratio 4 : double
    ratios 5 : *double
    owner 6 : Bag
    big 7 : integer
    pairs 8 : *Pair()
    blob 9 : binary
}
.Pair { k 0 : string  v 1 : integer }
]]
local bag = { items = { { id = 1, name = "a", tags = { "x", "y" }, price = 1.25 }, { id = 2 } },
    byid = { [5] = { id = 5, name = "five" } }, nums = { 1, -1, 1e12 }, flags = { true, false },
    ratio = 0.5, ratios = { 1, 2 }, owner = { big = 7 }, big = -1e15, pairs = { k = 3 }, blob = "\0\1" }
local sp_seeds = { sp:encode("Bag", bag), sp:encode("Bag", { owner = bag }), sp:encode("Bag", {}) }
fuzz("sproto decode", sp_seeds, function(input) sp:decode("Bag", input) end)
local packed = {}
for i, s in ipairs(sp_seeds) do packed[i] = core.pack(s) end
fuzz("sproto unpack", packed, function(input) sp:decode("Bag", core.unpack(input)) end)
local schema = require("sprotoparser").parse ".A { x 0 : integer  y 1 : *A  z 2 : *A(x)  w 3 : string }\nq 1 { request A response A }"
fuzz("sproto newproto", { schema }, function(input)
    local p = core.newproto(input)
    core.dumpproto(p)
    local ok, st = pcall(core.querytype, p, "A")
    if ok then
        pcall(core.decode, st, sp_seeds[1])
        pcall(core.encode, st, { x = 1, y = { { x = 2 } }, z = { [3] = { x = 3 } }, w = "w" })
    end
    core.deleteproto(p)
end)

assert(runs > 0)
