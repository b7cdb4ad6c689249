-- A perspective board seen by a shaking camera, drawn by the world renderer; units show the material effects.
Game = {}

local function tile(name, x, z, colour)
    local o = Engine.SceneObject.New(name)
    o.Transform.Position = Vector3.New(x, 0, z)
    o.Transform.EulerAngles = Vector3.New(90, 0, 0)
    local r = o:AddComponent("MeshRenderer")
    r.Material:SetColor("_MainColor", colour)
    return o
end

function Main()
    -- The loading screen is done: the board shows under no UI.
    Engine.SceneObject.Find("StartPanel"):SetActive(false)
    local cameraObject = Engine.SceneObject.New("BoardCamera")
    cameraObject.Transform.Position = Vector3.New(0, 7, -12)
    cameraObject.Transform.EulerAngles = Vector3.New(30, 0, 0)
    local camera = cameraObject:AddComponent("Camera")
    camera.Orthographic = false
    camera.FieldOfView = 50
    camera.ClearFlags = Engine.Rendering.CameraClearFlags.Skybox
    for i = 0, 63 do
        local x, z = i % 8, math.floor(i / 8)
        local dark = (x + z) % 2 == 0
        tile("Tile" .. i, x - 3.5, z - 3.5, dark and Color.New(0.2, 0.35, 0.2, 1) or Color.New(0.75, 0.75, 0.6, 1))
    end
    for i = 0, 3 do
        local unit = Engine.SceneObject.New("Unit" .. i)
        unit.Transform.Position = Vector3.New(i * 1.5 - 2.25, 0.5, -1)
        local r = unit:AddComponent("MeshRenderer")
        r.Mesh = "Cube"
        r.SortingOrder = 1
        r.Material:SetColor("_MainColor", Color.New(0.9, 0.2, 0.1, 1))
    end
    local shake = cameraObject:AddComponent("ShakeCamera")
    shake.shakeTime = 100
    shake.shakeAmount = 0.4
    shake:Shake()
    print("[WorldShake] board ready in frame " .. tostring(Engine.Time.FrameCount))
end
