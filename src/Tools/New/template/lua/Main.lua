-- The game's entry point: Rookery calls Main() once the boot is done (settings read, asset bundles ready).
-- It puts the panel of assets/ui/MainPanel.prefab.json on screen, counts presses of its button, saves the
-- count in the player's preferences (kept across restarts and runs) and runs a one-second timer.

local SAVE_KEY = "presses"

-- A component of a child of `root`, by the child's path and the component's class name.
local function find(root, path, component)
    local child = root:FindChild(path)
    if child == nil then
        print("[Game] the panel has no " .. path)
        return nil
    end
    return child:GetComponent(component)
end

function Main()
    local gm = Engine.SceneObject.Find("GameManager"):GetComponent("GameManager")

    -- The panel: the "MainPanel" template of the "ui" bundle (the assets/ui/ folder), over the loading screen.
    local templates = gm.ResourceManager:LoadPrefab("ui", { "MainPanel" })
    local panel = Engine.Assets.ObjectInstantiator.Instantiate(templates[1], Engine.SceneObject.Find("UICanvas"))
    local message = find(panel, "Message", "Text")
    local clock = find(panel, "Clock", "Text")
    local button = find(panel, "PressButton", "Button")

    -- The save: the count of the last run, and each new count as soon as it changes.
    local presses = Engine.PlayerPrefs.GetInt(SAVE_KEY, 0)
    print("[Game] loaded " .. presses .. " presses from the last run")
    message.Content = "Pressed " .. presses .. " times"

    button.OnClick:AddListener(function()
        presses = presses + 1
        message.Content = "Pressed " .. presses .. " times"
        Engine.PlayerPrefs.SetInt(SAVE_KEY, presses)
        print("[Game] button pressed: " .. presses)
        print("[Game] saved " .. presses .. " presses")
    end)

    -- A timer: every second of game time the clock counts up.
    local seconds = 0
    gm.CoroutineManager:Loop(function()
        seconds = seconds + 1
        clock.Content = seconds .. " s"
        if seconds == 1 then
            print("[Game] timer: 1 s")
        end
    end, 1)

    print("[Game] Main: ready")
end
