-- A seeded pseudo-random generator of our own (Park-Miller minimal standard, 16807 * s mod 2^31-1): every
-- product stays below 2^53, so plain Lua numbers compute it exactly and a seed gives the same numbers everywhere.
local rng = {}
rng.__index = rng

local M = 2147483647
local A = 16807

-- A generator from any integer seed (0 and multiples of the modulus are moved off the fixed point).
function rng.New(seed)
    local s = math.floor(tonumber(seed) or 1) % M
    if s <= 0 then
        s = s + 1234567
    end
    return setmetatable({ state = s }, rng)
end

-- The next integer in 1..M-1.
function rng:NextRaw()
    self.state = (self.state * A) % M
    return self.state
end

-- An integer in lo..hi (both included).
function rng:Int(lo, hi)
    return lo + (self:NextRaw() % (hi - lo + 1))
end

-- A number in [0, 1).
function rng:Float()
    return (self:NextRaw() - 1) / (M - 1)
end

-- Shuffles a list in place (Fisher-Yates).
function rng:Shuffle(list)
    for i = #list, 2, -1 do
        local j = self:Int(1, i)
        list[i], list[j] = list[j], list[i]
    end
    return list
end

return rng
