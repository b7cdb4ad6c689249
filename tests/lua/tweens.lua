-- TweenUtils and the tween library seen from Lua under a fixed 0.02 s step (one fixed step a frame). The
-- runtime tests (TweenUtilsScriptTests) provide `step(n)` and `first_id`; a bare state skips this file.
if TweenUtils == nil or first_id == nil then
    return
end

local t = require "assert"

local function object(name)
    local o = Engine.SceneObject.New(name)
    return o, o.Transform
end

local function ui(name, kind)
    local o = Engine.SceneObject.New(name)
    local c = o:AddComponent(kind or "Image")
    return o, o.Transform, c
end

-- Loop 0 plays once and, with no callback, calls nothing; loop 2 goes there and back before the call.
local a, at = object("A")
TweenUtils.DOMoveYLoopYoyo(at, 5, 1)
step(51)
t.near(at.Position.y, 5, "loop 0 plays once")
step(50)
t.near(at.Position.y, 5, "and stays at the end")
local calls = {}
TweenUtils.DOMoveYLoopYoyo(at, 10, 1, 2, function(target, tag)
    calls[#calls + 1] = tag
    t.eq(target == at, true, "the completion gets the target")
    t.near(target.Position.y, 5, "two yoyo loops end at the start")
end)
step(30)
t.near(at.Position.y, 8, "on the way there", 1e-3)
step(40)
t.near(at.Position.y, 8, "on the way back", 1e-3)
t.eq(#calls, 0, "no call before the last loop")
step(35)
t.eq(table.concat(calls, ","), "DOMoveYLoopYoyo", "one completion call with its tag")

-- Endless loops never complete, not even when killed with complete.
local endlessCalls = 0
local e, et = object("Endless")
TweenUtils.DOLocalMoveYLoopYoyo(et, 1, 0.1, -1, function() endlessCalls = endlessCalls + 1 end)
step(100)
TweenUtils.Kill(et, true)
local y = et.LocalPosition.y
step(10)
t.eq(endlessCalls, 0, "an endless loop never calls back")
t.eq(et.LocalPosition.y, y, "killed: it no longer moves")

-- Tags that differ from the member's name.
local tags = {}
local function note(target, tag) tags[#tags + 1] = tag end
local m, mt = object("Mover")
TweenUtils.DOLocalMoveY(mt, 3, 0.1, note)
local r, rt = ui("Panel")
local loopTween = TweenUtils.UIDOMoveToLoopRestart(rt, Vector2(50, 0), 0.1, 2, note)
t.eq(loopTween:IsPlaying(), true, "the returned tween plays")
t.near(loopTween:Duration(), 0.2, "its duration covers both loops")
step(12)
t.eq(table.concat(tags, ","), "DOMoveY,UIDOMoveToLoopYoyo", "DOLocalMoveY and UIDOMoveToLoopRestart tags")
t.eq(loopTween:IsPlaying(), false, "a completed tween no longer plays")

-- Ids: a shared counter, decimal text, first id of the process is "1"; Kill(id) stops that tween.
local g, gt = object("Global")
local id1 = TweenUtils.DOMoveToGlobal(gt, Vector3(100, 0, 0), 1, "Linear", note)
t.eq(id1, tostring(first_id), "the first id")
local p, pt = object("Pather")
local id2 = TweenUtils.DOPath(pt, { 10, 0, 0, 10, 10, 0, 99 }, 1, Engine.Tweens.PathType.Linear, false, false, 1, note)
local c, ct = object("Spinner")
local id3 = TweenUtils.DORotate(ct, Vector3(0, 720, 0), 1, 1, note, 0)
t.eq(tonumber(id2), first_id + 1, "DOPath takes the next id")
t.eq(tonumber(id3), first_id + 2, "DORotate (id form) takes the next one")
step(10)
TweenUtils.Kill(id1)
local x = gt.Position.x
t.near(x, 20, "moved a fifth of the way", 1e-3)
step(10)
t.eq(gt.Position.x, x, "Kill(id) stopped it")

-- DOPath with 7 numbers: two points, the trailing number ignored; it ends on the second and calls (target, "DOPATH").
tags = {}
step(45)
local pp = pt.LocalPosition
t.near(pp.x, 10, "path end x")
t.near(pp.y, 10, "path end y")
t.eq(tags[1], "DOPATH", "DOPath completion tag (and DORotate's)")
t.eq(tags[2], "DOPATH", "the id form of DORotate calls with DOPATH too")
t.near(ct.LocalEulerAngles.y, 0, "720 degrees, twice round", 1e-2)

-- DOPath: `used` inside the duration jumps ahead; at or past the duration it starts from the beginning.
local q, qt = object("Jumper")
TweenUtils.DOPath(qt, { 10, 0, 0 }, 1, "Linear", false, false, 1, nil, 0.5)
t.near(qt.LocalPosition.x, 5, "used 0.5 jumps halfway at once")
local s, st = object("Starter")
TweenUtils.DOPath(st, { 10, 0, 0 }, 1, "Linear", false, false, 1, nil, 1)
t.near(st.LocalPosition.x, 0, "used = duration starts from the beginning")
step(1)
t.near(st.LocalPosition.x, 0.2, "and plays from there")
t.raises(function() TweenUtils.DOPath(st, { 1, 2 }, 1, "Linear", false, false, 1) end, "got 2")

-- DOAllAlpha on an object whose only graphic is its own: one call, with that graphic and "DOColor".
local alphaCalls = {}
local h, ht, himg = ui("Faded")
TweenUtils.DOAllAlpha(ht, 0, 0.2, function(target, tag) alphaCalls[#alphaCalls + 1] = { target, tag } end)
step(11)
t.eq(#alphaCalls, 1, "one call")
t.eq(alphaCalls[1][1] == himg, true, "with the graphic")
t.eq(alphaCalls[1][2], "DOColor", "and DOColor")
t.near(himg.Color.a, 0, "faded out")

-- Kill with a scene object reaches the transform's tweens but not UIDOMoveTo on its rectangle.
local k, kt = ui("Killed")
local uiDone = nil
TweenUtils.UIDOMoveTo(kt, Vector2(40, 0), 0.2, function(target, tag) uiDone = tag end)
local scaleDone = false
TweenUtils.DOScale(kt, 2, 0.2, function() scaleDone = true end)
step(2)
TweenUtils.Kill(k)
step(15)
t.eq(uiDone, "UIDOMoveTo", "UIDOMoveTo ran on")
t.eq(scaleDone, false, "the transform's tween was killed")
t.near(kt.AnchoredPosition.x, 40, "and reached its end")

-- Overloads: DORotate by its fourth argument; DOScale's general form also for a rectangle.
local o, ot = object("Overloads")
t.eq(TweenUtils.DORotate(ot, Vector3(0, 90, 0), 0.1), nil, "three arguments: plain form")
t.eq(TweenUtils.DORotate(ot, Vector3(0, 90, 0), 0.1, nil), nil, "nil fourth: plain form")
t.eq(type(TweenUtils.DORotate(ot, Vector3(0, 90, 0), 0.1, 1)), "string", "a number fourth: id form")
local scaleTag = nil
t.eq(TweenUtils.DOScale(kt, 1, 0.1, function(target, tag) scaleTag = tag end), nil, "DOScale on a rectangle takes the general form")
step(6)
t.eq(scaleTag, "DOScale", "general form tag")

-- Eases by name or value; the exported tween interface.
local w, wt = object("Eased")
TweenUtils.DOMove(wt, Vector3(10, 0, 0), 1, nil, "InQuad")
step(25)
t.near(wt.Position.x, 2.5, "InQuad by name", 1e-3)
local sized, sizedT = ui("Sized")
local tw = TweenUtils.UIDOSizeDeltaTo(sizedT, Vector2(300, 300), 1, 0, nil)
tw:Pause()
t.eq(tw:IsPlaying(), false, "paused")
step(5)
t.near(tw:Elapsed(), 0, "a paused tween does not advance")
tw:Play()
local done = 0
tw:OnComplete(function() done = done + 1 end)
step(5)
t.near(tw:Elapsed(), 0.1, "playing again", 1e-4)
tw:Complete()
t.eq(done, 1, "Complete runs the completion")
t.near(sizedT.SizeDelta.x, 300, "at its end")
tw:Kill()
t.eq(tw.IsActive, false, "killed")

-- Settings through the exported interface: loops, ease by name, delay, id (then Kill by that id).
local cfg, cfgT = ui("Configured")
local tw2 = TweenUtils.UIDOSizeDeltaTo(cfgT, Vector2(10, 0), 0.2, 0, nil)
tw2:SetLoops(2, "Yoyo"):SetEase("Linear"):SetDelay(0.1):SetId("sizer")
t.eq(tw2.Loops, 2, "SetLoops")
t.eq(tw2.Ease, Engine.Tweens.Ease.Linear, "SetEase by name")
step(5)
t.near(tw2:Elapsed(), 0, "still in its delay")
step(10)
t.near(cfgT.SizeDelta.x, 10, "at the far end after delay and one loop", 1e-3)
TweenUtils.Kill("sizer")
t.eq(tw2.IsActive, false, "Kill by the id set from Lua")

-- The library's own shortcuts and sequences from Lua.
local seqObj, seqT = object("Seq")
local seqDone = false
local seq = Engine.Tweens.Tweening.Sequence()
seq:Append(Engine.Tweens.TransformTweens.DOLocalMoveX(seqT, 4, 0.2))
seq:AppendInterval(0.1)
seq:Append(Engine.Tweens.TransformTweens.DOLocalMoveY(seqT, 2, 0.2))
seq:OnComplete(function() seqDone = true end)
step(26)
t.eq(seqDone, true, "the sequence completed")
t.near(seqT.LocalPosition.x, 4, "first leg")
t.near(seqT.LocalPosition.y, 2, "second leg")

-- Any value through a Lua getter and setter.
local value = 2
local custom = Engine.Tweens.Tweening.To(function() return value end, function(v) value = v end, 12, 0.2)
custom:SetEase(Engine.Tweens.Ease.Linear)
step(5)
t.near(value, 7, "halfway through a getter/setter tween", 1e-3)
step(6)
t.near(value, 12, "at its end")

-- A path's waypoint changes reach a Lua function as an integer (the integer callback shape).
local wp, wpT = object("Waypoints")
local passedSeen = {}
Engine.Tweens.TransformTweens.DOLocalPath(wpT, { Vector3(1, 0, 0), Vector3(1, 1, 0) }, 0.2, "Linear", 10)
    :OnWaypointChange(function(n) passedSeen[#passedSeen + 1] = n end)
step(12)
t.eq(table.concat(passedSeen, ","), "0,1,2", "waypoints passed, in order")

-- A layout group's padding, the rectangle's offsets on its four sides.
local group = Engine.SceneObject.New("Padded"):AddComponent("VerticalLayoutGroup")
Engine.Tweens.PaddingTweens.DOPadding(group.Padding, 10, 20, 30, 40, 0.2):SetEase("Linear")
step(5)
t.eq(math.abs(group.Padding.Left - 5) < 1e-3 and math.abs(group.Padding.Bottom - 20) < 1e-3, true, "padding halfway")
step(6)
t.eq(math.abs(group.Padding.Right - 20) < 1e-3 and math.abs(group.Padding.Top - 30) < 1e-3, true, "padding at its end")

-- Rectangles, texts and rotations through Lua getters and setters.
local rect = Rect(0, 0, 10, 10)
Engine.Tweens.Tweening.ToRect(function() return rect end, function(r) rect = r end, Rect(10, 20, 30, 40), 0.2):SetEase("Linear")
local words = ""
Engine.Tweens.Tweening.ToText(function() return words end, function(w) words = w end, "<b>abcd</b>", 0.2, true):SetEase("Linear")
local q = Quaternion(0, 0, 0, 1)
Engine.Tweens.Tweening.ToRotation(function() return q end, function(v) q = v end, Vector3(0, 180, 0), 0.2, Engine.Tweens.RotateMode.FastBeyond360):SetEase("Linear")
step(5)
t.eq(math.abs(rect.x - 5) < 1e-3 and math.abs(rect.height - 25) < 1e-3, true, "a rectangle halfway")
t.eq(words, "<b>ab</b>", "half the letters, the tag closed")
t.near(q.y, math.sin(math.pi / 4), "a quarter turn about y", 1e-3)
step(6)
t.eq(math.abs(rect.y - 20) < 1e-3 and math.abs(rect.width - 30) < 1e-3, true, "the rectangle at its end")
t.eq(words, "<b>abcd</b>", "the whole text")
t.near(math.abs(q.y), 1, "half a turn", 1e-3)

-- DeathAni: half a second of hold, a second of sinking 2 units, then the call.
local dead, deadT = object("Dying")
deadT.LocalPosition = Vector3(0, 5, 0)
local deathCalled = false
TweenUtils.DeathAni(deadT, function() deathCalled = true end)
step(73)
t.eq(deathCalled, false, "not before 1.5 s")
step(4)
t.eq(deathCalled, true, "after 1.5 s")
t.near(deadT.LocalPosition.y, 3, "sank 2 units")

-- DOLocalJumpFromTo: jumps to `to`'s x and y, keeps `from`'s z, calls back after 1.5 s.
local j, jt = object("Jumping")
local landed = false
TweenUtils.DOLocalJumpFromTo(jt, Vector3(0, 0, 7), Vector3(30, 10, 99), function() landed = true end)
t.near(jt.LocalPosition.z, 7, "set to from at once")
step(73)
t.eq(landed, false, "still in the air")
step(6)
t.eq(landed, true, "landed")
t.near(jt.LocalPosition.x, 30, "to x")
t.near(jt.LocalPosition.y, 10, "to y")
t.near(jt.LocalPosition.z, 7, "from z")

-- DOLocalJumpFromTo: the hop reaches 60 above `from` (up) or 60 below it, which the punch before it never does.
for _, case in ipairs({ { true, 60 }, { false, -60 } }) do
    local hop, hopT = object("Hop")
    TweenUtils.DOLocalJumpFromTo(hopT, Vector3(0, 5, 0), Vector3(30, 5, 0), nil, case[1])
    local extreme = 5
    for _ = 1, 80 do
        step(1)
        local y = hopT.LocalPosition.y
        if (case[1] and y > extreme) or (not case[1] and y < extreme) then extreme = y end
    end
    t.near(extreme, 5 + case[2], "the top of the hop", 1e-3)
    t.near(hopT.LocalPosition.x, 30, "and on to `to`", 1e-3)
end

-- DOText honours rich-text tags.
local txtObj, txtT, txt = ui("Typed", "Text")
txt.Content = ""
local typed = false
TweenUtils.DOText(txt, "<b>ab</b>cd", 0.4, function() typed = true end)
step(4)
t.eq(txt.Content, "<b>a</b>", "one letter of four (the library's default ease), the tag closed")
step(17)
t.eq(txt.Content, "<b>ab</b>cd", "the whole text")
t.eq(typed, true, "DOText calls back")

-- A failing callback is logged and the other tweens play on.
local f1, f1t = object("Failing")
local f2, f2t = object("Fine")
local fineDone = false
TweenUtils.DOMove(f1t, Vector3(1, 0, 0), 0.1, function() error("tween boom") end)
TweenUtils.DOMove(f2t, Vector3(1, 0, 0), 0.1, function() fineDone = true end)
step(6)
t.eq(fineDone, true, "the other tween completed")

-- Every member's completion call: the target it hands back and its tag (or no arguments), and where it ends.
-- Durations are 0.1 s; the looped members play 2 yoyo (or restart) loops, so everything is done within 0.3 s.
local function near3(v, x, y, z) return math.abs(v.x - x) < 1e-3 and math.abs(v.y - y) < 1e-3 and math.abs(v.z - z) < 1e-3 end
local sound = Engine.SceneObject.New("Sound"):AddComponent("SoundSource")
sound.Volume = 1
local scroll = Engine.SceneObject.New("Scroll"):AddComponent("ScrollRect")
local cases = {
    { "DOMoveTo", "DOMOVE", function(o, cb) TweenUtils.DOMoveTo(o.t, Vector3(1, 2, 3), 0.1, cb) end, function(o) return near3(o.t.LocalPosition, 1, 2, 3) end },
    { "DOMove", "DOMove", function(o, cb) TweenUtils.DOMove(o.t, Vector3(1, 2, 3), 0.1, cb) end, function(o) return near3(o.t.Position, 1, 2, 3) end },
    { "DOLocalMove", "DOLocalMove", function(o, cb) TweenUtils.DOLocalMove(o.t, Vector3(1, 2, 3), 0.1, cb) end, function(o) return near3(o.t.LocalPosition, 1, 2, 3) end },
    { "DOMoveBySpeed", "DOMoveBySpeed", function(o, cb) TweenUtils.DOMoveBySpeed(o.t, Vector3(5, 0, 0), 50, cb) end, function(o) return near3(o.t.Position, 5, 0, 0) end },
    { "DOMoveY", "DOMoveY", function(o, cb) TweenUtils.DOMoveY(o.t, 4, 0.1, cb) end, function(o) return near3(o.t.Position, 0, 4, 0) end },
    { "DOLocalMoveX", "DOLocalMoveX", function(o, cb) TweenUtils.DOLocalMoveX(o.t, 4, 0.1, cb) end, function(o) return near3(o.t.LocalPosition, 4, 0, 0) end },
    { "DOMoveYLoopYoyo", "DOMoveYLoopYoyo", function(o, cb) TweenUtils.DOMoveYLoopYoyo(o.t, 4, 0.1, 2, cb) end, function(o) return near3(o.t.Position, 0, 0, 0) end },
    { "DOLocalMoveYLoopYoyo", "DOMoveYLoopYoyo", function(o, cb) TweenUtils.DOLocalMoveYLoopYoyo(o.t, 4, 0.1, 2, cb) end, function(o) return near3(o.t.LocalPosition, 0, 0, 0) end },
    { "DOMoveLoopYoyo", "DOMoveYLoopYoyo", function(o, cb) TweenUtils.DOMoveLoopYoyo(o.t, Vector3(1, 2, 3), 0.1, 2, cb) end, function(o) return near3(o.t.Position, 0, 0, 0) end },
    { "DOLocalMoveLoopYoyo", "DOMoveYLoopYoyo", function(o, cb) TweenUtils.DOLocalMoveLoopYoyo(o.t, Vector3(1, 2, 3), 0.1, 2, cb) end, function(o) return near3(o.t.LocalPosition, 0, 0, 0) end },
    { "DORotate", "DORotate", function(o, cb) TweenUtils.DORotate(o.t, Vector3(0, 90, 0), 0.1, cb) end, function(o) return math.abs(o.t.EulerAngles.y - 90) < 1e-2 end },
    { "DORotateLoopYoyo", "DORotateLoopYoyo", function(o, cb) TweenUtils.DORotateLoopYoyo(o.t, Vector3(0, 90, 0), 0.1, 2, cb) end, function(o) local y = o.t.EulerAngles.y return y < 1e-2 or y > 360 - 1e-2 end },
    { "DoLocalRotate", "DoLocalRotate", function(o, cb) TweenUtils.DoLocalRotate(o.t, Vector3(0, 30, 0), 0.1, cb) end, function(o) return math.abs(o.t.LocalEulerAngles.y - 60) < 1e-2 end, function(o) o.t.LocalEulerAngles = Vector3(0, 30, 0) end },
    { "DOColor", "DOColor", function(o, cb) TweenUtils.DOColor(o.img, Color(1, 0, 0, 0.5), 0.1, cb) end, function(o) local c = o.img.Color return c.g < 1e-3 and math.abs(c.a - 0.5) < 1e-3 end, nil, "img" },
    { "DOColorLoopYoyo", "DOColorLoopYoyo", function(o, cb) TweenUtils.DOColorLoopYoyo(o.img, Color(1, 0, 0, 0.5), 0.1, 2, cb) end, function(o) local c = o.img.Color return math.abs(c.g - 1) < 1e-3 and math.abs(c.a - 1) < 1e-3 end, nil, "img" },
    { "DOAlpha", "DOColor", function(o, cb) TweenUtils.DOAlpha(o.img, 0.25, 0.1, cb) end, function(o) local c = o.img.Color return math.abs(c.a - 0.25) < 1e-3 and math.abs(c.g - 1) < 1e-3 end, nil, "img" },
    { "DOAlphaLoopYoyo", "DOColorLoopYoyo", function(o, cb) TweenUtils.DOAlphaLoopYoyo(o.img, 0.25, 0.1, 2, cb) end, function(o) return math.abs(o.img.Color.a - 1) < 1e-3 end, nil, "img" },
    { "UIDOMoveTo", "UIDOMoveTo", function(o, cb) TweenUtils.UIDOMoveTo(o.t, Vector2(7, 8), 0.1, cb) end, function(o) local p = o.t.AnchoredPosition return math.abs(p.x - 7) < 1e-3 and math.abs(p.y - 8) < 1e-3 end },
    { "UIDOMoveToLoopYoyo", "UIDOMoveToLoopYoyo", function(o, cb) TweenUtils.UIDOMoveToLoopYoyo(o.t, Vector2(7, 8), 0.1, 2, cb) end, function(o) local p = o.t.AnchoredPosition return math.abs(p.x) < 1e-3 and math.abs(p.y) < 1e-3 end },
    { "UIDOMoveToLoopRestart", "UIDOMoveToLoopYoyo", function(o, cb) TweenUtils.UIDOMoveToLoopRestart(o.t, Vector2(7, 8), 0.1, 2, cb) end, function(o) local p = o.t.AnchoredPosition return math.abs(p.x - 7) < 1e-3 end },
    { "UIDOScaleTo", "UIDOScaleTo", function(o, cb) TweenUtils.UIDOScaleTo(o.t, 2, 0.1, 1, cb) end, function(o) return near3(o.t.LocalScale, 2, 2, 2) end },
    { "DOScale", "DOScale", function(o, cb) TweenUtils.DOScale(o.t, 2, 0.1, cb) end, function(o) return near3(o.t.LocalScale, 2, 2, 2) end },
    { "DOScaleLoopYoyo", "DOScale", function(o, cb) TweenUtils.DOScaleLoopYoyo(o.t, 2, 0.1, 2, cb) end, function(o) return near3(o.t.LocalScale, 1, 1, 1) end },
    { "DOScaleV3", "DOScale", function(o, cb) TweenUtils.DOScaleV3(o.t, Vector3(1, 2, 3), 0.1, cb) end, function(o) return near3(o.t.LocalScale, 1, 2, 3) end },
    { "DOScaleV3LoopYoyo", "DOScaleV3LoopYoyo", function(o, cb) TweenUtils.DOScaleV3LoopYoyo(o.t, Vector3(1, 2, 3), 0.1, 2, cb) end, function(o) return near3(o.t.LocalScale, 1, 1, 1) end },
    { "UIDOSizeDeltaTo", "UIDOSizeDeltaTo", function(o, cb) TweenUtils.UIDOSizeDeltaTo(o.t, Vector2(30, 40), 0.1, 1, cb) end, function(o) local s = o.t.SizeDelta return math.abs(s.x - 30) < 1e-3 and math.abs(s.y - 40) < 1e-3 end },
    { "UIScrollRectTo", "UIScrollRectTo", function(o, cb) TweenUtils.UIScrollRectTo(scroll, Vector2(0, 1), 0.1, cb) end, function() return true end, nil, function() return scroll end },
    { "UIRectTransTo", "UIRectTransTo", function(o, cb) TweenUtils.UIRectTransTo(o.t, Vector3(3, 4, 0), 0.1, 1, cb) end, function(o) return near3(o.t.LocalPosition, 3, 4, 0) end },
    { "DOMoveToGlobal", "DOMOVE", function(o, cb) TweenUtils.DOMoveToGlobal(o.t, Vector3(1, 2, 3), 0.1, "Linear", cb) end, function(o) return near3(o.t.Position, 1, 2, 3) end },
    { "DOAnchorPosX", nil, function(o, cb) TweenUtils.DOAnchorPosX(o.t, 9, 0.1, cb) end, function(o) return math.abs(o.t.AnchoredPosition.x - 9) < 1e-3 end },
    { "DOAnchorPosY", nil, function(o, cb) TweenUtils.DOAnchorPosY(o.t, 9, 0.1, cb) end, function(o) return math.abs(o.t.AnchoredPosition.y - 9) < 1e-3 end },
    { "DOFade", nil, function(o, cb) TweenUtils.DOFade(sound, 0.25, 0.1, cb) end, function() return math.abs(sound.Volume - 0.25) < 1e-3 end },
    { "DOColorFade", nil, function(o, cb) TweenUtils.DOColorFade(o.img, 0.25, 0.1, cb) end, function(o) return math.abs(o.img.Color.a - 0.25) < 1e-3 end },
}
local runs = {}
for i, c in ipairs(cases) do
    local obj, tr, img = ui("Tagged" .. i)
    local o = { t = tr, img = img }
    if c[5] then c[5](o) end
    local run = { case = c, o = o, calls = {} }
    c[3](o, function(...) run.calls[#run.calls + 1] = { n = select("#", ...), ... } end)
    runs[#runs + 1] = run
end
step(16)
for _, run in ipairs(runs) do
    local c, o = run.case, run.o
    local name = c[1]
    t.eq(#run.calls, 1, name .. " calls back once")
    local call = run.calls[1]
    if c[2] == nil then
        t.eq(call.n, 0, name .. " calls back with no arguments")
    else
        local expected = type(c[6]) == "function" and c[6]() or c[6] == "img" and o.img or o.t
        t.eq(call[1] == expected, true, name .. " hands back its target")
        t.eq(call[2], c[2], name .. " tag")
    end
    t.eq(c[4](o), true, name .. " ends where it should")
end

-- A required callback given nil makes no call; the tween still runs.
local nilObj, nilT = ui("NilCallback")
TweenUtils.DOAnchorPosX(nilT, 5, 0.1, nil)
step(6)
t.near(nilT.AnchoredPosition.x, 5, "ran without a callback")

-- UIRectTransTo: in-sine when type is 1 (the default), otherwise linear.
local sineObj, sineT = ui("Sine")
local linObj, linT = ui("Linear")
TweenUtils.UIRectTransTo(sineT, Vector3(10, 0, 0), 1)
TweenUtils.UIRectTransTo(linT, Vector3(10, 0, 0), 1, 0)
step(25)
t.near(sineT.LocalPosition.x, 10 * (1 - math.cos(0.5 * math.pi / 2)), "in-sine by default", 1e-3)
t.near(linT.LocalPosition.x, 5, "linear otherwise", 1e-3)
step(30)

-- DOAlpha reads the colour at the call: red, green and blue are driven back to it during the tween.
local tinted, tintedT, tintedImg = ui("Tinted")
tintedImg.Color = Color(0.5, 0.5, 0.5, 1)
TweenUtils.DOAlpha(tintedImg, 0, 0.1)
tintedImg.Color = Color(1, 0, 0, 1)
step(6)
local tc = tintedImg.Color
t.eq(math.abs(tc.r - 0.5) < 1e-3 and math.abs(tc.g - 0.5) < 1e-3 and tc.a < 1e-3, true, "back to the call-time colour, alpha 0")

-- DOAllAlpha: the object's graphics and those of its active descendants; the first one calls back.
local root, rootT, rootImg = ui("AlphaRoot")
local kid, kidT, kidImg = ui("AlphaKid")
kid:SetParent(root)
local off, offT, offImg = ui("AlphaOff")
off:SetParent(root)
off:SetActive(false)
local allCalls = {}
TweenUtils.DOAllAlpha(rootT, 0, 0.1, function(target, tag) allCalls[#allCalls + 1] = { target, tag } end)
step(6)
t.eq(#allCalls, 1, "one call")
t.eq(allCalls[1][1] == rootImg, true, "from the object's own graphic")
t.near(kidImg.Color.a, 0, "the active child faded")
t.near(offImg.Color.a, 1, "the inactive child did not")
local bare, bareT = object("NoGraphic")
local bareCalled = false
TweenUtils.DOAllAlpha(bareT, 0, 0.1, function() bareCalled = true end)
step(6)
t.eq(bareCalled, false, "no graphic: nothing starts, no call")

-- Kill with complete runs the completion of a tween that can complete.
local kc, kcT = object("KillComplete")
local kcTag = nil
TweenUtils.DOMove(kcT, Vector3(8, 0, 0), 1, function(target, tag) kcTag = tag end)
step(2)
TweenUtils.Kill(kc, true)
t.eq(kcTag, "DOMove", "completed by the kill")
t.near(kcT.Position.x, 8, "at its end")

-- DOPath with autoRotation turns the target to look along the path; incremental loops go on from the end.
local ar, arT = object("AutoRotated")
TweenUtils.DOPath(arT, { 10, 0, 0 }, 0.2, "Linear", true, false, 2)
step(5)
t.near(arT.LocalEulerAngles.y, 90, "looking along +x", 1e-2)
step(20)
t.near(arT.LocalPosition.x, 20, "two incremental loops", 1e-3)

done_tweens = true
