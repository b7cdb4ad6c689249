-- The battle board behind the title: a perspective camera adapted to the screen, units whose textures blend,
-- a piece that falls onto the board through the physics world, and a camera shake when it lands.
local board_fx = {}

local function unit(name, x, z, index)
    local o = Engine.SceneObject.New(name)
    o.Transform.Position = Vector3.New(x, 0.5, z)
    local r = o:AddComponent("MeshRenderer")
    r.Mesh = "Quad"
    r.Material:SetColor("_MainColor", Color.New(0.3 + 0.15 * index, 0.5, 0.8, 1))
    r.SortingOrder = 1
    local m = o:AddComponent("CharactorMaterial")
    m:Init()
    m:SetTexture(index)
    return o, m
end

function board_fx.Start(gm, title)
    local cameraObj = Engine.SceneObject.New("BoardCamera")
    cameraObj.Transform.Position = Vector3.New(0, 6, -8)
    cameraObj.Transform.EulerAngles = Vector3.New(35, 0, 0)
    local camera = cameraObj:AddComponent("Camera")
    camera.Orthographic = false
    camera.FieldOfView = 50
    cameraObj:AddComponent("AdaptFiledView")
    local shake = cameraObj:AddComponent("ShakeCamera")
    shake.shakeTime = 0.3

    local ground = Engine.SceneObject.New("BoardGround")
    ground.Transform.Position = Vector3.New(0, -0.5, 0)
    ground:AddComponent("BoxCollider").Size = Vector3.New(12, 1, 12)

    board_fx.units = {}
    for i = 0, 3 do
        local _, m = unit("Unit" .. i, i * 1.5 - 2.25, 1, 1)
        table.insert(board_fx.units, m)
    end

    local piece = Engine.SceneObject.New("FallingPiece")
    piece.Transform.Position = Vector3.New(0, 4, 2)
    local cube = piece:AddComponent("MeshRenderer")
    cube.Mesh = "Cube"
    cube.Material:SetColor("_MainColor", Color.New(0.9, 0.7, 0.3, 1))
    piece:AddComponent("BoxCollider")
    local body = piece:AddComponent("Rigidbody")
    body:AddForce(Vector3.New(0, -2, 0), Engine.ForceMode.VelocityChange)

    -- When the piece has landed the camera shakes once and the units blend to their second texture.
    local timers = gm.CoroutineManager
    local watch
    watch = timers:Loop(function()
        if watch and piece.Transform.Position.y < 0.6 then
            timers:StopCoroutineById(watch)
            watch = nil
            print("[Sample] board piece landed")
            shake:Shake()
            for _, m in ipairs(board_fx.units) do
                m:ChangeTexture(2)
            end
        end
    end, 0.05)
end

return board_fx
