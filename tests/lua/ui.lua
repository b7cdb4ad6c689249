-- The runtime's UI components as scripts see them: pointer and text-field events, the tutorial mask,
-- the typewriter. Run by the runtime tests (UiScriptTests) over a canvas with "Panel" and "Panel/Field".
if UIEventHandler == nil then
    return
end

local t = require "assert"
local panel = Engine.SceneObject.Find("UICanvas/Panel")

-- UIEventHandler: isPenetrate is a plain boolean; registrations and removals take a caller and a function.
local events = panel:AddComponent("UIEventHandler")
t.eq(events.isPenetrate, false, "isPenetrate starts false")
events.isPenetrate = true
t.eq(events.isPenetrate, true, "isPenetrate is writable")
local owner = {}
local f = function() end
events:AddClickEvent(owner, f)
events:RemoveClickEvent(owner, f)
events:RemoveDragEvent(nil, f)
t.eq(panel:GetComponent("UIDragHandler"), nil, "a removal before any registration adds no handler")
t.eq(panel:GetComponent("UIPointerClickHandler") ~= nil, true, "the first registration added the click handler")

-- InputEventHandler and InputFieldEventHandler.
local input = panel:AddComponent("InputEventHandler")
input:AddMouseButtonDownEvent(owner, f)
input:RemoveMouseButtonDownEvent(owner, f)
input:RemoveMouseButtonUpEvent(nil, f)
local field = Engine.SceneObject.Find("UICanvas/Panel/Field"):AddComponent("InputFieldEventHandler")
local seen = nil
field:AddValueChangedEvent(nil, function(text) seen = text end)
Engine.SceneObject.Find("UICanvas/Panel/Field"):GetComponent("InputField").Text = "你好"
t.eq(seen, "你好", "a field edit reaches the handler with its text")
field:ClearEvent()
Engine.SceneObject.Find("UICanvas/Panel/Field"):GetComponent("InputField").Text = "again"
t.eq(seen, "你好", "after ClearEvent nothing is called")

-- Guide and TutorialTool: the pass-through rectangle, in screen pixels.
local guide = panel:AddComponent("Guide")
guide:SetRect(100, 200, 50, 40)
t.eq(guide:IsRaycastLocationValid(Vector2(100, 200), nil), false, "the corner passes")
t.eq(guide:IsRaycastLocationValid(Vector2(150, 200), nil), true, "the right edge is caught")
guide:ResetRect()
t.eq(guide:IsRaycastLocationValid(Vector2(100, 200), nil), true, "after ResetRect every touch is caught")
guide.ShapeCircle = true
t.eq(guide.ShapeCircle, true, "ShapeCircle is kept for scripts")
local tool = panel:AddComponent("TutorialTool")
tool:SetRect(0, 0, 10, 10)
t.eq(tool:IsRaycastLocationValid(Vector2(5, 5), nil), false, "inside the tool's rectangle passes")
tool:SetMaskMaterial(1)

-- CommonStoryTextEx on a text: a play runs once at a time, stopAni ends it without a callback.
local story = Engine.SceneObject.Find("UICanvas/Panel/Story"):AddComponent("CommonStoryTextEx")
local done = 0
story:playAni("abc", nil, function() done = done + 1 end)
story:playAni("ignored", nil, function() done = done + 10 end)
t.eq(Engine.SceneObject.Find("UICanvas/Panel/Story"):GetComponent("RichText").Content, "abc", "a second play while one runs is ignored")
story:stopAni()
story:showText()
t.eq(done, 0, "no callback after stopAni")
