-- The lobby: the player's card (name, level, gold, trophies from the game server), news, the leaderboard,
-- the match history, the daily reward, a rewarded video, settings and the start of a match.
local palette = require "game.palette"
local profile = require "game.profile"
local online = require "game.online"
local proto = require "game.proto"
local sound = require "game.sound"
local backdrop = require "game.lobby_backdrop"
local lobby = {}

local ids = proto.ids
local LEADERBOARD_ROWS = 6
local panel, frame, gm, toast, toastTimer

local function text(path, value)
    return util.SetText(frame, path, value)
end

local function button(path, fn)
    return util.OnClick(frame, path, function()
        sound.Play("Click")
        fn()
    end)
end

function lobby.Toast(message)
    print("[Sample] toast: " .. message)
    if toast == nil or IsNull(toast) then
        local templates = gm.ResourceManager:LoadPrefab("ui", { "Toast" })
        toast = Engine.Assets.ObjectInstantiator.Instantiate(templates[1], Engine.SceneObject.Find("UICanvas"))
    end
    toast:SetActive(true)
    toast:SetSiblingIndex(9999)
    util.SetText(toast, "Text", message)
    if toastTimer then
        gm.CoroutineManager:StopCoroutineById(toastTimer)
    end
    toastTimer = gm.CoroutineManager:WaitForSeconds(function()
        toastTimer = nil
        if not IsNull(toast) then toast:SetActive(false) end
    end, 2.2)
end

function lobby.ShowProfile()
    local p = profile.data.server
    local name = (p.name ~= nil and p.name ~= "") and p.name or online.PlayerName()
    text("PlayerCard/Name", name ~= "" and name or "棋手")
    text("PlayerCard/Level", string.format("等级 %d · 经验 %d/%d", p.level or 1, p.exp or 0, p.expNext or 100))
    local fill = util.Find(frame, "PlayerCard/ExpBar/Fill")
    if fill then
        local rate = math.max(0, math.min(1, (p.exp or 0) / math.max(1, p.expNext or 100)))
        fill.Transform.AnchorMax = Vector2(rate, 1)
    end
    text("PlayerCard/Gold", util.Thousands(p.gold or 0))
    text("PlayerCard/Trophies", util.Thousands(p.trophies or 0))
    local daily = util.Find(frame, "DailyBtn/Label", "RichText")
    if daily then
        daily.Content = p.dailyClaimed and "明日再来" or "每日奖励"
        daily.Color = p.dailyClaimed and palette.muted or palette.gold
    end
end

function lobby.SetOnline(status, isOnline)
    local label = text("PlayerCard/Online", status)
    if label then
        label.Color = isOnline and palette.good or palette.bad
    end
    -- The dot is there only while the session is logged in (scripted runs wait for it).
    util.Find(frame, "PlayerCard/OnlineDot"):SetActive(isOnline)
    util.Find(frame, "VideoBtn", "Button").Interactable = isOnline
    util.Find(frame, "DailyBtn", "Button").Interactable = isOnline
end

function lobby.ShowLeaderboard(entries)
    for i = 1, LEADERBOARD_ROWS do
        local row = "LeaderboardPanel/Row" .. i
        local e = entries[i]
        local bg = util.Find(frame, row, "Image")
        if e then
            local rank = text(row .. "/Rank", tostring(e.rank))
            rank.Color = e.rank <= 3 and palette.gold or palette.muted
            local name = text(row .. "/Name", e.me and (e.name .. "（我）") or e.name)
            name.Color = e.me and palette.gold or palette.text
            text(row .. "/Trophies", util.Thousands(e.trophies))
            bg.Color = e.me and palette.panelLight or palette.clear
        else
            text(row .. "/Rank", "")
            text(row .. "/Name", i == 1 and "排行榜暂不可用" or "")
            text(row .. "/Trophies", "")
            bg.Color = palette.clear
        end
    end
end

