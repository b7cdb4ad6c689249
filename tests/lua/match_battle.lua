-- The battle simulation: the same boards and seed give the same battle, seed by seed; rules that must hold in
-- every battle. Run by MatchRulesTests with the sample's scripts on the search path; a bare state skips it.
if match_host == nil then
    return
end

local t = require "assert"
local sim = require "game.match.sim"
local data = require "game.match.units_data"

local even = { name = "甲", hp = 100, units = {
    { id = "knight", star = 1, x = 3, y = 0 }, { id = "archer", star = 1, x = 4, y = 2 },
    { id = "mage", star = 1, x = 2, y = 3 }, { id = "priest", star = 1, x = 5, y = 3 },
    { id = "guardian", star = 1, x = 1, y = 0 }, { id = "berserker", star = 1, x = 6, y = 0 },
    { id = "shaman", star = 1, x = 0, y = 2 }, { id = "assassin", star = 1, x = 7, y = 1 } } }
local strong = { name = "乙", hp = 100, units = {
    { id = "paladin", star = 2, x = 3, y = 0 }, { id = "dragon", star = 2, x = 4, y = 2 },
    { id = "warlock", star = 2, x = 2, y = 3 }, { id = "guardian", star = 2, x = 5, y = 0 } } }
local weak = { name = "丙", hp = 100, units = { { id = "archer", star = 1, x = 0, y = 3 } } }

