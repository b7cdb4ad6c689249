-- sprotoparser: sproto schema text -> the binary schema sproto.core.newproto reads.
-- The grammar is LPeg; the binary schema is itself a sproto message (types sorted by name,
-- protocols by tag), written here by a small struct encoder.
local lpeg = require "lpeg"
local P, S, R, C, Ct, Cc, Cp, V = lpeg.P, lpeg.S, lpeg.R, lpeg.C, lpeg.Ct, lpeg.Cc, lpeg.Cp, lpeg.V

local char, concat, sort, floor = string.char, table.concat, table.sort, math.floor

local M = {}

---------------------------------------------------------------------------------------------------
-- Grammar

local comment = P "#" * (1 - P "\n") ^ 0
local blank = (S " \t\r\n" + comment) ^ 0
local blank1 = (S " \t\r\n" + comment) ^ 1
local alpha = R("az", "AZ") + P "_"
local word = alpha * (alpha + R "09") ^ 0
local name = C(word)
local typename = C(word * (P "." * word) ^ 0)
local number = C(R "09" ^ 1) / tonumber

local function node(kind)
    return function(pos, ...) return { kind = kind, pos = pos, ... } end
end

local grammar = P {
    "all",
    field = Cp() * name * blank * number * blank * P ":" * blank * C(P "*" ^ -1) * typename
        * (blank * P "(" * blank * C((alpha + R "09") ^ 0) * blank * P ")") ^ -1 / node "field",
    struct = P "{" * blank * Ct((V "field" * blank + V "type" * blank) ^ 0) * P "}",
    type = Cp() * P "." * typename * blank * V "struct" / node "type",
    slot = Cp() * C(P "request" + P "response") * blank1 * (V "struct" + C(P "nil") + typename) / node "slot",
    protocol = Cp() * name * blank * number * blank * P "{" * blank * Ct((V "slot" * blank) ^ 0) * P "}" / node "protocol",
    all = blank * Ct((V "type" * blank + V "protocol" * blank) ^ 0) * Cp(),
}

local function line_of(text, pos)
    local line = 1
    for _ in text:sub(1, pos - 1):gmatch "\n" do line = line + 1 end
    return line
end

---------------------------------------------------------------------------------------------------
-- Semantics: flatten nested types, resolve names

local builtin = { integer = 0, boolean = 1, string = 2, binary = 2, double = 3 }

local function fail(ctx, pos, fmt, ...)
    error(string.format("sproto schema %s:%d: " .. fmt, ctx.name, line_of(ctx.text, pos), ...), 0)
end

