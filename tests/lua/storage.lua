-- The local store, compression and device utilities seen from Lua. They belong to the runtime's API,
-- so the runtime tests run this file (StorageScriptTests); a state without that API skips it.
if GetDataFromFile == nil then
    return
end

local t = require "assert"

-- Static classes: New makes an empty instance with a text form.
for _, class in ipairs({ GetDataFromFile, Compression, NativeTool }) do
    t.eq(type(tostring(class.New())), "string", "New and tostring")
end

t.eq(GetDataFromFile.GetData(), "", "a fresh store reads empty")
GetDataFromFile.setFileData("金币=1200;hero=白起")
t.eq(GetDataFromFile.GetData(), "金币=1200;hero=白起", "saved data reads back")
GetDataFromFile.setFileData(nil)
t.eq(GetDataFromFile.GetData(), "", "nil saves like the empty text")

t.eq(GetDataFromFile.GetRecordData(), "", "a fresh record reads empty")
GetDataFromFile.setRecordData("round 1 won;")
GetDataFromFile.setRecordData(string.rep("r", 40))
t.eq(GetDataFromFile.GetRecordData(), "round 1 won;" .. string.rep("r", 40), "appended records read back in order")

local text = string.rep('{"id":1,"name":"骑士"},', 400)
local packed = Compression.Compress(text)
t.eq(type(packed), "string", "Compress gives a string")
t.eq(#packed < #text / 20, true, "a repetitive text shrinks")
t.eq(Compression.Uncompress(packed), text, "Uncompress restores the text")
t.eq(Compression.Uncompress(Compression.Compress("")), "", "empty text")
t.raises(function() Compression.Uncompress("not base64!") end, "Base-64")
t.raises(function() Compression.Uncompress(string.sub(packed, 1, 40)) end, "truncated")

local ms = NativeTool.GetMilliSecond()
t.eq(type(ms), "string", "milliseconds are text")
t.eq(string.match(ms, "^%d+$") ~= nil and #ms >= 13, true, "milliseconds are decimal digits")

NativeTool.CopyText("邀请码 ROOK-7")
t.eq(NativeTool.PasteText(), "邀请码 ROOK-7", "paste returns the copied text")
t.eq(NativeTool.HasVibrator(), false, "no vibrator without a window")
NativeTool.PhoneShake(200)
t.eq(NativeTool.GetAndroidSdkVersion(), 0, "no Android API level on the desktop")

local root = Engine.SceneObject.Find("storage-root")
NativeTool.SetLayer(root, "UI")
t.eq(root.Layer, 5, "SetLayer sets the named layer")
t.eq(Engine.SceneObject.Find("storage-root/child").Layer, 5, "and on active children")
NativeTool.SetLayer(root, "NoSuchLayer")
t.eq(root.Layer, 5, "an unknown layer changes nothing")
