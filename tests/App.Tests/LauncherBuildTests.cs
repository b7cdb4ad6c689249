using System.Diagnostics;

namespace Rookery.App.Tests;

/// <summary>
/// The launcher runs `dotnet build` only when something the build reads changed since the last build that
/// succeeded. Tried on a copy of the launcher beside a one-file app of the same name, built for real.
/// </summary>
public sealed class LauncherBuildTests : IDisposable
{
    private const string Building = "rookery: building (";

    private readonly string _root = Directory.CreateTempSubdirectory("rookery-launcher").FullName;

    public LauncherBuildTests()
    {
        File.Copy(Path.Combine(AppRunner.RepoRoot, "rookery"), Path.Combine(_root, "rookery"));
        File.SetUnixFileMode(Path.Combine(_root, "rookery"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Write("Rookery.slnx", """<Solution><Project Path="src/App/App.csproj" /></Solution>""");
        Write("src/App/App.csproj", """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
                <AssemblyName>rookery-app</AssemblyName>
                <ImplicitUsings>enable</ImplicitUsings>
              </PropertyGroup>
            </Project>
            """);
        Program("one");
    }

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void TheBuildRunsWhenAnInputChangedAndOnlyThen()
    {
        var first = Launch();
        Assert.Contains(Building + "nothing built yet)", first);
        Assert.Contains("app one: run game", first);

        var again = Launch();
        Assert.DoesNotContain(Building, again);
        Assert.Contains("app one: run game", again);

        // Outputs and test results are no inputs.
        Write("src/App/obj/scratch.txt", "x");
        Write("src/App/bin/scratch.txt", "x");
        Write("tests/X/TestResults/r.trx", "x");
        Assert.DoesNotContain(Building, Launch());

        Program("two");
        var edited = Launch();
        Assert.Contains(Building + "src/App/Program.cs changed)", edited);
        Assert.Contains("app two: run game", edited);
        Assert.DoesNotContain(Building, Launch());

        // A new file, the same file renamed (its time unchanged), the file removed: each is a change.
        Write("src/App/Extra.cs", "static class Extra { }");
        Assert.Contains(Building + "src/App/Extra.cs changed)", Launch());
        File.Move(Path.Combine(_root, "src/App/Extra.cs"), Path.Combine(_root, "src/App/Renamed.cs"));
        Assert.Contains(Building + "files were added, removed or renamed)", Launch());
        File.Delete(Path.Combine(_root, "src/App/Renamed.cs"));
        Assert.Contains(Building + "files were added, removed or renamed)", Launch());
        Assert.DoesNotContain(Building, Launch());
    }

    [Fact]
    public void AFailedBuildIsTriedAgainOnTheNextStart()
    {
        Launch();
        Write("src/App/Program.cs", "this is not C#");
        var failed = Launch(expectedExit: 1);
        Assert.Contains("step 'dotnet build' failed", failed);

        // The old program is still there, but the failed build left no stamp saying it is current.
        Program("three");
        var mended = Launch();
        Assert.Contains(Building, mended);
        Assert.Contains("app three: run game", mended);
    }

    private void Program(string word) =>
        Write("src/App/Program.cs", $$"""Console.WriteLine("app {{word}}: " + string.Join(" ", args));""");

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private string Launch(int expectedExit = 0)
    {
        var psi = new ProcessStartInfo(Path.Combine(_root, "rookery"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _root,
        };
        psi.ArgumentList.Add("run");
        psi.ArgumentList.Add("game");

        // No compiler server or build node is left behind by the test's builds.
        psi.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        psi.Environment["UseSharedCompilation"] = "false";
        psi.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the launcher did not finish within three minutes");
        }

        var output = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        Assert.True(p.ExitCode == expectedExit, $"exit code {p.ExitCode}:\n{output}");
        return output;
    }
}
