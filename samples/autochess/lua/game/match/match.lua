-- The match: rounds of shop and placement, then a battle against the opponent the lobby fetches, until the
-- player's health is gone, every opponent met is out, or MAX_ROUNDS rounds are played. See docs/sample-match.md.
local palette = require "game.match.palette"
local data = require "game.match.units_data"
local rng = require "game.match.rng"
local sim = require "game.match.sim"
local shop = require "game.match.shop"
local roster = require "game.match.roster"
local ui = require "game.match.ui"
local unit_view = require "game.match.unit_view"
local battle_view = require "game.match.battle_view"

local Match = {}

Match.MAX_ROUNDS = 15
Match.START_HP = 100
Match.PLACEMENT_SECONDS = 30
Match.OPPONENT_WAIT_SECONDS = 15

local CELL = 84
local BOARD_X, BOARD_Y = 39, 150
local BENCH_Y = 832
local SHOP_Y = 930

local M -- the running match

function Match.Simulate(boardA, boardB, seed)
    return sim.Simulate(boardA, boardB, seed)
end

-- Centre of a full-board cell in match-root design pixels.
local function cellCentre(gx, gy)
    return BOARD_X + gx * CELL + CELL / 2, BOARD_Y + gy * CELL + CELL / 2
end

local function benchCentre(i)
    return BOARD_X + (i - 1) * CELL + CELL / 2, BENCH_Y + CELL / 2
end

local function say(text, color)
    if M and M.hint then
        M.hint.Content = text
        M.hint.Color = ui.Color(color or palette.muted)
    end
end

local function traitsLine(ids)
    local active, counts = data.ActiveTraits(ids)
    local parts = {}
    for _, t in ipairs(data.traitOrder) do
        if counts[t] then
            -- Count against the next threshold (the top one once reached): muted, then green, then blue.
            local th = data.traits[t].thresholds
            local color = active[t] and palette.tierHex[active[t] + 1] or "#9AA5B8"
            parts[#parts + 1] = string.format("<color=%s>%s %d/%d</color>", color, data.traits[t].name, counts[t],
                active[t] and th[2] or th[1])
        end
    end
    if #parts == 0 then
        return "羁绊：上阵单位后显示"
    end
    return "羁绊：" .. table.concat(parts, "  ")
end

