-- A stand-in for the match module, for tests of the lobby's side of the match contract: it shows a shop, a
-- bench and a battle button under the parent it is given; each press of the button plays one round against the
-- opponent fetched for it (the player wins when it has more units), and after three rounds the match ends.
-- The button is hidden while a round is being played.
local Match = {}
local root, args, round, won, start

local function box(name, parent, x, y, w, h, color)
    local o = Engine.SceneObject.New(name)
    o:SetParent(parent, false)
    local rect = o:AddComponent("RectTransform")
    rect.SizeDelta = Vector2(w, h)
    rect.AnchoredPosition = Vector2(x, y)
    o:AddComponent("Image").Color = color
    return o
end

local function playRound()
    round = round + 1
    local round = round
    start:SetActive(false)
    local mine = { name = args.player.name, hp = 100, units = { { id = "knight", star = 1, x = 3, y = 0 }, { id = "archer", star = 1, x = 4, y = 3 } } }
    args.fetchOpponent(round, mine, function(board)
        local win = #board.units < 3
        won = won + (win and 1 or 0)
        print(string.format("[MatchStub] round %d against %s with %d units: %s", round, board.name, #board.units, win and "won" or "lost"))
        args.onRoundResult({ round = round, won = win, damageDealt = win and 10 or 2, damageTaken = win and 0 or 8,
            playerHp = 100 - (round - won) * 8, opponentHp = math.max(0, board.hp - (win and 10 or 2)) })
        if round == 3 then
            args.onFinished({ won = won == 3, rounds = round, placement = won == 3 and 1 or 5, goldEarned = 12, unitsUsed = { "knight", "archer" } })
        else
            start:SetActive(true)
        end
    end)
end

function Match.Start(a)
    args, round, won = a, 0, 0
    root = a.parent.SceneObject
    box("MatchShop", root, 0, -420, 700, 200, Color(0.2, 0.3, 0.4, 1))
    box("MatchBench", root, 0, -200, 700, 100, Color(0.3, 0.2, 0.4, 1))
    start = box("MatchStartBtn", root, 0, 400, 300, 100, Color(0.9, 0.7, 0.3, 1))
    start:AddComponent("Button").OnClick:AddListener(playRound)
    print("[MatchStub] started with seed " .. tostring(a.seed))
end

function Match.Stop()
    print("[MatchStub] stopped")
end

function Match.DebugEndBattle(win)
    print("[MatchStub] battle ended by the debug panel: " .. tostring(win))
end

return Match
