-- The chess units on the title board: skeleton-animated knights and goblins from the "units" bundle.
-- They idle; every couple of seconds one attacks (its idle comes back when the attack completes), the
-- unit it faces flinches on a second track that is then mixed out, and a win makes everyone cheer.
local units = {}

local order = { "Knight1", "Goblin1", "Knight2", "Goblin2" }
local foe = { Knight1 = "Goblin1", Goblin1 = "Knight1", Knight2 = "Goblin2", Goblin2 = "Knight2" }

function units.Start(gm, title)
    local templates = gm.ResourceManager:LoadPrefab("units", { "Units" })
    local board = title.panel:FindChild("Board")
    local root = Engine.Assets.ObjectInstantiator.Instantiate(templates[1], board)
    local manager = root:GetComponent("SkeletonAnimManager")
    local graphics = {}
    for _, name in ipairs(order) do
        graphics[name] = util.Find(root, name, "SkeletonGraphic")
    end

    local turn, attacks = 0, 0
    gm.CoroutineManager:Loop(function()
        turn = turn + 1
        local name = order[(turn - 1) % #order + 1]
        local target = graphics[foe[name]]
        if turn % 5 == 0 then
            -- Every fifth turn all four cheer, each back to idle after its own jump.
            for _, n in ipairs(order) do
                local g = graphics[n]
                manager:PlayAnim(g, function() manager:PlayAnim(g, 0, "idle", true) end, 0, "victory", false)
            end
            print("[Sample] units cheer at frame " .. tostring(tonumber(Engine.Time.FrameCount)))
            return
        end
        manager:PlayAnim(graphics[name], function()
            attacks = attacks + 1
            print("[Sample] " .. name .. " attack done (" .. attacks .. ")")
            manager:PlayAnim(graphics[name], 0, "idle", true)
        end, 0, "attack", false)
        -- The foe flinches on track 1, over its idle, and the flinch is mixed out again.
        manager:PlayAnim(target, 1, "hurt", false)
        gm.CoroutineManager:WaitForSeconds(function() manager:StopAnim(target, 1, 0.2) end, 0.4)
    end, 1.6)
    print("[Sample] units on the board: " .. #order)
end

return units
