-- Music and effects: the "Sound" template of the "sound" bundle (clips the build renders from tone sources).
-- Its music carries the background-music marker and its effects the UI-sound marker, so they survive scene
-- loads; the settings' volumes apply to them.
local profile = require "game.profile"
local sound = {}

local sources = {}
local EFFECTS = { "Click", "Reward", "Win", "Lose" }

function sound.Start(resources)
    local root = Engine.SceneObject.Find("GameSound" .. Engine.Assets.ObjectInstantiator.CloneSuffix)
    if root == nil then
        local templates = resources:LoadPrefab("sound", { "Sound" })
        root = Engine.Assets.ObjectInstantiator.Instantiate(templates[1], nil)
    end
    sources.Music = util.Find(root, "Music", "SoundSource")
    for _, name in ipairs(EFFECTS) do
        sources[name] = util.Find(root, name, "SoundSource")
    end
    sound.Apply()
    if sources.Music and not sources.Music.IsPlaying then
        sources.Music:Play()
    end
    print("[Sample] music playing: " .. tostring(sources.Music and sources.Music.IsPlaying) .. ", kept across scene loads: " .. tostring(root.SurvivesSceneLoad))
end

-- Sets every source's volume from the settings.
function sound.Apply()
    if sources.Music then
        sources.Music.Volume = profile.Setting("music")
    end
    for _, name in ipairs(EFFECTS) do
        if sources[name] then
            sources[name].Volume = profile.Setting("sound")
        end
    end
end

-- Plays one effect: "Click", "Reward", "Win" or "Lose".
function sound.Play(name)
    local s = sources[name]
    if s and not IsNull(s) then
        s:Play()
    end
end

return sound