-- Serialises a battle log so two runs can be compared entry by entry.
local function dump(v)
    if type(v) ~= "table" then
        return tostring(v)
    end
    local keys = {}
    for k in pairs(v) do
        keys[#keys + 1] = tostring(k)
    end
    table.sort(keys)
    local parts = {}
    for _, k in ipairs(keys) do
        local value = v[k]
        if value == nil then
            value = v[tonumber(k)]
        end
        parts[#parts + 1] = k .. "=" .. dump(value)
    end
    return "{" .. table.concat(parts, ",") .. "}"
end

-- The entry point of the contract gives the simulation's result.
local Match = require "game.match.match"
local viaMatch = Match.Simulate(even, strong, 3)
local direct = sim.Simulate(even, strong, 3)
t.eq(viaMatch.winner .. viaMatch.turns .. viaMatch.survivorsA .. viaMatch.survivorsB .. #viaMatch.log,
    direct.winner .. direct.turns .. direct.survivorsA .. direct.survivorsB .. #direct.log, "Match.Simulate is the simulation")

-- No engine and no shared random numbers: the simulation runs with both out of reach.
local engine, random, randomseed = Engine, math.random, math.randomseed
Engine = nil
math.random = function() error("the simulation used math.random") end
math.randomseed = math.random
local ok, err = pcall(function()
    -- Seed -> winner and turns of the even match-up (the same eight units on both sides, mirrored).
    local cases = {
        { 1, "a", 14 }, { 2, "a", 15 }, { 3, "b", 18 }, { 4, "a", 19 }, { 5, "a", 20 }, { 6, "a", 14 },
        { 7, "a", 19 }, { 8, "a", 13 }, { 42, "b", 18 }, { 20270102, "b", 16 },
    }
    local winners, actual, expected = {}, {}, {}
    for _, c in ipairs(cases) do
        local r = sim.Simulate(even, even, c[1])
        actual[#actual + 1] = "{ " .. c[1] .. ", \"" .. r.winner .. "\", " .. r.turns .. " }"
        expected[#expected + 1] = "{ " .. c[1] .. ", \"" .. c[2] .. "\", " .. c[3] .. " }"
    end
    t.eq(table.concat(actual, ", "), table.concat(expected, ", "), "seed -> winner and turns")
    for _, c in ipairs(cases) do
        local r = sim.Simulate(even, even, c[1])
        local again = sim.Simulate(even, even, c[1])
        t.eq(dump(again.log), dump(r.log), "seed " .. c[1] .. ": the same log twice")
        t.eq(r.winner .. " " .. r.turns, c[2] .. " " .. c[3], "seed " .. c[1] .. ": winner and turns")
        winners[r.winner] = true
    end
    t.eq(winners.a and winners.b, true, "the even match-up goes either way with the seed")

    -- Four 2-star units of the higher tiers beat eight 1-star ones whatever the seed.
    for seed = 1, 20 do
        local r = sim.Simulate(even, strong, seed)
        t.eq(r.winner, "b", "seed " .. seed .. ": strong four against eight")
        t.eq(r.survivorsA, 0, "seed " .. seed .. ": none of the eight left")
    end

    -- A lone archer against the even eight loses whatever the seed; an empty board loses at once.
    for seed = 1, 20 do
        local r = sim.Simulate(even, weak, seed)
        t.eq(r.winner, "a", "the lone archer loses, seed " .. seed)
        t.eq(r.survivorsB, 0, "no archer left, seed " .. seed)
        t.eq(r.survivorsA > 0, true, "survivors left, seed " .. seed)
        t.eq(#r.survivingA, r.survivorsA, "the survivors are listed")
    end
    local empty = sim.Simulate(even, { name = "空", hp = 100, units = {} }, 5)
    t.eq(empty.winner .. " " .. empty.turns, "a 0", "an empty board loses before the first turn")
    local none = sim.Simulate({ units = {} }, { units = {} }, 5)
    t.eq(none.winner, "draw", "two empty boards draw")

    -- Bad input is skipped, not fatal: unknown types, cells off the half-board, two units on one cell.
    local messy = { units = { { id = "knight", x = 0, y = 0 }, { id = "ghost", x = 1, y = 0 }, { id = "archer", x = 9, y = 0 },
        { id = "mage", x = 0, y = 0 }, { id = "priest", x = 2, y = -1 } } }
    local m = sim.Simulate(messy, weak, 3)
    local sideA = 0
    for _, u in ipairs(m.units) do
        if u.side == "a" then
            sideA = sideA + 1
        end
    end
    t.eq(sideA, 1, "only the knight of the messy board takes the field")

    -- Rules every battle keeps: health within 0..max, units never share a cell, the dead never act again,
    -- deaths are logged once, skills cast only from a full bar.
    for seed = 1, 30 do
        local r = sim.Simulate(even, strong, seed)
        local units, cells, dead = {}, {}, {}
        for _, u in ipairs(r.units) do
            units[u.uid] = { x = u.x, y = u.y, maxHp = u.maxHp }
            t.eq(cells[u.y * 8 + u.x], nil, "start cells are distinct")
            cells[u.y * 8 + u.x] = u.uid
        end
        for _, e in ipairs(r.log) do
            t.eq(dead[e.u], nil, "seed " .. seed .. ": " .. e.k .. " by the dead unit " .. tostring(e.u))
            if e.k == "move" then
                local u = units[e.u]
                t.eq(math.max(math.abs(u.x - e.x), math.abs(u.y - e.y)), 1, "a move is one step")
                t.eq(cells[e.y * 8 + e.x], nil, "seed " .. seed .. ": a move goes to a free cell")
                cells[u.y * 8 + u.x] = nil
                u.x, u.y = e.x, e.y
                cells[e.y * 8 + e.x] = e.u
            elseif e.k == "death" then
                dead[e.u] = true
                local u = units[e.u]
                cells[u.y * 8 + u.x] = nil
            elseif e.k == "skill" and e.jump then
                local u = units[e.u]
                cells[u.y * 8 + u.x] = nil
                u.x, u.y = e.jump.x, e.jump.y
                cells[u.y * 8 + u.x] = e.u
            end
            for _, h in ipairs(e.hits or {}) do
                t.eq(h.hp >= 0 and h.hp <= units[h.u].maxHp, true, "health stays within its bounds")
            end
            for _, h in ipairs(e.heals or {}) do
                t.eq(h.hp <= units[h.u].maxHp, true, "healing stops at full health")
            end
        end
    end

    -- Stars and traits: a 2-star knight has 1.8 times the health; two warriors give the warriors armour.
    t.eq(data.Stats("knight", 2).hp, math.floor(620 * 1.8), "a second star scales health")
    local r = sim.Simulate({ units = { { id = "knight", x = 0, y = 0 }, { id = "guardian", x = 1, y = 0 } } }, weak, 1)
    t.eq(r.traitsA.warrior, 1, "two warriors reach the first threshold")
    local four = data.ActiveTraits({ "knight", "berserker", "guardian", "paladin", "knight" })
    t.eq(four.warrior, 2, "four distinct warriors reach the second threshold")
    local dup = data.ActiveTraits({ "knight", "knight" })
    t.eq(dup.warrior, nil, "copies of one type count once")
end)
Engine, math.random, math.randomseed = engine, random, randomseed
if not ok then
    error(err, 0)
end

match_done = true
