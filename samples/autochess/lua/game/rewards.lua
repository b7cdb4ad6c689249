-- The daily reward and "watch a video for gold": the game server grants both (it keeps the gold); the
-- video's gold is asked for only when the publisher SDK reports the reward, and it is what the button promises.
local online = require "game.online"
local profile = require "game.profile"
local proto = require "game.proto"
local sound = require "game.sound"
local rewards = {}

-- What the video itself shows ("金币 ×5") and the button promises; the game server grants the same.
rewards.VIDEO_GOLD = 5

local gm

local function claim(kind, done)
    local lobby = require "game.lobby"
    online.Request(proto.ids.REWARD_REQUEST, "RewardRequest", { kind = kind }, function(reply)
        profile.SetServer(reply.profile)
        lobby.ShowProfile()
        if reply.granted then
            sound.Play("Reward")
            lobby.Toast("获得 " .. reply.gold .. " 金币")
            print("[Sample] reward " .. kind .. " granted: gold +" .. reply.gold .. " = " .. tostring(reply.profile.gold))
        else
            lobby.Toast(reply.reason)
            print("[Sample] reward " .. kind .. " refused: " .. reply.reason)
        end
        if done then done(reply) end
    end, function(reason)
        lobby.Toast("领取失败：" .. reason)
        print("[Sample] reward " .. kind .. " failed: " .. reason)
    end)
end

function rewards.Start(gameManager)
    gm = gameManager
    gm.SDKManager:LoadRewardAd()
end

function rewards.ClaimDaily()
    if profile.data.server.dailyClaimed then
        require("game.lobby").Toast("今日奖励已领取，明天再来")
        return
    end
    claim("daily")
end

function rewards.WatchVideo()
    print("[Sample] video requested")
    local granted = false
    gm.SDKManager:ShowRewardAd(
        function()
            granted = true
            claim("video")
        end,
        function(message)
            print("[Sample] video failed: " .. tostring(message))
            require("game.lobby").Toast(tostring(message))
        end,
        function() print("[Sample] video closed" .. (granted and "" or " without a reward")) end,
        0, "lobby_gold",
        function(text) print("[Sample] video log: " .. tostring(text)) end)
end

-- The debug panel's gold (test builds only; the server refuses it otherwise).
function rewards.DebugGold()
    claim("debug")
end

return rewards
