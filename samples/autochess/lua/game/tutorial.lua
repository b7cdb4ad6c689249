-- First-run tutorial: an intro story typed out, then a dimmed screen that lets touches through only where it
-- points: a rectangular hole over the first button, then a round one over the board.
local tutorial = {}
local DONE_KEY = "tutorial_done"
local STORY = "<b>鸦巢</b>的棋手，欢迎你。\n每一局，你都要招募棋子、摆好阵型，\n再看它们自己<color=#E8B04A>开战</color>。"
local panel, guide, mask, story, hint

local function showHoleOver(target, round)
    -- The drawn hole comes from the target's corners; the touch hole is its screen rectangle.
    guide.ShowRect = target.Transform
    guide:updateShapeRect()
    if round then
        mask.Material:SetFloat("_Circle", 1)
    end
    local c = target.Transform:GetWorldCorners()
    guide:SetRect(c[1].x, c[1].y, c[3].x - c[1].x, c[3].y - c[1].y)
end

local function finish()
    Engine.PlayerPrefs.SetInt(DONE_KEY, 1)
    panel:SetActive(false)
    print("[Tutorial] done")
end

local function pointAtBoard(title)
    local board = util.Find(title.panel, "Board")
    util.Find(panel, "StoryBox"):SetActive(false)
    -- The board is a picture that never took touches; while the tutorial points at it, it does.
    board:GetComponent("Image").RaycastTarget = true
    hint.Content = "棋子就在这块棋盘上对战，点一下棋盘"
    showHoleOver(board, true)
    local events = board:AddComponent("UIEventHandler")
    events:AddClickEvent(tutorial, function()
        print("[Tutorial] board clicked")
        finish()
    end)
    print("[Tutorial] pointing at the board")
end

local function pointAtFirstButton(title)
    local button = util.Find(title.panel, "VideoBtn")
    hint.Content = "先看一段视频，领取开局金币"
    showHoleOver(button, false)
    local events = button:AddComponent("UIEventHandler")
    events:AddClickEvent(tutorial, function()
        print("[Tutorial] first button clicked")
        pointAtBoard(title)
    end)
    print("[Tutorial] pointing at the first button")
end

function tutorial.Start(gm, title)
    if Engine.PlayerPrefs.GetInt(DONE_KEY, 0) == 1 then
        return
    end
    local templates = gm.ResourceManager:LoadPrefab("ui", { "Tutorial" })
    panel = Engine.Assets.ObjectInstantiator.Instantiate(templates[1], Engine.SceneObject.Find("UICanvas"))
    local dim = util.Find(panel, "Dim")
    guide = dim:GetComponent("Guide")
    mask = dim:GetComponent("Image")
    guide:ResetRect()
    hint = util.Find(panel, "Hint", "RichText")
    story = util.Find(panel, "StoryBox/Story", "CommonStoryTextEx")
    hint.Content = ""
    story:playAni(STORY, tutorial, function()
        print("[Tutorial] story shown")
        pointAtFirstButton(title)
    end)
    print("[Tutorial] started")
end

return tutorial
