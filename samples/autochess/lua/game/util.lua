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

-- The screen rectangle (pixels, lower-left origin) of a UI object: x, y, width, height.
function util.ScreenRect(obj)
    local c = obj.Transform:GetWorldCorners()
    return c[1].x, c[1].y, c[3].x - c[1].x, c[3].y - c[1].y
end

return util
