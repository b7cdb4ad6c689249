-- The battle: a deterministic turn-by-turn simulation in plain Lua (no engine calls), so the same two boards and
-- seed give the same battle in the client, the tests, the bench and on a server.
--
-- The full board is 8 columns by 8 rows. Side "a" stands on rows 4..7 (its y 0 is row 4, nearest the middle),
-- side "b" on rows 3..0, seen from the other end (its x is mirrored). Each turn every living unit acts once, in an
-- order the seeded generator shuffles: with a full mana bar it casts its skill, else it attacks the nearest enemy
-- in range, else it steps toward it. The battle ends when a side has no unit left (or after MAX_TURNS: a draw).
local data = require "game.match.units_data"
local rng = require "game.match.rng"

local sim = {}

sim.MAX_TURNS = 50
sim.MANA_PER_ATTACK = 10
sim.MANA_PER_HIT = 5

local floor, max, min, abs = math.floor, math.max, math.min, math.abs

local DIRS = { { 0, -1 }, { 0, 1 }, { -1, 0 }, { 1, 0 }, { -1, -1 }, { 1, -1 }, { -1, 1 }, { 1, 1 } }

local function dist(a, b)
    return max(abs(a.x - b.x), abs(a.y - b.y))
end

-- Board position of a unit of a side's own board.
function sim.ToGrid(side, x, y)
    if side == "a" then
        return x, 4 + y
    end
    return 7 - x, 3 - y
end

local Battle = {}
Battle.__index = Battle

local function traitBonus(active, trait, field)
    local level = active[trait]
    if level == nil then
        return 0
    end
    return data.traits[trait][field][level]
end

