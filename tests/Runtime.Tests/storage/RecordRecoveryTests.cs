using System.Globalization;
using System.Text;
using Rookery.Engine.Logging;
using Rookery.Runtime.Storage;
using Xunit.Abstractions;

namespace Rookery.Runtime.Tests.Storage;

/// <summary>Record files with damaged or torn texts: what still decrypts is read, and appends stay readable.</summary>
public sealed class RecordRecoveryTests : IDisposable
{
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];
    private readonly TempStore _store = new();
    private readonly ITestOutputHelper _output;

    public RecordRecoveryTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _store.Dispose();

    // UTF-8 lengths: 1-15 → 16-byte ciphertext (ends "=="), 16-31 → 32 ("="), 32-47 → 48 (no padding).
    // Only padding marks for sure where a text starts, so a damaged text takes the texts after it up to the
    // next padding with it.
    public static TheoryData<string, int[], int, string, int[]> Damaged => new()
    {
        { "padded between padded", [5, 20, 10], 1, "flip", [0, 2] },
        { "unpadded run to the end", [40, 40, 40], 1, "flip", [0] },
        { "first of an unpadded run, not Base64", [5, 40, 40, 5, 20], 1, "garble", [0, 4] },
        { "unpadded last text", [5, 40, 40], 2, "flip", [0, 1] },
        { "long unpadded text", [3, 1_000, 45, 3, 20], 1, "flip", [0, 4] },
        { "padding block of a padded text", [40, 20, 40, 3], 1, "last", [0, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedTextIsSkippedAndTheOthersRead(string name, int[] lengths, int damaged, string how, int[] kept)
    {
        _ = name;
        var texts = lengths.Select((n, i) => GetDataFromFileTests.Text(n, i)).ToArray();
        var stream = new StringBuilder();
        for (int i = 0; i < texts.Length; i++)
        {
            var b64 = EncryptHelper.AESEncrypt(texts[i]);
            stream.Append(i == damaged ? Damage(b64, how) : b64);
        }

        File.WriteAllBytes(_store.RecordFile, [.. Bom, .. Encoding.ASCII.GetBytes(stream.ToString())]);
        using var log = new LogCapture();

        var expected = string.Concat(kept.Select(i => texts[i]));
        Assert.Equal(expected, GetDataFromFile.GetRecordData());
        Assert.Single(log.Of(LogType.Warning), m => m.Contains("decrypt as no record text"));

        // An append adds to what reads; a damaged stretch at the end is cut aside first, one in the middle stays.
        GetDataFromFile.setRecordData("after");
        Assert.Equal(expected + "after", GetDataFromFile.GetRecordData());
    }

    public static TheoryData<int> TornAt => new() { 1, 4, 21, 43 };

    [Theory]
    [MemberData(nameof(TornAt))]
    public void TornTailIsCutAsideBeforeTheNextAppend(int keptChars)
    {
        string[] texts = ["first", new string('b', 40), new string('c', 20)];
        foreach (var t in texts)
        {
            GetDataFromFile.setRecordData(t);
        }

        // Tear the last text (44 characters) after keptChars of them, as a crash mid-append would.
        var whole = File.ReadAllBytes(_store.RecordFile);
        int lastStart = whole.Length - 44;
        File.WriteAllBytes(_store.RecordFile, whole[..(lastStart + keptChars)]);
        Assert.Equal(texts[0] + texts[1], GetDataFromFile.GetRecordData());

        GetDataFromFile.setRecordData("after the crash");
        Assert.Equal(texts[0] + texts[1] + "after the crash", GetDataFromFile.GetRecordData());
        var aside = Assert.Single(Directory.GetFiles(_store.DataPath, "record.torn-*"));
        Assert.Equal(whole[lastStart..(lastStart + keptChars)], File.ReadAllBytes(aside));
    }

    [Theory]
    [InlineData("EF")]
    [InlineData("EFBB")]
    [InlineData("EFBBBF")]
    public void FileTornWhileBeingCreatedStartsAgainWithItsMark(string hex)
    {
        var start = Convert.FromHexString(hex);
        File.WriteAllBytes(_store.RecordFile, start);
        GetDataFromFile.setRecordData("first");

        var bytes = File.ReadAllBytes(_store.RecordFile);
        Assert.Equal(Bom, bytes[..3]);
        Assert.Equal(EncryptHelper.AESEncrypt("first"), Encoding.ASCII.GetString(bytes, 3, bytes.Length - 3));
        Assert.Equal("first", GetDataFromFile.GetRecordData());
        var aside = Directory.GetFiles(_store.DataPath, "record.torn-*");
        if (start.Length < 3)
        {
            Assert.Equal(start, File.ReadAllBytes(Assert.Single(aside)));
        }
        else
        {
            Assert.Empty(aside);
        }
    }

    [Fact]
    public void FileEndingOnAWholeTextIsNotCut()
    {
        GetDataFromFile.setRecordData(new string('u', 40));
        GetDataFromFile.setRecordData("x");
        Assert.Equal(new string('u', 40) + "x", GetDataFromFile.GetRecordData());
        Assert.Empty(Directory.GetFiles(_store.DataPath, "record.torn-*"));
    }

    [Fact]
    public void AppendsKilledAtRandomPointsLoseAtMostTheTextBeingWritten()
    {
        var random = new Random(4_211);
        var (torn, records) = KillLoop(10, large: false, _ => Thread.Sleep(random.Next(0, 30)));
        _output.WriteLine($"10 kills, {torn} left a torn tail, {records} records");
    }

    [Fact]
    public void AppendsKilledInTheMiddleOfTheirWriteDamageOnlyThemselves()
    {
        // Killed as soon as the file grows past what the last finished append left: in the middle of a write
        // of about 1.3 MB, which the kernel gives up part way through.
        var (torn, records) = KillLoop(8, large: true, reportedLength =>
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (new FileInfo(_store.RecordFile).Length <= reportedLength && DateTime.UtcNow < deadline)
            {
                Thread.SpinWait(50);
            }
        });
        _output.WriteLine($"8 kills, {torn} left a torn tail, {records} records");
        Assert.True(torn >= 2, $"only {torn} of 8 kills tore an append: the loop did not test torn appends");

        // Every torn tail that a later append met was cut aside, and the file still takes appends.
        Assert.NotEmpty(Directory.GetFiles(_store.DataPath, "record.torn-*"));
        GetDataFromFile.setRecordData("after the kills");
        Assert.Equal(string.Concat(Enumerable.Range(1, records).Select(i => StorageChild.RecordPayload(i, large: true))) + "after the kills", GetDataFromFile.GetRecordData());
    }

    // Runs appending children one after another over the same record file, killing each (SIGKILL) once it
    // has appended at least once and beforeKill returned (given the file's length at that report); after
    // each kill every finished append must read back, in order. Returns the kills that left a torn tail
    // and the records the file holds at the end.
    private (int Torn, int Records) KillLoop(int trials, bool large, Action<long> beforeKill)
    {
        int lastSaved = 0, torn = 0;
        for (int trial = 0; trial < trials; trial++)
        {
            using var child = StorageChild.Start(StorageChild.RecordLoop, new Dictionary<string, string>
            {
                ["ROOKERY_STORAGE_PACKAGE"] = _store.PackagePath,
                ["ROOKERY_STORAGE_DATA"] = _store.DataPath,
                ["ROOKERY_STORAGE_FIRST"] = (lastSaved + 1).ToString(CultureInfo.InvariantCulture),
                ["ROOKERY_STORAGE_LARGE"] = large ? "1" : "0",
            });
            int reported = -1;
            long lengthAtReport = 0;
            using var appending = new ManualResetEventSlim();
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null && !appending.IsSet)
                {
                    Volatile.Write(ref reported, int.Parse(e.Data, CultureInfo.InvariantCulture));
                    Volatile.Write(ref lengthAtReport, new FileInfo(_store.RecordFile).Length);
                    appending.Set();
                }
                else if (e.Data != null)
                {
                    Volatile.Write(ref reported, int.Parse(e.Data, CultureInfo.InvariantCulture));
                }
            };
            child.BeginOutputReadLine();
            Assert.True(appending.Wait(TimeSpan.FromSeconds(60)), "the child never appended");
            beforeKill(Volatile.Read(ref lengthAtReport));

            // SIGKILL to the child alone: walking a process tree first would let a write finish.
            child.Kill();
            child.WaitForExit();

            var bytes = File.ReadAllBytes(_store.RecordFile);
            var read = RecordReader.Read(Encoding.ASCII.GetString(bytes, 3, bytes.Length - 3));
            if (read.CleanLength != bytes.Length - 3)
            {
                torn++;
            }

            // Every record appended before the kill reads back, in order; the one being written may or may not.
            int count = CountRecords(read.Text);
            Assert.InRange(count, Math.Max(Volatile.Read(ref reported), lastSaved), Volatile.Read(ref reported) + 1);
            Assert.Equal(string.Concat(Enumerable.Range(1, count).Select(i => StorageChild.RecordPayload(i, large))), read.Text);
            lastSaved = count;
        }

        return (torn, lastSaved);
    }

    private static int CountRecords(string text)
    {
        int n = 0;
        for (int at = text.IndexOf("record ", StringComparison.Ordinal); at >= 0; at = text.IndexOf("record ", at + 1, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    private static string Damage(string b64, string how)
    {
        var chars = b64.ToCharArray();
        switch (how)
        {
            case "flip":
                int at = chars.Length / 2;
                chars[at] = chars[at] == 'A' ? 'B' : 'A';
                break;
            case "garble":
                for (int i = 8; i < 12; i++)
                {
                    chars[i] = '!';
                }

                break;
            case "last":
                int last = b64.TrimEnd('=').Length - 3;
                chars[last] = chars[last] == 'A' ? 'B' : 'A';
                break;
        }

        return new string(chars);
    }
}
