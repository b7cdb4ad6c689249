/*
 * Times the local store and the text compression on about 1 MiB of generated JSON, next to openssl
 * and gzip run as child processes on the same bytes. Run writes a key file into a temporary
 * package and configures Application before the store is first used. Store and Compress each check
 * a round trip before timing, so no figure comes from a path that loses data. Sizes then compares
 * compressed lengths only. All timing goes through Median, and all external commands through Tool,
 * so the openssl and gzip times include starting a process.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Rookery.Engine;
using Rookery.Runtime.Storage;

namespace Rookery.Bench.Storage;

/// <summary>
/// The local store and compression on a 1 MiB JSON text, next to openssl enc and gzip -6 on the same
/// bytes in the same run, and the deflate sizes of the system zlib and of .NET's zlib-ng.
/// </summary>
public static class StorageBench
{
    private const string Name = "storage";
    /// <summary>
    /// Sixteen ASCII characters, which make the 128-bit key that the openssl commands in Store
    /// need. The same value goes into the key file and to openssl.
    /// </summary>
    private const string Key = "Bench#Storage#16";
    private const int Rounds = 7;

    /// <summary>Runs the benchmark and prints its figures.</summary>
    public static void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "rookery-bench-storage-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(root, "package", "Resources"));
        // Must exist before the store is used, since Store relies on both sides working with the
        // same key.
        File.WriteAllText(Path.Combine(root, "package", "Resources", "StorageKey.json"), $"{{\"AESKey\":\"{Key}\"}}");
        Application.Configure(Path.Combine(root, "package"), Path.Combine(root, "data"));
        try
        {
            var json = Json(1 << 20);
            var bytes = Encoding.UTF8.GetBytes(json);
            Store(json, bytes);
            Compress(json, bytes);
            Sizes("repetitive36k", Repetitive(36 * 1024));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Store(string json, byte[] bytes)
    {
        // Also leaves a saved file behind for the GetData calls below.
        GetDataFromFile.setFileData(json);
        if (GetDataFromFile.GetData() != json)
        {
            throw new InvalidOperationException("the store did not give the text back");
        }

        double save = Median(() => GetDataFromFile.setFileData(json));
        double load = Median(() => GetDataFromFile.GetData());
        // The -K option of openssl takes the key as hex digits, here 32 of them for 16 bytes.
        var hex = Convert.ToHexString(Encoding.UTF8.GetBytes(Key));
        // Empty input makes this nearly pure process start. It is reported beside the other times
        // and not subtracted from them, so the ratios below still contain it.
        double start = Median(() => Tool("openssl", [], "enc", "-e", "-aes-128-ecb", "-K", hex, "-base64", "-A"));
        double encrypt = Median(() => Tool("openssl", bytes, "enc", "-e", "-aes-128-ecb", "-K", hex, "-base64", "-A"));
        // Produced once outside the timing, as input for decryption. The -A option puts the base64
        // on a single line, and decryption must be given it too.
        var base64 = Tool("openssl", bytes, "enc", "-e", "-aes-128-ecb", "-K", hex, "-base64", "-A");
        double decrypt = Median(() => Tool("openssl", base64, "enc", "-d", "-aes-128-ecb", "-K", hex, "-base64", "-A"));

        Report.Figure(Name, "text_bytes", bytes.Length, "bytes");
        Report.Figure(Name, "setFileData_ms", save, "ms");
        Report.Figure(Name, "GetData_ms", load, "ms");
        Report.Figure(Name, "openssl_start_ms", start, "ms");
        Report.Figure(Name, "openssl_encrypt_ms", encrypt, "ms");
        Report.Figure(Name, "openssl_decrypt_ms", decrypt, "ms");
        Report.Figure(Name, "setFileData_vs_openssl_encrypt", save / encrypt, "x");
        Report.Figure(Name, "GetData_vs_openssl_decrypt", load / decrypt, "x");
    }

    private static void Compress(string json, byte[] bytes)
    {
        var compressed = Compression.Compress(json);
        if (Compression.Uncompress(compressed) != json)
        {
            throw new InvalidOperationException("compression did not give the text back");
        }

        double compress = Median(() => Compression.Compress(json));
        double uncompress = Median(() => Compression.Uncompress(compressed));
        // Runs inside this process on bytes, so it has no start cost, while Compress takes a
        // string and also produces base64.
        double zlibNg = Median(() => ZlibNg(bytes));
        double gzipStart = Median(() => Tool("gzip", [], "-6", "-c"));
        double gzip = Median(() => Tool("gzip", bytes, "-6", "-c"));
        var gzipped = Tool("gzip", bytes, "-6", "-c");
        double gunzip = Median(() => Tool("gzip", gzipped, "-d", "-c"));

        Report.Figure(Name, "Compress_ms", compress, "ms");
        Report.Figure(Name, "Uncompress_ms", uncompress, "ms");
        Report.Figure(Name, "zlibng_deflate_ms", zlibNg, "ms");
        Report.Figure(Name, "gzip_start_ms", gzipStart, "ms");
        Report.Figure(Name, "gzip6_ms", gzip, "ms");
        Report.Figure(Name, "gunzip_ms", gunzip, "ms");
        Report.Figure(Name, "Compress_vs_gzip6", compress / gzip, "x");
        Report.Figure(Name, "Uncompress_vs_gunzip", uncompress / gunzip, "x");
        Report.Figure(Name, "Compress_vs_zlibng", compress / zlibNg, "x");
        // Removes gzip's header and trailer so that only deflate data is compared. Without a
        // stored file name that is 18 bytes.
        Sizes("json1m", bytes, gzipped.Length - GzipFraming(gzipped));
    }

    // Deflate sizes of one text: ours (the system zlib, level 6), zlib-ng level 6, gzip -6 without its framing.
    private static void Sizes(string text, byte[] bytes, int? gzipDeflate = null)
    {
        // Compress returns base64, which is a third longer than its data, so it is decoded before
        // its length is taken.
        int ours = Convert.FromBase64String(Compression.Compress(Encoding.UTF8.GetString(bytes))).Length;
        int ng = ZlibNg(bytes).Length;
        Report.Figure(Name, text + "_bytes", bytes.Length, "bytes");
        Report.Figure(Name, text + "_zlib6_bytes", ours, "bytes");
        Report.Figure(Name, text + "_zlibng6_bytes", ng, "bytes");
        // Without a gzip size, as for the repetitive text, this figure is left out.
        if (gzipDeflate is { } g)
        {
            Report.Figure(Name, text + "_gzip6_deflate_bytes", g, "bytes");
        }

        // The cast avoids an integer division, which would drop the fraction.
        Report.Figure(Name, text + "_zlibng6_vs_zlib6_size", (double)ng / ours, "x");
    }

    private static byte[] ZlibNg(byte[] bytes)
    {
        var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, new ZLibCompressionOptions { CompressionLevel = 6 }, leaveOpen: true))
        {
            // Leaving the using block disposes the deflate stream, which writes the last block;
            // reading the output earlier would give a truncated result.
            deflate.Write(bytes);
        }

        return output.ToArray();
    }

    // gzip's header is 10 bytes plus the file name when one is stored (none from a pipe), its trailer 8.
    private static int GzipFraming(byte[] gz) => 10 + 8 + ((gz[3] & 0x08) != 0 ? Array.IndexOf(gz, (byte)0, 10) - 9 : 0);

    /// <summary>
    /// Calls the action once untimed to warm up, then seven times timed, and returns the item at
    /// index 3 of the sorted times. The action therefore runs eight times and must be repeatable.
    /// </summary>
    private static double Median(Action action)
    {
        action();
        var times = new double[Rounds];
        for (int i = 0; i < Rounds; i++)
        {
            var watch = Stopwatch.StartNew();
            action();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }

        Array.Sort(times);
        return times[Rounds / 2];
    }

    private static double Median(Func<object> action) => Median(() => { _ = action(); });

    /// <summary>
    /// Runs a command with the input on its standard input and returns all of its standard output.
    /// Standard error is not redirected, and a non-zero exit code throws.
    /// </summary>
    private static byte[] Tool(string file, byte[] input, params string[] args)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + file);
        var output = new MemoryStream();
        // Reading starts before the input is written. Otherwise a tool that fills its output pipe
        // would stop reading, and both sides would wait for each other.
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        p.StandardInput.BaseStream.Write(input);
        // Signals the end of input; without it the tool would keep waiting and the copy would
        // never finish.
        p.StandardInput.Close();
        copy.GetAwaiter().GetResult();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} exited with {p.ExitCode}");
        }

        return output.ToArray();
    }

    // A save-game-like JSON document: an array of unit records with varied numbers and some Chinese names.
    private static string Json(int size)
    {
        var names = new[] { "骑士", "Archer", "法师", "Rook", "刺客", "Golem", "牧师", "Dragon" };
        // The fixed seed gives the same sequence of values on each run, so figures can be
        // compared.
        var random = new Random(1_048_576);
        var sb = new StringBuilder("{\"units\":[");
        // The opening text is ASCII, so its character count equals its byte count.
        int bytes = sb.Length;
        // Stops within 200 bytes of the size. A record takes about 100 bytes at most, so the last
        // one and the closing brackets still fit below it.
        for (int i = 0; bytes < size - 200; i++)
        {
            var unit = (i > 0 ? "," : "")
                + $"{{\"id\":{i},\"name\":\"{names[random.Next(names.Length)]}\",\"level\":{random.Next(1, 60)},\"hp\":{random.Next(100, 5000)},"
                + $"\"atk\":{random.Next(10, 900)},\"items\":[{random.Next(1000)},{random.Next(1000)},{random.Next(1000)}],\"star\":{random.Next(1, 4)}}}";
            sb.Append(unit);
            // Counted in UTF-8 because the Chinese names take three bytes per character: two
            // characters are six bytes.
            bytes += Encoding.UTF8.GetByteCount(unit);
        }

        sb.Append("]}");
        return sb.ToString();
    }

    private static byte[] Repetitive(int size)
    {
        var sb = new StringBuilder();
        while (sb.Length < size)
        {
            sb.Append("{\"id\":1,\"name\":\"unit\",\"hp\":100},");
        }

        // Cuts to exactly the size asked for, with one byte per ASCII character. The record is 32
        // characters, so 36,864 bytes hold 1152 whole ones; other sizes may end inside a record.
        return Encoding.UTF8.GetBytes(sb.ToString(0, size));
    }
}
