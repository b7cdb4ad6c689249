-- What the debug panel of test builds reaches in the game's scripts: each of its buttons runs a fixed
-- chunk naming one of these globals. Here they change the sample's own state and say so on the title
-- screen, so every button shows that it did something.
local hooks = {}
local title, profile

local state = { cups = 0, cards = 0, chapter = 1, signs = 0, adsClosed = false, tasks = 0 }

local function say(text)
    print("[Sample] debug: " .. text)
    if title then
        title.SetNews("调试: " .. text)
    end
end

local userData = {}
function userData:addTestData()
    profile.AddGold(1000)
    title.SetGold(profile.data.gold)
    say("金币 +1000")
end

local arenaData = {}
function arenaData:addTestData()
    state.cups = state.cups + 100
    say("奖杯 " .. state.cups)
end
function arenaData:pvpTestWin()
    state.cups = state.cups + 30
    say("PVP 胜利, 奖杯 " .. state.cups)
end
function arenaData:pvpTestLose()
    state.cups = math.max(0, state.cups - 30)
    say("PVP 失败, 奖杯 " .. state.cups)
end

local chessData = {}
function chessData:addTestCard()
    state.cards = 60
    say("已获得全部 " .. state.cards .. " 张卡牌")
end

local chapterData = {}
function chapterData:addTestChapter()
    state.chapter = state.chapter + 1
    say("关卡 " .. state.chapter)
end
function chapterData:setResetChapter()
    state.chapter = 1
    say("关卡已重置")
end

G_GameData = {}
function G_GameData:getUserData() return userData end
function G_GameData:getArenaData() return arenaData end
function G_GameData:getChessData() return chessData end
function G_GameData:getChapterData() return chapterData end

EventHandler = EventHandler or {}
function EventHandler.dispatch(name, args)
    if name == "SignDataDebug" then
        state.signs = state.signs + 1
        say("签到 " .. state.signs .. " 次")
    elseif name == "DebugTask" then
        state.tasks = state.tasks + 1
        say("任务已完成 " .. state.tasks .. " 个")
    else
        say("事件 " .. tostring(name))
    end
end

TutorialManager = TutorialManager or { tutorialSwitch = 1 }
function TutorialManager.saveData()
    say("新手引导 " .. (TutorialManager.tutorialSwitch == 0 and "已关闭" or "已开启"))
end

G_AdHelper = {}
function G_AdHelper:switchCloseAd()
    state.adsClosed = not state.adsClosed
    say(state.adsClosed and "广告已关闭" or "广告已开启")
end

GameLocalDataManager = GameLocalDataManager or { allData = {} }

G_TimeManager = G_TimeManager or { lastSendTime = 0 }
function G_TimeManager:update()
    profile.data = { gold = 0, sessions = 0 }
    title.SetGold(0)
    say("本地数据已清除 (版本 " .. tostring(GameLocalDataManager.allData.version) .. ")")
end

function hooks.Install(titleScreen, playerProfile)
    title, profile = titleScreen, playerProfile
end

return hooks
