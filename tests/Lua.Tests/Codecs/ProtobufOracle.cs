using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rookery.Lua.Tests.Codecs;

/// <summary>
/// The test schemas compiled by protoc into one FileDescriptorSet, and Debian's python3-protobuf
/// running beside the tests as the reference encoder and decoder (one process for the whole class).
/// </summary>
public sealed class ProtobufOracle : IDisposable
{
    private const string DebianPython = "/usr/bin/python3";
    private readonly Process _python;
    private readonly object _lock = new();

    public ProtobufOracle()
    {
        Folder = FindFolder();
        Work = Directory.CreateTempSubdirectory("rookery-codecs-").FullName;
        DescriptorSet = Path.Combine(Work, "schemas.pb");
        Run("protoc", ["--include_imports", "-o", DescriptorSet, "-I", Folder, "scalars3.proto", "legacy2.proto", "board.proto"]);
        var start = new ProcessStartInfo(DebianPython)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(Folder, "oracle.py"));
        start.ArgumentList.Add(DescriptorSet);
        _python = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + DebianPython);
    }

    /// <summary>tests/Lua.Tests/Codecs in the source tree.</summary>
    public string Folder { get; }

    /// <summary>A scratch folder for this run.</summary>
    public string Work { get; }

    /// <summary>The compiled schemas, as protoc -o writes them.</summary>
    public string DescriptorSet { get; }

    /// <summary>Canonical bytes of a message given in protobuf text format, as lower-case hex.</summary>
    public string Encode(string type, string text) => Ask(new JsonObject { ["op"] = "encode", ["type"] = type, ["text"] = text })["hex"]!.GetValue<string>();

    /// <summary>Whether the bytes parse to a message equal to the text; with what they parsed to.</summary>
    public (bool Ok, string Got) Check(string type, string text, string hex)
    {
        var answer = Ask(new JsonObject { ["op"] = "check", ["type"] = type, ["text"] = text, ["hex"] = hex });
        return (answer["ok"]!.GetValue<bool>(), answer["got"]!.GetValue<string>());
    }

    /// <summary>Which backend python3-protobuf runs on ("cpp" for the C++ one).</summary>
    public string Backend() => Ask(new JsonObject { ["op"] = "backend" })["backend"]!.GetValue<string>();

    private JsonNode Ask(JsonObject request)
    {
        lock (_lock)
        {
            _python.StandardInput.WriteLine(request.ToJsonString());
            _python.StandardInput.Flush();
            var line = _python.StandardOutput.ReadLine()
                ?? throw new InvalidOperationException("the protobuf oracle stopped: " + _python.StandardError.ReadToEnd());
            var answer = JsonNode.Parse(line)!;
            if (answer["error"] is { } error)
            {
                throw new InvalidOperationException("the protobuf oracle failed: " + error.GetValue<string>());
            }

            return answer;
        }
    }

    /// <summary>Runs a tool to completion; throws with its output when it fails.</summary>
    public static string Run(string tool, IEnumerable<string> args, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + tool);
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} did not finish");
        }

        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} failed ({p.ExitCode}):\n{stdout}\n{stderr.Result}");
        }

        return stdout;
    }

    public void Dispose()
    {
        try
        {
            _python.StandardInput.Close();
            if (!_python.WaitForExit(5000))
            {
                _python.Kill();
            }
        }
        finally
        {
            _python.Dispose();
            Directory.Delete(Work, recursive: true);
        }
    }

    private static string FindFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Lua.Tests", "Codecs");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("tests/Lua.Tests/Codecs not found above " + AppContext.BaseDirectory);
    }
}
