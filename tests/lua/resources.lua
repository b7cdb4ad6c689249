-- The resource facade seen from Lua: run by ResourcesScriptTests with a global `resMgr` (an initialised
-- ResourceManager over bundles "ui" and "art"). Phase 1 loads; the runner then steps frames; phase 2 checks.
if ResourceManager == nil then
    return
end

local t = require "assert"

function phase1()
    -- A capitalised bundle name loads the lower-cased bundle; nil names return every asset, whatever its type.
    local all = resMgr:LoadPrefab("UI", nil)
    t.eq(#all, 4, "every asset of the bundle")
    local one = resMgr:LoadPrefab("Ui", { "Panel", "missing" })
    t.eq(one[1].Name, "Panel", "the template")
    t.eq(one[2], nil, "an asset the bundle lacks is an empty slot")
    t.eq(resMgr:LoadPrefab("nowhere", { "x" }), nil, "an unknown bundle gives nil")

    local sprites = resMgr:LoadAsset("art", { "Icon" }, Engine.Assets.AssetType.Sprite)
    t.eq(sprites[1].Name, "Icon", "a sprite by asset type")

    -- Instantiate and destroy from Lua.
    local panel = Engine.Assets.ObjectInstantiator.Instantiate(one[1], nil)
    t.eq(panel.Name, "Panel(Clone)", "an instance of the template")
    t.eq(panel:GetComponent("SoundSource") ~= nil, true, "with its components")
    Engine.Object.Destroy(panel)

    calls, weak = 0, setmetatable({}, { __mode = "v" })
    local fn = function(objects, param)
        calls = calls + 1
        gotName, gotParam, gotCount = objects[1].Name, param, #objects
    end
    weak[1] = fn
    resMgr:LoadPrefabAsync("UI", { "Panel" }, fn, "p1")
    resMgr:LoadAssetAsync("art", { "Icon", "note" }, Engine.Assets.AssetType.Texture2D, function(objects, param)
        texName, texMissing, texParam = objects[1].Name, objects[2], param
    end, "p2")
    t.raises(function() resMgr:LoadPrefabAsync("ui") end, "")
    keptSprite = sprites[1]
end

function phase2()
    t.eq(calls, 1, "the function is called once")
    t.eq(gotName, "Panel", "with the loaded objects")
    t.eq(gotCount, 1, "one slot per name")
    t.eq(gotParam, "p1", "and the param")
    collectgarbage("collect")
    collectgarbage("collect")
    t.eq(weak[1], nil, "the function is released after its call")
    t.eq(texName, "Icon", "typed asynchronous load")
    t.eq(texMissing, nil, "a name of another type is an empty slot")
    t.eq(texParam, "p2", "its param")

    resMgr:UnloadAssetBundle("ART", true)
    resMgr:UnloadAssetBundle("art", true)
    resMgr:UnloadAssetBundle("art", true)
    t.eq(Engine.Object.IsAlive(keptSprite), false, "a thorough unload destroys the objects loaded from the bundle")
end
