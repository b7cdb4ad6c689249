-- The player's profile (gold, settings) in the encrypted store, and one play record per session.
local cjson = require "cjson.safe"
local profile = { data = { gold = 0, sessions = 0 } }

function profile.Load(title)
    local text = GetDataFromFile.GetData()
    local saved = cjson.decode(text)
    if type(saved) == "table" then
        profile.data = saved
    end
    profile.data.sessions = (profile.data.sessions or 0) + 1
    -- Made once: the same guest plays as the same user on every launch.
    profile.data.guestId = profile.data.guestId or ("guest-" .. tostring(NativeTool.GetMilliSecond()))
    profile.Save()
    GetDataFromFile.setRecordData(cjson.encode({ session = profile.data.sessions, at = NativeTool.GetMilliSecond() }) .. "\n")
    print("[Sample] profile loaded: gold " .. tostring(profile.data.gold) .. ", session " .. tostring(profile.data.sessions))
    title.SetGold(profile.data.gold or 0)
end

function profile.AddGold(amount)
    profile.data.gold = (profile.data.gold or 0) + amount
    profile.Save()
end

function profile.Save()
    GetDataFromFile.setFileData(cjson.encode(profile.data))
end

return profile
