-- The battle robot's side of a level, as the debug panel's "level won" button reaches it.
local scene = { aiapi = {} }

function scene.aiapi.sendGiveUp()
    print("[Sample] debug: the robot gives up the level")
    local ok, hooks = pcall(require, "game.title")
    if ok and hooks.SetNews then
        hooks.SetNews("调试: 对手认输, 关卡胜利")
    end
end

return scene
