-- Reports that the scripts run, then ends the app.
Game = {}
function Main()
    print("[BootTest] Main called in frame " .. tostring(Engine.Time.FrameCount))
    Engine.Application.Quit()
end
