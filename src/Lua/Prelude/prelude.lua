-- Rookery's Lua prelude: loader hooks, value helpers, frame events and coroutine waits.
-- Run once when a state is created, with the host's searcher, loadfile and log functions and,
-- when the host has one, its game clock.
local searcher, loadfile_, log, isalive, clock = ...

local type, select, tostring, setmetatable, rawget = type, select, tostring, setmetatable, rawget
local sqrt, sin, cos, asin, atan2, rad, deg = math.sqrt, math.sin, math.cos, math.asin, math.atan2, math.rad, math.deg
local tconcat, traceback = table.concat, debug.traceback
local LOG_INFO, LOG_ERROR = 0, 2
local LOG_SCRIPT_ERROR = 3 -- a script failed: logged as an error and reported to the host

---------------------------------------------------------------------------------------------------
-- Loader: require searches the host's folders (after package.preload); dofile/loadfile too.
package.loaders = { package.loaders[1], searcher }
package.path = ""
package.cpath = ""

function loadfile(name)
    local f, err = loadfile_(name)
    return f, err
end

function dofile(name)
    local f, err, missing = loadfile_(name)
    if not f then
        error(err, missing and 2 or 0)
    end
    return f()
end

function print(...)
    local n = select("#", ...)
    local parts = {}
    for i = 1, n do
        parts[i] = tostring((select(i, ...)))
    end
    log(LOG_INFO, tconcat(parts, "\t"))
end

--- The binding layer's logger: Logger.Log / LogWarning / LogError(...) write their arguments like
--- print does, at that level; LogError adds the script's traceback.
local LOG_WARNING = 1
Logger = {
    Log = function(...) print(...) end,
    LogWarning = function(...)
        local parts = {}
        for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
        log(LOG_WARNING, tconcat(parts, "\t"))
    end,
    LogError = function(...)
        local parts = {}
        for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
        log(LOG_ERROR, traceback(tconcat(parts, "\t"), 2))
    end,
}

--- True for nil and for native objects that have been destroyed.
function IsNull(x)
    if x == nil then
        return true
    end
    if type(x) == "userdata" then
        return not isalive(x)
    end
    return false
end

---------------------------------------------------------------------------------------------------
-- Value types. Instances are plain tables whose metatable is the class table, so the host can
-- build and read them field by field.

local function class(name, constants, ctor)
    local c = {}
    c.__index = c
    c.__name = name
    setmetatable(c, {
        __call = function(_, ...) return ctor(...) end,
        __index = function(_, k)
            local f = constants[k]
            if f then
                return f()
            end
        end,
    })
    c.New = ctor
    return c
end

local function clamp01(t)
    if t < 0 then return 0 elseif t > 1 then return 1 end
    return t
end

-- Vector2 -----------------------------------------------------------------------------------------
local V2
local function v2(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V2) end
V2 = class("Vector2", {
    zero = function() return v2(0, 0) end,
    one = function() return v2(1, 1) end,
    up = function() return v2(0, 1) end,
    down = function() return v2(0, -1) end,
    left = function() return v2(-1, 0) end,
    right = function() return v2(1, 0) end,
}, v2)
Vector2 = V2
function V2.__add(a, b) return v2(a.x + b.x, a.y + b.y) end
function V2.__sub(a, b) return v2(a.x - b.x, a.y - b.y) end
function V2.__mul(a, b)
    if type(a) == "number" then return v2(a * b.x, a * b.y) end
    if type(b) == "number" then return v2(a.x * b, a.y * b) end
    return v2(a.x * b.x, a.y * b.y)
end
function V2.__div(a, d) return v2(a.x / d, a.y / d) end
function V2.__unm(a) return v2(-a.x, -a.y) end
function V2.__eq(a, b) return a.x == b.x and a.y == b.y end
function V2.__tostring(a) return string.format("(%.2f, %.2f)", a.x, a.y) end
function V2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function V2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function V2:Normalize()
    local m = self:Magnitude()
    if m > 1e-5 then return v2(self.x / m, self.y / m) end
    return v2(0, 0)
end
function V2:Clone() return v2(self.x, self.y) end
function V2:Set(x, y) self.x, self.y = x, y return self end
function V2.Dot(a, b) return a.x * b.x + a.y * b.y end
function V2.Distance(a, b) return (a - b):Magnitude() end
function V2.Lerp(a, b, t)
    t = clamp01(t)
    return v2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
end

