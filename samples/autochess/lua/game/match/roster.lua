-- The player's units: eight bench slots and the 8x4 half-board, buying, moving, selling and the automatic
-- three-of-a-kind merge into the next star.
local shop = require "game.match.shop"

local roster = {}
roster.__index = roster

roster.BENCH = 8
roster.COLS = 8
roster.ROWS = 4

function roster.New()
    return setmetatable({ bench = {}, board = {}, nextUid = 0 }, roster)
end

local function key(x, y)
    return y * roster.COLS + x
end

function roster:NewUnit(id, star)
    self.nextUid = self.nextUid + 1
    return { id = id, star = star or 1, uid = self.nextUid }
end

function roster:FreeBenchSlot()
    for i = 1, roster.BENCH do
        if self.bench[i] == nil then
            return i
        end
    end
    return nil
end

function roster:BoardCount()
    local n = 0
    for _ in pairs(self.board) do
        n = n + 1
    end
    return n
end

-- Every owned unit with where it stands, board first (row by row), then the bench.
function roster:All()
    local out = {}
    for y = 0, roster.ROWS - 1 do
        for x = 0, roster.COLS - 1 do
            local u = self.board[key(x, y)]
            if u then
                out[#out + 1] = { unit = u, place = "board", x = x, y = y }
            end
        end
    end
    for i = 1, roster.BENCH do
        if self.bench[i] then
            out[#out + 1] = { unit = self.bench[i], place = "bench", slot = i }
        end
    end
    return out
end

function roster:Remove(entry)
    if entry.place == "board" then
        self.board[key(entry.x, entry.y)] = nil
    elseif entry.place == "bench" then
        self.bench[entry.slot] = nil
    end
end

-- Merges three units of one type and star into one of the next star, where the first of them stands (board
-- before bench), again and again while any three match. Returns the merges as { id, star, uid } (the kept unit).
function roster:Merge(extra)
    local merges = {}
    while true do
        local groups, found = {}, nil
        local list = self:All()
        if extra then
            list[#list + 1] = extra
        end
        for _, e in ipairs(list) do
            local k = e.unit.id .. "#" .. e.unit.star
            local g = groups[k] or {}
            groups[k] = g
            g[#g + 1] = e
            if #g == 3 and e.unit.star < 3 and found == nil then
                found = g
            end
        end
        if found == nil then
            return merges
        end
        local keep = found[1]
        keep.unit.star = keep.unit.star + 1
        for i = 2, 3 do
            if found[i] == extra then
                extra = nil
            else
                self:Remove(found[i])
            end
        end
        merges[#merges + 1] = { id = keep.unit.id, star = keep.unit.star, uid = keep.unit.uid }
    end
end

-- Would one more 1-star copy of a type complete a merge?
function roster:WouldMerge(id)
    local n = 0
    for _, e in ipairs(self:All()) do
        if e.unit.id == id and e.unit.star == 1 then
            n = n + 1
        end
    end
    return n >= 2
end

-- Buys shop offer i: needs the gold and a free bench slot, or a copy that merges at once.
-- Returns the unit (or nil and a reason) and the merges it caused.
function roster:Buy(state, i)
    local id = state.offers[i]
    if id == nil then
        return nil, "sold"
    end
    local cost = require("game.match.units_data").units[id].cost
    if state.gold < cost then
        return nil, "gold"
    end
    local slot = self:FreeBenchSlot()
    if slot == nil and not self:WouldMerge(id) then
        return nil, "bench"
    end
    state.gold = state.gold - cost
    state.offers[i] = nil
    local unit = self:NewUnit(id, 1)
    local merges
    if slot then
        self.bench[slot] = unit
        merges = self:Merge()
    else
        merges = self:Merge({ unit = unit, place = "none" })
    end
    return unit, merges
end

-- Where a unit stands: the entry of All() for its uid.
function roster:Find(uid)
    for _, e in ipairs(self:All()) do
        if e.unit.uid == uid then
            return e
        end
    end
    return nil
end

local function at(self, place, a, b)
    if place == "board" then
        return self.board[key(a, b)]
    end
    return self.bench[a]
end

local function put(self, place, a, b, unit)
    if place == "board" then
        self.board[key(a, b)] = unit
    else
        self.bench[a] = unit
    end
end

-- Moves a unit to a bench slot (place "bench", a = slot) or a board cell (place "board", a = x, b = y),
-- swapping with a unit already there. The board takes at most `limit` units. Returns true when it moved.
function roster:Move(uid, place, a, b, limit)
    local from = self:Find(uid)
    if from == nil then
        return false
    end
    if place == "board" and (a < 0 or a >= roster.COLS or b < 0 or b >= roster.ROWS) then
        return false
    end
    if place == "bench" and (a < 1 or a > roster.BENCH) then
        return false
    end
    local other = at(self, place, a, b)
    if place == "board" and from.place == "bench" and other == nil and self:BoardCount() >= limit then
        return false
    end
    self:Remove(from)
    if other then
        put(self, from.place, from.slot or from.x, from.y, other)
    end
    put(self, place, a, b, from.unit)
    return true
end

-- Sells a unit for its value; returns the gold it gave.
function roster:Sell(state, uid)
    local e = self:Find(uid)
    if e == nil then
        return 0
    end
    self:Remove(e)
    local value = shop.SellValue(e.unit.id, e.unit.star)
    state.gold = state.gold + value
    return value
end

-- The board in the shared board format.
function roster:ToBoard(name, hp)
    local units = {}
    for _, e in ipairs(self:All()) do
        if e.place == "board" then
            units[#units + 1] = { id = e.unit.id, star = e.unit.star, x = e.x, y = e.y }
        end
    end
    return { name = name, hp = hp, units = units }
end

return roster
