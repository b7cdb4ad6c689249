-- The engine types as scripts see them under the global Engine table. They belong to the runtime's
-- API, so the runtime tests run this file (EngineScriptTests); a bare state skips it.
if Engine == nil or Engine.SceneObject == nil then
    return
end

local t = require "assert"

-- Finding objects by name and path; components by class name.
local board = Engine.SceneObject.Find("Board")
t.eq(board ~= nil, true, "Find by name")
t.eq(Engine.SceneObject.Find("UICanvas/Panel/Title").Name, "Title", "Find by path")
t.eq(Engine.SceneObject.Find("Nowhere"), nil, "a missing object is nil")
t.eq(board:GetComponent("NoSuchComponent"), nil, "a missing component is nil")

-- Creating objects and adding components by class name.
local piece = Engine.SceneObject.New("Piece")
t.eq(Engine.SceneObject.Find("Piece") == piece, true, "a new object is found by its name")
piece:SetParent(board, false)
t.eq(board:FindChild("Piece") == piece, true, "a child by name")
local behaviour = piece:AddComponent("LuaBaseBehaviour")
t.eq(piece:GetComponent("LuaBaseBehaviour") == behaviour, true, "the same component comes back (identity)")

-- Transforms take and give vectors.
piece.Transform.LocalPosition = Vector3(1, 2, 3)
local p = piece.Transform.LocalPosition
t.eq(p.x + p.y + p.z, 6, "local position round trip")

-- Time, input and preferences.
t.eq(type(Engine.Time.FrameCount), "number", "frame count")
t.eq(Engine.Input.GetKeyDown(Engine.KeyCode.Space), false, "no key went down")
Engine.PlayerPrefs.SetString("lua-key", "值")
t.eq(Engine.PlayerPrefs.GetString("lua-key", ""), "值", "preferences round trip")
Engine.PlayerPrefs.DeleteKey("lua-key")
t.eq(Engine.PlayerPrefs.HasKey("lua-key"), false, "deleted key")

-- UI: texts, and a button's click event reaching a Lua function.
local title = Engine.SceneObject.Find("UICanvas/Panel/Title"):GetComponent("RichText")
title.Content = "<color=#ff0000>红色</color> red"
t.eq(title.Content, "<color=#ff0000>红色</color> red", "rich text content")
local clicks = 0
local button = Engine.SceneObject.Find("UICanvas/Panel/Button"):GetComponent("Button")
button.OnClick:AddListener(function() clicks = clicks + 1 end)
button.OnClick:Invoke()
t.eq(clicks, 1, "button click reaches Lua")

-- A destroyed object reads as nil.
Engine.SceneObject.DestroyImmediate(board)
t.eq(IsNull(board), true, "destroyed object is null")
t.eq(Engine.SceneObject.Find("Board"), nil, "destroyed object cannot be found")

-- A bad argument reads as a Lua error naming the member and the argument.
t.raises(function() Engine.SceneObject.Find(nil) end, "bad argument #1 (nameOrPath) to 'SceneObject.Find' (string expected, got nil)")
t.raises(function() Engine.SceneObject.New("x"):GetComponent(nil) end, "bad argument #1")
-- Engine internals are not part of the script surface.
t.eq(Engine.World, nil, "the world is not reachable")
t.eq(Engine.Application.Configure, nil, "data folders cannot be re-pointed")
