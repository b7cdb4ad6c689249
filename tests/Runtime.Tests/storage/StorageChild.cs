using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Rookery.Engine;
using Rookery.Runtime.Storage;

namespace Rookery.Runtime.Tests.Storage;

/// <summary>
/// The test assembly doubles as a child process: started as "dotnet Rookery.Runtime.Tests.dll" with
/// ROOKERY_STORAGE_CHILD set, it runs one storage job and exits before the (empty) test entry point.
/// </summary>
public static class StorageChild
{
    /// <summary>The environment variable naming the job.</summary>
    public const string JobVariable = "ROOKERY_STORAGE_CHILD";

    /// <summary>Saves numbered payloads back to back from ROOKERY_STORAGE_FIRST on, printing each number once its save returned.</summary>
    public const string SaveLoop = "save-loop";

    /// <summary>Appends numbered records from ROOKERY_STORAGE_FIRST on, printing each number once its append returned;
    /// with ROOKERY_STORAGE_LARGE=1 the records are the large ones.</summary>
    public const string RecordLoop = "record-loop";

    /// <summary>Prints the UTC Unix milliseconds, GetMilliSecond, and the UTC Unix milliseconds again.</summary>
    public const string Millis = "millis";

#pragma warning disable CA2255 // the initializer is this assembly's entry as a child process
    [ModuleInitializer]
    internal static void RunJobIfAsked()
#pragma warning restore CA2255
    {
        var job = Environment.GetEnvironmentVariable(JobVariable);
        if (string.IsNullOrEmpty(job))
        {
            return;
        }

        switch (job)
        {
            case SaveLoop:
                Application.Configure(Environment.GetEnvironmentVariable("ROOKERY_STORAGE_PACKAGE")!, Environment.GetEnvironmentVariable("ROOKERY_STORAGE_DATA")!);
                for (int i = int.Parse(Environment.GetEnvironmentVariable("ROOKERY_STORAGE_FIRST") ?? "1", CultureInfo.InvariantCulture); ; i++)
                {
                    GetDataFromFile.setFileData(Payload(i));
                    Console.Out.WriteLine(i.ToString(CultureInfo.InvariantCulture));
                    Console.Out.Flush();
                }

            case RecordLoop:
                Application.Configure(Environment.GetEnvironmentVariable("ROOKERY_STORAGE_PACKAGE")!, Environment.GetEnvironmentVariable("ROOKERY_STORAGE_DATA")!);
                bool large = Environment.GetEnvironmentVariable("ROOKERY_STORAGE_LARGE") == "1";
                for (int i = int.Parse(Environment.GetEnvironmentVariable("ROOKERY_STORAGE_FIRST") ?? "1", CultureInfo.InvariantCulture); ; i++)
                {
                    GetDataFromFile.setRecordData(RecordPayload(i, large));
                    Console.Out.WriteLine(i.ToString(CultureInfo.InvariantCulture));
                    Console.Out.Flush();
                }

            case Millis:
                long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                string local = NativeTool.GetMilliSecond();
                long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                Console.Out.WriteLine($"{before} {local} {after}");
                Environment.Exit(0);
                break;
            default:
                Console.Error.WriteLine("unknown job " + job);
                Environment.Exit(2);
                break;
        }
    }

    /// <summary>The text of save number <paramref name="i"/>: a header naming it and 60-160 KB of body.</summary>
    public static string Payload(int i) =>
        $"save {i}:" + new string((char)('a' + (i % 26)), 60_000 + (i * 7_919 % 100_000)) + "存档";

    /// <summary>The text of record number <paramref name="i"/>: a header naming it and 4-36 KB of body (large: about 1 MB), padded or not.</summary>
    public static string RecordPayload(int i, bool large = false) =>
        $"record {i}:" + new string((char)('k' + (i % 10)), (large ? 1_000_000 : 4_000) + (i * 7_919 % 32_000)) + "记录";

    /// <summary>Starts a child job of this assembly with extra environment variables.</summary>
    public static Process Start(string job, IReadOnlyDictionary<string, string> env)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(StorageChild).Assembly.Location);
        psi.Environment[JobVariable] = job;
        foreach (var (k, v) in env)
        {
            psi.Environment[k] = v;
        }

        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the child");
    }
}