local function addSide(b, side, board)
    local ids = {}
    for _, u in ipairs(board and board.units or {}) do
        if data.units[u.id] then
            ids[#ids + 1] = u.id
        end
    end
    local active = data.ActiveTraits(ids)
    b.traits[side] = active
    local n = 0
    for _, u in ipairs(board and board.units or {}) do
        local x, y = tonumber(u.x), tonumber(u.y)
        if data.units[u.id] and x and y and x >= 0 and x <= 7 and y >= 0 and y <= 3 then
            local gx, gy = sim.ToGrid(side, floor(x), floor(y))
            if b.grid[gy * 8 + gx] == nil then
                local star = min(3, max(1, floor(tonumber(u.star) or 1)))
                local s = data.Stats(u.id, star)
                n = n + 1
                local hp = floor(s.hp * (100 + traitBonus(active, "human", "hpPct")) / 100)
                local unit = {
                    uid = side .. n, side = side, id = u.id, star = star, x = gx, y = gy,
                    hp = hp, maxHp = hp,
                    atk = floor(s.atk * (100 + traitBonus(active, "ranger", "atkPct")) / 100),
                    armor = s.armor + traitBonus(active, "warrior", "armor"),
                    range = s.range, mana = 0, maxMana = s.mana, shield = 0, stun = 0, alive = true,
                    skillPct = traitBonus(active, "arcane", "skillPct"),
                    manaGain = traitBonus(active, "wild", "manaGain"),
                    regen = traitBonus(active, "holy", "regen"),
                }
                b.units[#b.units + 1] = unit
                b.byUid[unit.uid] = unit
                b.grid[gy * 8 + gx] = unit
            end
        end
    end
end

function Battle:Log(entry)
    entry.turn = self.turn
    self.log[#self.log + 1] = entry
end

function Battle:Living(side)
    local out = {}
    for _, u in ipairs(self.units) do
        if u.alive and (side == nil or u.side == side) then
            out[#out + 1] = u
        end
    end
    return out
end

local function enemyOf(side)
    return side == "a" and "b" or "a"
end

-- The nearest living enemy; ties go to the lower health, then to the earlier unit.
function Battle:Nearest(u, side)
    local best, bestD
    for _, e in ipairs(self.units) do
        if e.alive and e.side == side then
            local d = dist(u, e)
            if best == nil or d < bestD or (d == bestD and e.hp < best.hp) then
                best, bestD = e, d
            end
        end
    end
    return best, bestD
end

function Battle:Weakest(side)
    local best
    for _, e in ipairs(self.units) do
        if e.alive and e.side == side and (best == nil or e.hp < best.hp) then
            best = e
        end
    end
    return best
end

function Battle:Free(x, y)
    return x >= 0 and x <= 7 and y >= 0 and y <= 7 and self.grid[y * 8 + x] == nil
end

function Battle:Place(u, x, y)
    self.grid[u.y * 8 + u.x] = nil
    u.x, u.y = x, y
    self.grid[y * 8 + x] = u
end

-- Damage after armour and shield; returns the damage dealt to health. A unit brought to 0 dies.
function Battle:Hurt(src, dst, raw, hits)
    local dmg = max(floor(raw / 4), floor(raw) - dst.armor * 2)
    local absorbed = min(dst.shield, dmg)
    dst.shield = dst.shield - absorbed
    local taken = min(dst.hp, dmg - absorbed)
    dst.hp = dst.hp - taken
    if dst.hp <= 0 then
        dst.alive = false
        self.grid[dst.y * 8 + dst.x] = nil
    else
        dst.mana = min(dst.maxMana, dst.mana + sim.MANA_PER_HIT)
    end
    hits[#hits + 1] = { u = dst.uid, dmg = dmg, hp = dst.hp, shield = dst.shield, mana = dst.mana }
    return taken
end

function Battle:Heal(dst, amount, heals)
    local gained = min(dst.maxHp - dst.hp, floor(amount))
    dst.hp = dst.hp + gained
    heals[#heals + 1] = { u = dst.uid, amount = gained, hp = dst.hp }
end

function Battle:Deaths(hits)
    for _, h in ipairs(hits) do
        local u = self.byUid[h.u]
        if not u.alive and not u.deathLogged then
            u.deathLogged = true
            self:Log({ k = "death", u = u.uid })
        end
    end
end

local function skillPower(u, factor)
    return u.atk * factor * (100 + u.skillPct) / 100
end

local skills = {}

function skills.shield_bash(b, u, target, e)
    b:Hurt(u, target, skillPower(u, 1.5), e.hits)
    if target.alive then
        target.stun = 1
        e.stun = target.uid
    end
end

function skills.piercing_shot(b, u, target, e)
    b:Hurt(u, target, skillPower(u, 2.2), e.hits)
end

function skills.heal(b, u, _, e)
    local best
    for _, a in ipairs(b:Living(u.side)) do
        if best == nil or a.hp * best.maxHp < best.hp * a.maxHp then
            best = a
        end
    end
    e.t = best.uid
    b:Heal(best, skillPower(u, 3.5), e.heals)
end

function skills.whirlwind(b, u, _, e)
    for _, t in ipairs(b:Living(enemyOf(u.side))) do
        if dist(u, t) <= 1 then
            b:Hurt(u, t, skillPower(u, 1.3), e.hits)
        end
    end
end

function skills.backstab(b, u, _, e)
    local victim = b:Weakest(enemyOf(u.side))
    for _, d in ipairs(DIRS) do
        local x, y = victim.x + d[1], victim.y + d[2]
        if dist(u, victim) <= 1 then
            break
        end
        if b:Free(x, y) then
            b:Place(u, x, y)
            e.jump = { x = x, y = y }
            break
        end
    end
    if dist(u, victim) > 1 then
        victim = b:Nearest(u, enemyOf(u.side))
    end
    e.t = victim.uid
    b:Hurt(u, victim, skillPower(u, 2.5), e.hits)
end

function skills.bulwark(b, u, _, e)
    for _, a in ipairs(b:Living(u.side)) do
        if dist(u, a) <= 1 then
            local amount = a == u and floor(u.maxHp / 4) or floor(u.atk * 3)
            a.shield = a.shield + amount
            e.shields[#e.shields + 1] = { u = a.uid, amount = amount, shield = a.shield }
        end
    end
end

function skills.volley(b, u, _, e)
    for _ = 1, 3 do
        local t = b:Weakest(enemyOf(u.side))
        if t == nil then
            break
        end
        b:Hurt(u, t, skillPower(u, 0.9), e.hits)
    end
end

function skills.chain_lightning(b, u, target, e)
    local hitSet, last = {}, target
    for _ = 1, 3 do
        if last == nil then
            break
        end
        hitSet[last.uid] = true
        b:Hurt(u, last, skillPower(u, 1.6), e.hits)
        local nextT, nextD
        for _, t in ipairs(b:Living(enemyOf(u.side))) do
            if not hitSet[t.uid] then
                local d = dist(last, t)
                if nextT == nil or d < nextD then
                    nextT, nextD = t, d
                end
            end
        end
        last = nextT
    end
end

local function area(b, u, target, radius, factor, e)
    local cx, cy = target.x, target.y
    for _, t in ipairs(b:Living(enemyOf(u.side))) do
        if max(abs(t.x - cx), abs(t.y - cy)) <= radius then
            b:Hurt(u, t, skillPower(u, factor), e.hits)
        end
    end
end

function skills.firestorm(b, u, target, e)
    area(b, u, target, 1, 2.0, e)
end

function skills.holy_light(b, u, target, e)
    for _, a in ipairs(b:Living(u.side)) do
        b:Heal(a, skillPower(u, 1.2), e.heals)
    end
    b:Hurt(u, target, skillPower(u, 1.5), e.hits)
end

function skills.soul_drain(b, u, target, e)
    local before = target.hp
    b:Hurt(u, target, skillPower(u, 2.6), e.hits)
    b:Heal(u, (before - target.hp) / 2, e.heals)
end

function skills.dragon_breath(b, u, target, e)
    area(b, u, target, 2, 1.8, e)
end

-- Skills that need no enemy in range.
local ANYWHERE = { heal = true, bulwark = true, backstab = true }

function Battle:Step(u)
    local foe = enemyOf(u.side)
    local target, d = self:Nearest(u, foe)
    if target == nil then
        return
    end
    local skill = data.units[u.id].skill
    if u.mana >= u.maxMana and (d <= u.range or ANYWHERE[skill.id]) then
        u.mana = 0
        local e = { k = "skill", u = u.uid, skill = skill.id, t = target.uid, hits = {}, heals = {}, shields = {},
            big = skill.big or false }
        skills[skill.id](self, u, target, e)
        e.x, e.y = u.x, u.y
        self:Log(e)
        self:Deaths(e.hits)
    elseif d <= u.range then
        local hits = {}
        self:Hurt(u, target, u.atk, hits)
        u.mana = min(u.maxMana, u.mana + sim.MANA_PER_ATTACK + u.manaGain)
        local h = hits[1]
        self:Log({ k = "attack", u = u.uid, t = target.uid, dmg = h.dmg, hp = h.hp, shield = h.shield,
            tmana = h.mana, mana = u.mana, ranged = u.range > 1 })
        self:Deaths(hits)
    else
        -- One king's step that brings it closest (ties: the straighter line, then the fixed direction order).
        local bestX, bestY, bestD, bestE
        for _, dir in ipairs(DIRS) do
            local x, y = u.x + dir[1], u.y + dir[2]
            if self:Free(x, y) then
                local nd = max(abs(x - target.x), abs(y - target.y))
                local ne = (x - target.x) ^ 2 + (y - target.y) ^ 2
                if nd < d and (bestD == nil or nd < bestD or (nd == bestD and ne < bestE)) then
                    bestX, bestY, bestD, bestE = x, y, nd, ne
                end
            end
        end
        if bestX then
            self:Place(u, bestX, bestY)
            self:Log({ k = "move", u = u.uid, x = bestX, y = bestY })
        end
    end
end

local function survivors(b, side)
    local out = {}
    for _, u in ipairs(b.units) do
        if u.alive and u.side == side then
            out[#out + 1] = { id = u.id, star = u.star, uid = u.uid }
        end
    end
    return out
end

-- Runs a battle of two boards (the board format: { name, hp, units = { { id, star, x, y } } }).
-- Returns { winner = "a"|"b"|"draw", turns, survivorsA, survivorsB, log, units (the starting line-up),
-- survivingA / survivingB (lists of { id, star }), traitsA / traitsB (active trait levels) }.
function sim.Simulate(boardA, boardB, seed)
    local b = setmetatable({ units = {}, byUid = {}, grid = {}, log = {}, turn = 0, traits = {},
        rng = rng.New(seed) }, Battle)
    addSide(b, "a", boardA)
    addSide(b, "b", boardB)
    local start = {}
    for i, u in ipairs(b.units) do
        start[i] = { uid = u.uid, side = u.side, id = u.id, star = u.star, x = u.x, y = u.y, hp = u.hp,
            maxHp = u.maxHp, maxMana = u.maxMana }
    end

    while #b:Living("a") > 0 and #b:Living("b") > 0 and b.turn < sim.MAX_TURNS do
        b.turn = b.turn + 1
        local order = b.rng:Shuffle(b:Living())
        for _, u in ipairs(order) do
            if u.regen > 0 and u.alive and u.hp < u.maxHp then
                local heals = {}
                b:Heal(u, u.regen, heals)
                b:Log({ k = "regen", u = u.uid, amount = heals[1].amount, hp = u.hp })
            end
        end
        for _, u in ipairs(order) do
            if u.alive then
                if u.stun > 0 then
                    u.stun = u.stun - 1
                else
                    b:Step(u)
                end
            end
        end
    end

    local na, nb = #b:Living("a"), #b:Living("b")
    local winner = "draw"
    if na > 0 and nb == 0 then
        winner = "a"
    elseif nb > 0 and na == 0 then
        winner = "b"
    end
    return {
        winner = winner, turns = b.turn, survivorsA = na, survivorsB = nb, log = b.log, units = start,
        survivingA = survivors(b, "a"), survivingB = survivors(b, "b"), traitsA = b.traits.a, traitsB = b.traits.b,
    }
end

return sim
