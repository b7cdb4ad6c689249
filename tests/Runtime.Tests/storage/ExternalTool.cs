using System.Diagnostics;

namespace Rookery.Runtime.Tests.Storage;

/// <summary>Runs a Debian tool (openssl, python3, gzip) on bytes and returns what it printed.</summary>
public static class ExternalTool
{
    /// <summary>Debian's python3 when present (it links the system's libz), else the one on the path.</summary>
    public static string Python => File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";

    /// <summary>Runs <paramref name="file"/> with arguments, feeding <paramref name="input"/>; throws on a non-zero exit.</summary>
    public static byte[] Run(string file, byte[] input, params string[] args)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + file);
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(stdout);
        p.StandardInput.BaseStream.Write(input);
        p.StandardInput.Close();
        copy.GetAwaiter().GetResult();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited with {p.ExitCode}: {stderr.GetAwaiter().GetResult()}");
        }

        return stdout.ToArray();
    }
}
