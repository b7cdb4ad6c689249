-- Skeleton animation seen from Lua under a fixed 0.02 s step. The runtime tests (SkeletonScriptTests) provide
-- `manager` (a LuaFramework.SkeletonAnimManager), `unit` and `unit2` (skeleton graphics with a one-second
-- "loop" and a half-second "once") and `step(n)`; a bare state skips this file.
if manager == nil then
    return
end

local t = require "assert"

t.eq(SkeletonAnimManager, nil, "no global SkeletonAnimManager")
t.eq(LuaFramework.SkeletonAnimManager ~= nil, true, "the namespace table holds the manager")
t.eq(Skeleton.SkeletonGraphic ~= nil, true, "the skeleton graphic type is bound")

-- The five-argument form subscribes a callback; a loop calls it once, at the end of its first pass.
local calls = 0
manager:PlayAnim(unit, function() calls = calls + 1 end, 0, "loop", true)
step(49)
t.eq(calls, 0, "not before the first pass ends")
step(2)
t.eq(calls, 1, "at the end of the first pass")
step(100)
t.eq(calls, 1, "only once though the loop goes on")

-- Two skeletons, two functions, each called once.
local a, b = 0, 0
manager:PlayAnim(unit, function() a = a + 1 end, 0, "once", false)
manager:PlayAnim(unit2, function() b = b + 1 end, 0, "loop", true)
step(60)
t.eq(a, 1, "first skeleton's own function")
t.eq(b, 1, "second skeleton's own function")

-- The four-argument form plays without a callback.
manager:PlayAnim(unit, 0, "loop", true)
t.eq(unit.AnimationState:GetCurrent(0).Loop, true, "four arguments: the loop plays")

-- An unknown name is a Lua error naming it.
t.raises(function() manager:PlayAnim(unit, function() end, 0, "dance", true) end, "'dance'")

-- Nil skeletons are ignored.
manager:PlayAnim(nil, function() error("never") end, 0, "loop", true)
manager:PlayAnim(nil, 0, "loop", true)
manager:StopAnim(nil, 0, 0.1)

-- StopAnim mixes the track out, then the track is empty.
manager:StopAnim(unit, 0, 0.1)
step(10)
t.eq(unit.AnimationState:GetCurrent(0), nil, "mixed out and cleared")

-- Hooks take the callback types made from Lua functions.
local locals, completes = 0, 0
unit.UpdateLocal = Skeleton.SkeletonUpdateDelegate(function(g) locals = locals + 1 end)
unit.UpdateComplete = Skeleton.SkeletonUpdateDelegate(function(g) completes = completes + 1 end)
manager:PlayAnim(unit, 0, "loop", true)
step(3)
t.eq(locals, 3, "the local-pose hook runs once a frame")
t.eq(completes, 3, "the final-pose hook runs once a frame")

-- The mesh-generator and renderer hooks take theirs; the runtime tests call them after this file.
generated, renderedBy = 0, nil
unit.OnPostProcessVertices = Skeleton.SkeletonMeshGeneratorDelegate(function(buffers) generated = generated + 1 end)
unit.OnMeshAndMaterialsUpdated = Skeleton.SkeletonRendererDelegate(function(g) renderedBy = g end)

done = true
