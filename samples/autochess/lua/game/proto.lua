-- The messages to and from the game server: packed sproto of the schema in the "proto" bundle (the game
-- server compiles the same file). Protocol ids go with the types.
local sproto = require "sproto"

local proto = {
    ids = {
        PROFILE_REQUEST = 100, PROFILE = 101,
        LEADERBOARD_REQUEST = 102, LEADERBOARD = 103,
        MATCH_REQUEST = 110, MATCH_START = 111,
        OPPONENT_REQUEST = 112, OPPONENT = 113,
        ROUND_RESULT = 114,
        MATCH_RESULT = 116, MATCH_REWARD = 117,
        REWARD_REQUEST = 118, REWARD_REPLY = 119,
        ERROR = 2,
    },
}

-- The reply types by protocol id.
proto.replyTypes = {
    [101] = "Profile", [103] = "Leaderboard", [111] = "MatchStart", [113] = "Opponent",
    [117] = "MatchReward", [119] = "RewardReply",
}

local schema

function proto.Load(resources)
    local assets = resources:LoadAsset("proto", { "match" }, Engine.Assets.AssetType.TextAsset)
    schema = sproto.parse(assets[1].Text, "match.sproto")
    print("[Sample] message schema loaded")
end

function proto.Encode(typeName, message)
    return schema:pencode(typeName, message)
end

function proto.Decode(typeName, bytes)
    return schema:pdecode(typeName, bytes)
end

return proto
