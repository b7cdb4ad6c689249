/*
 * Builds the C sources in native/luamods and luarun.c into one sanitized program, then runs a
 * single Lua script under it per theory case. Each case compiles afresh into its own temporary
 * folder through ProtobufOracle.Run, which throws with the compiler's output if the build fails.
 * The verdict comes from outside the child process: its stderr text, its exit code and a time
 * limit.
 */
using System.Diagnostics;

namespace Rookery.Lua.Tests.Codecs;

/// <summary>
/// The codec C code built with AddressSanitizer and UndefinedBehaviorSanitizer into a bare Lua runner
/// (Lua's memory from malloc, so reads past a string's end are caught), running the codec scripts
/// and the fuzzers: any out-of-bounds access, use after free or undefined behaviour fails the test.
/// </summary>
public class CodecSanitizerTests
{
    private static readonly string s_root = FindRoot();

    [Theory]
    [InlineData("codec_fuzz.lua")]
    [InlineData("codec_pb.lua")]
    [InlineData("codec_sproto.lua")]
    [InlineData("codec_protobuf_c.lua")]
    public void ScriptRunsCleanUnderTheSanitizers(string script)
    {
        var work = Directory.CreateTempSubdirectory("rookery-asan-");
        try
        {
            var runner = Path.Combine(work.FullName, "luarun");
            var sources = Directory.GetFiles(Path.Combine(s_root, "native", "luamods"), "*.c");
            // Undefined behaviour normally only prints and carries on; -fno-sanitize-recover turns
            // it into a failing exit, so the exit code check sees it as well as the text search.
            ProtobufOracle.Run("cc", [
                "-O1", "-g", "-fsanitize=address,undefined", "-fno-sanitize-recover=undefined", "-fno-omit-frame-pointer",
                Path.Combine(s_root, "tests", "Lua.Tests", "Native", "luarun.c"), .. sources,
                "-I/usr/include/luajit-2.1", "-lluajit-5.1", "-lpthread", "-lm", "-o", runner,
            ]);
            var start = new ProcessStartInfo(runner)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = work.FullName,
            };
            start.ArgumentList.Add(Path.Combine(s_root, "tests", "lua", script));
            var lua = Path.Combine(s_root, "src", "Lua", "Modules", "Lua");
            start.Environment["LUA_PATH"] = $"{lua}/?.lua;{Path.Combine(s_root, "tests", "lua")}/?.lua";
            start.Environment["LUA_CPATH"] = "/usr/lib/x86_64-linux-gnu/lua/5.1/?.so;/usr/lib/aarch64-linux-gnu/lua/5.1/?.so";
            // Leak detection makes memory still lost at exit a failure too, reported under a name
            // that contains "Sanitizer".
            start.Environment["ASAN_OPTIONS"] = "detect_leaks=1:abort_on_error=0";
            start.Environment["FUZZ_SECONDS"] = "0.5";
            using var p = Process.Start(start)!;
            // Stderr is drained in the background while stdout is read to its end; reading them
            // one after the other could block both processes once a pipe fills.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), "the sanitized runner did not finish");
            var errors = stderr.Result;
            Assert.DoesNotContain("Sanitizer", errors);
            Assert.DoesNotContain("runtime error", errors);
            Assert.DoesNotContain("LuaJIT's own allocator", errors);
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stdout}\n{errors}");
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first ancestor that contains native/luamods.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "native", "luamods")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("native/luamods not found above " + AppContext.BaseDirectory);
    }
}
