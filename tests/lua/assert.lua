-- Tiny assertion helpers for the Lua-side tests (loaded by the runner as a module).
local M = {}

function M.eq(actual, expected, what)
    if actual ~= expected then
        error(string.format("%s: expected %s, got %s", what or "value", tostring(expected), tostring(actual)), 2)
    end
end

function M.near(actual, expected, what, eps)
    if math.abs(actual - expected) > (eps or 1e-4) then
        error(string.format("%s: expected %s, got %s", what or "value", tostring(expected), tostring(actual)), 2)
    end
end

function M.raises(fn, fragment)
    local ok, err = pcall(fn)
    if ok then
        error("expected an error containing '" .. fragment .. "'", 2)
    end
    if not string.find(tostring(err), fragment, 1, true) then
        error("error '" .. tostring(err) .. "' does not contain '" .. fragment .. "'", 2)
    end
end

return M
