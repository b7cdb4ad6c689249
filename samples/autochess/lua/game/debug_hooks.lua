-- What the debug panel of test builds reaches in the game's scripts: each of its buttons runs a fixed
-- chunk naming one of these globals. They act on the sample's own state (gold through the game server, the
-- current battle through the match module, the tutorial and local data) and say what they did.
local hooks = {}

local function lobby() return require "game.lobby" end

local function say(text)
    print("[Sample] debug: " .. text)
    util.Try("debug toast", lobby().Toast, "调试：" .. text)
end

local userData = {}
function userData:addTestData()
    require("game.rewards").DebugGold()
end

local arenaData = {}
function arenaData:addTestData()
    say("奖杯只在对战结算时变化")
end
function arenaData:pvpTestWin()
    require("game.match_host").DebugEndBattle(true)
end
function arenaData:pvpTestLose()
    require("game.match_host").DebugEndBattle(false)
end

local chessData = {}
function chessData:addTestCard()
    say("棋子在对战的商店里招募")
end

local chapterData = {}
function chapterData:addTestChapter()
    say("本游戏没有关卡")
end
function chapterData:setResetChapter()
    say("本游戏没有关卡")
end

G_GameData = {}
function G_GameData:getUserData() return userData end
function G_GameData:getArenaData() return arenaData end
function G_GameData:getChessData() return chessData end
function G_GameData:getChapterData() return chapterData end

EventHandler = EventHandler or {}
function EventHandler.dispatch(name, args)
    if name == "SignDataDebug" then
        require("game.rewards").ClaimDaily()
    else
        say("事件 " .. tostring(name))
    end
end

TutorialManager = TutorialManager or { tutorialSwitch = 1 }
function TutorialManager.saveData()
    if TutorialManager.tutorialSwitch == 0 then
        Engine.PlayerPrefs.SetInt("tutorial_done", 1)
        say("新手引导已关闭")
    else
        Engine.PlayerPrefs.DeleteKey("tutorial_done")
        say("新手引导将在下次启动时出现")
    end
end

G_AdHelper = {}
function G_AdHelper:switchCloseAd()
    say("广告由发行商 SDK 控制")
end

GameLocalDataManager = GameLocalDataManager or { allData = {} }

-- The panel's data clear has removed the data folder and the preferences; the game forgets them too.
G_TimeManager = G_TimeManager or { lastSendTime = 0 }
function G_TimeManager:update()
    local profile = require "game.profile"
    profile.Reset()
    profile.Load()
    lobby().ShowProfile()
    lobby().ShowHistory()
    say("本地数据已清除 (版本 " .. tostring(GameLocalDataManager.allData.version) .. ")")
end

return hooks
