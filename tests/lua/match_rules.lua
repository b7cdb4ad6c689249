-- The match's shop, economy and roster rules as tables of cases. Run by MatchRulesTests with the sample's scripts
-- on the search path; a bare state skips it.
if match_host == nil then
    return
end

local t = require "assert"
local shop = require "game.match.shop"
local roster = require "game.match.roster"
local rng = require "game.match.rng"
local data = require "game.match.units_data"

-- Interest: one gold for every ten kept, at most five.
for _, c in ipairs({ { 0, 0 }, { 9, 0 }, { 10, 1 }, { 19, 1 }, { 35, 3 }, { 50, 5 }, { 99, 5 } }) do
    t.eq(shop.Interest(c[1]), c[2], "interest on " .. c[1])
end

-- Streak gold for wins (positive) and losses (negative).
for _, c in ipairs({ { 0, 0 }, { 1, 0 }, { -1, 0 }, { 2, 1 }, { 3, 1 }, { -3, 1 }, { 4, 2 }, { -4, 2 }, { 5, 3 }, { -9, 3 } }) do
    t.eq(shop.StreakGold(c[1]), c[2], "streak gold for " .. c[1])
end

-- Income: base 5 + interest + streak.
for _, c in ipairs({ { 0, 0, 5 }, { 24, 0, 7 }, { 24, 3, 8 }, { 60, -5, 13 } }) do
    t.eq(shop.Income({ gold = c[1], streak = c[2] }), c[3], "income with " .. c[1] .. " gold, streak " .. c[2])
end

