-- The animation bridge seen from Lua under a fixed 0.02 s step. AnimationScriptTests provides `unit` (an object
-- with an animator whose clip "attack" lasts 1.2345 s and loops, and "idle"), `ctrl` (its AnimatorCtrl),
-- `listener` (its AnimationLuaEventListener) and `step(n)`; a bare state skips this file.
if AnimatorCtrl == nil or ctrl == nil then
    return
end

local t = require "assert"

-- AnimatorCtrl: every registration of a name is called once the clip's full length has passed.
local caller = { name = "caller" }
local got = {}
ctrl:AddEvent("attack", 0.5, caller, function(self, name, rate) got[#got + 1] = { self, name, rate } end)
ctrl:AddEvent("attack", 0.25, nil, function(name, rate) got[#got + 1] = { "nil", name, rate } end)
ctrl:RemoveEvent("never", 0.5, caller, print)
ctrl:Play("attack")
step(31)
t.eq(#got, 0, "nothing at half the clip")
step(31)
t.eq(#got, 2, "both registrations after the clip length")
t.eq(got[1][1], caller, "the live caller comes first")
t.eq(got[1][2], "attack", "then the name")
t.eq(got[1][3], 0.5, "then the rate as registered")
t.eq(got[2][1], "nil", "without a caller the name comes first")
t.eq(got[2][3], 0.25, "each registration hands back its own rate")

-- Two plays dispatch twice; a removal before the end is honoured by waits already running.
got = {}
local function counted(self) got[#got + 1] = self end
ctrl:RemoveAllEvent()
ctrl:AddEvent("attack", 1, caller, counted)
ctrl:Play("attack")
step(5)
ctrl:Play("attack")
step(70)
t.eq(#got, 2, "two plays, two dispatches")
ctrl:Play("attack")
step(10)
ctrl:RemoveEvent("attack", 0.75, caller, counted)
step(70)
t.eq(#got, 2, "a removed registration is not called by the wait already running")
ctrl:AddEvent("attack", 1, caller, counted)
ctrl:Play("attack")
ctrl:RemoveAllEvent()
step(70)
t.eq(#got, 2, "RemoveAllEvent stops the waits")
t.eq(ctrl:GetAnimator() ~= nil, true, "GetAnimator gives the animator")

-- The listener: events inside the clip at a fraction of its length.
ctrl:Play("attack")
local order = {}
local function first(self, target, name, rate) order[#order + 1] = "first:" .. target.Name .. ":" .. name .. ":" .. rate end
local function second(target, name, rate) order[#order + 1] = "second:" .. name end
listener:AddEvent(unit, "attack", 0.5, { }, first)
listener:AddEvent(unit, "attack", 0.5, nil, second)
step(62)
t.eq(table.concat(order, ","), "second:attack,first:Unit:attack:0.5", "both called once, the later-added first")

-- A once-registration, and callbacks that change the list while it is walked.
order = {}
listener:RemoveAllEvent()
local function once() order[#order + 1] = "once" end
listener:AddEvent(unit, "attack", 0.25, nil, once, true)
local function remover()
    order[#order + 1] = "remover"
    listener:RemoveEvent(unit, "attack", 0.25, nil, once)
    listener:AddEvent(unit, "attack", 0.25, nil, function() order[#order + 1] = "added" end)
end
listener:AddEvent(unit, "attack", 0.25, nil, remover)
step(62)
t.eq(table.concat(order, ","), "remover", "a registration removed during the pass is not called; one added is not called in this pass")
step(62)
t.eq(table.concat(order, ","), "remover,added,remover", "the next pass sees the changed list (last first)")

-- RemoveAllEvent keeps the clip events: they still fire and call nothing.
order = {}
listener:RemoveAllEvent()
listener:RemoveEvent(unit, "attack", 0.5, nil, second)
step(62)
t.eq(#order, 0, "nothing is called after RemoveAllEvent")
done = true
