-- First run: the intro story typed out, then the screen dims and points, one at a time, at the start button
-- of the lobby and, inside the first match, at the shop, the bench and the battle button. A press inside the
-- hole goes through to what is under it and moves the tutorial on; presses elsewhere are caught. Done is
-- saved in the preferences ("tutorial_done").
local tutorial = {}

local DONE_KEY = "tutorial_done"
local STORY = "千年之前，群鸦在高塔上筑巢，守望着这片棋盘大陆。\n如今战火重燃，各路英雄等待你的召唤。\n"
    .. "招募<color=#F2C14E>棋子</color>、排兵布阵，让它们替你出征吧！"
-- The match's objects, by the names the match module gives them (docs/sample-match.md).
local MATCH_STEPS = {
    { name = "MatchShop", hint = "这是商店：花金币招募棋子，点一张卡牌买下它" },
    { name = "MatchBench", hint = "买来的棋子先坐在备战席，把它拖到棋盘上" },
    { name = "MatchStartBtn", hint = "摆好阵型后，点这里开始战斗", round = true },
}
local WAIT_SECONDS = 20

local gm, panel, guide, mask, hint, hintBox, presses
local step  -- { target = SceneObject, next = fn }

local function finish()
    Engine.PlayerPrefs.SetInt(DONE_KEY, 1)
    Engine.PlayerPrefs.Save()
    step = nil
    if panel and not IsNull(panel) then panel:SetActive(false) end
    print("[Tutorial] done")
end

-- The hint goes above a target in the lower half of the screen and below one in the upper half.
local function placeHint(target)
    local _, y, _, h = util.ScreenRect(target)
    local canvas = Engine.SceneObject.Find("UICanvas"):GetComponent("Canvas")
    local scale = canvas.ScaleFactor
    local rect = hintBox.Transform
    local middle = Engine.Screen.Height / 2
    if y + h / 2 < middle then
        rect.AnchorMin, rect.AnchorMax = Vector2(0.5, 0), Vector2(0.5, 0)
        rect.AnchoredPosition = Vector2(0, (y + h) / scale + 70)
    else
        rect.AnchorMin, rect.AnchorMax = Vector2(0.5, 0), Vector2(0.5, 0)
        rect.AnchoredPosition = Vector2(0, y / scale - 70)
    end
end

-- A round spotlight on the target: an ellipse a little larger than its rectangle, which leaves its corners dim.
local ROUND_SCALE = 1.15
local function roundHole()
    local material = mask.Material
    local r = material:GetVector("_ShapeRect")
    local cx, cy = (r.x + r.z) / 2, (r.y + r.w) / 2
    local rx, ry = (r.z - r.x) / 2 * ROUND_SCALE, (r.w - r.y) / 2 * ROUND_SCALE
    material:SetVector("_ShapeRect", Vector4(cx - rx, cy - ry, cx + rx, cy + ry))
    material:SetFloat("_Circle", 1)
end

local function pointAt(target, text, nextStep, round)
    panel:SetActive(true)
    panel:SetSiblingIndex(9999)
    util.Find(panel, "StoryBox"):SetActive(false)
    hintBox:SetActive(true)
    hint.Content = text
    -- The drawn hole comes from the target's corners (updateShapeRect always makes it a rectangle); the touch
    -- hole is the target's screen rectangle.
    guide.ShowRect = target.Transform
    guide:updateShapeRect()
    if round then roundHole() end
    local x, y, w, h = util.ScreenRect(target)
    guide:SetRect(x, y, w, h)
    placeHint(target)
    step = { target = target, next = nextStep }
    print(string.format("[Tutorial] pointing at %s (%s hole at %d,%d %dx%d)", target.Name, round and "round" or "square", x, y, w, h))
end

-- Presses inside the hole move the tutorial on (the press itself reaches the target through the hole).
local function onPress(_, position)
    if step == nil or IsNull(step.target) then return end
    local x, y, w, h = util.ScreenRect(step.target)
    if position.x >= x and position.x < x + w and position.y >= y and position.y < y + h then
        print("[Tutorial] " .. step.target.Name .. " pressed")
        local nextStep = step.next
        step = nil
        hintBox:SetActive(false)
        guide:ResetRect()
        panel:SetActive(false)
        nextStep()
    end
end

-- Waits for an active object of that name, then calls found(obj); gives up after a while.
local function whenThere(name, found, missing)
    local waited = 0
    local id
    id = gm.CoroutineManager:Loop(function()
        local obj = util.FindActive(name)
        waited = waited + 0.1
        if obj or waited > WAIT_SECONDS then
            gm.CoroutineManager:StopCoroutineById(id)
            if obj then found(obj) else missing() end
        end
    end, 0.1)
end

local function matchStep(i)
    local s = MATCH_STEPS[i]
    if s == nil then
        finish()
        return
    end
    whenThere(s.name, function(obj)
        pointAt(obj, s.hint, function() matchStep(i + 1) end, s.round)
    end, function()
        print("[Tutorial] no " .. s.name .. " to point at; skipped")
        matchStep(i + 1)
    end)
end

local function pointAtStart()
    local lobby = require "game.lobby"
    pointAt(util.Find(lobby.frame, "StartMatchBtn"), "准备好了吗？点击“开始对战”进入你的第一局", function()
        -- The match host tells whether the match starts (OnMatchStarted) or not (OnMatchNotStarted).
        tutorial.waitingForMatch = true
    end)
end

-- The match host calls this when a match has started.
function tutorial.OnMatchStarted()
    if tutorial.waitingForMatch then
        tutorial.waitingForMatch = false
        matchStep(1)
    end
end

-- The match host calls this when the start button led to no match (no module, no server, an error): without
-- a match the tutorial ends here.
function tutorial.OnMatchNotStarted()
    if tutorial.waitingForMatch then
        tutorial.waitingForMatch = false
        print("[Tutorial] no match started")
        finish()
    end
end

function tutorial.IsDone()
    return Engine.PlayerPrefs.GetInt(DONE_KEY, 0) == 1
end

function tutorial.Start(gameManager)
    gm = gameManager
    if tutorial.IsDone() then
        return
    end
    local templates = gm.ResourceManager:LoadPrefab("ui", { "Tutorial" })
    panel = Engine.Assets.ObjectInstantiator.Instantiate(templates[1], Engine.SceneObject.Find("UICanvas"))
    local dim = util.Find(panel, "Dim")
    guide = dim:GetComponent("Guide")
    mask = dim:GetComponent("Image")
    guide:ResetRect()
    hintBox = util.Find(panel, "HintBox")
    hint = util.Find(panel, "HintBox/Hint", "RichText")
    hintBox:SetActive(false)
    presses = panel:AddComponent("InputEventHandler")
    presses:AddMouseButtonDownEvent(tutorial, onPress)
    local story = util.Find(panel, "StoryBox/Story", "CommonStoryTextEx")
    story:playAni(STORY, tutorial, function()
        print("[Tutorial] story shown")
        gm.CoroutineManager:WaitForSeconds(pointAtStart, 1.2)
    end)
    print("[Tutorial] started")
end

return tutorial
