-- What the game keeps on the device: the profile (the server's last word on it) and the settings in the
-- encrypted store, one record per finished match in the record file, small flags in the preferences.
local cjson = require "cjson.safe"
local profile = {}

local DEFAULT_SETTINGS = { music = 0.6, sound = 0.8 }
local HISTORY_SHOWN = 3

local function fresh()
    return {
        version = 1,
        guestId = nil,
        server = { name = "", level = 1, exp = 0, expNext = 100, gold = 0, trophies = 0, matches = 0, wins = 0 },
        settings = { music = DEFAULT_SETTINGS.music, sound = DEFAULT_SETTINGS.sound },
        sessions = 0,
    }
end

profile.data = fresh()

function profile.Load()
    local saved = cjson.decode(GetDataFromFile.GetData())
    local data = fresh()
    if type(saved) == "table" then
        for k, v in pairs(saved) do data[k] = v end
        data.settings = type(saved.settings) == "table" and saved.settings or data.settings
        data.server = type(saved.server) == "table" and saved.server or data.server
    end
    profile.data = data
    data.sessions = (data.sessions or 0) + 1
    -- Made once: the same guest plays as the same user on every launch.
    data.guestId = data.guestId or ("guest-" .. tostring(NativeTool.GetMilliSecond()))
    profile.Save()
    print("[Sample] profile loaded: gold " .. tostring(data.server.gold) .. ", session " .. tostring(data.sessions))
end

function profile.Save()
    GetDataFromFile.setFileData(cjson.encode(profile.data))
end

-- The server's profile message replaces the cached one.
function profile.SetServer(p)
    local s = profile.data.server
    for _, k in ipairs({ "name", "level", "exp", "expNext", "gold", "trophies", "matches", "wins", "dailyClaimed" }) do
        if p[k] ~= nil then s[k] = p[k] end
    end
    profile.Save()
end

function profile.Setting(name)
    local v = profile.data.settings[name]
    if type(v) ~= "number" then v = DEFAULT_SETTINGS[name] end
    return v
end

function profile.SetSetting(name, value)
    profile.data.settings[name] = value
    profile.Save()
end

-- Forgets everything in memory (the debug panel's data clear has removed the files).
function profile.Reset()
    profile.data = fresh()
end

-- One finished match, appended to the record file.
function profile.AddMatch(record)
    record.at = tonumber(NativeTool.GetMilliSecond())
    GetDataFromFile.setRecordData(cjson.encode(record) .. "\n")
    print("[Sample] match recorded: placement " .. tostring(record.placement) .. ", trophies " .. tostring(record.trophies))
end

-- The most recent matches, newest first, and how many there are in all.
function profile.History()
    local all = {}
    for line in (GetDataFromFile.GetRecordData() or ""):gmatch("[^\n]+") do
        local r = cjson.decode(line)
        if type(r) == "table" and r.placement then
            all[#all + 1] = r
        end
    end
    local recent = {}
    for i = #all, math.max(1, #all - HISTORY_SHOWN + 1), -1 do
        recent[#recent + 1] = all[i]
    end
    return recent, #all
end

return profile
