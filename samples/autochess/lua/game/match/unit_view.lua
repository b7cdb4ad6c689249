-- A unit on screen: a tier-coloured ring at its feet, the skeleton in its type's skin, its stars and, in battle,
-- health and mana bars. The node's pivot is at the feet.
local palette = require "game.match.palette"
local data = require "game.match.units_data"
local ui = require "game.match.ui"

local unit_view = {}

unit_view.W = 80
unit_view.H = 100
local BAR_W = 44
unit_view.FEET = 34

-- assets: { unit = template, ring = sprite }. opts: { flip, bars, side, raycast }.
-- Placed with its feet FEET pixels below a cell's centre, the whole unit stays inside that cell: the star badge
-- in the cell's top-left corner and, in battle, the bars along the cell's top edge.
function unit_view.New(parent, name, id, star, assets, opts)
    opts = opts or {}
    local o = Engine.SceneObject.New(name)
    o:SetParent(parent, false)
    local rect = o:AddComponent("RectTransform")
    rect.AnchorMin = Vector2(0, 1)
    rect.AnchorMax = Vector2(0, 1)
    rect.Pivot = Vector2(0.5, 0)
    rect.SizeDelta = Vector2(unit_view.W, unit_view.H)
    local hit = o:AddComponent("Image")
    hit.Color = Color(0, 0, 0, 0)
    hit.RaycastTarget = opts.raycast or false

    local tier = data.units[id].cost
    local _, ring = ui.Image(o, "Ring", 14, unit_view.H - 11, 52, 20, palette.tier[tier], false)
    if assets.ring then
        ring.Sprite = assets.ring
    end
    ring.Color = ui.Color(palette.tier[tier], 0.85)

    local body = Engine.Assets.ObjectInstantiator.Instantiate(assets.unit, o)
    body.Name = "Body"
    local graphic = body:GetComponent("SkeletonGraphic")
    -- One skeleton for every type: the type's skin is put on the loaded skeleton.
    graphic.Skeleton:SetSkin(id)
    graphic.FlipX = opts.flip or false
    graphic.Scale = 0.95
    local bodyRect = body.Transform
    bodyRect.AnchorMin = Vector2(0.5, 0)
    bodyRect.AnchorMax = Vector2(0.5, 0)
    bodyRect.AnchoredPosition = Vector2(0, 3)

    -- The body's own clips (idle sway, the attack lunge) play on its animator; scripts drive them by state name.
    local ctrl = body:GetComponent("AnimatorCtrl")
    local view = { obj = o, rect = rect, graphic = graphic, id = id, star = star, tier = tier, body = body, ctrl = ctrl,
        animator = ctrl:GetAnimator(), listener = body:GetComponent("AnimationLuaEventListener") }
    local top = unit_view.H - unit_view.FEET - 42
    view.starText = ui.Text(o, "Stars", 0, top, 30, 20, star .. "★", palette.size.small, palette.gold, "left")
    if opts.bars then
        local barColor = opts.side == "a" and palette.good or palette.bad
        local x0 = unit_view.W - BAR_W - 4
        ui.Image(o, "HpBack", x0 - 1, top + 1, BAR_W + 2, 12, palette.background)
        local _, _, fillRect = ui.Image(o, "Hp", x0, top + 2, BAR_W, 6, barColor)
        local _, _, shieldRect = ui.Image(o, "Shield", x0, top + 2, BAR_W, 2, palette.text)
        local _, _, manaRect = ui.Image(o, "Mana", x0, top + 9, BAR_W, 3, palette.mana)
        for _, r in ipairs({ fillRect, shieldRect, manaRect }) do
            local p = r.AnchoredPosition
            r.Pivot = Vector2(0, 0.5)
            r.AnchoredPosition = Vector2(x0, p.y)
        end
        view.hpRect, view.shieldRect, view.manaRect = fillRect, shieldRect, manaRect
    end
    return view
end

function unit_view.SetBars(view, hp, maxHp, mana, maxMana, shield)
    if view.hpRect == nil then
        return
    end
    local f = math.max(0, math.min(1, hp / maxHp))
    view.hpRect.SizeDelta = Vector2(BAR_W * f, 6)
    view.manaRect.SizeDelta = Vector2(BAR_W * math.max(0, math.min(1, mana / maxMana)), 3)
    view.shieldRect.SizeDelta = Vector2(BAR_W * math.max(0, math.min(1, (shield or 0) / maxHp)), 2)
end

-- Places the view's feet at a design point of its parent (top-left origin).
function unit_view.Place(view, x, y)
    view.rect.AnchoredPosition = Vector2(x, -y)
end

return unit_view