-- Vector3 -----------------------------------------------------------------------------------------
local V3
local function v3(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3) end
V3 = class("Vector3", {
    zero = function() return v3(0, 0, 0) end,
    one = function() return v3(1, 1, 1) end,
    up = function() return v3(0, 1, 0) end,
    down = function() return v3(0, -1, 0) end,
    left = function() return v3(-1, 0, 0) end,
    right = function() return v3(1, 0, 0) end,
    forward = function() return v3(0, 0, 1) end,
    back = function() return v3(0, 0, -1) end,
}, v3)
Vector3 = V3
function V3.__add(a, b) return v3(a.x + b.x, a.y + b.y, a.z + b.z) end
function V3.__sub(a, b) return v3(a.x - b.x, a.y - b.y, a.z - b.z) end
function V3.__mul(a, b)
    if type(a) == "number" then return v3(a * b.x, a * b.y, a * b.z) end
    if type(b) == "number" then return v3(a.x * b, a.y * b, a.z * b) end
    return v3(a.x * b.x, a.y * b.y, a.z * b.z)
end
function V3.__div(a, d) return v3(a.x / d, a.y / d, a.z / d) end
function V3.__unm(a) return v3(-a.x, -a.y, -a.z) end
function V3.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
function V3.__tostring(a) return string.format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end
function V3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function V3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function V3:Normalize()
    local m = self:Magnitude()
    if m > 1e-5 then return v3(self.x / m, self.y / m, self.z / m) end
    return v3(0, 0, 0)
end
function V3:Clone() return v3(self.x, self.y, self.z) end
function V3:Set(x, y, z) self.x, self.y, self.z = x, y, z return self end
function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function V3.Cross(a, b) return v3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function V3.Distance(a, b) return (a - b):Magnitude() end
function V3.Lerp(a, b, t)
    t = clamp01(t)
    return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function V3.MoveTowards(a, b, maxDelta)
    local d = b - a
    local m = d:Magnitude()
    if m <= maxDelta or m == 0 then return b:Clone() end
    return a + d / m * maxDelta
end

-- Vector4 -----------------------------------------------------------------------------------------
local V4
local function v4(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V4) end
V4 = class("Vector4", {
    zero = function() return v4(0, 0, 0, 0) end,
    one = function() return v4(1, 1, 1, 1) end,
}, v4)
Vector4 = V4
function V4.__add(a, b) return v4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
function V4.__sub(a, b) return v4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
function V4.__mul(a, b)
    if type(a) == "number" then return v4(a * b.x, a * b.y, a * b.z, a * b.w) end
    return v4(a.x * b, a.y * b, a.z * b, a.w * b)
end
function V4.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
function V4.__tostring(a) return string.format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end

