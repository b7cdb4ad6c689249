-- Script timers seen from Lua under a fixed 0.02 s step. The runtime tests (TimersScriptTests) provide
-- `timers` (a CoroutineManager on a live object) and `step(n)`; a bare state skips this file.
if CoroutineManager == nil or timers == nil then
    return
end

local t = require "assert"

local calls = 0
local function count() calls = calls + 1 end

t.eq(timers:WaitForSeconds(count, 0), -1, "a zero delay returns -1")
t.eq(calls, 1, "a zero delay calls before returning")
t.eq(timers:WaitForSeconds(count, -1), -1, "a negative delay returns -1")
t.eq(calls, 2, "a negative delay calls before returning")
t.eq(timers:WaitForSeconds(nil, 0), -1, "nil with a zero delay returns -1")
t.eq(timers.coroutineNum, 0, "immediate calls take no id")

-- FrameCount is a 64-bit value in Lua; tonumber makes it an ordinary number.
local function frame() return tonumber(Engine.Time.FrameCount) end
local fired = {}
local function note(what) return function() fired[#fired + 1] = what .. "@" .. frame() end end
local loopId = timers:Loop(note("loop"), 1)
local nextId = timers:WaitForNextFrame(note("next"))
local onceId = timers:WaitForSeconds(note("once"), 0.1)
t.eq(loopId, 1, "first id")
t.eq(nextId, 2, "second id, another kind")
t.eq(onceId, 3, "third id, a third kind")
t.eq(timers.coroutineNum, 3, "the counter holds the last id")
t.eq(#fired, 0, "no callback runs inside a registration")

step(1)
t.eq(table.concat(fired, ","), "next@1", "next frame")
step(4)
t.eq(table.concat(fired, ","), "next@1,once@5", "0.1 s is five frames of 0.02 s")
step(45)
t.eq(fired[3], "loop@50", "a loop first calls one interval after the call")
step(50)
t.eq(fired[4], "loop@100", "then once per interval")
timers:StopCoroutineById(loopId)
step(60)
t.eq(#fired, 4, "a stopped loop calls no more")

timers:StopCoroutineById(-1)
timers:StopCoroutineById(999)

local late = false
local id = timers:WaitForSeconds(function() late = true end, 0.1)
step(2)
timers:StopCoroutineById(id)
step(10)
t.eq(late, false, "a one-shot stopped before its time never calls")

local periods = {}
local short = timers:Loop(function() periods[#periods + 1] = frame() end, 0.03)
local start = frame()
step(8)
timers:StopCoroutineById(short)
t.eq(periods[1] - start, 2, "0.03 s ends in the second frame")
t.eq(periods[2] - periods[1], 2, "the next period starts after the call: missed time is not made up")

local bad, good = 0, 0
local badId = timers:Loop(function() bad = bad + 1; error("timer boom") end, 0.02)
local goodId = timers:Loop(function() good = good + 1 end, 0.02)
step(3)
t.eq(bad, 1, "an error ends its own loop")
t.eq(good, 3, "other timers go on")
timers:StopCoroutineById(badId)
timers:StopCoroutineById(goodId)

local keep = timers.coroutineNum
timers.coroutineNum = onceId - 1 -- the fired one-shot keeps its entry
t.raises(function() timers:WaitForSeconds(count, 0.5) end, "same key")
timers.coroutineNum = keep + 1

t.eq(type(timers:IWaitForSeconds(count, 1)), "userdata", "IWaitForSeconds builds a task object")
t.eq(timers.coroutineNum, keep + 1, "building a task takes no id")
done = true
