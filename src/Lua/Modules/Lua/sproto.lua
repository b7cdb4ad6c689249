-- sproto: schemas, messages and an RPC host over sproto.core.
local core = require "sproto.core"

local setmetatable, assert, error, type = setmetatable, assert, error, type

local sproto = {}
local host = {}

local weak = { __mode = "kv" }
local sproto_mt = { __index = sproto }
local host_mt = { __index = host }

local function wrap(cobj)
    return setmetatable({
        __cobj = cobj,
        __tcache = setmetatable({}, weak),
        __pcache = setmetatable({}, weak),
    }, sproto_mt)
end

--- A schema from its binary form (see sprotoparser); freed when collected.
function sproto.new(bin)
    return wrap(assert(core.newproto(bin)))
end

--- A schema object that another state saved with core.saveproto.
function sproto.sharenew(cobj)
    return wrap(cobj)
end

--- A schema from its text.
function sproto.parse(text, name)
    local parser = require "sprotoparser"
    return sproto.new(parser.parse(text, name))
end

function sproto:host(packagename)
    packagename = packagename or "package"
    return setmetatable({
        __proto = self,
        __package = assert(core.querytype(self.__cobj, packagename), packagename),
        __session = {},
    }, host_mt)
end

local function querytype(self, typename)
    local v = self.__tcache[typename]
    if not v then
        v = assert(core.querytype(self.__cobj, typename))
        self.__tcache[typename] = v
    end
    return v
end

function sproto:exist_type(typename)
    if self.__tcache[typename] then return true end
    return (pcall(querytype, self, typename))
end

function sproto:encode(typename, tbl)
    return core.encode(querytype(self, typename), tbl)
end

function sproto:decode(typename, ...)
    return core.decode(querytype(self, typename), ...)
end

function sproto:pencode(typename, tbl)
    return core.pack(core.encode(querytype(self, typename), tbl))
end

function sproto:pdecode(typename, blob, ...)
    return core.decode(querytype(self, typename), core.unpack(blob), ...)
end

local function queryproto(self, pname)
    local v = self.__pcache[pname]
    if not v then
        local tag, req, resp = core.protocol(self.__cobj, pname)
        if not tag then error("unknown protocol " .. tostring(pname)) end
        if type(pname) == "number" then
            v = { tag = pname, name = tag, request = req, response = resp }
        else
            v = { tag = tag, name = pname, request = req, response = resp }
        end
        self.__pcache[v.name] = v
        self.__pcache[v.tag] = v
    end
    return v
end

sproto.queryproto = queryproto

function sproto:exist_proto(pname)
    if self.__pcache[pname] then return true end
    return (pcall(queryproto, self, pname))
end

function sproto:request_encode(protoname, tbl)
    local p = queryproto(self, protoname)
    if p.request then return core.encode(p.request, tbl or {}), p.tag end
    return "", p.tag
end

function sproto:response_encode(protoname, tbl)
    local p = queryproto(self, protoname)
    if type(p.response) == "userdata" then return core.encode(p.response, tbl or {}) end
    return ""
end

function sproto:request_decode(protoname, ...)
    local p = queryproto(self, protoname)
    if p.request then return core.decode(p.request, ...), p.name end
    return nil, p.name
end

function sproto:response_decode(protoname, ...)
    local p = queryproto(self, protoname)
    if type(p.response) == "userdata" then return core.decode(p.response, ...) end
end

--- Default values of a type, or of a protocol's "REQUEST" or "RESPONSE".
function sproto:default(typename, which)
    if which == nil then return core.default(querytype(self, typename)) end
    local p = queryproto(self, typename)
    local st
    if which == "REQUEST" then st = p.request elseif which == "RESPONSE" then st = p.response end
    if type(st) == "userdata" then return core.default(st) end
end

---------------------------------------------------------------------------------------------------
-- host: dispatch packed packages; attach returns a request encoder bound to a remote schema

local header_tmp = {}

local function gen_response(self, response, session)
    return function(args, ud)
        header_tmp.type = nil
        header_tmp.session = session
        header_tmp.ud = ud
        local header = core.encode(self.__package, header_tmp)
        if type(response) == "userdata" then
            return core.pack(header .. core.encode(response, args or {}))
        end
        return core.pack(header)
    end
end

--- Unpacks a package: "REQUEST", name, args, response function, ud; or "RESPONSE", session, args, ud.
function host:dispatch(blob, sz)
    local bin = core.unpack(sz and blob:sub(1, sz) or blob)
    for k in pairs(header_tmp) do header_tmp[k] = nil end
    local header, used = core.decode(self.__package, bin, header_tmp)
    local content = bin:sub(used + 1)
    if header.type then
        local p = queryproto(self.__proto, header.type)
        local result
        if p.request then result = core.decode(p.request, content) end
        if header.session then
            return "REQUEST", p.name, result, gen_response(self, p.response, header.session), header.ud
        end
        return "REQUEST", p.name, result, nil, header.ud
    end
    local session = assert(header.session, "session not found")
    local response = assert(self.__session[session], "unknown session")
    self.__session[session] = nil
    if response == true then return "RESPONSE", session, nil, header.ud end
    return "RESPONSE", session, core.decode(response, content), header.ud
end

function host:attach(sp)
    return function(name, args, session, ud)
        local p = queryproto(sp, name)
        header_tmp.type = p.tag
        header_tmp.session = session
        header_tmp.ud = ud
        local header = core.encode(self.__package, header_tmp)
        if session then
            self.__session[session] = p.response or true
        end
        if p.request then
            return core.pack(header .. core.encode(p.request, args or {}))
        end
        return core.pack(header)
    end
end

return sproto
