-- The game-server session: connect, log in with the SDK's token (or as a guest), keep the session
-- alive with a heartbeat every 10 seconds, fetch the profile, and read the news over HTTP. When the
-- server goes away (the session reports it at once) or cannot be reached, reconnect with a growing pause.
local cjson = require "cjson.safe"
local formation = require "game.formation"
local online = {}

local PROFILE_REQUEST, PROFILE_REPLY = 100, 101
local HEARTBEAT_SECONDS = 10
local RETRY_FIRST_SECONDS, RETRY_MAX_SECONDS = 2, 30

local net, timers, title
local session = "guest"
local retrySeconds = RETRY_FIRST_SECONDS
local reconnecting = false

local function scheduleReconnect()
    if reconnecting then
        return
    end
    reconnecting = true
    if online.heartbeat then
        timers:StopCoroutineById(online.heartbeat)
        online.heartbeat = nil
    end
    print("[Sample] reconnecting in " .. retrySeconds .. " s")
    timers:WaitForSeconds(function()
        reconnecting = false
        online.Connect()
    end, retrySeconds)
    retrySeconds = math.min(retrySeconds * 2, RETRY_MAX_SECONDS)
end

local function onEvent(name, protoId, buffer, uid)
    if name == "connect_success" then
        print("[Sample] connected, logging in")
        net:SendLoginMessage(session)
    elseif name == "connect_fail" or name == "connect_close" then
        print("[Sample] game server: " .. name)
        title.SetOnline("离线，正在重连…")
        scheduleReconnect()
    elseif name == "login_event" then
        NetworkManager.loggedIn = true
        retrySeconds = RETRY_FIRST_SECONDS
        print("[Sample] logged in, user id " .. tostring(uid))
        title.SetOnline("用户 ID " .. tostring(uid))
        net:SendMessage(PROFILE_REQUEST, "")
        formation.Send(net)
        online.heartbeat = timers:Loop(function() net:SendHeartBeat() end, HEARTBEAT_SECONDS)
    elseif name == "heart_beat_event" then
        print("[Sample] heartbeat, server time " .. tostring(protoId))
    elseif name == "message" and protoId == PROFILE_REPLY then
        local profile = cjson.decode(buffer)
        if type(profile) == "table" then
            print("[Sample] profile " .. tostring(profile.name) .. " level " .. tostring(profile.level))
            title.SetRank("等级 " .. tostring(profile.level))
        end
    elseif name == "message" then
        formation.OnMessage(protoId, buffer)
    end
end

function online.Start(gm, titleScreen)
    net, timers, title = gm.NetworkManager, gm.CoroutineManager, titleScreen
    net:registerHandler(onEvent)

    net:HttpGet(AppSetting.ResServer .. "/news.txt",
        function(text) title.SetNews(text) end,
        function(err) print("[Sample] news unavailable: " .. tostring(err)) end)
end

-- Connects once the player is known (after the SDK login, or at once as a guest).
function online.Connect(sessionText)
    session = sessionText or session
    local host, port = string.match(AppSetting.GameServer, "^(.+):(%d+)$")
    if host == nil then
        print("[Sample] no game server configured")
        return
    end
    net:ConnectServer(host, tonumber(port))
end

return online