-- Damage for a lost round: 2 + round / 2 + each survivor's cost and extra stars; the lobby's reward.
for _, c in ipairs({
    { 1, {}, 2 },
    { 1, { { id = "knight", star = 1 } }, 3 },
    { 4, { { id = "knight", star = 2 }, { id = "dragon", star = 1 } }, 2 + 2 + 2 + 4 },
    { 15, { { id = "mage", star = 3 } }, 2 + 7 + 3 + 2 },
}) do
    t.eq(shop.Damage(c[1], c[2]), c[3], "damage in round " .. c[1] .. " from " .. #c[2] .. " survivors")
end
for _, c in ipairs({ { 0, 4, 10 }, { 3, 2, 25 }, { 6, 1, 60 } }) do
    t.eq(shop.Reward(c[1], c[2]), c[3], "reward for " .. c[1] .. " wins, place " .. c[2])
end

-- Streaks: wins and losses count up, a change of side starts again, a draw breaks it.
local s = { streak = 0 }
for _, c in ipairs({ { true, false, 1 }, { true, false, 2 }, { false, true, -1 }, { false, true, -2 }, { false, false, 0 } }) do
    shop.RecordResult(s, c[1], c[2])
    t.eq(s.streak, c[3], "streak after a result")
end

-- Tier odds: the roll 1..100 maps to a tier by the level's percentages.
for _, c in ipairs({ { 1, 100, 1 }, { 3, 75, 1 }, { 3, 76, 2 }, { 4, 85, 2 }, { 4, 86, 3 }, { 5, 98, 3 }, { 5, 99, 4 },
    { 8, 15, 1 }, { 8, 76, 4 }, { 12, 100, 4 } }) do
    t.eq(shop.TierFor(c[1], c[2]), c[3], "tier at level " .. c[1] .. " roll " .. c[2])
end
for level, odds in ipairs(shop.TIER_ODDS) do
    t.eq(odds[1] + odds[2] + odds[3] + odds[4], 100, "odds of level " .. level .. " add up")
end

-- Offers follow the odds: level 1 only tier 1; over many rolls at level 8 each tier shows up near its share.
local st = shop.NewState(rng.New(7))
shop.Roll(st)
t.eq(#st.offers, 5, "five offers")
for _, id in ipairs(st.offers) do
    t.eq(data.units[id].cost, 1, "level 1 offers tier 1 only")
end
st.level = 8
local counts = { 0, 0, 0, 0 }
for _ = 1, 2000 do
    shop.Roll(st)
    for _, id in ipairs(st.offers) do
        counts[data.units[id].cost] = counts[data.units[id].cost] + 1
    end
end
for tier, share in ipairs(shop.TIER_ODDS[8]) do
    t.near(counts[tier] / 10000 * 100, share, "level 8 share of tier " .. tier, 2)
end
-- The same seed rolls the same shop.
local r1, r2 = shop.NewState(rng.New(99)), shop.NewState(rng.New(99))
r1.level, r2.level = 5, 5
t.eq(table.concat(shop.Roll(r1), ","), table.concat(shop.Roll(r2), ","), "a seed rolls one shop")

-- Reroll costs 2 and needs the gold.
local g = shop.NewState(rng.New(1))
g.gold = 3
t.eq(shop.Reroll(g), true, "reroll with 3 gold")
t.eq(g.gold, 1, "reroll costs 2")
t.eq(shop.Reroll(g), false, "no reroll with 1 gold")
t.eq(g.gold, 1, "a refused reroll costs nothing")

-- Experience: 4 for 4 gold, levels at 2, 2, 6, 10, ... ; the board holds as many units as the level.
local x = shop.NewState(rng.New(1))
x.gold = 100
for _, c in ipairs({ { "buy", 3, 0 }, { "round", 3, 2 }, { "buy", 4, 0 }, { "buy", 4, 4 }, { "round", 4, 6 } }) do
    if c[1] == "buy" then
        t.eq(shop.BuyXp(x), true, "buy experience")
    else
        shop.AddXp(x, shop.XP_PER_ROUND)
    end
    t.eq(x.level .. "/" .. x.xp, c[2] .. "/" .. c[3], "level and experience after " .. c[1])
end
t.eq(x.gold, 88, "three buys cost 12")
t.eq(shop.BoardSize(x.level), 4, "board size follows the level")
x.gold = 3
t.eq(shop.BuyXp(x), false, "no experience without 4 gold")
x.level, x.gold = shop.MAX_LEVEL, 10
t.eq(shop.BuyXp(x), false, "no experience at the top level")

-- Buying and merging: three 1-star knights become a 2-star where the first stood; nine become a 3-star.
local function stateWith(offers, gold)
    return { gold = gold, offers = offers, level = 3 }
end
local ro = roster.New()
local sh = stateWith({ "knight", "knight", "archer", "knight", "priest" }, 10)
ro:Buy(sh, 1)
ro:Move(ro.bench[1].uid, "board", 2, 1, 3)
ro:Buy(sh, 2)
local _, merges = ro:Buy(sh, 4)
t.eq(#merges, 1, "the third knight merges")
t.eq(ro.board[1 * 8 + 2].star, 2, "the merged knight stands on the board where the first was")
t.eq(ro.bench[1] == nil and ro.bench[2] == nil and ro.bench[3] == nil, true, "the copies left the bench")
t.eq(sh.gold, 7, "three knights cost 3")
t.eq(sh.offers[1] == nil and sh.offers[4] == nil and sh.offers[3] == "archer", true, "bought offers are gone")
local _, why = ro:Buy(sh, 1)
t.eq(why, "sold", "a bought offer cannot be bought again")

local nine = roster.New()
local ns = { gold = 100, offers = {}, level = 1 }
local total
for i = 1, 9 do
    ns.offers[1] = "archer"
    local _, m = nine:Buy(ns, 1)
    total = m
end
t.eq(#total, 2, "the ninth archer merges twice")
local all = nine:All()
t.eq(#all, 1, "one unit is left")
t.eq(all[1].unit.star, 3, "a 3-star archer")
t.eq(shop.SellValue("archer", 3), 9, "a 3-star archer sells for its nine copies")

-- A full bench refuses a buy unless the new unit merges at once.
local full = roster.New()
local fs = { gold = 100, offers = {}, level = 1 }
for i, id in ipairs({ "knight", "knight", "archer", "priest", "berserker", "assassin", "guardian", "ranger" }) do
    fs.offers[1] = id
    full:Buy(fs, 1)
end
t.eq(full:FreeBenchSlot(), nil, "the bench is full")
fs.offers[1] = "mage"
local _, reason = full:Buy(fs, 1)
t.eq(reason, "bench", "a full bench refuses a mage")
fs.offers[1] = "knight"
local merged, m2 = full:Buy(fs, 1)
t.eq(merged ~= nil and #m2, 1, "a third knight still merges on a full bench")
t.eq(full.bench[1].star, 2, "into the first knight's slot")
t.eq(full:FreeBenchSlot(), 2, "the merge freed the second slot")
fs.gold, fs.offers[1] = 1, "dragon"
local _, poor = full:Buy(fs, 1)
t.eq(poor, "gold", "a dragon needs 4 gold")

-- Moving: the board takes at most `limit` units; moving onto a unit swaps the two; selling gives the value back.
local mv = roster.New()
local ms = { gold = 100, offers = {}, level = 1 }
for _, id in ipairs({ "knight", "archer", "priest" }) do
    ms.offers[1] = id
    mv:Buy(ms, 1)
end
local k, a, p = mv.bench[1], mv.bench[2], mv.bench[3]
for _, c in ipairs({
    { k, "board", 0, 0, 2, true, "a knight to the board" },
    { a, "board", 1, 0, 2, true, "an archer to the board" },
    { p, "board", 2, 0, 2, false, "a third unit is refused at level 2" },
    { p, "board", 0, 0, 2, true, "onto the knight: a swap" },
    { a, "board", 8, 0, 2, false, "off the board" },
    { a, "bench", 9, nil, 2, false, "off the bench" },
    { a, "board", 3, 3, 2, true, "within the board" },
}) do
    t.eq(mv:Move(c[1].uid, c[2], c[3], c[4], c[5]), c[6], c[7])
end
t.eq(mv.bench[3].id, "knight", "the swapped knight went where the priest was")
t.eq(mv.board[0].id, "priest", "the priest stands where the knight was")
local board = mv:ToBoard("我", 90)
t.eq(#board.units, 2, "the board lists the units on it")
local gold = ms.gold
t.eq(mv:Sell(ms, k.uid), 1, "a knight sells for 1")
t.eq(ms.gold, gold + 1, "the gold comes back")
t.eq(mv:Find(k.uid), nil, "the sold unit is gone")

match_done = true
