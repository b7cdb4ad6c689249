-- The battle robot's side of a level, as the debug panel's "level won" button reaches it: the opponent of the
-- current battle gives up.
local scene = { aiapi = {} }

function scene.aiapi.sendGiveUp()
    print("[Sample] debug: the opponent gives up the battle")
    require("game.match_host").DebugEndBattle(true)
end

return scene
