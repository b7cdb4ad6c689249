-- A test game on its units bundle (drawn by ./rookery unit-art): the skeleton-animated knights and goblins on a board. They idle;
-- every couple of seconds one attacks (its idle comes back when the attack completes), the unit it faces
-- flinches on a second track that is then mixed out, and every fifth turn everyone cheers.
local order = { "Knight1", "Goblin1", "Knight2", "Goblin2" }
local foe = { Knight1 = "Goblin1", Goblin1 = "Knight1", Knight2 = "Goblin2", Goblin2 = "Knight2" }

function Main()
    local gm = Engine.SceneObject.Find("GameManager"):GetComponent("GameManager")
    local board = Engine.SceneObject.New("Board")
    board:SetParent(Engine.SceneObject.Find("UICanvas"), false)
    local rect = board:AddComponent("RectTransform")
    rect.AnchorMin, rect.AnchorMax = Vector2(0.5, 1), Vector2(0.5, 1)
    rect.AnchoredPosition, rect.SizeDelta = Vector2(0, -330), Vector2(420, 420)
    board:AddComponent("Image").Sprite = gm.ResourceManager:LoadAsset("art", { "board" }, Engine.Assets.AssetType.Sprite)[1]

    local root = Engine.Assets.ObjectInstantiator.Instantiate(gm.ResourceManager:LoadPrefab("units", { "Units" })[1], board)
    local manager = root:GetComponent("SkeletonAnimManager")
    local graphics = {}
    for _, name in ipairs(order) do
        graphics[name] = root:FindChild(name):GetComponent("SkeletonGraphic")
    end

    local turn, attacks = 0, 0
    gm.CoroutineManager:Loop(function()
        turn = turn + 1
        local name = order[(turn - 1) % #order + 1]
        if turn % 5 == 0 then
            for _, n in ipairs(order) do
                local g = graphics[n]
                manager:PlayAnim(g, function() manager:PlayAnim(g, 0, "idle", true) end, 0, "victory", false)
            end
            print("[Units] cheer at frame " .. tostring(tonumber(Engine.Time.FrameCount)))
            return
        end
        manager:PlayAnim(graphics[name], function()
            attacks = attacks + 1
            print("[Units] " .. name .. " attack done (" .. attacks .. ")")
            manager:PlayAnim(graphics[name], 0, "idle", true)
        end, 0, "attack", false)
        manager:PlayAnim(graphics[foe[name]], 1, "hurt", false)
        gm.CoroutineManager:WaitForSeconds(function() manager:StopAnim(graphics[foe[name]], 1, 0.2) end, 0.4)
    end, 1.6)
    print("[Units] on the board: " .. #order)
end
