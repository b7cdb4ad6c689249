-- Effect helpers seen from Lua under a fixed 0.02 s step. ParticlesScriptTests provides `fx` (a ParticalScript on an
-- effect root whose systems are `sparks` (duration 1, start delay 0.5) and `glow` (duration 0.5)) and `step(n)`;
-- a bare state skips this file.
if ParticalScript == nil or fx == nil then
    return
end

local t = require "assert"

local called = 0
local function count() called = called + 1 end

fx:setEndCallBack(count, 0.5)
step(24)
t.eq(called, 0, "not before the time given")
step(1)
t.eq(called, 1, "after 0.5 s whatever the systems' durations")

-- Time 0 waits the effect length: sparks' 1 + its delay 0.5.
fx:setEndCallBack(count)
step(74)
t.eq(called, 1, "not before the effect length")
step(1)
t.eq(called, 2, "at the effect length")

-- No function: the wait runs and calls nothing.
fx:setEndCallBack()
step(80)

-- Two calls, two tasks.
fx:setEndCallBack(count, 0.1)
fx:setEndCallBack(count, 0.1)
step(5)
t.eq(called, 4, "each call starts its own task")

-- callBack hands back the task without starting it.
local task = fx:callBack(0.02, count)
step(10)
t.eq(called, 4, "callBack does not start its task")
t.eq(task ~= nil, true, "callBack returns the task")

-- Pause and resume in place.
step(10)
local before = sparks.ParticleCount
fx:pauseAll()
t.eq(sparks.IsPaused, true, "sparks paused")
t.eq(glow.IsPaused, true, "glow paused")
step(30)
t.eq(sparks.ParticleCount, before, "paused systems keep their particles")
fx:resumeAll()
t.eq(sparks.IsPlaying, true, "sparks playing again")
done = true
