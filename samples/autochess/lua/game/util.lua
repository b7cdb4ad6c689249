-- Small helpers shared by the sample's scripts.
util = {}

-- Finds a child by a "a/b" path below an object and returns one of its components by class name.
function util.Find(root, path, component)
    local child = root:FindChild(path)
    if child == nil then
        print("[Sample] missing " .. path)
        return nil
    end
    if component then
        return child:GetComponent(component)
    end
    return child
end

-- The active object of that name anywhere in the scene (another screen's objects, known by name only), or nil.
function util.FindActive(name)
    return Engine.SceneObject.Find(name)
end

-- Sets the text of the RichText at a path below root.
function util.SetText(root, path, value)
    local label = util.Find(root, path, "RichText")
    if label then
        label.Content = value
    end
    return label
end

-- Calls fn when the button at a path below root is clicked.
function util.OnClick(root, path, fn)
    local button = util.Find(root, path, "Button")
    if button then
        button.OnClick:AddListener(fn)
    end
    return button
end

-- Calls fn and logs (instead of raising) when it fails, so one missing service does not stop the screen.
function util.Try(label, fn, ...)
    local ok, err = pcall(fn, ...)
    if not ok then
        print("[Sample] " .. label .. " failed: " .. tostring(err))
    end
    return ok, err
end

-- "12,345"
function util.Thousands(n)
    local s = tostring(math.floor(tonumber(n) or 0))
    local sign, digits = s:match("^(-?)(%d+)$")
    if not digits then
        return s
    end
    return sign .. digits:reverse():gsub("(%d%d%d)", "%1,"):reverse():gsub("^,", "")
end

-- "MM-DD hh:mm" of a millisecond count on the local wall clock (NativeTool.GetMilliSecond's clock).
function util.DateTime(ms)
    local minutes = math.floor((tonumber(ms) or 0) / 60000)
    local days, minute = math.floor(minutes / 1440), minutes % 1440
    -- Days since 1970-01-01 to a civil date (Howard Hinnant's algorithm).
    local z = days + 719468
    local era = math.floor(z / 146097)
    local doe = z - era * 146097
    local yoe = math.floor((doe - math.floor(doe / 1460) + math.floor(doe / 36524) - math.floor(doe / 146096)) / 365)
    local doy = doe - (365 * yoe + math.floor(yoe / 4) - math.floor(yoe / 100))
    local mp = math.floor((5 * doy + 2) / 153)
    local day = doy - math.floor((153 * mp + 2) / 5) + 1
    local month = mp < 10 and mp + 3 or mp - 9
    return string.format("%02d-%02d %02d:%02d", month, day, math.floor(minute / 60), minute % 60)
end

-- The screen rectangle (pixels, lower-left origin) of a UI object: x, y, width, height.
function util.ScreenRect(obj)
    local c = obj.Transform:GetWorldCorners()
    return c[1].x, c[1].y, c[3].x - c[1].x, c[3].y - c[1].y
end

return util
