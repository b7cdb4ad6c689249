-- "Watch a video for gold": a rewarded video through the publisher SDK; the gold is granted on its reward.
local rewards = {}

-- What the video itself promises the player ("金币 ×5" on its screen).
local GOLD_PER_VIDEO = 5
rewards.GOLD_PER_VIDEO = GOLD_PER_VIDEO

function rewards.Start(gm, title)
    local sdk = gm.SDKManager
    sdk:LoadRewardAd()
    local button = util.Find(title.panel, "VideoBtn", "Button")
    button.OnClick:AddListener(function()
        print("[Sample] video requested")
        sdk:ShowRewardAd(
            function()
                title.profile.AddGold(GOLD_PER_VIDEO)
                title.SetGold(title.profile.data.gold)
                print("[Sample] reward granted: gold " .. tostring(title.profile.data.gold))
            end,
            function(message) print("[Sample] video failed: " .. tostring(message)) end,
            function() print("[Sample] video closed") end,
            0, "shop",
            function(text) print("[Sample] video log: " .. tostring(text)) end)
    end)
end

return rewards
