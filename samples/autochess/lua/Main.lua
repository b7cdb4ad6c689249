-- The sample auto-chess game: after the boot, the lobby; matches run from there.
require "game.util"

Game = Game or {}

function Game.OnPause(paused)
    require("game.lobby").ShowPause(paused)
end

function Main()
    print("[Sample] Main")
    local gm = Engine.SceneObject.Find("GameManager"):GetComponent("GameManager")
    local profile = require "game.profile"
    local lobby = require "game.lobby"
    local online = require "game.online"
    require "game.debug_hooks"

    util.Try("profile", profile.Load)
    util.Try("schema", require("game.proto").Load, gm.ResourceManager)
    util.Try("sound", require("game.sound").Start, gm.ResourceManager)
    lobby.Open(gm)
    online.Start(gm, {
        onStatus = lobby.SetOnline,
        onLogin = function() lobby.RefreshFromServer() end,
    })
    util.Try("news", require("game.news").Start, gm)
    util.Try("rewards", require("game.rewards").Start, gm)
    util.Try("tutorial", require("game.tutorial").Start, gm)

    -- The SDK login names the player; the account's open id (the same on every launch) opens the game-server
    -- session, so the player keeps one user id, profile and trophies. Without a login the guest id in the
    -- encrypted store does.
    gm.SDKManager:Login(
        function(user)
            print("[Sample] SDK login: " .. tostring(user.NickName))
            online.Connect(user.OpenID or user.Token, user.NickName)
            lobby.ShowProfile()
        end,
        function(result)
            print("[Sample] SDK login failed: " .. tostring(result.Errno) .. " " .. tostring(result.ErrMsg))
            local guest = profile.data.guestId or "guest"
            online.Connect(guest, "游客" .. guest:sub(-4))
            lobby.ShowProfile()
        end)
end
