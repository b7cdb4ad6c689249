/*
 * Measures how fast one 64-unit game message is encoded and decoded by three Lua codecs, and sets
 * the pb and protobuf rates against a Python script. Run has protoc compile the schema, then runs
 * a Lua chunk that builds the message, writes its protobuf bytes to a file and returns one loop
 * function per case. Rate times each loop, and the Python script goes last because it is given the
 * schema and message files made by the earlier steps. Both files live in a temporary folder that
 * is deleted when Run ends, whether or not it succeeded.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Rookery.Lua;

namespace Rookery.Bench.LuaModules;

/// <summary>
/// Encode and decode of a typical game message (a board of 64 units with nested stats, arrays and a
/// map) through pb, protobuf and sproto, in messages per second, next to Debian's python3-protobuf
/// on the same bytes in the same run (its parse alone, and its parse followed by reading every field);
/// and the managed bytes allocated while the Lua loops run.
/// </summary>
public static class CodecsBench
{
    private const string Bench = "codecs";
    /// <summary>
    /// Rate divides this into five timed calls of about 0.2 s each, and the Python script receives
    /// the same figure as its last argument.
    /// </summary>
    private const double Seconds = 1.0;

    /// <summary>
    /// Run replaces the three dots with literal arguments, and it replaces every occurrence, so the
    /// chunk must not contain three dots anywhere else. The returned values are read by position:
    /// the table of loops, then the two byte counts. For i = 1 a unit is an archer with star 2, x
    /// 1, y 0 and 51 hp. The sproto copy differs only in side, which is 1 or 2 there instead of an
    /// enum name. The asserts stop the run before any timing if a decoded board lacks its 64 units.
    /// </summary>
    private const string Setup = """
        local pb, protobuf, sproto = require "pb", require "protobuf", require "sproto"
        local schema_file, board_file, sproto_text = ...
        assert(pb.loadfile(schema_file))
        protobuf.register_file(schema_file)
        local sp = sproto.parse(sproto_text)
        local units = {}
        for i = 1, 64 do
            units[i] = {
                id = 1000 + i, kind = ({ "knight", "archer", "mage", "priest" })[i % 4 + 1], star = i % 3 + 1,
                x = i % 8, y = math.floor((i - 1) / 8), side = i % 2 == 0 and "SIDE_RED" or "SIDE_BLUE",
                stats = { hp = 50 + i, max_hp = 120, attack = 10 + i % 7, armor = i % 5, crit = 0.125 },
                items = { i, i + 1, 300 + i }, buffs = { 7, 9 }, owner = 4000000000 + i,
            }
        end
        local board = { round = 12, seed = 987654321012, units = units, gold = { red = 15, blue = 22 }, phase = "battle" }
        local sunits = {}
        for i, u in ipairs(units) do
            sunits[i] = { id = u.id, kind = u.kind, star = u.star, x = u.x, y = u.y, side = i % 2 == 0 and 1 or 2,
                stats = u.stats, items = u.items, buffs = u.buffs, owner = u.owner }
        end
        local sboard = { round = 12, seed = 987654321012, units = sunits, gold = { red = 15, blue = 22 }, phase = "battle" }
        local pb_bytes = pb.encode("game.Board", board)
        local sp_bytes = sp:encode("Board", sboard)
        local encode, decode = pb.encode, pb.decode
        local pencode, pdecode = protobuf.encode, protobuf.decode
        local runs = {
            pb_encode = function(n) for _ = 1, n do encode("game.Board", board) end end,
            pb_decode = function(n) for _ = 1, n do decode("game.Board", pb_bytes) end end,
            protobuf_encode = function(n) for _ = 1, n do pencode("game.Board", board) end end,
            protobuf_decode = function(n) for _ = 1, n do pdecode("game.Board", pb_bytes) end end,
            sproto_encode = function(n) for _ = 1, n do sp:encode("Board", sboard) end end,
            sproto_decode = function(n) for _ = 1, n do sp:decode("Board", sp_bytes) end end,
        }
        assert(#decode("game.Board", pb_bytes).units == 64)
        assert(#sp:decode("Board", sp_bytes).units == 64)
        local f = assert(io.open(board_file, "wb"))
        f:write(pb_bytes)
        f:close()
        return runs, #pb_bytes, #sp_bytes
        """;

    /// <summary>Runs the benchmark and prints its figures.</summary>
    public static void Run()
    {
        var folder = FindFolder();
        var work = Directory.CreateTempSubdirectory("rookery-bench-codecs-");
        try
        {
            var schema = Path.Combine(work.FullName, "board.pb");
            // Imported files go into the descriptor set too, so the Lua side and Python can load
            // the schema from this one file.
            RunTool("protoc", ["--include_imports", "-o", schema, "-I", folder, "board.proto"]);
            using var state = new LuaState(new LuaStateOptions());
            var boardFile = Path.Combine(work.FullName, "board.bin");
            // The paths become quoted Lua strings, so they must hold no single quote or backslash.
            // The sproto text sits in a long bracket, which keeps its quotes and newlines as they
            // are provided it does not contain the closing bracket sequence.
            var args = $"'{schema}', '{boardFile}', [==[{File.ReadAllText(Path.Combine(folder, "board.sproto"))}]==]";
            var results = state.DoString(Setup.Replace("...", args), "codecs-bench");
            var runs = (LuaTable)results[0]!;
            Report.Figure(Bench, "board.pb_bytes", Convert.ToDouble(results[1]), "B");
            Report.Figure(Bench, "board.sproto_bytes", Convert.ToDouble(results[2]), "B");
            Report.Figure(Bench, "lua_jit", state.JitEnabled ? 1 : 0, "on");

            var ours = new Dictionary<string, double>();
            // Summed over all six loops, so the figure printed from it belongs to no single codec.
            long allocated = 0;
            foreach (var name in new[] { "pb_encode", "pb_decode", "protobuf_encode", "protobuf_decode", "sproto_encode", "sproto_decode" })
            {
                var run = (LuaFunction)runs[name]!;
                var (rate, managed) = Rate(run);
                ours[name] = rate;
                allocated += managed;
                Report.Figure(Bench, name, rate, "msg/s");
            }

            Report.Figure(Bench, "managed_alloc_in_lua_loops", allocated, "B");
            // The chunk has already closed the board file, so its bytes are complete on disk here.
            // The invariant culture keeps a fractional duration written with a point whatever the
            // machine's locale.
            var output = RunTool("/usr/bin/python3", [Path.Combine(folder, "reference.py"), schema, boardFile, Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            var reference = JsonNode.Parse(output)!;
            // The backend is not a number, so it cannot go through Report.Figure and is printed in
            // the same form by hand.
            Console.WriteLine($"{Bench}.python_backend = {reference["backend"]}");
            var pyEncode = reference["encode"]!.GetValue<double>();
            var pyDecode = reference["decode"]!.GetValue<double>();
            Report.Figure(Bench, "python_encode", pyEncode, "msg/s");
            Report.Figure(Bench, "python_decode", pyDecode, "msg/s");
            // Ours divided by Python's, so a value above 1 means the Lua codec handled more
            // messages per second.
            Report.Figure(Bench, "pb_encode.vs_python", ours["pb_encode"] / pyEncode, "x");
            Report.Figure(Bench, "pb_decode.vs_python", ours["pb_decode"] / pyDecode, "x");
            Report.Figure(Bench, "protobuf_encode.vs_python", ours["protobuf_encode"] / pyEncode, "x");
            Report.Figure(Bench, "protobuf_decode.vs_python", ours["protobuf_decode"] / pyDecode, "x");

            // python's parse leaves its fields as C++ objects until they are read; ours returns Lua values
            var pyDecodeReadAll = reference["decode_read_all"]!.GetValue<double>();
            Report.Figure(Bench, "python_decode_read_all", pyDecodeReadAll, "msg/s");
            Report.Figure(Bench, "pb_decode.vs_python_read_all", ours["pb_decode"] / pyDecodeReadAll, "x");
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>Messages per second of one Lua loop (best of five timed calls after a warm-up), and the managed bytes the calls allocated.</summary>
    private static (double Rate, long Managed) Rate(LuaFunction run)
    {
        run.Call(200);
        // A second call of 200 messages, timed after the warm-up, only serves to estimate the
        // speed from which the real count is chosen.
        var n = 200;
        var sw = Stopwatch.StartNew();
        run.Call(n);
        sw.Stop();
        // If 200 messages took 0.01 s, n becomes 200 * 1 / 5 / 0.01 = 4000, or about 0.2 s a call.
        // The 1e-6 floor avoids a division by zero and limits n to 40 million, which fits an int;
        // the lower bound of 100 keeps a slow codec from getting a count near zero.
        n = Math.Max(100, (int)(n * Seconds / 5 / Math.Max(sw.Elapsed.TotalSeconds, 1e-6)));
        var best = 0.0;
        long managed = 0;
        for (var i = 0; i < 5; i++)
        {
            // This counter covers managed allocations of the calling thread only, so memory taken
            // by native code does not show up in it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            run.Call(n);
            sw.Stop();
            // Bytes add up over the five calls while the rate keeps only the fastest, so the two
            // results do not describe the same amount of work.
            managed += GC.GetAllocatedBytesForCurrentThread() - before;
            best = Math.Max(best, n / sw.Elapsed.TotalSeconds);
        }

        return (best, managed);
    }

    private static string RunTool(string tool, string[] args)
    {
        // Redirecting the streams requires UseShellExecute to be off. ArgumentList then passes
        // each argument as it is, so paths with spaces need no quoting.
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + tool);
        // Standard error is drained in the background while standard output is read here. Reading
        // them one after the other could hang once the child filled the pipe nobody was reading.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} failed: {stderr.Result}");
        }

        return stdout;
    }

    private static string FindFolder()
    {
        // Climbs from the directory of the binaries towards the root, so the benchmark works from
        // any build output folder inside the repository. Parent is null above the root, which ends
        // the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "bench", "Bench", "LuaModules");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("bench/Bench/LuaModules not found above " + AppContext.BaseDirectory);
    }
}
