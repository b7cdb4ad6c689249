-- The sample auto-chess game: the title screen after the boot.
require "game.util"
local title = require "game.title"

Game = Game or {}

function Game.OnPause(paused)
    title.ShowPause(paused)
end

function Main()
    print("[Sample] Main")
    title.Open()
    util.Try("board", require("game.board").Start)
end
