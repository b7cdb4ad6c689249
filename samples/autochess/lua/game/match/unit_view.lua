-- A unit on screen: a tier-coloured ring at its feet, the skeleton in its type's skin, its stars and, in battle,
-- health and mana bars. The node's pivot is at the feet.
local palette = require "game.match.palette"
local data = require "game.match.units_data"
local ui = require "game.match.ui"

local unit_view = {}

unit_view.W = 80
unit_view.H = 100
local BAR_W = 56

-- assets: { unit = template, ring = sprite }. opts: { flip, bars, side, raycast }.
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
    local ringObj, ring = ui.Image(o, "Ring", 12, 88, 56, 22, palette.tier[tier], false)
    if assets.ring then
        ring.Sprite = assets.ring
    end
    ring.Color = ui.Color(palette.tier[tier], 0.85)

    local body = Engine.Assets.ObjectInstantiator.Instantiate(assets.unit, o)
    body.Name = "Body"
    local graphic = body:GetComponent("SkeletonGraphic")
    graphic.InitialSkin = id
    graphic.FlipX = opts.flip or false
    graphic.Scale = 1.05
    local bodyRect = body.Transform
    bodyRect.AnchorMin = Vector2(0.5, 0)
    bodyRect.AnchorMax = Vector2(0.5, 0)
    bodyRect.AnchoredPosition = Vector2(0, 6)

    local view = { obj = o, rect = rect, graphic = graphic, id = id, star = star, tier = tier }
    view.starText = ui.Text(o, "Stars", 0, -22, unit_view.W, 22, string.rep("★", star), palette.size.small, palette.gold)
    if opts.bars then
        local barColor = opts.side == "a" and palette.good or palette.bad
        local _, bg = ui.Image(o, "HpBack", (unit_view.W - BAR_W) / 2 - 1, -2, BAR_W + 2, 9, palette.background)
        local _, fill, fillRect = ui.Image(o, "Hp", (unit_view.W - BAR_W) / 2, -1, BAR_W, 7, barColor)
        fillRect.Pivot = Vector2(0, 0.5)
        fillRect.AnchoredPosition = Vector2((unit_view.W - BAR_W) / 2, -1 - 3.5)
        local _, _, shieldRect = ui.Image(o, "Shield", (unit_view.W - BAR_W) / 2, -1, 0, 3, palette.text)
        shieldRect.Pivot = Vector2(0, 0.5)
        shieldRect.AnchoredPosition = Vector2((unit_view.W - BAR_W) / 2, -1 - 1.5)
        local _, _, manaRect = ui.Image(o, "Mana", (unit_view.W - BAR_W) / 2, 8, 0, 4, palette.mana)
        manaRect.Pivot = Vector2(0, 0.5)
        manaRect.AnchoredPosition = Vector2((unit_view.W - BAR_W) / 2, -8 - 2)
        view.hpRect, view.shieldRect, view.manaRect = fillRect, shieldRect, manaRect
        view.starText.RectTransform.AnchoredPosition = Vector2(unit_view.W / 2, 12)
    end
    return view
end

function unit_view.SetBars(view, hp, maxHp, mana, maxMana, shield)
    if view.hpRect == nil then
        return
    end
    local f = math.max(0, math.min(1, hp / maxHp))
    view.hpRect.SizeDelta = Vector2(BAR_W * f, 7)
    view.manaRect.SizeDelta = Vector2(BAR_W * math.max(0, math.min(1, mana / maxMana)), 4)
    view.shieldRect.SizeDelta = Vector2(BAR_W * math.max(0, math.min(1, (shield or 0) / maxHp)), 3)
end

-- Places the view's feet at a design point of its parent (top-left origin).
function unit_view.Place(view, x, y)
    view.rect.AnchoredPosition = Vector2(x, -y)
end

return unit_view
