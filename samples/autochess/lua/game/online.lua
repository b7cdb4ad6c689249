-- The game-server session: connect, log in with the SDK account (or as a guest), keep it alive with a
-- heartbeat every 10 seconds, and exchange the match schema's messages. Requests wait for their reply type
-- in order; an error frame answers the oldest request of its kind. When the server goes away or cannot be
-- reached, reconnect with a growing pause; requests made while offline fail at once.
local cjson = require "cjson.safe"
local proto = require "game.proto"
local online = {}

local ids = proto.ids
local HEARTBEAT_SECONDS = 10
local RETRY_FIRST_SECONDS, RETRY_MAX_SECONDS = 2, 30
-- The reply id of each request id (errors name the request).
local REPLY_OF = { [100] = 101, [102] = 103, [110] = 111, [112] = 113, [116] = 117, [118] = 119 }

local net, timers, listener
local session, playerName = "guest", ""
local retrySeconds = RETRY_FIRST_SECONDS
local reconnecting = false
local pending = {}   -- reply id -> list of { ok = fn, fail = fn }

online.loggedIn = false
online.uid = nil

local function failAll(reason)
    local waiting = pending
    pending = {}
    for _, list in pairs(waiting) do
        for _, p in ipairs(list) do
            if p.fail then util.Try("request failed", p.fail, reason) end
        end
    end
end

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

local function deliver(replyId, buffer)
    local list = pending[replyId]
    local waiter = list and table.remove(list, 1)
    local ok, message = pcall(proto.Decode, proto.replyTypes[replyId], buffer)
    if not ok then
        print("[Sample] unreadable reply " .. replyId .. ": " .. tostring(message))
        if waiter and waiter.fail then waiter.fail("回复无法读取") end
        return
    end
    if waiter then
        -- A failing reply handler is logged; the session does not deliver the message again.
        util.Try("reply " .. replyId, waiter.ok, message)
    elseif listener.onPush then
        listener.onPush(replyId, message)
    end
end

local function onEvent(name, protoId, buffer, uid)
    if name == "connect_success" then
        print("[Sample] connected, logging in")
        net:SendLoginMessage(session)
    elseif name == "connect_fail" or name == "connect_close" then
        print("[Sample] game server: " .. name)
        online.loggedIn = false
        failAll("离线")
        listener.onStatus("离线，正在重连…", false)
        scheduleReconnect()
    elseif name == "login_event" then
        online.loggedIn = true
        online.uid = uid
        retrySeconds = RETRY_FIRST_SECONDS
        print("[Sample] logged in, user id " .. tostring(uid))
        listener.onStatus("在线 · ID " .. tostring(uid):sub(-6), true)
        online.heartbeat = timers:Loop(function() net:SendHeartBeat() end, HEARTBEAT_SECONDS)
        listener.onLogin(uid)
    elseif name == "heart_beat_event" then
        print("[Sample] heartbeat, server time " .. tostring(protoId))
    elseif name == "message" and protoId == ids.ERROR then
        local e = cjson.decode(buffer) or {}
        print("[Sample] server refused request " .. tostring(e.id) .. ": " .. tostring(e.error))
        local list = pending[REPLY_OF[e.id] or -1]
        local waiter = list and table.remove(list, 1)
        if waiter and waiter.fail then waiter.fail(tostring(e.error)) end
    elseif name == "message" and proto.replyTypes[protoId] then
        deliver(protoId, buffer)
    end
end

-- listener: onStatus(text, online), onLogin(uid), optional onPush(replyId, message).
function online.Start(gm, events)
    net, timers, listener = gm.NetworkManager, gm.CoroutineManager, events
    net:registerHandler(onEvent)
end

-- Connects once the player is known (after the SDK login, or at once as a guest).
function online.Connect(sessionText, name)
    session = sessionText or session
    playerName = name or playerName
    local host, port = string.match(AppSetting.GameServer, "^(.+):(%d+)$")
    if host == nil then
        print("[Sample] no game server configured")
        listener.onStatus("未配置游戏服务器", false)
        return
    end
    net:ConnectServer(host, tonumber(port))
end

function online.PlayerName()
    return playerName
end

-- Sends a request and calls ok(reply) or fail(reason) once.
function online.Request(requestId, requestType, message, ok, fail)
    if not online.loggedIn then
        if fail then fail("离线") end
        return false
    end
    local replyId = REPLY_OF[requestId]
    pending[replyId] = pending[replyId] or {}
    table.insert(pending[replyId], { ok = ok, fail = fail })
    net:SendMessage(requestId, proto.Encode(requestType, message))
    return true
end

-- Sends a message that has no answer.
function online.Send(requestId, requestType, message)
    if not online.loggedIn then
        return false
    end
    net:SendMessage(requestId, proto.Encode(requestType, message))
    return true
end

return online
