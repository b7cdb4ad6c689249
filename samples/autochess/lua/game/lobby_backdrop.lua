-- The lobby's backdrop, drawn by the world renderer behind the UI: a perspective camera slowly circling the
-- 8x8 board (mesh quads in the palette's tones) with a few units standing on it; one unit's material blends
-- between two textures by "_Rate" (the built-in RateBlend shader). Hidden while a match runs.
local palette = require "game.palette"
local backdrop = {}

local root, pivot, blendMaterial, loop

local colour = palette.hex

local function child(name, parent)
    local o = Engine.SceneObject.New(name)
    o:SetParent(parent, false)
    return o
end

local function firstAsset(gm, bundle, name, kind)
    local assets = gm.ResourceManager:LoadAsset(bundle, { name }, kind)
    return assets and assets[1]
end

local function build(gm)
    root = Engine.SceneObject.New("LobbyBackdrop")
    pivot = child("Orbit", root)
    local cameraObject = child("BackdropCamera", pivot)
    cameraObject.Transform.LocalPosition = Vector3.New(0, 8, -8)
    cameraObject.Transform.EulerAngles = Vector3.New(45, 0, 0)
    local camera = cameraObject:AddComponent("Camera")
    camera.Orthographic = false
    camera.FieldOfView = 55
    camera.Depth = -10
    camera.ClearFlags = Engine.Rendering.CameraClearFlags.SolidColor
    camera.BackgroundColor = colour("#141A26")

    local board = child("Board", root)
    for i = 0, 63 do
        local x, z = i % 8, math.floor(i / 8)
        local tile = child("Tile" .. i, board)
        tile.Transform.LocalPosition = Vector3.New(x - 3.5, 0, z - 3.5)
        tile.Transform.EulerAngles = Vector3.New(90, 0, 0)
        tile.Transform.LocalScale = Vector3.New(0.96, 0.96, 1)
        local r = tile:AddComponent("MeshRenderer")
        r.Material:SetColor("_MainColor", (x + z) % 2 == 0 and colour("#2B3750") or colour("#4A5A7E"))
    end

    -- Units: glowing sprites in the team colours standing on their cells, each on a ring lying on the board.
    local glow = firstAsset(gm, "match", "glow", Engine.Assets.AssetType.Sprite)
    local ring = firstAsset(gm, "match", "ring", Engine.Assets.AssetType.Sprite)
    local units = { { 1, 1, "#F2C14E" }, { 3, 2, "#5BC07A" }, { 6, 1, "#4F8FE6" }, { 2, 6, "#E0605A" }, { 5, 5, "#E0605A" } }
    for k, u in ipairs(units) do
        local base = child("UnitRing" .. k, board)
        base.Transform.LocalPosition = Vector3.New(u[1] - 3.5, 0.02, u[2] - 3.5)
        base.Transform.EulerAngles = Vector3.New(90, 0, 0)
        base.Transform.LocalScale = Vector3.New(1.3, 1.3, 1)
        local r = base:AddComponent("SpriteRenderer")
        r.Sprite = ring
        r.Color = colour(u[3])
        r.SortingOrder = 1
        local o = child("Unit" .. k, board)
        o.Transform.LocalPosition = Vector3.New(u[1] - 3.5, 0.5, u[2] - 3.5)
        o.Transform.LocalScale = Vector3.New(2.6, 2.6, 1)
        r = o:AddComponent("SpriteRenderer")
        r.Sprite = glow
        r.Color = colour(u[3])
        r.SortingOrder = 2
    end

    -- The centre piece: a cube whose faces blend from the board emblem to the glow texture and back.
    local emblem = firstAsset(gm, "art", "board", Engine.Assets.AssetType.Texture2D)
    local glowTexture = firstAsset(gm, "match", "glow", Engine.Assets.AssetType.Texture2D)
    local cube = child("BlendUnit", board)
    cube.Transform.LocalPosition = Vector3.New(3.5, 0.5, -1.5)
    cube.Transform.LocalScale = Vector3.New(1, 1, 1)
    local r = cube:AddComponent("MeshRenderer")
    r.Mesh = "Cube"
    r.SortingOrder = 1
    r.SharedMaterial = Engine.Rendering.Material.GetShared("RateBlend")
    blendMaterial = r.Material
    blendMaterial:SetTexture("_MainTex", emblem)
    blendMaterial:SetTexture("_SecondTex", glowTexture)
    blendMaterial:SetFloat("_Rate", 0)
end

local function animate()
    loop = StartCoroutine(function()
        local t = 0
        while root ~= nil and not IsNull(root) do
            if root.ActiveSelf then
                t = t + Engine.Time.DeltaTime
                pivot.Transform.EulerAngles = Vector3.New(0, t * 12, 0)
                blendMaterial:SetFloat("_Rate", 0.5 - 0.5 * math.cos(t * 1.2))
            end
            WaitForNextFrame()
        end
    end)
end

function backdrop.Show(gm)
    if root == nil or IsNull(root) then
        build(gm)
        animate()
    end
    root:SetActive(true)
    print("[Sample] lobby backdrop shown")
end

function backdrop.Hide()
    if root ~= nil and not IsNull(root) then
        root:SetActive(false)
        print("[Sample] lobby backdrop hidden")
    end
end

return backdrop
