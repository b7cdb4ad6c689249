-- The sample's colours and text sizes (design canvas 750x1334); the prefabs use the same values.
local function hex(h, a)
    local r, g, b = tonumber(h:sub(2, 3), 16), tonumber(h:sub(4, 5), 16), tonumber(h:sub(6, 7), 16)
    return Color(r / 255, g / 255, b / 255, a or 1)
end

local palette = {
    hex = hex,
    background = hex("#141A26"),
    panel = hex("#1F2838"),
    panelLight = hex("#2B3750"),
    line = hex("#3A4762"),
    text = hex("#F4F1E8"),
    muted = hex("#9AA5B8"),
    gold = hex("#F2C14E"),
    good = hex("#5BC07A"),
    bad = hex("#E0605A"),
    mana = hex("#4F8FE6"),
    tier = { hex("#B8C0CC"), hex("#5BC07A"), hex("#4F8FE6"), hex("#B277E8") },
    clear = Color(0, 0, 0, 0),
    size = { title = 44, heading = 32, body = 26, small = 20 },
}

return palette
