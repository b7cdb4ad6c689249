-- protobuf: schemas registered once, messages encoded from and decoded to Lua tables,
-- over protobuf.c. Decoded tables read absent fields through a metatable of defaults.
local c = require "protobuf.c"

local setmetatable, getmetatable, type, pairs, ipairs, error = setmetatable, getmetatable, type, pairs, ipairs, error

local M = {}
local P = c._env_new()

local function fail(msg)
    error(msg, 3)
end

--- Registers a FileDescriptorSet (what protoc -o writes).
function M.register(buffer)
    local ok, err = c._env_register(P, buffer)
    if not ok then fail(err) end
end

function M.register_file(filename)
    local f = assert(io.open(filename, "rb"))
    local buffer = f:read "*a"
    f:close()
    M.register(buffer)
end

--- Encodes a table; with func, calls func(bytes, ...) and returns what it returns.
function M.encode(message, t, func, ...)
    local bytes = c._encode(P, message, t)
    if func then return func(bytes, ...) end
    return bytes
end

local decode_nested

-- nested messages come back through this callback as tables of their own
function decode_nested(typename, buffer)
    local t = {}
    local ok, err = c._decode(P, decode_nested, t, typename, buffer)
    if not ok then error(err, 0) end
    return M.default(typename, t) and t
end

--- Decodes bytes into a table, or returns false and the error.
function M.decode(typename, buffer, length)
    if type(buffer) ~= "string" then return false, "buffer must be a string" end
    if length then buffer = buffer:sub(1, length) end
    local ok, result = pcall(c._decode_table, P, typename, buffer)
    if not ok then return false, result end
    return result
end

--- Decodes with every nested message handed to decode_nested (tables of their own), the
--- environment's callback form; true or false and the error.
function M.decode_into(typename, buffer, t)
    return c._decode(P, decode_nested, t, typename, buffer)
end

local default_cache = {}

--- The defaults table of a type; given a table, sets it as that table's metatable.
function M.default(typename, tbl)
    local d = default_cache[typename]
    if not d then
        local probe = c._decode_table(P, typename, "")
        d = getmetatable(probe) or {}
        default_cache[typename] = d
    end
    if tbl then return setmetatable(tbl, d) end
    return d
end

--- A plain copy of a decoded table: defaults filled in, metatables gone, nested tables too.
function M.extract(tbl)
    if type(tbl) ~= "table" then return tbl end
    local out = {}
    local mt = getmetatable(tbl)
    if mt and type(mt.__index) == "table" then
        for k, v in pairs(mt.__index) do out[k] = v end
    end
    for k, v in pairs(tbl) do out[k] = M.extract(v) end
    return out
end

function M.enum_id(enum_type, enum_name)
    return c._env_enum_id(P, enum_type, enum_name)
end

function M.lasterror()
    return c._last_error(P)
end

local pattern_cache = {}

local function pattern(pat)
    local p = pattern_cache[pat]
    if not p then
        local typename, fields = pat:match "^%s*(%S+)%s+(.-)%s*$"
        if not typename then error("bad pattern '" .. pat .. "'", 3) end
        p = c._pattern_new(P, typename, fields)
        pattern_cache[pat] = p
    end
    return p
end

--- pack("Type field1 field2", v1, v2): a message from positional values.
function M.pack(pat, ...)
    return c._pattern_pack(pattern(pat), ...)
end

--- unpack("Type field1 field2", bytes[, length]): the values of those fields.
function M.unpack(pat, buffer, length)
    return c._pattern_unpack(pattern(pat), buffer, length)
end

M.env = P
return M
