-- The title screen, built from the "Title" template of the "ui" bundle.
local title = {}
local panel, gm

local function text(path, value)
    local label = util.Find(panel, path, "RichText")
    if label then
        label.Content = value
    end
end

function title.Open()
    local gmObj = Engine.SceneObject.Find("GameManager")
    gm = gmObj:GetComponent("GameManager")
    local templates = gm.ResourceManager:LoadPrefab("ui", { "Title" })
    local canvas = Engine.SceneObject.Find("UICanvas")
    panel = Engine.Assets.ObjectInstantiator.Instantiate(templates[1], canvas)

    text("Versions", "App " .. AppSetting.AppVersion .. "  ·  Res " .. AppSetting.ResVersion)
    text("State", "看完视频可得 " .. tostring(require("game.rewards").GOLD_PER_VIDEO) .. " 金币")
    text("Pause", "")

    local restart = util.Find(panel, "RestartBtn", "Button")
    restart.OnClick:AddListener(function()
        print("[Sample] restart pressed")
        gm:RestartGame()
    end)

    title.profile = require("game.profile")
    util.Try("profile", title.profile.Load, title)
    require("game.debug_hooks").Install(title, title.profile)

    title.panel = panel
    local online = require("game.online")
    util.Try("online", online.Start, gm, title)
    util.Try("rewards", require("game.rewards").Start, gm, title)
    util.Try("tutorial", require("game.tutorial").Start, gm, title)
    util.Try("battle", require("game.battle").Start, gm)
    util.Try("units", require("game.units").Start, gm, title)
    util.Try("tween units", require("game.tween_units").Start, title)
    util.Try("board", require("game.board_fx").Start, gm, title)

    -- The SDK login names the player; the account's open id (the same on every launch) opens the game-server
    -- session, so the player keeps one user id and level. Without a login the guest id kept in the profile does.
    gm.SDKManager:Login(
        function(user)
            print("[Sample] SDK login: " .. tostring(user.NickName))
            title.SetPlayer(user.NickName)
            online.Connect(user.OpenID or user.Token)
        end,
        function(result)
            print("[Sample] SDK login failed: " .. tostring(result.Errno) .. " " .. tostring(result.ErrMsg))
            title.SetPlayer("游客")
            online.Connect(title.profile.data.guestId or "guest")
        end)
    print("[Sample] title screen shown")
end

function title.SetGold(gold)
    text("Gold", "金币: " .. tostring(gold))
end

function title.SetPlayer(name)
    text("Player", "玩家: " .. tostring(name))
end

function title.SetOnline(status)
    text("Online", status)
end

function title.SetRank(rank)
    text("Rank", rank)
end

function title.SetNews(news)
    text("News", news)
end

function title.ShowPause(paused)
    print("[Sample] Game.OnPause " .. tostring(paused))
    if panel ~= nil then
        text("Pause", paused and "游戏已暂停" or "欢迎回来")
    end
end

return title
