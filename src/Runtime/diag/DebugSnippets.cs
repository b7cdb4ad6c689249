namespace Rookery.Runtime.Diag;

/// <summary>The Lua chunks the debug panel's buttons run against the game's scripts, by handler name.</summary>
/// <remarks>They name globals of the game scripts; what they do there is the scripts' affair.</remarks>
public static class DebugSnippets
{
    /// <summary>Handler name → chunk, in the panel's order.</summary>
    public static readonly IReadOnlyList<(string Handler, string Chunk)> All =
    [
        ("AddGoldAndDiamond", "G_GameData:getUserData():addTestData()"),
        ("AddCup", "G_GameData:getArenaData():addTestData()"),
        ("PvpWin", "G_GameData:getArenaData():pvpTestWin()"),
        ("PvpLose", "G_GameData:getArenaData():pvpTestLose()"),
        ("AddAllCard", "G_GameData:getChessData():addTestCard()"),
        ("SetAddLevel", "G_GameData:getChapterData():addTestChapter()"),
        ("SetLevelSuccess", " (require \"robot_server.scene\").aiapi.sendGiveUp()"),
        ("ClearLevel", "G_GameData:getChapterData():setResetChapter()"),
        ("AddSign", "EventHandler.dispatch(\"SignDataDebug\",{})"),
        ("CloseTutorial", "TutorialManager.tutorialSwitch = 0\nTutorialManager.saveData()"),
        ("SwitchAd", "G_AdHelper:switchCloseAd()"),
        ("DebugTask", "EventHandler.dispatch(\"DebugTask\",{})"),
    ];

    /// <summary>The chunk <c>ClearAllData</c> runs after the files and preferences are gone.</summary>
    public const string ResetLocalData = "GameLocalDataManager.allData = {[\"version\"] = 1}\nG_TimeManager.lastSendTime = 0\nG_TimeManager:update()";

    /// <summary>The chunk of a handler.</summary>
    public static string Of(string handler) =>
        All.First(s => s.Handler == handler).Chunk;
}
