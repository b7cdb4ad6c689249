namespace Rookery.App.Tests;

/// <summary>
/// The match run alone (its dev entry, local AI opponents) in the real app, headless: driven by scripted input
/// through its named objects, and played through to the result screen by a small Lua harness.
/// </summary>
public class MatchRunTests : IDisposable
{
    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    // The sample with a Main that runs only the match, and no hot update to wait for.
    private string Source(string main) => SampleSource.WithMain(_app.Work, main);

    [Fact]
    public void ScriptedInputBuysDragsOntoTheBoardAndStartsTheBattle()
    {
        var source = Source("require(\"game.match.dev\").Run({ placementSeconds = 0 })");
        var script = Path.Combine(_app.Work, "input.json");
        File.WriteAllText(script, """
            [
              { "wait": "MatchOffer_1" },
              { "frame": 5, "click": "MatchOffer_1" },
              { "frame": 8, "click": "MatchOffer_3" },
              { "frame": 12, "drag": { "from": "MatchBench_0", "to": "MatchCell_3_0", "frames": 10 } },
              { "frame": 30, "drag": { "from": "MatchBench_1", "to": "MatchCell_4_0", "frames": 10 } },
              { "frame": 45, "drag": { "from": "MatchBench_1", "to": "MatchBench_5", "frames": 10 } },
              { "frame": 60, "drag": { "from": "MatchBench_5", "to": "MatchShop", "frames": 10 } },
              { "frame": 72, "click": "MatchUnit_1" },
              { "frame": 75, "click": "MatchBuyXpBtn" },
              { "frame": 80, "click": "MatchStartBtn" },
              { "frame": 90, "click": "MatchSpeedBtn" },
              { "frame": 600, "quit": true }
            ]
            """);
        var (code, output) = _app.RunHeadless(source, 3000, "--fixed-dt", "0.05", "--input", script);
        Assert.True(code == 0, output);
        var lines = _app.LogLines();
        Assert.DoesNotContain(lines, l => l.Contains("[Input]") && l.Contains("not there", StringComparison.Ordinal));
        var order = new[]
        {
            "[Match] bought priest (offer 1)",
            "[Match] bought archer (offer 3)",
            "[Match] moved unit 1 to board 3,0",
            // The second unit does not fit on a level-1 board: it stays on the bench, then moves along it.
            "[Match] moved unit 2 to bench 6",
            "[Match] sold unit 2 for 1",
            // A tap (no drag) on a unit tells what it is.
            "[Match] info unit 1: 牧师 1★",
            "[Match] round 1 battle: 1 units on the board",
            "[Match] battle round 1 against",
            "[Match] battle speed 2",
            "[Match] battle round 1: ",
            "[Match] round 2 shop",
        }.Select(s => Array.FindIndex(lines, l => l.StartsWith(s, StringComparison.Ordinal))).ToArray();
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()), string.Join("\n", lines.Where(l => l.StartsWith("[Match") || l.StartsWith("[Input"))));
        Assert.DoesNotContain(lines, l => l.StartsWith("[Match] moved unit 2 to board", StringComparison.Ordinal));
        // 5 gold - 1 - 1 + 1 back from the sale = 4: enough for 4 experience, two levels at 2 each.
        Assert.Contains("[Match] level 3", lines);
    }

    // The harness plays the same simple way every time; against the local AI players seed 1 wins the match and
    // seed 20270102 loses it (the match is winnable and losable).
    [Theory]
    [InlineData(1, "won, placement 1")]
    [InlineData(20270102, "lost, placement 4")]
    public void AHarnessPlaysAWholeMatchToTheResultAndTearsItDown(int seed, string outcome)
    {
        var source = Source($$"""
            local dev = require("game.match.dev")
            local Match
            Match = dev.AutoPlay({ seed = {{seed}}, battleSpeed = 4, onFinished = function()
                dev.TearDown(Match, function() Engine.Application.Quit() end)
            end })
            """);
        var (code, output) = _app.RunHeadless(source, 20000, "--fixed-dt", "0.05");
        Assert.True(code == 0, output);
        var lines = _app.LogLines();
        var match = string.Join("\n", lines.Where(l => l.StartsWith("[Match", StringComparison.Ordinal)));
        AssertNoScriptErrors(lines);
        var finished = Array.Find(lines, l => l.StartsWith("[Match] finished: ", StringComparison.Ordinal));
        Assert.True(finished != null, match);
        var rounds = lines.Count(l => l.StartsWith("[MatchDev] round ", StringComparison.Ordinal));
        Assert.Contains($"rounds {rounds},", finished);
        Assert.StartsWith("[Match] finished: " + outcome + ",", finished);
        Assert.Contains(lines, l => l.StartsWith("[MatchDev] finished: ", StringComparison.Ordinal) && l.Contains($"rounds {rounds},"));
        Assert.Contains("[MatchDev] torn down: true", lines);
        // The match ends by the player's health, or by the round limit.
        var lastRound = Array.FindLast(lines, l => l.StartsWith("[MatchDev] round ", StringComparison.Ordinal))!;
        Assert.True(lastRound.Contains(" hp 0,", StringComparison.Ordinal) || rounds == 15, lastRound);
    }

    [Fact]
    public void StoppingInTheMiddleOfABattleLeavesNothingBehind()
    {
        var source = Source("""
            local dev = require("game.match.dev")
            local Match = dev.Battles({})
            StartCoroutine(function()
                while Match.State() == nil or Match.State().phase ~= "battle" do
                    WaitForNextFrame()
                end
                WaitForSeconds(2)
                print("[MatchTest] stopping")
                dev.TearDown(Match, function()
                    WaitForSeconds(3)
                    print("[MatchTest] still quiet")
                    Engine.Application.Quit()
                end)
            end)
            """);
        var (code, output) = _app.RunHeadless(source, 5000, "--fixed-dt", "0.05");
        Assert.True(code == 0, output);
        var lines = _app.LogLines();
        AssertNoScriptErrors(lines);
        var stop = Array.IndexOf(lines, "[MatchTest] stopping");
        Assert.True(stop > 0, string.Join("\n", lines));
        Assert.Contains("[MatchDev] torn down: true", lines);
        Assert.Contains("[MatchTest] still quiet", lines);
        // The playback and its timers ended with the match: nothing of it ran after the stop.
        Assert.DoesNotContain(lines.Skip(stop), l => l.StartsWith("[Match] skill", StringComparison.Ordinal) || l.StartsWith("[Match] battle round", StringComparison.Ordinal));
    }

    [Fact]
    public void AnOpponentThatNeverComesSendsThePlayerBackToTheShopAndStartAsksAgain()
    {
        var source = Source("""
            local Match = require("game.match.match")
            local dev = require("game.match.dev")
            local asked = 0
            Match.Start({ parent = dev.Host(), seed = 5, placementSeconds = 0,
                fetchOpponent = function(round, board, done)
                    asked = asked + 1
                    print("[MatchTest] asked " .. asked)
                    if asked == 2 then
                        done(dev.OpponentBoard(5, round))
                    end
                end,
                onRoundResult = function(r)
                    print("[MatchTest] round result " .. r.round)
                    Engine.Application.Quit()
                end,
                onFinished = function() end })
            """);
        var script = Path.Combine(_app.Work, "input.json");
        File.WriteAllText(script, """
            [
              { "wait": "MatchStartBtn" },
              { "frame": 5, "click": "MatchStartBtn" },
              { "frame": 200, "click": "MatchStartBtn" },
              { "frame": 400, "click": "MatchStartBtn" }
            ]
            """);
        var (code, output) = _app.RunHeadless(source, 3000, "--fixed-dt", "0.05", "--input", script);
        Assert.True(code == 0, output);
        var lines = _app.LogLines();
        AssertNoScriptErrors(lines);
        var order = new[] { "[MatchTest] asked 1", "[Match] round 1: no opponent in 15 s", "[MatchTest] asked 2", "[Match] battle round 1 against", "[MatchTest] round result 1" }
            .Select(s => Array.FindIndex(lines, l => l.StartsWith(s, StringComparison.Ordinal))).ToArray();
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()), string.Join("\n", lines.Where(l => l.StartsWith("[Match", StringComparison.Ordinal))));
        // The click at frame 200 (10 s) came while the match still waited: it asked nothing.
        Assert.Equal(2, lines.Count(l => l.StartsWith("[MatchTest] asked", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheDebugHookEndsABattleAtOnceThroughTheRoundResult()
    {
        // Round 1: asked in the shop (the battle starts and ends as won as soon as the opponent is there). Round 2:
        // asked in the middle of the battle's playback (lost). Asked again before the next round, while round 3's
        // banner shows after a battle that ended by itself, and after the match is stopped, there is nothing to end.
        var source = Source("""
            local dev = require("game.match.dev")
            local Match = dev.Run({ seed = 7, placementSeconds = 0 })
            local function phase() local s = Match.State() return s and s.phase end
            StartCoroutine(function()
                while phase() ~= "shop" do WaitForNextFrame() end
                print("[MatchTest] in the shop: " .. tostring(Match.DebugEndBattle(true)))
                while Match.State().round < 2 or phase() ~= "shop" do WaitForNextFrame() end
                Match.Buy(1)
                Match.Drop(Match.State().units[1].unit.uid, "board", 3, 0)
                Match.StartBattle()
                while phase() ~= "battle" do WaitForNextFrame() end
                WaitForSeconds(1)
                print("[MatchTest] in the battle: " .. tostring(Match.DebugEndBattle(false)))
                print("[MatchTest] again: " .. tostring(Match.DebugEndBattle(false)))
                while Match.State().round < 3 or phase() ~= "shop" do WaitForNextFrame() end
                Match.StartBattle()
                while Engine.SceneObject.Find("MatchBanner") == nil do WaitForNextFrame() end
                print("[MatchTest] after the battle: " .. tostring(Match.DebugEndBattle(true)))
                while Match.State().round < 4 do WaitForNextFrame() end
                dev.TearDown(Match, function()
                    print("[MatchTest] stopped: " .. tostring(Match.DebugEndBattle(true)))
                    Engine.Application.Quit()
                end)
            end)
            """);
        var (code, output) = _app.RunHeadless(source, 5000, "--fixed-dt", "0.05");
        Assert.True(code == 0, output);
        var lines = _app.LogLines();
        AssertNoScriptErrors(lines);
        int At(string s) => Array.FindIndex(lines, l => l.StartsWith(s, StringComparison.Ordinal));
        var order = new[]
        {
            "[MatchTest] in the shop: true", "[Match] battle round 1 against", "[Match] battle round 1 ended by the debug panel: won",
            // The usual round result: the base damage of round 1 (2) to the opponent, nobody of the player's left to add.
            "[Match] battle round 1: a in ", "[MatchDev] round 1: won, dealt 2, taken 0, hp 100, opponent 98", "[Match] round 2 shop",
            "[Match] battle round 2 against", "[Match] battle round 2 ended by the debug panel: lost", "[Match] battle round 2: b in ",
            "[MatchDev] round 2: not won, dealt 0", "[MatchTest] in the battle: true", "[MatchTest] again: false", "[Match] round 3 shop",
            "[MatchDev] round 3: ", "[MatchTest] after the battle: false", "[Match] round 4 shop", "[MatchTest] stopped: false",
        }.Select(At).ToArray();
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()), string.Join("\n", lines.Where(l => l.StartsWith("[Match", StringComparison.Ordinal))));
        // The loss cost what the opponent's standing units are worth (at least the base 3 of round 2), and the
        // health went down by exactly that.
        var lost = System.Text.RegularExpressions.Regex.Match(lines[At("[MatchDev] round 2: not won")], @"taken (\d+), hp (\d+)");
        Assert.True(int.Parse(lost.Groups[1].Value) >= 3, lines[At("[MatchDev] round 2: not won")]);
        Assert.Equal(100 - int.Parse(lost.Groups[1].Value), int.Parse(lost.Groups[2].Value));
        // A battle that ended by itself is not ended a second time.
        Assert.Single(lines, l => l.StartsWith("[MatchDev] round 3: ", StringComparison.Ordinal));
        // Nothing of the ended playback ran on: no skill of round 2 after the end.
        var ended = At("[Match] battle round 2 ended by the debug panel");
        Assert.DoesNotContain(lines.Skip(ended).TakeWhile(l => !l.StartsWith("[Match] round 3 shop", StringComparison.Ordinal)),
            l => l.StartsWith("[Match] skill", StringComparison.Ordinal));
    }

    private static void AssertNoScriptErrors(string[] lines) =>
        Assert.DoesNotContain(lines, l => l.Contains("stack traceback", StringComparison.Ordinal) || l.Contains("callback failed", StringComparison.Ordinal));
}