local function collect_type(ctx, full, node)
    if ctx.types[full] then fail(ctx, node.pos, "type '%s' defined twice", full) end
    local t = { name = full, fields = {}, pos = node.pos }
    ctx.types[full] = t
    local tags, names = {}, {}
    for _, item in ipairs(node[2]) do
        if item.kind == "type" then
            collect_type(ctx, full .. "." .. item[1], item)
        else
            local fname, tag, star, tname, key = item[1], item[2], item[3], item[4], item[5]
            if tags[tag] then fail(ctx, item.pos, "tag %d used twice in '%s'", tag, full) end
            if names[fname] then fail(ctx, item.pos, "field '%s' defined twice in '%s'", fname, full) end
            if tag > 0x7fff then fail(ctx, item.pos, "tag %d too large", tag) end
            tags[tag], names[fname] = true, true
            t.fields[#t.fields + 1] = { name = fname, tag = tag, array = star == "*", typename = tname, key = key, pos = item.pos }
        end
    end
    return t
end

local function resolve(ctx, scope, tname)
    -- innermost scope first: "A.B" looking up "C" tries "A.B.C", "A.C", "C"
    local s = scope
    while true do
        local candidate = s == "" and tname or (s .. "." .. tname)
        if ctx.types[candidate] then return candidate end
        if s == "" then return nil end
        s = s:match "^(.*)%.[^.]*$" or ""
    end
end

local function check_fields(ctx, t)
    for _, f in ipairs(t.fields) do
        local b = builtin[f.typename]
        if b then
            f.buildin = b
            if f.typename == "binary" then f.extra = 1 end
            if f.key then
                if f.typename ~= "integer" or f.array then fail(ctx, f.pos, "only integer fields take a precision") end
                local digits = tonumber(f.key)
                if not digits or digits > 15 then fail(ctx, f.pos, "bad precision '%s'", f.key) end
                f.extra = floor(10 ^ digits + 0.5)
                f.key = nil
            end
        else
            local full = resolve(ctx, t.name, f.typename)
            if not full then fail(ctx, f.pos, "unknown type '%s' in '%s'", f.typename, t.name) end
            f.struct = full
            if f.key then
                if not f.array then fail(ctx, f.pos, "only arrays can be maps") end
                local et = ctx.types[full]
                if f.key == "" then
                    if #et.fields ~= 2 then fail(ctx, f.pos, "'%s' needs exactly two fields to be a map", full) end
                    f.map = true
                else
                    local found
                    for _, ef in ipairs(et.fields) do
                        if ef.name == f.key then found = ef end
                    end
                    if not found then fail(ctx, f.pos, "map key '%s' is not a field of '%s'", f.key, full) end
                    if found.array or not builtin[found.typename] then fail(ctx, f.pos, "map key '%s' must be a builtin scalar", f.key) end
                    f.keytag = found.tag
                end
            end
        end
    end
    sort(t.fields, function(a, b) return a.tag < b.tag end)
end

---------------------------------------------------------------------------------------------------
-- Binary writer

local function u16(n) return char(n % 256, floor(n / 256) % 256) end
local function u32(n) return char(n % 256, floor(n / 256) % 256, floor(n / 65536) % 256, floor(n / 16777216) % 256) end

-- fields: { {tag, value}, ... } sorted by tag; value is a number, a boolean or a string (data part)
local function struct(fields)
    local header, data, last = {}, {}, -1
    for _, f in ipairs(fields) do
        local tag, v = f[1], f[2]
        local gap = tag - last - 1
        if gap > 0 then header[#header + 1] = u16(gap * 2 - 1) end
        if type(v) == "boolean" then
            header[#header + 1] = u16(v and 4 or 2)
        elseif type(v) == "number" and v >= 0 and v <= 0x7ffe then
            header[#header + 1] = u16((v + 1) * 2)
        elseif type(v) == "number" then
            header[#header + 1] = u16(0)
            data[#data + 1] = u32(4) .. u32(v % 4294967296)
        else
            header[#header + 1] = u16(0)
            data[#data + 1] = u32(#v) .. v
        end
        last = tag
    end
    return u16(#header) .. concat(header) .. concat(data)
end

local function array(items)
    local parts = {}
    for i, s in ipairs(items) do parts[i] = u32(#s) .. s end
    return concat(parts)
end

local function encode_group(types, index, protocols)
    local tlist = {}
    for _, t in ipairs(types) do
        local flist = {}
        for _, f in ipairs(t.fields) do
            local e = { { 0, f.name } }
            if f.buildin then e[#e + 1] = { 1, f.buildin } end
            if f.extra then e[#e + 1] = { 2, f.extra } elseif f.struct then e[#e + 1] = { 2, index[f.struct] } end
            e[#e + 1] = { 3, f.tag }
            if f.array then e[#e + 1] = { 4, true } end
            if f.keytag then e[#e + 1] = { 5, f.keytag } end
            if f.map then e[#e + 1] = { 6, true } end
            flist[#flist + 1] = struct(e)
        end
        local e = { { 0, t.name } }
        if #flist > 0 then e[2] = { 1, array(flist) } end
        tlist[#tlist + 1] = struct(e)
    end
    local plist = {}
    for _, p in ipairs(protocols) do
        local e = { { 0, p.name }, { 1, p.tag } }
        if p.request then e[#e + 1] = { 2, index[p.request] } end
        if p.response then e[#e + 1] = { 3, index[p.response] } end
        if p.confirm then e[#e + 1] = { 4, true } end
        plist[#plist + 1] = struct(e)
    end
    local g = {}
    if #tlist > 0 then g[#g + 1] = { 0, array(tlist) } end
    if #plist > 0 then g[#g + 1] = { 1, array(plist) } end
    return struct(g)
end

---------------------------------------------------------------------------------------------------

--- Parses schema text; returns the binary schema. Errors name the schema and line.
function M.parse(text, name)
    assert(type(text) == "string", "sprotoparser.parse expects the schema text")
    local ctx = { text = text, name = name or "=text", types = {} }
    local nodes, stop = lpeg.match(grammar, text)
    if not nodes or stop <= #text then
        fail(ctx, stop or 1, "syntax error near '%s'", text:sub(stop or 1, (stop or 1) + 20):gsub("\n.*", ""))
    end
    local protocols, tags, pnames = {}, {}, {}
    for _, n in ipairs(nodes) do
        if n.kind == "type" then collect_type(ctx, n[1], n) end
    end
    for _, n in ipairs(nodes) do
        if n.kind == "protocol" then
            local p = { name = n[1], tag = n[2] }
            if tags[p.tag] then fail(ctx, n.pos, "protocol tag %d used twice", p.tag) end
            if pnames[p.name] then fail(ctx, n.pos, "protocol '%s' defined twice", p.name) end
            tags[p.tag], pnames[p.name] = true, true
            for _, slot in ipairs(n[3]) do
                local which, body = slot[1], slot[2]
                if p[which] ~= nil or (which == "response" and p.confirm) then fail(ctx, slot.pos, "%s given twice in '%s'", which, p.name) end
                if body == "nil" then
                    if which ~= "response" then fail(ctx, slot.pos, "only a response can be nil") end
                    p.confirm = true
                elseif type(body) == "table" then
                    local full = p.name .. "." .. which
                    collect_type(ctx, full, { pos = slot.pos, [2] = body })
                    p[which] = full
                else
                    local full = resolve(ctx, "", body)
                    if not full then fail(ctx, slot.pos, "unknown type '%s' in protocol '%s'", body, p.name) end
                    p[which] = full
                end
            end
            protocols[#protocols + 1] = p
        end
    end
    local types = {}
    for _, t in pairs(ctx.types) do types[#types + 1] = t end
    sort(types, function(a, b) return a.name < b.name end)
    local index = {}
    for i, t in ipairs(types) do index[t.name] = i - 1 end
    for _, t in ipairs(types) do check_fields(ctx, t) end
    sort(protocols, function(a, b) return a.tag < b.tag end)
    return encode_group(types, index, protocols)
end

return M
