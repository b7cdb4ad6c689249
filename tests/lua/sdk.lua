-- The SDK records and the facade seen from Lua. They belong to the runtime's API, so the runtime tests run
-- this file (SdkScriptTests) with a ready facade on the object "SDKManager"; a state without that API skips it.
if SDKUserData == nil then
    return
end

local t = require "assert"

-- Records: New makes an empty one; every field reads and writes.
local u = SDKUserData.New()
t.eq(u.Token, nil, "a new record has no token")
t.eq(u.LoginType, 0, "login type 0")
t.eq(u.IsLogin, false, "not logged in")
t.eq(u.isRealNameVerified, false, "not verified")
u.Token = "tok"
u.OpenID = "oid"
u.LoginType = 4
u.NickName = "棋手"
u.Avatar = "a.png"
u.IsLogin = true
u.Mobile = "138"
u.isRealNameVerified = true
u.isAdult = true
t.eq(u.NickName, "棋手", "nickname writes")
t.eq(u.LoginType, 4, "login type writes")
t.eq(u.isAdult, true, "adult flag writes")
t.eq(type(tostring(u)), "string", "tostring")

local r = SDKResult.New()
t.eq(r.Errno, 0, "a new result has errno 0")
r.Errno = -3
r.ErrMsg = "网络错误"
t.eq(r.ErrMsg, "网络错误", "message writes")

local sdk = Engine.SceneObject.Find("SDKManager"):GetComponent("SDKManager")
t.eq(sdk ~= nil, true, "the facade is found by its object")

-- A/B values: the package file, else the default.
t.eq(sdk:GetAbConfig("shop_layout", "A"), "B", "A/B value from the package")
t.eq(sdk:GetAbConfig("missing", "dflt"), "dflt", "the default for a missing key")

-- Events go through the adapter with the slot placeholder replaced.
sdk:SendLog("gt_lua_event", '{"rit":233667172}')

-- Nothing is cached yet right after readiness: the show fails at once with the loading text.
local got = {}
sdk:ShowRewardAd(
    function() got[#got + 1] = "success" end,
    function(text) got[#got + 1] = "fail:" .. text end,
    function() got[#got + 1] = "close" end,
    0, "shop",
    function(text) got[#got + 1] = "log:" .. text end)
t.eq(table.concat(got, "|"), "fail:正在加载广告... ...", "show before the first video loaded")
t.eq(SDKManager.JoinQQGroup ~= nil, true, "JoinQQGroup is bound")
