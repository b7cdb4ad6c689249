-- Runs a match from the lobby: the game server starts it (id, seed, opponents), the match module plays it
-- on a full-screen object of its own, each round's opponent is the server's AI board, each round's and the
-- match's result go back to the server, and the finished match is recorded on the device. The match shows no
-- result screen of its own (resultScreen = false): when it is decided, the result panel here comes up over the
-- final board at once, fills in what the server granted when it answers, and 返回大厅 ends the match.
local profile = require "game.profile"
local online = require "game.online"
local proto = require "game.proto"
local sound = require "game.sound"
local host = {}

local MODULE = "game.match.match"
local ids = proto.ids
local gm, Match, root, resultPanel
local current  -- { id, seed, opponents, rounds }

local function lobby() return require "game.lobby" end

-- The board as the schema has it (the match may keep more in its tables).
local function boardMessage(board)
    local units = {}
    for _, u in ipairs((board and board.units) or {}) do
        units[#units + 1] = { id = tostring(u.id), star = math.floor(tonumber(u.star) or 1), x = math.floor(tonumber(u.x) or 0), y = math.floor(tonumber(u.y) or 0) }
    end
    return { name = tostring((board and board.name) or profile.data.server.name or ""), hp = math.floor(tonumber(board and board.hp) or 100), units = units }
end

local function int(v) return math.floor(tonumber(v) or 0) end

local function fetchOpponent(round, myBoard, done)
    local match = current
    online.Request(ids.OPPONENT_REQUEST, "OpponentRequest", { matchId = match.id, round = round, board = boardMessage(myBoard) },
        function(reply)
            reply.board.units = reply.board.units or {}
            print(string.format("[Sample] round %d opponent: %s, %d units", round, reply.board.name, #reply.board.units))
            if current == match then done(reply.board) end
        end,
        function(reason)
            -- Without the server the match goes on against the player's own formation.
            print("[Sample] round " .. round .. " opponent unavailable (" .. reason .. "): a mirror of the player's board")
            local mirror = boardMessage(myBoard)
            mirror.name = "镜像对手"
            if current == match then done(mirror) end
        end)
end

local function onRoundResult(r)
    local match = current
    if not match then return end
    match.rounds = r.round
    print(string.format("[Sample] round %d %s: dealt %d, taken %d, hp %d vs %d", int(r.round), r.won and "won" or "lost",
        int(r.damageDealt), int(r.damageTaken), int(r.playerHp), int(r.opponentHp)))
    online.Send(ids.ROUND_RESULT, "RoundResult", {
        matchId = match.id, round = int(r.round), won = r.won == true, damageDealt = int(r.damageDealt),
        damageTaken = int(r.damageTaken), playerHp = int(r.playerHp), opponentHp = int(r.opponentHp),
    })
end

-- settled: the server has answered (or could not be reached); until then the panel has no way out, so the
-- result it shows is the one the server recorded.
local function showResult(summary, reward, status, settled)
    if resultPanel == nil or IsNull(resultPanel) then
        local templates = gm.ResourceManager:LoadPrefab("ui", { "MatchResult" })
        resultPanel = Engine.Assets.ObjectInstantiator.Instantiate(templates[1], Engine.SceneObject.Find("UICanvas"))
        util.OnClick(resultPanel, "Card/BackToLobbyBtn", function()
            sound.Play("Click")
            host.Stop()
        end)
    end
    resultPanel:SetActive(true)
    resultPanel:SetSiblingIndex(9999)
    local card = resultPanel:FindChild("Card")
    util.SetText(card, "Heading", summary.won and "胜利！" or "对战结束")
    util.SetText(card, "Placement", "第 " .. int(summary.placement) .. " 名")
    local rounds = "坚持了 " .. int(summary.rounds) .. " 回合"
    if summary.wins then rounds = rounds .. " · 胜 " .. int(summary.wins) .. " 场" end
    util.SetText(card, "Rounds", rounds)
    util.SetText(card, "Trophies", reward and string.format("奖杯 %+d", reward.trophies) or "奖杯 结算中")
    util.SetText(card, "Gold", reward and ("金币 +" .. reward.gold .. " · 经验 +" .. reward.exp) or "")
    util.SetText(card, "Status", status)
    card:FindChild("BackToLobbyBtn"):SetActive(settled == true)
end

local function onFinished(summary)
    local match = current
    if not match or match.finished then return end
    match.finished = true
    sound.Play(summary.won and "Win" or "Lose")
    print(string.format("[Sample] match finished: placement %d after %d rounds", int(summary.placement), int(summary.rounds)))
    local used = {}
    for _, id in ipairs(summary.unitsUsed or {}) do used[#used + 1] = tostring(id) end
    showResult(summary, nil, "正在上传战绩……", false)
    -- A server that takes this long is not answering: the player may leave (the match is recorded here).
    local settled = false
    gm.CoroutineManager:WaitForSeconds(function()
        if not settled and current == match then
            showResult(summary, nil, "服务器没有回应，战绩未上传", true)
        end
    end, 10)
    local record = { placement = int(summary.placement), rounds = int(summary.rounds), won = summary.won == true, trophies = 0, gold = 0 }
    online.Request(ids.MATCH_RESULT, "MatchResult", {
        matchId = match.id, won = summary.won == true, rounds = int(summary.rounds), placement = int(summary.placement),
        goldEarned = int(summary.goldEarned), unitsUsed = used,
    }, function(reward)
        settled = true
        print(string.format("[Sample] match reward: trophies %+d, gold +%d, now %d trophies", reward.trophies, reward.gold, reward.profile.trophies))
        profile.SetServer(reward.profile)
        record.trophies, record.gold = reward.trophies, reward.gold
        profile.AddMatch(record)
        if current == match then showResult(summary, reward, "战绩已上传", true) end
    end, function(reason)
        settled = true
        print("[Sample] match result not sent: " .. reason)
        profile.AddMatch(record)
        if current == match then
            showResult(summary, nil, "未能上传战绩：" .. reason, true)
            util.SetText(resultPanel:FindChild("Card"), "Trophies", "奖杯 未结算")
        end
    end)
end

local function begin(start)
    current = { id = start.matchId, seed = start.seed, opponents = start.opponents or {}, rounds = 0 }
    root = Engine.SceneObject.New("MatchHost")
    root:SetParent(Engine.SceneObject.Find("UICanvas"), false)
    local rect = root:AddComponent("RectTransform")
    rect.AnchorMin, rect.AnchorMax = Vector2(0, 0), Vector2(1, 1)
    rect.SizeDelta, rect.AnchoredPosition = Vector2(0, 0), Vector2(0, 0)
    -- The whole window in the background colour, so nothing of the screens below shows through the match.
    local background = root:AddComponent("Image")
    background.Color = require("game.palette").background
    background.RaycastTarget = true
    NativeTool.SetLayer(root, "UI")
    lobby().SetVisible(false)
    local p = profile.data.server
    -- The first-run tutorial walks the player through the first shop: no placement timer runs out meanwhile.
    local guided = require("game.tutorial").waitingForMatch == true
    local ok, err = pcall(Match.Start, {
        parent = root.Transform,
        seed = start.seed,
        player = { name = (p.name ~= "" and p.name) or online.PlayerName(), level = p.level or 1 },
        fetchOpponent = fetchOpponent,
        onRoundResult = onRoundResult,
        onFinished = onFinished,
        resultScreen = false,
        placementSeconds = guided and 0 or nil,
    })
    if not ok then
        print("[Sample] the match could not start: " .. tostring(err))
        host.Stop()
        lobby().Toast("对战无法开始")
        require("game.tutorial").OnMatchNotStarted()
        return
    end
    gm.SDKManager:SendLog("match_start", string.format('{"match":%d}', start.matchId))
    print("[Sample] match " .. start.matchId .. " started, seed " .. start.seed .. ", opponents " .. table.concat(current.opponents, " "))
    require("game.tutorial").OnMatchStarted()
end

function host.IsRunning()
    return current ~= nil
end

function host.Start(gameManager)
    gm = gameManager
    if current then return end
    local ok, module = pcall(require, MODULE)
    if not ok then
        print("[Sample] match module missing: " .. tostring(module))
        lobby().Toast("对战模块未安装")
        require("game.tutorial").OnMatchNotStarted()
        return
    end
    Match = module
    online.Request(ids.MATCH_REQUEST, "MatchRequest", { level = profile.data.server.level or 1 }, begin, function(reason)
        print("[Sample] no match: " .. reason)
        lobby().Toast(reason == "离线" and "需要连接游戏服务器才能对战" or ("无法开始对战：" .. reason))
        require("game.tutorial").OnMatchNotStarted()
    end)
end

-- Back to the lobby: the match tears itself down, its object goes.
function host.Stop()
    if Match and current then
        util.Try("match stop", Match.Stop)
    end
    current = nil
    if root and not IsNull(root) then
        Engine.SceneObject.Destroy(root)
    end
    root = nil
    if resultPanel and not IsNull(resultPanel) then
        resultPanel:SetActive(false)
    end
    lobby().SetVisible(true)
    print("[Sample] back in the lobby")
end

-- The debug panel's "win / lose the battle": through the match module's hook when it has one.
function host.DebugEndBattle(won)
    if not current then
        lobby().Toast("当前没有进行中的对战")
        return false
    end
    if type(Match.DebugEndBattle) ~= "function" then
        print("[Sample] debug: the match module has no DebugEndBattle hook")
        lobby().Toast("对战模块未提供调试胜负接口")
        return false
    end
    if Match.DebugEndBattle(won) == false then
        print("[Sample] debug: no battle to end now")
        lobby().Toast("现在没有可以结束的战斗")
        return false
    end
    print("[Sample] debug: battle ended as " .. (won and "won" or "lost"))
    return true
end

return host
