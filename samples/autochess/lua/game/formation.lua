-- The player's formation travels to the game server as a packed sproto message. The sample server
-- echoes what it gets, so the reply decodes back to the same formation.
local sproto = require "sproto"

local formation = {}

local ECHO_REQUEST, ECHO_REPLY = 104, 105

local proto = sproto.parse([[
.Unit {
    kind 0 : string
    star 1 : integer
    x 2 : integer
    y 3 : integer
}

.Formation {
    round 0 : integer
    units 1 : *Unit
    power 2 : integer(1)
}
]], "formation.sproto")

function formation.Current()
    return {
        round = 1,
        power = 37.5,
        units = {
            { kind = "knight", star = 2, x = 3, y = 0 },
            { kind = "archer", star = 1, x = 5, y = 1 },
            { kind = "mage", star = 1, x = 1, y = 1 },
        },
    }
end

function formation.Send(net)
    net:SendMessage(ECHO_REQUEST, proto:pencode("Formation", formation.Current()))
end

-- True when the event was the formation coming back.
function formation.OnMessage(protoId, buffer)
    if protoId ~= ECHO_REPLY then
        return false
    end
    local ok, f = pcall(proto.pdecode, proto, "Formation", buffer)
    if ok then
        print(string.format("[Sample] formation echoed by the server: round %d, %d units, power %.1f", f.round, #f.units, f.power))
    else
        print("[Sample] formation reply unreadable: " .. tostring(f))
    end
    return true
end

return formation