-- Quaternion --------------------------------------------------------------------------------------
local Q
local function q(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Q) end
Q = class("Quaternion", { identity = function() return q(0, 0, 0, 1) end }, q)
Quaternion = Q
--- Rotation of z degrees about z, then x about x, then y about y (the engine's Euler order).
function Q.Euler(x, y, z)
    if type(x) == "table" then x, y, z = x.x, x.y, x.z end
    local hx, hy, hz = rad(x) * 0.5, rad(y) * 0.5, rad(z) * 0.5
    local sx, cx, sy, cy, sz, cz = sin(hx), cos(hx), sin(hy), cos(hy), sin(hz), cos(hz)
    return q(cy * sx * cz + sy * cx * sz,
             sy * cx * cz - cy * sx * sz,
             cy * cx * sz - sy * sx * cz,
             cy * cx * cz + sy * sx * sz)
end
function Q.__mul(a, b)
    if getmetatable(b) == V3 then
        -- rotate a vector: v' = q v q*
        local x, y, z, w = a.x, a.y, a.z, a.w
        local tx = 2 * (y * b.z - z * b.y)
        local ty = 2 * (z * b.x - x * b.z)
        local tz = 2 * (x * b.y - y * b.x)
        return v3(b.x + w * tx + (y * tz - z * ty), b.y + w * ty + (z * tx - x * tz), b.z + w * tz + (x * ty - y * tx))
    end
    return q(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
             a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
             a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
             a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
function Q.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
function Q.__tostring(a) return string.format("(%.4f, %.4f, %.4f, %.4f)", a.x, a.y, a.z, a.w) end
function Q:Inverse() return q(-self.x, -self.y, -self.z, self.w) end
function Q.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
--- Euler angles in degrees (inverse of Quaternion.Euler), each in [0, 360).
function Q:ToEulerAngles()
    local x, y, z, w = self.x, self.y, self.z, self.w
    local sinx = 2 * (w * x - y * z)
    if sinx > 1 then sinx = 1 elseif sinx < -1 then sinx = -1 end
    local ax = asin(sinx)
    local ay = atan2(2 * (w * y + x * z), 1 - 2 * (x * x + y * y))
    local az = atan2(2 * (w * z + x * y), 1 - 2 * (x * x + z * z))
    local function norm(a) a = deg(a) % 360 if a < 0 then a = a + 360 end return a end
    return v3(norm(ax), norm(ay), norm(az))
end

-- Color -------------------------------------------------------------------------------------------
local C
local function color(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, C) end
C = class("Color", {
    white = function() return color(1, 1, 1, 1) end,
    black = function() return color(0, 0, 0, 1) end,
    red = function() return color(1, 0, 0, 1) end,
    green = function() return color(0, 1, 0, 1) end,
    blue = function() return color(0, 0, 1, 1) end,
    yellow = function() return color(1, 0.92156863, 0.015686275, 1) end,
    gray = function() return color(0.5, 0.5, 0.5, 1) end,
    clear = function() return color(0, 0, 0, 0) end,
}, color)
Color = C
function C.__add(a, b) return color(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a) end
function C.__sub(a, b) return color(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a) end
function C.__mul(a, b)
    if type(a) == "number" then return color(a * b.r, a * b.g, a * b.b, a * b.a) end
    if type(b) == "number" then return color(a.r * b, a.g * b, a.b * b, a.a * b) end
    return color(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a)
end
function C.__eq(a, b) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
function C.__tostring(a) return string.format("RGBA(%.3f, %.3f, %.3f, %.3f)", a.r, a.g, a.b, a.a) end
function C.Lerp(a, b, t)
    t = clamp01(t)
    return color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t)
end

-- Rect --------------------------------------------------------------------------------------------
local R
local function rect(x, y, width, height) return setmetatable({ x = x or 0, y = y or 0, width = width or 0, height = height or 0 }, R) end
R = class("Rect", { zero = function() return rect(0, 0, 0, 0) end }, rect)
Rect = R
function R.__eq(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
function R.__tostring(a) return string.format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", a.x, a.y, a.width, a.height) end
function R.Contains(r, p) return p.x >= r.x and p.x <= r.x + r.width and p.y >= r.y and p.y <= r.y + r.height end
function R.Center(r) return v2(r.x + r.width / 2, r.y + r.height / 2) end

---------------------------------------------------------------------------------------------------
-- Frame events. Handlers run in the order they were added; an error in one is logged with its
-- traceback and the others still run. Adding during a dispatch takes effect next time.

Event = {}
Event.__index = Event

function Event.New(name)
    return setmetatable({ name = name or "event", list = {}, dirty = false }, Event)
end

--- Adds fn (called as fn(obj, ...) when obj is given, else fn(...)).
function Event:Add(fn, obj)
    assert(type(fn) == "function", "Event:Add expects a function")
    local list = self.list
    list[#list + 1] = { fn = fn, obj = obj }
end

--- Removes the first registration of the pair (fn, obj).
function Event:Remove(fn, obj)
    local list = self.list
    for i = 1, #list do
        local h = list[i]
        if not h.removed and h.fn == fn and h.obj == obj then
            h.removed = true
            self.dirty = true
            return true
        end
    end
    return false
end

function Event:Count()
    local n = 0
    for _, h in ipairs(self.list) do
        if not h.removed then n = n + 1 end
    end
    return n
end

function Event:Clear()
    for _, h in ipairs(self.list) do h.removed = true end
    self.dirty = true
end

local function handler_error(err)
    return traceback(tostring(err), 1)
end

function Event:Fire(...)
    local list = self.list
    local n = #list
    for i = 1, n do
        local h = list[i]
        if not h.removed then
            local ok, err
            if h.obj ~= nil then
                ok, err = xpcall(h.fn, handler_error, h.obj, ...)
            else
                ok, err = xpcall(h.fn, handler_error, ...)
            end
            if not ok then
                log(LOG_SCRIPT_ERROR, "[" .. self.name .. "] " .. tostring(err))
            end
        end
    end
    if self.dirty then
        local kept = {}
        for _, h in ipairs(self.list) do
            if not h.removed then kept[#kept + 1] = h end
        end
        self.list = kept
        self.dirty = false
    end
end

UpdateBeat = Event.New("UpdateBeat")
LateUpdateBeat = Event.New("LateUpdateBeat")
FixedUpdateBeat = Event.New("FixedUpdateBeat")

--- Times the host passed to the pump (seconds of game time; never the wall clock).
LoopTime = { time = 0, deltaTime = 0, unscaledDeltaTime = 0, fixedTime = 0, fixedDeltaTime = 0, frameCount = 0 }

---------------------------------------------------------------------------------------------------
-- Coroutine waits. A coroutine started with StartCoroutine may call the Wait functions; the pump
-- resumes it when its wait is over. StopWait(co) cancels the wait: the coroutine never resumes.

local waits = {}      -- co -> wait record
local order = {}      -- co in the order they started waiting
local running = coroutine.running
local yield, resume, create, status = coroutine.yield, coroutine.resume, coroutine.create, coroutine.status

local function wake(co, ...)
    local ok, err = resume(co, ...)
    if not ok then
        log(LOG_SCRIPT_ERROR, "[coroutine] " .. traceback(co, tostring(err)))
    end
end

local function wait(kind, a)
    local co = running()
    if co == nil then
        error("a wait function must be called inside a coroutine (use StartCoroutine)", 3)
    end
    waits[co] = { kind = kind, a = a }
    order[#order + 1] = co
    return yield()
end

--- Starts fn(...) as a coroutine right away; returns the coroutine.
function StartCoroutine(fn, ...)
    local co = create(fn)
    wake(co, ...)
    return co
end

-- Game time now: the host's clock when it gave one (right from the first call, before the pump has
-- run), else the time last passed to the pump.
local function now()
    if clock ~= nil then
        return clock()
    end
    return LoopTime.time
end

--- Waits the given seconds of game time.
function WaitForSeconds(seconds)
    return wait("time", now() + (tonumber(seconds) or 0))
end

--- Waits for the next frame's update.
function WaitForNextFrame()
    return wait("frame", LoopTime.frameCount)
end

--- Waits for the next fixed step.
function WaitForFixedUpdate()
    return wait("fixed")
end

--- Waits until the end of the current frame (after drawing).
function WaitForEndOfFrame()
    return wait("end")
end

--- Waits until an engine operation (anything with an IsDone property) is done; returns it.
function WaitForOperation(op)
    if op == nil then
        error("WaitForOperation needs an operation", 2)
    end
    return wait("op", op)
end

--- Cancels the wait of a coroutine (the one given, or the current one's caller); true if it was waiting.
function StopWait(co)
    if co ~= nil and waits[co] then
        waits[co] = nil
        return true
    end
    return false
end

StopCoroutine = StopWait

--- True while the coroutine is waiting.
function IsWaiting(co)
    return waits[co] ~= nil
end

local function ready(kind)
    local t = kind == "time" and now() or 0
    local due = {}
    local kept = {}
    for i = 1, #order do
        local co = order[i]
        local w = waits[co]
        if w ~= nil and not w.queued then
            local go
            if w.kind == kind then
                if kind == "time" then
                    go = t >= w.a
                elseif kind == "frame" then
                    go = LoopTime.frameCount > w.a
                elseif kind == "op" then
                    local okDone, done = pcall(function() return w.a.IsDone end)
                    go = not okDone or done == true
                else
                    go = true
                end
            end
            if go then
                due[#due + 1] = co
                w.queued = true
            else
                kept[#kept + 1] = co
            end
        end
    end
    order = kept
    for i = 1, #due do
        local co = due[i]
        local w = waits[co]
        if w ~= nil then
            waits[co] = nil
            if status(co) == "suspended" then
                if w.kind == "op" then wake(co, w.a) else wake(co) end
            end
        end
    end
end

--- The pump the host drives: called by LuaLooper every frame and fixed step.
LuaLoop = {}

function LuaLoop.Update(deltaTime, time, unscaledDeltaTime)
    LoopTime.deltaTime = deltaTime
    LoopTime.time = time
    LoopTime.unscaledDeltaTime = unscaledDeltaTime or deltaTime
    LoopTime.frameCount = LoopTime.frameCount + 1
    UpdateBeat:Fire()
    ready("time")
    ready("frame")
    ready("op")
end

function LuaLoop.LateUpdate()
    LateUpdateBeat:Fire()
end

function LuaLoop.FixedUpdate(fixedDeltaTime, fixedTime)
    LoopTime.fixedDeltaTime = fixedDeltaTime
    LoopTime.fixedTime = fixedTime
    FixedUpdateBeat:Fire()
    ready("fixed")
end

function LuaLoop.EndOfFrame()
    ready("end")
end
