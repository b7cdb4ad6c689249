-- Counts launches in the persistent preferences: each run of the process sees the last one's value.
function Main()
    local launches = Engine.PlayerPrefs.GetInt("launches", 0) + 1
    Engine.PlayerPrefs.SetInt("launches", launches)
    Engine.PlayerPrefs.SetString("last", "第" .. launches .. "次")
    print("[Prefs] launch " .. launches .. " " .. Engine.PlayerPrefs.GetString("last", ""))
    if launches == 1 then
        Engine.PlayerPrefs.SetString("gone", "x")
    else
        print("[Prefs] gone " .. tostring(Engine.PlayerPrefs.HasKey("gone")))
    end
    Engine.PlayerPrefs.DeleteKey("gone")
    Engine.Application.Quit()
end
