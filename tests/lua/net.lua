-- The game-server session seen from Lua over a real loopback socket. The runtime tests (NetScriptTests)
-- provide `net` (a NetworkManager), `peer_port()`, `peer_send(hex)`, `peer_read(n)` (hex) and
-- `step_until(fn)`; a bare state skips this file.
if NetworkManager == nil or net == nil then
    return
end

local t = require "assert"

local events = {}
local function record(name, id, buffer, uid)
    events[#events + 1] = { name = name, id = id, buffer = buffer, uid = uid }
end
net:registerHandler(record)
net:ConnectServer("127.0.0.1", peer_port())
step_until(function() return #events >= 1 end)
t.eq(events[1].name, "connect_success", "connected")
t.eq(events[1].id, nil, "a connection event has no id")
t.eq(events[1].buffer, "\0", "a connection event carries one zero byte")
t.eq(events[1].uid, nil, "a connection event has no user id")

net:SendMessage(300, "\1\2\3")
t.eq(peer_read(7), "0005012C010203", "message frame")
net:SendMessage(65537, "\9")
t.eq(peer_read(5), "0003000109", "the low 16 bits of the id")
net:SendLoginMessage("ab")
t.eq(peer_read(6), "000400006162", "login frame")
net:SendHeartBeat()
t.eq(peer_read(4), "00020001", "heartbeat frame")

peer_send("000A0000 0000000000000102" .. "00060001 FFFFFFFE" .. "00020007" .. "00050009 00FF41")
step_until(function() return #events >= 5 end)
local login, beat, empty, msg = events[2], events[3], events[4], events[5]
t.eq(login.name, "login_event", "login reply")
t.eq(login.id, 0, "login id")
t.eq(login.uid, "258", "user id as decimal text")
t.eq(login.buffer, "\2\1\0\0\0\0\0\0", "the login payload reversed")
t.eq(beat.name, "heart_beat_event", "heartbeat reply")
t.eq(beat.id, -2, "the signed heartbeat value")
t.eq(beat.buffer, "\0", "heartbeat buffer")
t.eq(empty.id, 7, "empty message id")
t.eq(empty.buffer, "", "empty message buffer")
t.eq(empty.uid, "", "a message's user id is empty text")
t.eq(msg.buffer, "\0\255A", "zero bytes cross into Lua")

-- A handler that keeps failing on one message: the messages before it are not repeated, the failing
-- one is retried on the next frames and then dropped, and the session moves on.
local seen = {}
net:registerHandler(function(name, id)
    seen[#seen + 1] = id
    if id == 10 then
        error("cannot handle message 10")
    end
end)
peer_send("00030009 01" .. "0003000A 02" .. "0003000B 03")
step_until(function() return seen[#seen] == 11 end)
t.eq(table.concat(seen, ","), "9,10,10,10,10,11", "one failing message is retried three times, then dropped")
net:registerHandler(record)

NetworkManager.loggedIn = true
t.eq(NetworkManager.loggedIn, true, "loggedIn on the class table")
peer_send("00060000 00000000")
step_until(function() return events[#events].name == "connect_close" end)
t.eq(NetworkManager.loggedIn, false, "a short login reply ends the session and clears loggedIn")
net:SendHeartBeat()
step_until(function() return #events >= 7 end)
t.eq(events[7].name, "connect_close", "a send on the ended session")
done = true