local function boardIds()
    local ids = {}
    for _, e in ipairs(M.roster:All()) do
        if e.place == "board" then
            ids[#ids + 1] = e.unit.id
        end
    end
    return ids
end

local function refreshTexts()
    local s = M.shop
    M.roundText.Content = "第 " .. M.round .. " 回合"
    M.playerText.Content = M.player.name .. "  生命 " .. math.max(0, M.hp)
    M.goldText.Content = "金币 " .. s.gold
    if s.level >= shop.MAX_LEVEL then
        M.levelText.Content = "等级 " .. s.level .. "  经验 已满"
    else
        M.levelText.Content = "等级 " .. s.level .. "  经验 " .. s.xp .. "/" .. shop.XP_TO_NEXT[s.level]
    end
    M.countText.Content = "上阵 " .. M.roster:BoardCount() .. "/" .. shop.BoardSize(s.level)
    M.traitsText.Content = traitsLine(boardIds())
    local opp = M.opponent
    if opp then
        M.oppText.Content = "对手 " .. opp.name .. "  生命 " .. math.max(0, opp.hp)
    else
        M.oppText.Content = "对手 待定"
    end
end

-- Shop cards -----------------------------------------------------------------------------------------------

local function refreshOffers()
    for i = 1, shop.OFFERS do
        local card = M.cards[i]
        local id = M.shop.offers[i]
        if card.view then
            ui.Destroy(card.view.obj)
            card.view = nil
        end
        if id then
            local u = data.units[id]
            card.strip.Color = ui.Color(palette.tier[u.cost])
            card.bg.Color = ui.Color(palette.panelLight)
            card.name.Content = u.name
            card.cost.Content = u.cost .. " 金"
            card.skill.Content = u.skill.name
            card.traits.Content = data.traits[u.traits[1]].name .. " · " .. data.traits[u.traits[2]].name
            card.view = unit_view.New(card.obj, "Preview", id, 1, M.assets, {})
            card.view.starText.Content = ""
            unit_view.Place(card.view, 67, 114)
        else
            card.strip.Color = ui.Color(palette.line)
            card.bg.Color = ui.Color(palette.panel)
            card.name.Content = ""
            card.cost.Content = ""
            card.skill.Content = ""
            card.traits.Content = "已购买"
        end
    end
end

-- Roster views -----------------------------------------------------------------------------------------------

local function placeView(view, e)
    if e.place == "board" then
        local gx, gy = sim.ToGrid("a", e.x, e.y)
        local x, y = cellCentre(gx, gy)
        unit_view.Place(view, x, y + unit_view.FEET)
    else
        local x, y = benchCentre(e.slot)
        unit_view.Place(view, x, y + unit_view.FEET)
    end
    view.obj:SetActive(not (M.phase == "battle" and e.place == "board"))
end

local refreshRoster

local function dropTarget(pos)
    for y = 0, roster.ROWS - 1 do
        for x = 0, roster.COLS - 1 do
            if M.cells[y * 8 + x].Transform:ContainsScreenPoint(pos, nil) then
                return "board", x, y
            end
        end
    end
    for i = 1, roster.BENCH do
        if M.benchSlots[i].Transform:ContainsScreenPoint(pos, nil) then
            return "bench", i
        end
    end
    if M.shopPanel.Transform:ContainsScreenPoint(pos, nil) then
        return "shop"
    end
    return nil
end

-- Moves a unit (by uid) to the board (x, y of the player's half), the bench (slot) or sells it ("shop").
function Match.Drop(uid, place, a, b)
    if M == nil or M.phase ~= "shop" then
        return false
    end
    local ok = false
    if place == "shop" then
        local gold = M.roster:Sell(M.shop, uid)
        ok = gold > 0
        if ok then
            say("出售获得 " .. gold .. " 金币", palette.gold)
            print("[Match] sold unit " .. uid .. " for " .. gold)
        end
    elseif place == "board" or place == "bench" then
        ok = M.roster:Move(uid, place, a, b, shop.BoardSize(M.shop.level))
        if not ok and place == "board" then
            say("上阵人数已满，提升等级可上阵更多单位", palette.bad)
        elseif ok then
            print("[Match] moved unit " .. uid .. " to " .. place .. " " .. (place == "board" and (a .. "," .. b) or tostring(a)))
        end
    end
    refreshRoster()
    refreshTexts()
    return ok
end

local function attachDrag(view, uid)
    local handler = view.obj:AddComponent("UIEventHandler")
    handler:AddDownEvent(nil, function()
        if M and M.phase == "shop" then
            M.drag = { uid = uid, moved = false }
            view.obj:SetSiblingIndex(9999)
        end
    end)
    handler:AddDragEvent(nil, function(ev)
        if M and M.drag and M.drag.uid == uid then
            M.drag.moved = true
            local p = ev.Position
            view.rect.Position = Vector3(p.x, p.y - 30 * view.rect.LossyScale.y, 0)
        end
    end)
    handler:AddUpEvent(nil, function(ev)
        if M and M.drag and M.drag.uid == uid then
            local moved = M.drag.moved
            M.drag = nil
            if moved then
                local place, a, b = dropTarget(ev.Position)
                if place then
                    Match.Drop(uid, place, a, b)
                    return
                end
            else
                local e = M.roster:Find(uid)
                if e then
                    local u = data.units[e.unit.id]
                    local st = data.Stats(e.unit.id, e.unit.star)
                    say(string.format("%s %d★ 生命%d 攻击%d · %s：%s", u.name, e.unit.star, st.hp, st.atk,
                        u.skill.name, u.skill.text), palette.text)
                    print("[Match] info unit " .. uid .. ": " .. u.name .. " " .. e.unit.star .. "★")
                end
            end
            refreshRoster()
        end
    end)
end

refreshRoster = function()
    local seen = {}
    for _, e in ipairs(M.roster:All()) do
        local uid = e.unit.uid
        seen[uid] = true
        local view = M.views[uid]
        if view and view.star ~= e.unit.star then
            ui.Destroy(view.obj)
            view = nil
        end
        if view == nil then
            view = unit_view.New(M.unitLayer, "MatchUnit_" .. uid, e.unit.id, e.unit.star, M.assets, { raycast = true })
            attachDrag(view, uid)
            M.views[uid] = view
        end
        placeView(view, e)
    end
    for uid, view in pairs(M.views) do
        if not seen[uid] then
            ui.Destroy(view.obj)
            M.views[uid] = nil
        end
    end
end

-- Shop actions (the buttons call these; a test harness may too) ---------------------------------------------

function Match.Buy(i)
    if M == nil or M.phase ~= "shop" then
        return false
    end
    local unit, merges = M.roster:Buy(M.shop, i)
    if unit == nil then
        local why = { gold = "金币不足", bench = "备战席已满", sold = "已经买下了" }
        say(why[merges] or "", palette.bad)
        return false
    end
    print("[Match] bought " .. unit.id .. " (offer " .. i .. ")")
    for _, m in ipairs(merges) do
        say(data.units[m.id].name .. " 升到 " .. m.star .. " 星！", palette.gold)
        print("[Match] merged " .. m.id .. " into " .. m.star .. " stars")
    end
    if #merges == 0 then
        say("购买了 " .. data.units[unit.id].name, palette.text)
    end
    refreshOffers()
    refreshRoster()
    refreshTexts()
    return true
end

function Match.Reroll()
    if M == nil or M.phase ~= "shop" then
        return false
    end
    if not shop.Reroll(M.shop) then
        say("金币不足，刷新需要 " .. shop.REROLL_COST .. " 金币", palette.bad)
        return false
    end
    refreshOffers()
    refreshTexts()
    return true
end

function Match.BuyXp()
    if M == nil or M.phase ~= "shop" then
        return false
    end
    local level = M.shop.level
    if not shop.BuyXp(M.shop) then
        say(M.shop.level >= shop.MAX_LEVEL and "已到最高等级" or "金币不足，经验需要 " .. shop.XP_COST .. " 金币", palette.bad)
        return false
    end
    if M.shop.level > level then
        say("升到 " .. M.shop.level .. " 级，可上阵 " .. shop.BoardSize(M.shop.level) .. " 个单位", palette.gold)
        print("[Match] level " .. M.shop.level)
    end
    refreshTexts()
    return true
end

-- What a harness needs to play: the phase, gold, level, offers and the units with their places.
function Match.State()
    if M == nil then
        return nil
    end
    return { phase = M.phase, round = M.round, hp = M.hp, gold = M.shop.gold, level = M.shop.level,
        offers = M.shop.offers, units = M.roster:All(), boardSize = shop.BoardSize(M.shop.level) }
end

-- Rounds -----------------------------------------------------------------------------------------------------

local startBattle

local function stopTimer()
    if M.timer then
        StopCoroutine(M.timer)
        M.timer = nil
    end
end

local function startShopPhase()
    M.phase = "shop"
    M.shopDim:SetActive(false)
    refreshOffers()
    refreshRoster()
    refreshTexts()
    M.startLabel.Content = "开战"
    M.phaseText.Content = "备战阶段"
    print("[Match] round " .. M.round .. " shop: gold " .. M.shop.gold .. ", level " .. M.shop.level)
    local seconds = M.placementSeconds
    if seconds and seconds > 0 then
        local match = M
        M.timer = StartCoroutine(function()
            for left = seconds, 1, -1 do
                if M ~= match or M.phase ~= "shop" then
                    return
                end
                M.startLabel.Content = "开战 " .. left
                WaitForSeconds(1)
            end
            if M == match and M.phase == "shop" then
                M.timer = nil
                startBattle()
            end
        end)
    end
end

local function nextRound()
    M.round = M.round + 1
    if M.round > 1 then
        shop.AddXp(M.shop, shop.XP_PER_ROUND)
    end
    M.shop.gold = M.shop.gold + shop.Income(M.shop)
    shop.Roll(M.shop)
    startShopPhase()
end

local function opponentsOut()
    local any = false
    for _, o in pairs(M.opponents) do
        any = true
        if o.hp > 0 then
            return false
        end
    end
    return any
end

local function placement()
    local above = 0
    for _, o in pairs(M.opponents) do
        if (M.hp <= 0 and o.hp > 0) or (M.hp > 0 and o.hp > M.hp) then
            above = above + 1
        end
    end
    return above + 1
end

local function showResult()
    M.phase = "result"
    stopTimer()
    local place = placement()
    local won = place == 1
    local used = {}
    for _, id in ipairs(data.order) do
        if M.used[id] then
            used[#used + 1] = id
        end
    end
    local summary = { won = won, rounds = M.round, placement = place, goldEarned = shop.Reward(M.wins, place),
        unitsUsed = used, wins = M.wins, playerHp = math.max(0, M.hp) }
    print("[Match] finished: " .. (won and "won" or "lost") .. ", placement " .. place .. ", rounds " .. M.round ..
        ", gold " .. summary.goldEarned)
    M.phaseText.Content = "对战结束"
    M.summary = summary
    if M.opts.resultScreen == false then
        -- The host shows the result itself (with what its server grants): the player's final line-up stays
        -- under it, the shop closed.
        M.dimText.Content = "对战结束"
        M.speedBtn:SetActive(false)
        M.shopDim:SetActive(true)
        refreshRoster()
        if M.opts.onFinished then
            M.opts.onFinished(summary)
        end
        return
    end

    local overlay = ui.Image(M.root, "MatchResult", -1000, -1000, 2750, 3334, palette.background, true)
    overlay:GetComponent("Image").Color = ui.Color(palette.background, 0.94)
    local panel = ui.Image(M.root, "MatchResultPanel", 75, 380, 600, 560, palette.panel, false)
    ui.Image(panel, "Line", 0, 0, 600, 8, won and palette.gold or palette.bad)
    ui.Text(panel, "Title", 0, 40, 600, 64, won and "胜利！" or "失败", palette.size.title, won and palette.gold or palette.bad)
    ui.Text(panel, "Placement", 0, 120, 600, 44, "第 " .. place .. " 名", palette.size.heading, palette.text)
    ui.Text(panel, "Rounds", 0, 180, 600, 36, "共 " .. M.round .. " 回合 · 胜 " .. M.wins .. " 场 · 剩余生命 " .. summary.playerHp,
        palette.size.body, palette.muted)
    ui.Text(panel, "Reward", 0, 250, 600, 44, "奖励：金币 +" .. summary.goldEarned, palette.size.heading, palette.gold)
    local names = {}
    for _, id in ipairs(used) do
        names[#names + 1] = data.units[id].name
    end
    local usedText = ui.Text(panel, "Used", 40, 310, 520, 80, "出场单位：" .. (#names > 0 and table.concat(names, "、") or "无"),
        palette.size.small, palette.muted)
    usedText.Wrap = true
    M.resultObjs = { overlay, panel }
    local finished = false
    M.closeResult = function()
        if finished or M == nil then
            return
        end
        finished = true
        print("[Match] result closed")
        if M.opts.onFinished then
            M.opts.onFinished(summary)
        end
    end
    ui.Button(panel, "MatchResultOkBtn", 150, 420, 300, 90, "领取奖励", palette.gold, M.closeResult)
end

local function finishRound(result, board)
    M.roundDone = true
    local won, lost = result.winner == "a", result.winner == "b"
    local dealt, taken = 0, 0
    local opp = M.opponent
    if won then
        dealt = shop.Damage(M.round, result.survivingA)
        opp.hp = opp.hp - dealt
        M.wins = M.wins + 1
    elseif lost then
        taken = shop.Damage(M.round, result.survivingB)
        M.hp = M.hp - taken
    end
    shop.RecordResult(M.shop, won, lost)
    print("[Match] battle round " .. M.round .. ": " .. result.winner .. " in " .. result.turns .. " turns, dealt " ..
        dealt .. ", taken " .. taken .. ", hp " .. M.hp)
    refreshTexts()
    if M.opts.onRoundResult then
        M.opts.onRoundResult({ round = M.round, won = won, damageDealt = dealt, damageTaken = taken,
            playerHp = math.max(0, M.hp), opponentHp = math.max(0, opp.hp) })
    end
    local banner = won and ("胜利！对手 -" .. dealt) or (lost and ("失败！生命 -" .. taken) or "平局")
    M.banner.Content = banner
    M.banner.Color = ui.Color(won and palette.gold or (lost and palette.bad or palette.text))
    M.bannerObj:SetActive(true)
    local match = M
    M.after = StartCoroutine(function()
        WaitForSeconds(1.6 / M.speed)
        if M ~= match then
            return
        end
        M.battle:Clear()
        M.battle = nil
        if M.hp <= 0 or opponentsOut() or M.round >= Match.MAX_ROUNDS then
            -- Under a host's own result screen the last round's banner stays on the final board.
            M.bannerObj:SetActive(M.opts.resultScreen == false)
            showResult()
        else
            M.bannerObj:SetActive(false)
            nextRound()
        end
    end)
end

local function runBattle(board)
    M.phase = "battle"
    local known = board.name and M.opponents[board.name]
    if known == nil then
        known = { name = board.name or "无人应战", hp = tonumber(board.hp) or Match.START_HP }
        -- A board with no name (or none at all) is no opponent to keep count of.
        if board.name then
            M.opponents[known.name] = known
        end
    end
    M.opponent = known
    local mine = M.roster:ToBoard(M.player.name, M.hp)
    for _, u in ipairs(mine.units) do
        M.used[u.id] = true
    end
    local seed = (M.seed * 31 + M.round * 7919) % 2147483647
    local result = sim.Simulate(mine, board, seed)
    M.lastResult = result
    print("[Match] battle round " .. M.round .. " against " .. known.name .. ": " .. #result.units .. " units")
    refreshRoster()
    refreshTexts()
    M.phaseText.Content = "战斗中"
    M.roundDone = false
    M.battle = battle_view.New({ layer = M.battleLayer, cell = cellCentre, assets = M.assets, anim = M.anim,
        shake = M.shake, speed = M.speed })
    M.battle:Play(result, function()
        finishRound(result, board)
    end)
    if M.debugEnd ~= nil then
        local won = M.debugEnd
        M.debugEnd = nil
        Match.DebugEndBattle(won)
    end
end

startBattle = function()
    if M == nil or M.phase ~= "shop" then
        return false
    end
    stopTimer()
    M.phase = "waiting"
    M.drag = nil
    refreshRoster()
    M.shopDim:SetActive(true)
    M.startLabel.Content = "开战"
    M.phaseText.Content = "寻找对手"
    local match, round = M, M.round
    local myBoard = M.roster:ToBoard(M.player.name, M.hp)
    print("[Match] round " .. round .. " battle: " .. #myBoard.units .. " units on the board")
    local answered = false
    -- No answer in time: back to the shop, where the start button asks again.
    M.waitTimer = StartCoroutine(function()
        WaitForSeconds(Match.OPPONENT_WAIT_SECONDS)
        if M == match and M.phase == "waiting" and not answered then
            print("[Match] round " .. round .. ": no opponent in " .. Match.OPPONENT_WAIT_SECONDS .. " s")
            M.waitTimer = nil
            M.debugEnd = nil
            M.phase = "shop"
            M.shopDim:SetActive(false)
            M.phaseText.Content = "备战阶段"
            say("没有找到对手，请再试一次", palette.bad)
        end
    end)
    M.opts.fetchOpponent(round, myBoard, function(board)
        if M == match and M.phase == "waiting" and M.round == round and not answered then
            answered = true
            if M.waitTimer then
                StopCoroutine(M.waitTimer)
                M.waitTimer = nil
            end
            runBattle(board or { units = {} })
        end
    end)
    return true
end

Match.StartBattle = function()
    return startBattle()
end

-- Test builds' debug panel: ends the current battle at once as won or lost, through the usual round result
-- (damage by the winner's units still standing, the banner, the next round or the end). In the shop it
-- starts the battle and ends it as soon as the opponent is there. False when there is nothing to end.
function Match.DebugEndBattle(won)
    if M == nil then
        return false
    end
    won = won and true or false
    if M.phase == "shop" then
        M.debugEnd = won
        if not startBattle() then
            M.debugEnd = nil
            return false
        end
        return true
    elseif M.phase == "waiting" then
        M.debugEnd = won
        return true
    elseif M.phase ~= "battle" or M.battle == nil or M.roundDone then
        -- Also while a round's banner shows: that battle is over.
        return false
    end
    local played = M.battle
    local result = M.lastResult
    local side = won and "a" or "b"
    local standing = {}
    for _, u in ipairs(result.units) do
        local s = played.state[u.uid]
        if u.side == side and (s == nil or s.hp > 0) then
            standing[#standing + 1] = { id = u.id, star = u.star, uid = u.uid }
        end
    end
    played:Clear()
    print("[Match] battle round " .. M.round .. " ended by the debug panel: " .. (won and "won" or "lost"))
    local forced = { winner = side, turns = result.turns, units = result.units,
        survivingA = won and standing or {}, survivingB = won and {} or standing }
    finishRound(forced, nil)
    return true
end

-- Screen -----------------------------------------------------------------------------------------------------

local function build(parent)
    local host = parent.SceneObject or parent
    local gmObj = Engine.SceneObject.Find("GameManager")
    local gm = gmObj:GetComponent("GameManager")
    local templates = gm.ResourceManager:LoadPrefab("match", { "MatchUnit", "MatchHitFx", "MatchSkillFx", "MatchHealFx", "MatchMagicFx" })
    local sprites = gm.ResourceManager:LoadAsset("match", { "ring" }, Engine.Assets.AssetType.Sprite)
    M.assets = { unit = templates[1], ring = sprites and sprites[1],
        fx = { MatchHitFx = templates[2], MatchSkillFx = templates[3], MatchHealFx = templates[4], MatchMagicFx = templates[5] } }

    local bg = ui.Fill(host, "MatchBackground")
    local bgImage = bg:AddComponent("Image")
    bgImage.Color = ui.Color(palette.background)
    bgImage.RaycastTarget = true
    M.background = bg

    local root = Engine.SceneObject.New("MatchRoot")
    root:SetParent(host, false)
    local rootRect = root:AddComponent("RectTransform")
    rootRect.AnchorMin = Vector2(0.5, 0.5)
    rootRect.AnchorMax = Vector2(0.5, 0.5)
    rootRect.SizeDelta = Vector2(750, 1334)
    rootRect.AnchoredPosition = Vector2(0, 0)
    M.root = root
    M.anim = root:AddComponent("SkeletonAnimManager")

    -- Top bar.
    -- Its top-right corner stays empty: test builds draw the runtime's frame counter there (a third of the
    -- width and half the bar's height in a 540x960 window). The round and phase keep to the left of it, the
    -- two healths share the row below it.
    local top = ui.Image(root, "MatchTopBar", 0, 0, 750, 104, palette.panel)
    M.roundText = ui.Text(top, "Round", 24, 8, 160, 52, "", palette.size.heading, palette.text, "left")
    M.phaseText = ui.Text(top, "Phase", 184, 8, 92, 52, "", palette.size.small, palette.muted, "left")
    M.playerText = ui.Text(top, "Player", 24, 68, 340, 32, "", palette.size.body, palette.good, "left")
    M.oppText = ui.Text(top, "Opponent", 386, 68, 340, 32, "", palette.size.body, palette.bad, "right")
    M.traitsText = ui.Text(root, "MatchTraits", 24, 108, 702, 38, "", palette.size.small, palette.muted, "left")
    M.traitsText.SupportRichText = true

    -- The board: the opponent's half on top, the player's below; shaken as a whole by big skills.
    local boardRoot = ui.Node(root, "MatchBoardRoot", 0, 0, 750, 1334)
    M.shake = boardRoot:AddComponent("ShakeCamera")
    M.shake.shakeTime = 0.35
    M.shake.shakeAmount = 9
    local frame = ui.Image(boardRoot, "MatchBoard", BOARD_X - 6, BOARD_Y - 6, 8 * CELL + 12, 8 * CELL + 12, palette.line)
    M.cells = {}
    for gy = 0, 7 do
        for gx = 0, 7 do
            local mine = gy >= 4
            local dark = (gx + gy) % 2 == 0
            local color = mine and (dark and palette.panelLight or palette.panel) or (dark and palette.panel or palette.background)
            local name
            if mine then
                name = "MatchCell_" .. gx .. "_" .. (gy - 4)
            else
                name = "MatchEnemyCell_" .. gx .. "_" .. gy
            end
            local cell = ui.Image(boardRoot, name, BOARD_X + gx * CELL, BOARD_Y + gy * CELL, CELL, CELL, color)
            if mine then
                M.cells[(gy - 4) * 8 + gx] = cell
            end
        end
    end
    ui.Image(boardRoot, "MatchMidLine", BOARD_X, BOARD_Y + 4 * CELL - 2, 8 * CELL, 4, palette.gold)
    M.battleLayer = ui.Node(boardRoot, "MatchBattleLayer", 0, 0, 750, 1334)
    local bannerText, bannerObj = ui.Text(boardRoot, "MatchBanner", BOARD_X, BOARD_Y + 4 * CELL - 50, 8 * CELL, 100, "",
        palette.size.title, palette.gold)
    M.banner, M.bannerObj = bannerText, bannerObj
    bannerObj:SetActive(false)

    -- Bench.
    -- One row object holds the slots, so the bench as a whole has a name (the tutorial points at it).
    local benchRow = ui.Node(root, "MatchBench", BOARD_X, BENCH_Y, roster.BENCH * CELL, CELL)
    M.benchSlots = {}
    for i = 1, roster.BENCH do
        M.benchSlots[i] = ui.Image(benchRow, "MatchBench_" .. (i - 1), (i - 1) * CELL + 2, 2, CELL - 4, CELL - 4, palette.panel)
    end

    -- Shop.
    local shopPanel = ui.Image(root, "MatchShop", 0, SHOP_Y, 750, 1334 - SHOP_Y, palette.panel, true)
    M.shopPanel = shopPanel
    ui.Image(shopPanel, "Edge", 0, 0, 750, 3, palette.line)
    M.goldText = ui.Text(shopPanel, "Gold", 24, 10, 180, 44, "", palette.size.heading, palette.gold, "left")
    M.levelText = ui.Text(shopPanel, "Level", 200, 10, 320, 44, "", palette.size.body, palette.text, "left")
    M.countText = ui.Text(shopPanel, "Count", 520, 10, 206, 44, "", palette.size.body, palette.text, "right")
    M.cards = {}
    for i = 1, shop.OFFERS do
        local x = 24 + (i - 1) * 142
        local cardObj, cardBg = ui.Image(shopPanel, "MatchOffer_" .. i, x, 62, 134, 188, palette.panelLight, true)
        local _, strip = ui.Image(cardObj, "Tier", 0, 0, 134, 6, palette.line)
        local cost = ui.Text(cardObj, "Cost", 70, 8, 58, 28, "", palette.size.small, palette.gold, "right")
        local skill = ui.Text(cardObj, "Skill", 6, 8, 80, 28, "", palette.size.small, palette.mana, "left")
        local name = ui.Text(cardObj, "Name", 0, 124, 134, 34, "", palette.size.body, palette.text)
        local traits = ui.Text(cardObj, "Traits", 0, 158, 134, 28, "", palette.size.small, palette.muted)
        local handler = cardObj:AddComponent("UIEventHandler")
        handler:AddClickEvent(nil, function()
            Match.Buy(i)
        end)
        M.cards[i] = { obj = cardObj, bg = cardBg, strip = strip, cost = cost, name = name, traits = traits, skill = skill }
    end
    -- The buttons and the hint keep clear of the window's bottom corners, where test builds put the runtime's
    -- 调试 button (right) and LOG button (left).
    local _, rerollLabel = ui.Button(shopPanel, "MatchRerollBtn", 24, 260, 220, 68, "刷新 " .. shop.REROLL_COST .. " 金",
        palette.panelLight, Match.Reroll)
    rerollLabel.Color = ui.Color(palette.text)
    local _, xpLabel = ui.Button(shopPanel, "MatchBuyXpBtn", 265, 260, 220, 68, "经验 " .. shop.XP_COST .. " 金",
        palette.panelLight, Match.BuyXp)
    xpLabel.Color = ui.Color(palette.text)
    local _, startLabel = ui.Button(shopPanel, "MatchStartBtn", 506, 260, 220, 68, "开战", palette.gold, startBattle)
    M.startLabel = startLabel
    M.hint = ui.Text(shopPanel, "Hint", 96, 336, 540, 60, "拖动单位上阵，拖回备战席，拖到商店出售；点一下看详情", palette.size.small, palette.muted)
    M.hint.Wrap = true
    local dim = ui.Image(shopPanel, "MatchShopDim", 0, 0, 750, 1334 - SHOP_Y, palette.background, true)
    dim:GetComponent("Image").Color = ui.Color(palette.background, 0.94)
    M.dimText = ui.Text(dim, "Text", 0, 110, 750, 60, "战斗进行中", palette.size.heading, palette.muted)
    -- Doubles the playback speed (and back); the choice holds for the rest of the match.
    local base = M.speed
    local speedBtn, speedLabel = ui.Button(dim, "MatchSpeedBtn", 265, 200, 220, 80, "加速 ×2", palette.panelLight, function()
        M.speed = M.speed == base and base * 2 or base
        M.speedLabel.Content = M.speed == base and "加速 ×2" or "正常速度"
        if M.battle then
            M.battle.speed = M.speed
        end
        print("[Match] battle speed " .. M.speed)
    end)
    speedLabel.Color = ui.Color(palette.text)
    M.speedLabel = speedLabel
    M.speedBtn = speedBtn
    dim:SetActive(false)
    M.shopDim = dim

    -- The player's units, over everything but the result screen.
    M.unitLayer = ui.Node(root, "MatchUnits", 0, 0, 750, 1334)
end

function Match.Start(opts)
    if M ~= nil then
        Match.Stop()
    end
    assert(opts and opts.parent, "Match.Start needs a parent")
    assert(type(opts.fetchOpponent) == "function", "Match.Start needs fetchOpponent")
    local seed = math.floor(tonumber(opts.seed) or 1)
    M = {
        opts = opts, seed = seed, round = 0, hp = Match.START_HP, wins = 0, opponents = {}, used = {}, views = {},
        player = { name = (opts.player and opts.player.name) or "玩家", level = (opts.player and opts.player.level) or 1 },
        roster = roster.New(), phase = "start", speed = opts.battleSpeed or 1,
        placementSeconds = opts.placementSeconds == nil and Match.PLACEMENT_SECONDS or opts.placementSeconds,
    }
    M.shop = shop.NewState(rng.New(seed))
    M.shop.gold = math.floor(tonumber(opts.startGold) or M.shop.gold)
    M.shop.level = math.max(1, math.min(shop.MAX_LEVEL, math.floor(tonumber(opts.startLevel) or 1)))
    build(opts.parent)
    print("[Match] started, seed " .. seed)
    nextRound()
end

function Match.Stop()
    if M == nil then
        return
    end
    local m = M
    if m.timer then
        StopCoroutine(m.timer)
    end
    if m.after then
        StopCoroutine(m.after)
    end
    if m.waitTimer then
        StopCoroutine(m.waitTimer)
    end
    if m.battle then
        m.battle:Clear()
    end
    M = nil
    for _, view in pairs(m.views) do
        TweenUtils.Kill(view.obj, false)
    end
    ui.Destroy(m.root)
    ui.Destroy(m.background)
    print("[Match] stopped")
end

-- Closes the result screen as its button does: onFinished is called (once).
function Match.CloseResult()
    if M and M.closeResult then
        M.closeResult()
    end
end

-- True while a match runs.
function Match.Running()
    return M ~= nil
end

return Match