function lobby.ShowHistory()
    local recent, total = profile.History()
    print("[Sample] history: " .. total .. " matches" .. (recent[1] and (", last placement " .. recent[1].placement) or ""))
    text("HistoryPanel/Summary", total > 0 and ("共 " .. total .. " 局") or "")
    for i = 1, 3 do
        local row = "HistoryPanel/Row" .. i
        local r = recent[i]
        if r then
            local result = text(row .. "/Result", string.format("第 %d 名 · %d 回合 · 奖杯 %+d", r.placement, r.rounds or 0, r.trophies or 0))
            result.Color = r.placement == 1 and palette.gold or (r.placement <= 4 and palette.good or palette.bad)
            text(row .. "/When", util.DateTime(r.at))
        else
            local result = text(row .. "/Result", (i == 1 and total == 0) and "还没有对战记录，开始第一局吧" or "")
            result.Color = palette.muted
            text(row .. "/When", "")
        end
    end
end

function lobby.ShowNews(items)
    text("NewsPanel/Status", #items > 0 and ("共 " .. #items .. " 条") or "暂无公告")
    for i = 1, 2 do
        local item = items[i] or {}
        text("NewsPanel/Item" .. i .. "/Date", item.date or "")
        text("NewsPanel/Item" .. i .. "/Title", item.title or "")
        text("NewsPanel/Item" .. i .. "/Body", item.body or "")
    end
end

function lobby.NewsUnavailable()
    text("NewsPanel/Status", "公告暂不可用")
end

function lobby.RefreshFromServer()
    online.Request(ids.PROFILE_REQUEST, "ProfileRequest", { name = online.PlayerName() }, function(p)
        print("[Sample] profile " .. tostring(p.name) .. " level " .. tostring(p.level) .. ", gold " .. tostring(p.gold) .. ", trophies " .. tostring(p.trophies))
        profile.SetServer(p)
        lobby.ShowProfile()
    end, function(reason) print("[Sample] profile unavailable: " .. reason) end)
    online.Request(ids.LEADERBOARD_REQUEST, "LeaderboardRequest", { count = LEADERBOARD_ROWS - 1 }, function(board)
        local entries = board.entries or {}
        print("[Sample] leaderboard: " .. #entries .. " rows")
        lobby.ShowLeaderboard(entries)
    end, function(reason) print("[Sample] leaderboard unavailable: " .. reason) end)
end

function lobby.SetVisible(visible)
    panel:SetActive(visible)
    if visible then backdrop.Show(gm) else backdrop.Hide() end
    if visible then
        lobby.ShowProfile()
        lobby.ShowHistory()
        lobby.RefreshFromServer()
    end
end

function lobby.Open(gameManager)
    gm = gameManager
    local templates = gm.ResourceManager:LoadPrefab("ui", { "Lobby" })
    panel = Engine.Assets.ObjectInstantiator.Instantiate(templates[1], Engine.SceneObject.Find("UICanvas"))
    frame = panel:FindChild("Frame")
    lobby.panel, lobby.frame = panel, frame
    -- The loading screen is over: the lobby's backdrop is the world, seen around the panels.
    local loading = Engine.SceneObject.Find("UICanvas/StartPanel")
    if loading then loading:SetActive(false) end
    backdrop.Show(gm)

    text("Versions", "版本 " .. AppSetting.AppVersion .. " · 资源 " .. AppSetting.ResVersion)
    lobby.ShowProfile()
    lobby.ShowHistory()
    lobby.ShowLeaderboard({})
    lobby.SetOnline("正在连接服务器…", false)

    local rewards = require "game.rewards"
    button("DailyBtn", rewards.ClaimDaily)
    button("VideoBtn", rewards.WatchVideo)
    util.SetText(frame, "VideoBtn/Label", "看视频 +" .. rewards.VIDEO_GOLD .. " 金币")
    button("SettingsBtn", function() require("game.settings").Open(gm) end)
    button("StartMatchBtn", function() require("game.match_host").Start(gm) end)
    gm.SDKManager:SendLog("lobby_open", "{}")
    print("[Sample] lobby shown")
end

function lobby.ShowPause(paused)
    print("[Sample] Game.OnPause " .. tostring(paused))
    if panel ~= nil and not IsNull(panel) and not paused then
        lobby.RefreshFromServer()
    end
end

return lobby
