-- Units on the title board, animated through TweenUtils: one hops from cell to cell, one patrols a row,
-- one pulses its alpha, and the bench row along the bottom fades in together.
local units = {}

local CELL = 70

local function unit(board, name, color, x, y)
    local o = Engine.SceneObject.New(name)
    o:SetParent(board, false)
    local image = o:AddComponent("Image")
    image.Color = color
    image.RaycastTarget = false
    local rect = o.Transform
    rect.SizeDelta = Vector2(50, 50)
    rect.AnchoredPosition = Vector2(x, y)
    return o, rect, image
end

-- The hops keep clear of the board's centre: tools read the board's colour there.
local hops = { { -2, -1 }, { -1, 1 }, { 1, 1 }, { 2, -1 }, { 1, -2 } }

local function hop(rect, index)
    local from = hops[index]
    local nextIndex = index % #hops + 1
    local to = hops[nextIndex]
    TweenUtils.DOLocalJumpFromTo(rect,
        Vector3(from[1] * CELL, from[2] * CELL, 0),
        Vector3(to[1] * CELL, to[2] * CELL, 0),
        function()
            print("[Sample] units: jumper landed on cell " .. nextIndex)
            hop(rect, nextIndex)
        end,
        to[2] >= from[2])
end

function units.Start(title)
    local board = title.panel:FindChild("Board")
    if board == nil then
        print("[Sample] units: no board")
        return
    end

    local _, jumper = unit(board, "Jumper", Color(0.91, 0.69, 0.29, 1), hops[1][1] * CELL, hops[1][2] * CELL)
    hop(jumper, 1)

    local _, walker = unit(board, "Walker", Color(0.36, 0.72, 0.95, 1), -2.5 * CELL, 2.5 * CELL)
    TweenUtils.UIDOMoveToLoopYoyo(walker, Vector2(2.5 * CELL, 2.5 * CELL), 2, -1, nil)

    local _, _, ghost = unit(board, "Ghost", Color(0.85, 0.35, 0.45, 1), 2.5 * CELL, 0.5 * CELL)
    TweenUtils.DOAlphaLoopYoyo(ghost, 0.15, 0.8, -1, nil)

    -- The bench row: invisible at first, faded in together; the first graphic reports the end.
    local bench = Engine.SceneObject.New("Bench")
    bench:SetParent(board, false)
    local strip = bench:AddComponent("Image")
    strip.Color = Color(0.08, 0.1, 0.15, 0)
    strip.RaycastTarget = false
    bench.Transform.SizeDelta = Vector2(5 * CELL, 56)
    bench.Transform.AnchoredPosition = Vector2(0, -2.5 * CELL)
    for i = 1, 5 do
        local _, _, img = unit(bench, "Benched" .. i, Color(0.55, 0.85, 0.45, 0), (i - 3) * CELL, 0)
        img.Color = Color(0.55, 0.85, 0.45, 0)
    end
    TweenUtils.DOAllAlpha(bench.Transform, 0.9, 1.5, function(target, tag)
        print("[Sample] units: bench faded in (" .. tag .. ")")
    end)
    print("[Sample] units moving")
end

return units
