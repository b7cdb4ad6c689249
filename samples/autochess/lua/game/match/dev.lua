-- Runs a match on its own, without the lobby: for development and the match's own tests. Opponents come from a
-- local provider (three AI players whose boards grow with the round), drawn from the match's seeded generator.
local rng = require "game.match.rng"
local shop = require "game.match.shop"
local data = require "game.match.units_data"

local dev = {}

dev.OPPONENTS = { "铁壁队", "烈焰营", "暗影团" }

-- A board for an AI opponent at a round: more, stronger units as rounds go by.
function dev.OpponentBoard(seed, round)
    local r = rng.New(seed * 977 + round * 131)
    local name = dev.OPPONENTS[(round - 1) % #dev.OPPONENTS + 1]
    local level = math.min(shop.MAX_LEVEL, 1 + math.floor(round / 2))
    local count = level
    local units, used = {}, {}
    for _ = 1, count do
        local tier = shop.TierFor(level, r:Int(1, 100))
        local list = shop.BY_TIER[tier]
        local id = list[r:Int(1, #list)]
        local star = (round >= 6 and r:Int(1, 100) <= round * 3) and 2 or 1
        local x, y
        repeat
            x, y = r:Int(0, 7), data.units[id].range > 1 and r:Int(2, 3) or r:Int(0, 1)
        until not used[y * 8 + x]
        used[y * 8 + x] = true
        units[#units + 1] = { id = id, star = star, x = x, y = y }
    end
    return { name = name, hp = 100, units = units }
end

-- A full-screen object under the UI canvas for the match to build in.
function dev.Host()
    local canvas = Engine.SceneObject.Find("UICanvas")
    local o = Engine.SceneObject.New("MatchHost")
    o:SetParent(canvas, false)
    local rect = o:AddComponent("RectTransform")
    rect.AnchorMin = Vector2(0, 0)
    rect.AnchorMax = Vector2(1, 1)
    rect.SizeDelta = Vector2(0, 0)
    return rect
end

-- Starts a match with the local opponents. options: seed, placementSeconds, battleSpeed, onFinished.
function dev.Run(options)
    options = options or {}
    local Match = require "game.match.match"
    local seed = options.seed or 20270102
    Match.Start({
        parent = dev.Host(),
        seed = seed,
        player = { name = "测试玩家", level = 1 },
        placementSeconds = options.placementSeconds,
        battleSpeed = options.battleSpeed,
        startGold = options.startGold,
        startLevel = options.startLevel,
        fetchOpponent = function(round, myBoard, done)
            -- Answered a frame later, as a server would answer later.
            StartCoroutine(function()
                WaitForNextFrame()
                done(dev.OpponentBoard(seed, options.opponentRound or round))
            end)
        end,
        onRoundResult = function(r)
            print(string.format("[MatchDev] round %d: %s, dealt %d, taken %d, hp %d, opponent %d", r.round,
                r.won and "won" or "not won", r.damageDealt, r.damageTaken, r.playerHp, r.opponentHp))
        end,
        onFinished = function(summary)
            print(string.format("[MatchDev] finished: %s, placement %d, rounds %d, gold %d, units %s",
                summary.won and "won" or "lost", summary.placement, summary.rounds, summary.goldEarned,
                table.concat(summary.unitsUsed, ",")))
            if options.onFinished then
                options.onFinished(summary)
            end
        end,
    })
    return Match
end

-- Stops the match and, a frame later, logs whether its objects are gone.
function dev.TearDown(Match, after)
    Match.Stop()
    StartCoroutine(function()
        WaitForNextFrame()
        print("[MatchDev] torn down: " .. tostring(Engine.SceneObject.Find("MatchRoot") == nil and
            Engine.SceneObject.Find("MatchBackground") == nil))
        if after then
            after()
        end
    end)
end

-- Plays a whole match by itself through the same calls the buttons and drags make: buys what it can afford,
-- levels up when rich, fills the board from the bench, starts each battle and closes the result screen.
function dev.AutoPlay(options)
    options = options or {}
    options.placementSeconds = options.placementSeconds or 0
    local Match = dev.Run(options)
    StartCoroutine(function()
        while Match.Running() do
            WaitForSeconds(0.3)
            local s = Match.State()
            if s and s.phase == "shop" and options.pauseAtRound and s.round >= options.pauseAtRound then
                -- Leaves the shop open (for a screenshot of it) and quits a little later.
                WaitForSeconds(1.5)
                Engine.Application.Quit()
                return
            end
            if s and s.phase == "shop" then
                if s.gold >= 8 and s.level < 6 then
                    Match.BuyXp()
                end
                for i = 1, shop.OFFERS do
                    local st = Match.State()
                    local id = st.offers[i]
                    if id and data.units[id].cost <= st.gold then
                        Match.Buy(i)
                    end
                end
                local st = Match.State()
                local onBoard, taken = 0, {}
                for _, e in ipairs(st.units) do
                    if e.place == "board" then
                        onBoard = onBoard + 1
                        taken[e.y * 8 + e.x] = true
                    end
                end
                for _, e in ipairs(st.units) do
                    if e.place == "bench" and onBoard < st.boardSize then
                        local ranged = data.units[e.unit.id].range > 1
                        local rows = ranged and { 2, 3, 1, 0 } or { 0, 1, 2, 3 }
                        local placed = false
                        for _, y in ipairs(rows) do
                            for _, x in ipairs({ 3, 4, 2, 5, 1, 6, 0, 7 }) do
                                if not placed and not taken[y * 8 + x] then
                                    Match.Drop(e.unit.uid, "board", x, y)
                                    taken[y * 8 + x] = true
                                    onBoard = onBoard + 1
                                    placed = true
                                end
                            end
                        end
                    end
                end
                Match.StartBattle()
            elseif s and s.phase == "result" and options.closeResult == false then
                WaitForSeconds(1.5)
                Engine.Application.Quit()
                return
            elseif s and s.phase == "result" then
                WaitForSeconds(1)
                local ok = Engine.SceneObject.Find("MatchResultOkBtn")
                if ok then
                    Match.CloseResult()
                end
                return
            end
        end
    end)
    return Match
end

-- Battles of eight against eight, one after another (the bench): each shop phase fills the board to eight
-- units, rerolling as needed, and starts the battle against an eight-unit AI board.
function dev.Battles(options)
    options = options or {}
    options.placementSeconds, options.startGold, options.startLevel = 0, 1000, shop.MAX_LEVEL
    options.opponentRound = 15
    local Match = dev.Run(options)
    StartCoroutine(function()
        while Match.Running() do
            WaitForNextFrame()
            local s = Match.State()
            if s and s.phase == "shop" then
                for _ = 1, 20 do
                    local onBoard = 0
                    for _, e in ipairs(Match.State().units) do
                        if e.place == "board" then
                            onBoard = onBoard + 1
                        end
                    end
                    if onBoard >= 8 then
                        break
                    end
                    for i = 1, shop.OFFERS do
                        Match.Buy(i)
                    end
                    local units, taken = Match.State().units, {}
                    for _, e in ipairs(units) do
                        if e.place == "board" then
                            taken[e.y * 8 + e.x] = true
                        end
                    end
                    for _, e in ipairs(units) do
                        if e.place == "bench" then
                            for cell = 0, 31 do
                                if not taken[cell] then
                                    taken[cell] = Match.Drop(e.unit.uid, "board", cell % 8, math.floor(cell / 8))
                                    break
                                end
                            end
                        end
                    end
                    Match.Reroll()
                end
                Match.StartBattle()
            end
        end
    end)
    return Match
end

return dev
