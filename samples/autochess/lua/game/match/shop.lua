-- The shop and the economy: offers by tier odds, reroll, gold income (base, interest, streaks), experience and
-- levels. Pure rules over a plain state table, random numbers from the match's own generator.
local data = require "game.match.units_data"

local shop = {}

shop.OFFERS = 5
shop.REROLL_COST = 2
shop.XP_COST = 4
shop.XP_BOUGHT = 4
shop.XP_PER_ROUND = 2
shop.BASE_INCOME = 5
shop.START_GOLD = 0
shop.MAX_INTEREST = 5
shop.MAX_LEVEL = 8

-- Percent chance of each tier (1..4) per level.
shop.TIER_ODDS = {
    { 100, 0, 0, 0 },
    { 100, 0, 0, 0 },
    { 75, 25, 0, 0 },
    { 55, 30, 15, 0 },
    { 45, 33, 20, 2 },
    { 30, 40, 25, 5 },
    { 19, 35, 35, 11 },
    { 15, 25, 35, 25 },
}

-- Experience needed to go from level L to L + 1.
shop.XP_TO_NEXT = { 2, 2, 6, 10, 20, 36, 56 }

-- Unit types by tier, in catalogue order.
shop.BY_TIER = { {}, {}, {}, {} }
for _, id in ipairs(data.order) do
    local t = shop.BY_TIER[data.units[id].cost]
    t[#t + 1] = id
end

function shop.NewState(rng)
    return { gold = shop.START_GOLD, level = 1, xp = 0, streak = 0, rng = rng, offers = {} }
end

-- A tier drawn by the level's odds from a number in 1..100.
function shop.TierFor(level, roll)
    local odds = shop.TIER_ODDS[math.max(1, math.min(shop.MAX_LEVEL, level))]
    local acc = 0
    for tier = 1, 4 do
        acc = acc + odds[tier]
        if roll <= acc then
            return tier
        end
    end
    return 1
end

-- Fills the five offers (a bought offer is nil until the next roll).
function shop.Roll(state)
    for i = 1, shop.OFFERS do
        local tier = shop.TierFor(state.level, state.rng:Int(1, 100))
        local list = shop.BY_TIER[tier]
        state.offers[i] = list[state.rng:Int(1, #list)]
    end
    return state.offers
end

function shop.Reroll(state)
    if state.gold < shop.REROLL_COST then
        return false
    end
    state.gold = state.gold - shop.REROLL_COST
    shop.Roll(state)
    return true
end

function shop.Interest(gold)
    return math.min(shop.MAX_INTEREST, math.floor(gold / 10))
end

-- Gold for a streak of n wins (n > 0) or losses (n < 0).
function shop.StreakGold(streak)
    local n = math.abs(streak)
    if n >= 5 then
        return 3
    elseif n == 4 then
        return 2
    elseif n >= 2 then
        return 1
    end
    return 0
end

-- The gold a round starts with on top of what is kept: base, interest on what is kept, streak.
function shop.Income(state)
    return shop.BASE_INCOME + shop.Interest(state.gold) + shop.StreakGold(state.streak)
end

-- Records a battle's outcome in the streak (a draw breaks both).
function shop.RecordResult(state, won, lost)
    if won then
        state.streak = state.streak > 0 and state.streak + 1 or 1
    elseif lost then
        state.streak = state.streak < 0 and state.streak - 1 or -1
    else
        state.streak = 0
    end
end

function shop.AddXp(state, amount)
    state.xp = state.xp + amount
    while state.level < shop.MAX_LEVEL and state.xp >= shop.XP_TO_NEXT[state.level] do
        state.xp = state.xp - shop.XP_TO_NEXT[state.level]
        state.level = state.level + 1
    end
    if state.level >= shop.MAX_LEVEL then
        state.xp = 0
    end
end

function shop.BuyXp(state)
    if state.gold < shop.XP_COST or state.level >= shop.MAX_LEVEL then
        return false
    end
    state.gold = state.gold - shop.XP_COST
    shop.AddXp(state, shop.XP_BOUGHT)
    return true
end

-- How many units the board takes at a level.
function shop.BoardSize(level)
    return level
end

-- What a unit sells for: its cost for every copy that went into it.
function shop.SellValue(id, star)
    return data.units[id].cost * 3 ^ ((star or 1) - 1)
end

-- Damage a side takes when it loses a round: 2, plus one for every two rounds played, plus each surviving enemy's
-- cost and stars beyond the first.
function shop.Damage(round, surviving)
    local d = 2 + math.floor(round / 2)
    for _, u in ipairs(surviving) do
        d = d + data.units[u.id].cost + (u.star or 1) - 1
    end
    return d
end

-- The lobby's reward for a finished match: 10, 5 a won round, 20 more for first place.
function shop.Reward(wins, placement)
    return 10 + 5 * wins + (placement == 1 and 20 or 0)
end

return shop
