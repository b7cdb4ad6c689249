-- The twelve unit types: cost (= tier), Chinese name, base stats, two traits and one skill each.
-- Stats are for one star; each star above multiplies health and attack (see units_data.Stats).
local data = {}

-- Trait bonuses at 2 and 4 distinct types of the trait on one side.
data.traits = {
    warrior = { name = "战士", thresholds = { 2, 4 }, text = "护甲 +3 / +8", armor = { 3, 8 } },
    ranger = { name = "游侠", thresholds = { 2, 4 }, text = "攻击 +15% / +35%", atkPct = { 15, 35 } },
    arcane = { name = "奥术", thresholds = { 2, 4 }, text = "技能伤害 +25% / +60%", skillPct = { 25, 60 } },
    human = { name = "人类", thresholds = { 2, 4 }, text = "生命 +15% / +35%", hpPct = { 15, 35 } },
    wild = { name = "野兽", thresholds = { 2, 4 }, text = "每次攻击法力 +5 / +12", manaGain = { 5, 12 } },
    holy = { name = "神圣", thresholds = { 2, 4 }, text = "每回合回复 3 / 7 生命", regen = { 3, 7 } },
}
data.traitOrder = { "warrior", "ranger", "arcane", "human", "wild", "holy" }

-- range is in cells (king moves); mana is what a full bar holds; attacks give 10, hits taken 5.
data.units = {
    knight = { cost = 1, name = "骑士", hp = 620, atk = 86, armor = 4, range = 1, mana = 60,
        traits = { "warrior", "human" }, skill = { id = "shield_bash", name = "盾击", text = "重击目标并使其眩晕 1 回合" } },
    archer = { cost = 1, name = "弓手", hp = 430, atk = 93, armor = 1, range = 3, mana = 50,
        traits = { "ranger", "human" }, skill = { id = "piercing_shot", name = "穿云箭", text = "对目标造成 2.2 倍伤害" } },
    priest = { cost = 1, name = "牧师", hp = 450, atk = 61, armor = 1, range = 3, mana = 50,
        traits = { "holy", "human" }, skill = { id = "heal", name = "治愈", text = "治疗生命最低的友军" } },
    berserker = { cost = 1, name = "狂战士", hp = 580, atk = 99, armor = 2, range = 1, mana = 70,
        traits = { "warrior", "wild" }, skill = { id = "whirlwind", name = "旋风斩", text = "伤害周围所有敌人", big = true } },
    assassin = { cost = 2, name = "刺客", hp = 500, atk = 118, armor = 1, range = 1, mana = 50,
        traits = { "ranger", "wild" }, skill = { id = "backstab", name = "背刺", text = "跳到生命最低的敌人身边并重击" } },
    guardian = { cost = 2, name = "守卫", hp = 820, atk = 75, armor = 7, range = 1, mana = 80,
        traits = { "warrior", "holy" }, skill = { id = "bulwark", name = "坚壁", text = "为自己和相邻友军加护盾" } },
    ranger = { cost = 2, name = "游猎者", hp = 500, atk = 104, armor = 2, range = 4, mana = 60,
        traits = { "ranger", "wild" }, skill = { id = "volley", name = "连射", text = "三支箭射向生命最低的敌人" } },
    shaman = { cost = 2, name = "萨满", hp = 540, atk = 79, armor = 2, range = 3, mana = 60,
        traits = { "arcane", "wild" }, skill = { id = "chain_lightning", name = "闪电链", text = "闪电在三个敌人间跳跃" } },
    mage = { cost = 3, name = "法师", hp = 560, atk = 90, armor = 1, range = 3, mana = 70,
        traits = { "arcane", "human" }, skill = { id = "firestorm", name = "烈焰风暴", text = "灼烧目标及其周围敌人", big = true } },
    paladin = { cost = 3, name = "圣骑士", hp = 900, atk = 104, armor = 6, range = 1, mana = 80,
        traits = { "warrior", "holy" }, skill = { id = "holy_light", name = "圣光", text = "治疗全体友军并伤害目标", big = true } },
    warlock = { cost = 3, name = "术士", hp = 580, atk = 100, armor = 2, range = 3, mana = 60,
        traits = { "arcane", "ranger" }, skill = { id = "soul_drain", name = "吸魂", text = "重创目标并回复自身" } },
    dragon = { cost = 4, name = "巨龙", hp = 1200, atk = 144, armor = 5, range = 2, mana = 90,
        traits = { "arcane", "holy" }, skill = { id = "dragon_breath", name = "龙息", text = "焚烧目标周围两格内的所有敌人", big = true } },
}

-- The catalogue order (by cost, then as the catalogue lists them).
data.order = { "knight", "archer", "priest", "berserker", "assassin", "guardian", "ranger", "shaman",
    "mage", "paladin", "warlock", "dragon" }

data.STAR_SCALE = { 1, 1.8, 3.24 }

-- Stats of a type at a star, whole numbers.
function data.Stats(id, star)
    local u = data.units[id]
    if u == nil then
        error("unknown unit type '" .. tostring(id) .. "'", 2)
    end
    local s = data.STAR_SCALE[star or 1] or data.STAR_SCALE[1]
    return {
        hp = math.floor(u.hp * s), atk = math.floor(u.atk * s), armor = u.armor, range = u.range, mana = u.mana,
    }
end

-- Which tiers of a trait are active for a set of unit ids (distinct types count once): trait -> level (1 or 2).
function data.ActiveTraits(ids)
    local seen, counts = {}, {}
    for _, id in ipairs(ids) do
        if not seen[id] and data.units[id] then
            seen[id] = true
            for _, t in ipairs(data.units[id].traits) do
                counts[t] = (counts[t] or 0) + 1
            end
        end
    end
    local active = {}
    for t, n in pairs(counts) do
        local th = data.traits[t].thresholds
        if n >= th[2] then
            active[t] = 2
        elseif n >= th[1] then
            active[t] = 1
        end
    end
    return active, counts
end

return data
