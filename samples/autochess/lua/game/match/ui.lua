-- Small builders for the match's screens. Positions are design pixels of the 750 x 1334 match root, measured
-- from its top-left corner (x right, y down), so the layout reads like the screen.
local palette = require "game.match.palette"

local ui = {}

function ui.Color(c, alpha)
    return Color(c.r, c.g, c.b, alpha or c.a or 1)
end

-- A rectangle at (x, y, w, h) from the parent's top-left corner; the parent must be a rectangle of known size.
function ui.Node(parent, name, x, y, w, h)
    local o = Engine.SceneObject.New(name)
    o:SetParent(parent, false)
    local rect = o:AddComponent("RectTransform")
    rect.AnchorMin = Vector2(0, 1)
    rect.AnchorMax = Vector2(0, 1)
    rect.Pivot = Vector2(0.5, 0.5)
    rect.SizeDelta = Vector2(w, h)
    rect.AnchoredPosition = Vector2(x + w / 2, -(y + h / 2))
    return o, rect
end

-- Stretches a node over its whole parent.
function ui.Fill(parent, name)
    local o = Engine.SceneObject.New(name)
    o:SetParent(parent, false)
    local rect = o:AddComponent("RectTransform")
    rect.AnchorMin = Vector2(0, 0)
    rect.AnchorMax = Vector2(1, 1)
    rect.SizeDelta = Vector2(0, 0)
    rect.AnchoredPosition = Vector2(0, 0)
    return o, rect
end

function ui.Image(parent, name, x, y, w, h, color, raycast)
    local o, rect = ui.Node(parent, name, x, y, w, h)
    local image = o:AddComponent("Image")
    image.Color = ui.Color(color)
    image.RaycastTarget = raycast or false
    return o, image, rect
end

local ALIGN = { left = "MiddleLeft", center = "MiddleCenter", right = "MiddleRight" }

function ui.Text(parent, name, x, y, w, h, content, size, color, align)
    local o, rect = ui.Node(parent, name, x, y, w, h)
    local text = o:AddComponent("RichText")
    text.FontSize = size or palette.size.body
    text.Color = ui.Color(color or palette.text)
    text.Alignment = ALIGN[align or "center"]
    text.RaycastTarget = false
    text.Content = content or ""
    return text, o, rect
end

-- A button: a panel with a label, clicked through the UI pointer events. Returns the object, its label and image.
function ui.Button(parent, name, x, y, w, h, label, color, onClick)
    local o, image = ui.Image(parent, name, x, y, w, h, color, true)
    local text = ui.Text(o, "Label", 0, 0, w, h, label, palette.size.body, palette.background)
    local handler = o:AddComponent("UIEventHandler")
    handler:AddClickEvent(nil, function()
        onClick()
    end)
    return o, text, image
end

function ui.Destroy(o)
    if o ~= nil and not IsNull(o) then
        Engine.SceneObject.Destroy(o)
    end
end

return ui
