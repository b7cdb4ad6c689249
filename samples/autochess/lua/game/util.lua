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

-- Calls fn and logs (instead of raising) when it fails, so one missing service does not stop the screen.
function util.Try(label, fn, ...)
    local ok, err = pcall(fn, ...)
    if not ok then
        print("[Sample] " .. label .. " failed: " .. tostring(err))
    end
    return ok
end

return util
