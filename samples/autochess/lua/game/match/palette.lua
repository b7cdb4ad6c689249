-- The match's colours and type sizes (the sample's shared look, kept here as the match's own copy).
local palette = {}

local function hex(s, a)
    local r = tonumber(s:sub(2, 3), 16) / 255
    local g = tonumber(s:sub(4, 5), 16) / 255
    local b = tonumber(s:sub(6, 7), 16) / 255
    return { r = r, g = g, b = b, a = a or 1 }
end

palette.hex = hex
palette.background = hex("#141A26")
palette.panel = hex("#1F2838")
palette.panelLight = hex("#2B3750")
palette.line = hex("#3A4762")
palette.text = hex("#F4F1E8")
palette.muted = hex("#9AA5B8")
palette.gold = hex("#F2C14E")
palette.good = hex("#5BC07A")
palette.bad = hex("#E0605A")
palette.mana = hex("#4F8FE6")
palette.tier = { hex("#B8C0CC"), hex("#5BC07A"), hex("#4F8FE6"), hex("#B277E8") }
palette.tierHex = { "#B8C0CC", "#5BC07A", "#4F8FE6", "#B277E8" }

palette.size = { title = 44, heading = 32, body = 26, small = 20 }

return palette
