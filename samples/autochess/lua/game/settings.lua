-- The settings panel: music and sound-effect volumes (saved in the encrypted store, applied at once) and a
-- restart of the game.
local profile = require "game.profile"
local sound = require "game.sound"
local settings = {}

local panel

local function bind(card, name, key)
    local slider = util.Find(card, name .. "Slider", "Slider")
    local value = util.Find(card, name .. "Value", "RichText")
    local v = profile.Setting(key)
    slider.Value = v
    value.Content = math.floor(v * 100 + 0.5) .. "%"
    slider.OnValueChanged:AddListener(function(x)
        value.Content = math.floor(x * 100 + 0.5) .. "%"
        profile.data.settings[key] = x
        sound.Apply()
    end)
end

function settings.Open(gm)
    if panel == nil or IsNull(panel) then
        local templates = gm.ResourceManager:LoadPrefab("ui", { "Settings" })
        panel = Engine.Assets.ObjectInstantiator.Instantiate(templates[1], Engine.SceneObject.Find("UICanvas"))
        local card = panel:FindChild("Card")
        bind(card, "Music", "music")
        bind(card, "Sound", "sound")
        util.OnClick(card, "CloseBtn", function()
            sound.Play("Click")
            profile.Save()
            panel:SetActive(false)
            print("[Sample] settings saved: music " .. string.format("%.2f", profile.Setting("music")) .. ", sound " .. string.format("%.2f", profile.Setting("sound")))
        end)
        util.OnClick(card, "RestartBtn", function()
            print("[Sample] restart pressed")
            profile.Save()
            gm:RestartGame()
        end)
    end
    panel:SetActive(true)
    panel:SetSiblingIndex(9999)
    print("[Sample] settings opened")
end

return settings
