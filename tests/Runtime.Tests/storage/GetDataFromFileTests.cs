/*
 * Tests the file store behind GetDataFromFile against real files: a data file that each save
 * replaces and a record file that each append extends. A TempStore gives a test its own package
 * and data folders and points the static store classes at them, so it must exist before the first
 * store call. Tests then save or damage a file, read through the store, and compare both the
 * returned text and the raw bytes on disk. Two tests leave the process: one has openssl decrypt
 * the file, the other kills a StorageChild that is saving in a loop.
 */
using System.Text;
using Rookery.Engine.Logging;
using Rookery.Runtime.Storage;
using Xunit.Abstractions;

namespace Rookery.Runtime.Tests.Storage;

/// <summary>
/// xUnit builds a new instance for each test case, theory rows included, so no case sees files left
/// by another. Paths and key are process-wide state, so these tests rely on not running at the same
/// time as others that use the store.
/// </summary>
public sealed class GetDataFromFileTests : IDisposable
{
    /// <summary>
    /// The UTF-8 byte order mark that heads both files. A file holding just these three bytes is
    /// the store's form of empty text.
    /// </summary>
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];
    private readonly TempStore _store = new();
    private readonly ITestOutputHelper _output;

    public GetDataFromFileTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// The 47 one-byte characters encrypt to 48 bytes, which Base64 writes as 64 characters without
    /// "=". The single "a" gives 16 bytes and 24 characters ending in "==".
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "a",
        "{\"gold\":1200,\"hero\":\"白起\"}",
        "emoji 🐦‍⬛, accents éàü, line\nbreaks\r\n",
        new string('x', 47),
        new string('龙', 5_000),
    };

    [Fact]
    public void EmptyTextLeavesOnlyTheByteOrderMark()
    {
        // Saving a longer text first proves that the empty save replaces the old content instead
        // of leaving it in place.
        GetDataFromFile.setFileData("secret");
        GetDataFromFile.setFileData("");

        Assert.Equal(Bom, File.ReadAllBytes(_store.DataFile));
        Assert.Equal(string.Empty, GetDataFromFile.GetData());
        // Checked again because a read can itself write the file; reading an empty store must
        // leave the mark alone.
        Assert.Equal(Bom, File.ReadAllBytes(_store.DataFile));
    }

    [Fact]
    public void FirstReadCreatesAnEmptyDataFile()
    {
        Assert.False(File.Exists(_store.DataFile));

        Assert.Equal(string.Empty, GetDataFromFile.GetData());

        Assert.Equal(Bom, File.ReadAllBytes(_store.DataFile));
        Assert.False(File.Exists(_store.RecordFile));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void SavedDataReadsBack(string text)
    {
        GetDataFromFile.setFileData(text);

        Assert.Equal(text, GetDataFromFile.GetData());
        var bytes = File.ReadAllBytes(_store.DataFile);
        Assert.Equal(Bom, bytes[..3]);
        // An exact comparison works because the same text and key give the same ciphertext. It
        // also shows that nothing, not even a line break, follows the Base64.
        Assert.Equal(EncryptHelper.AESEncrypt(text), Encoding.ASCII.GetString(bytes, 3, bytes.Length - 3));
    }

    [Fact]
    public void NilSavesLikeEmptyText()
    {
        GetDataFromFile.setFileData("old");
        GetDataFromFile.setFileData(null);
        // No record file exists yet, so appending null has to create one that holds the mark
        // alone.
        GetDataFromFile.setRecordData(null);

        Assert.Equal(Bom, File.ReadAllBytes(_store.DataFile));
        Assert.Equal(Bom, File.ReadAllBytes(_store.RecordFile));
    }

    [Fact]
    public void StoredFileDecryptsWithOpenSsl()
    {
        const string text = "{\"金币\":1200,\"name\":\"Rook\"}";
        GetDataFromFile.setFileData(text);
        // The three mark bytes are dropped because they are not part of the Base64 that openssl
        // decodes.
        var base64 = File.ReadAllBytes(_store.DataFile)[3..];

        // "-K" passes the raw key, so openssl derives nothing from a password, and "-A" reads the
        // Base64 as one line. Bad padding makes openssl exit non-zero, which Run turns into an
        // exception.
        var plain = ExternalTool.Run("openssl", base64, "enc", "-d", "-aes-128-ecb", "-K", TempStore.KeyHex(), "-base64", "-A");

        Assert.Equal(text, Encoding.UTF8.GetString(plain));
    }

    [Fact]
    public void SaveLeavesNoTemporaryFile()
    {
        GetDataFromFile.setFileData("one");
        GetDataFromFile.setFileData("two");

        Assert.Equal(["alldata"], Directory.GetFiles(_store.DataPath).Select(Path.GetFileName));
        Assert.Equal("two", GetDataFromFile.GetData());
    }

    [Fact]
    public void SaveKilledAtARandomPointLeavesTheOldOrTheNewSave()
    {
        // The fixed seed repeats the delays, but the point a kill hits still varies with
        // scheduling.
        var random = new Random(7_351);
        // Save 0 matches the starting value of lastSaved, so a whole save exists before the first
        // child runs.
        GetDataFromFile.setFileData(StorageChild.Payload(0));
        int lastSaved = 0, midSave = 0;
        for (int trial = 0; trial < 12; trial++)
        {
            using var child = StorageChild.Start(StorageChild.SaveLoop, new Dictionary<string, string>
            {
                ["ROOKERY_STORAGE_PACKAGE"] = _store.PackagePath,
                ["ROOKERY_STORAGE_DATA"] = _store.DataPath,
                ["ROOKERY_STORAGE_FIRST"] = (lastSaved + 1).ToString(),
            });
            int reported = -1;
            var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
            using var saving = new ManualResetEventSlim();
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null)
                {
                    // The number is stored before the event is set, so the waiting test thread
                    // finds a real report and not -1.
                    Volatile.Write(ref reported, int.Parse(e.Data));
                    saving.Set();
                }
            };
            // Reading the error stream keeps the child from blocking on a full pipe and supplies
            // the text for the failure message.
            child.ErrorDataReceived += (_, e) => errors.Enqueue(e.Data ?? "");
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();

            // Wait for the child to be saving, then kill it somewhere within the next few saves.
            Assert.True(saving.Wait(TimeSpan.FromSeconds(60)), "the child never saved: " + string.Join('\n', errors));
            Thread.Sleep(random.Next(0, 40));
            child.Kill(entireProcessTree: true);
            // Without a timeout, this also waits until the redirected output is fully handled, so
            // reported holds the last number the child printed.
            child.WaitForExit();
            if (File.Exists(_store.DataFile + ".saving"))
            {
                midSave++;
            }

            // Whatever moment the kill hit, the file holds one whole save: the last one reported or the next.
            var text = GetDataFromFile.getFileData();
            Assert.StartsWith("save ", text);
            // Skips the five characters of "save " and stops at the colon, so "save 12:mmm" gives
            // 12.
            var number = int.Parse(text[5..text.IndexOf(':')]);
            Assert.Equal(StorageChild.Payload(number), text);
            // If 7 was the last number printed, save 7 had returned and must be there. Save 8 may
            // also be in place, when the kill came before its number was printed.
            Assert.InRange(number, Math.Max(Volatile.Read(ref reported), lastSaved), Volatile.Read(ref reported) + 1);
            // The next child continues after the save actually found, which can be one past the
            // last one reported.
            lastSaved = number;
        }

        _output.WriteLine($"12 kills, {midSave} while a save was being written, last save {lastSaved}");
    }

    [Fact]
    public void FailedSaveKeepsThePreviousSave()
    {
        GetDataFromFile.setFileData("previous");

        // The temporary file cannot be created where a folder of its name stands.
        Directory.CreateDirectory(_store.DataFile + ".saving");
        // This call must return without throwing; the failure shows only in what reads back.
        GetDataFromFile.setFileData("lost");

        Assert.Equal("previous", GetDataFromFile.GetData());
    }

    [Fact]
    public void SaveWithoutDataFolderIsSilent()
    {
        Directory.Delete(_store.DataPath, recursive: true);

        GetDataFromFile.setFileData("x");
        GetDataFromFile.setRecordData("x");

        Assert.False(Directory.Exists(_store.DataPath));
    }

    [Theory]
    [InlineData("altered")]
    [InlineData("foreign key")]
    [InlineData("not base64")]
    public void UndecryptableDataIsKeptAsideBeforeTheEmptyFileIsWritten(string damage)
    {
        GetDataFromFile.setFileData("{\"gold\":1200,\"level\":37}");
        switch (damage)
        {
            case "altered":
                var bytes = File.ReadAllBytes(_store.DataFile);
                // The text's 24 bytes encrypt to 32, so the Base64 ends in one "=" and the third
                // character from the end carries data. Swapping in A or B keeps the Base64 valid
                // while changing the last cipher block.
                bytes[^3] = (byte)(bytes[^3] == 'A' ? 'B' : 'A');
                File.WriteAllBytes(_store.DataFile, bytes);
                break;
            case "foreign key":
                _store.ChangeKey("Another#Key#0001");
                break;
            case "not base64":
                File.WriteAllText(_store.DataFile, "this is not what we wrote", new UTF8Encoding(true));
                break;
        }

        // Taken before any read, because reading replaces the damaged file with an empty one.
        var damaged = File.ReadAllBytes(_store.DataFile);
        using var log = new LogCapture();

        Assert.Equal(string.Empty, GetDataFromFile.getFileData());
        // The two reads together must leave exactly one copy, as the Assert.Single below checks.
        Assert.Equal(string.Empty, GetDataFromFile.GetData());

        var copies = Directory.GetFiles(_store.DataPath, "alldata.unreadable-*");
        var copy = Assert.Single(copies);
        Assert.Equal(damaged, File.ReadAllBytes(copy));
        Assert.Equal(Bom, File.ReadAllBytes(_store.DataFile));
        Assert.Contains(log.Of(LogType.Warning), m => m.Contains("does not decrypt") && m.Contains(Path.GetFileName(copy)));

        // The next read finds an empty store, which needs no copy.
        Assert.Equal(string.Empty, GetDataFromFile.GetData());
        Assert.Single(Directory.GetFiles(_store.DataPath, "alldata.unreadable-*"));
    }

    [Fact]
    public void WithoutAKeySettingTheStoreIsLeftAlone()
    {
        GetDataFromFile.setFileData("precious");
        GetDataFromFile.setRecordData("record");
        var data = File.ReadAllBytes(_store.DataFile);
        var record = File.ReadAllBytes(_store.RecordFile);
        File.Delete(Path.Combine(_store.PackagePath, "Resources", "StorageKey.json"));
        // Deleting the setting is not enough by itself; the key has to be reloaded for the store
        // to notice.
        EncryptHelper.ReloadKey();
        using var log = new LogCapture();

        Assert.Equal(string.Empty, GetDataFromFile.GetData());
        Assert.Equal(string.Empty, GetDataFromFile.GetRecordData());
        // Empty text is stored as the mark alone and needs no encryption, so this checks that a
        // missing key stops even that save.
        GetDataFromFile.setFileData("");
        GetDataFromFile.setRecordData("more");

        Assert.Equal(data, File.ReadAllBytes(_store.DataFile));
        Assert.Equal(record, File.ReadAllBytes(_store.RecordFile));
        // No "unreadable" copy may appear either: a missing key does not count as damage. The
        // names are sorted because GetFiles promises no order.
        Assert.Equal(["alldata", "record"], Directory.GetFiles(_store.DataPath).Select(Path.GetFileName).Order());
        Assert.Contains(log.Of(LogType.Error), m => m.Contains("StorageKey.json"));
    }

    [Fact]
    public void SecondUnreadableFileGetsItsOwnCopy()
    {
        File.WriteAllText(_store.DataFile, "first damage");
        GetDataFromFile.GetData();
        File.WriteAllText(_store.DataFile, "second damage");
        GetDataFromFile.GetData();

        // Sorted by content, since the order of the copies' names is not what is tested.
        var copies = Directory.GetFiles(_store.DataPath, "alldata.unreadable-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["first damage", "second damage"], copies);
    }

    [Fact]
    public void CiphertextOfEmptyTextIsNotTreatedAsDamage()
    {
        // Encrypting empty text still yields one block of padding, so this file decrypts properly
        // to nothing. The store must tell that from a failed decryption, though both read as
        // empty.
        File.WriteAllText(_store.DataFile, EncryptHelper.AESEncrypt(""), new UTF8Encoding(true));

        Assert.Equal(string.Empty, GetDataFromFile.GetData());

        Assert.Empty(Directory.GetFiles(_store.DataPath, "alldata.unreadable-*"));
        Assert.Equal(Bom, File.ReadAllBytes(_store.DataFile));
    }

    [Fact]
    public void RecordReadCreatesTheRecordFileBesideTheDataFile()
    {
        GetDataFromFile.setFileData("game data");

        Assert.Equal(string.Empty, GetDataFromFile.GetRecordData());

        Assert.Equal(Bom, File.ReadAllBytes(_store.RecordFile));
        Assert.Equal("game data", GetDataFromFile.GetData());
    }

    [Fact]
    public void TwoAppendsLieBackToBackAfterOneByteOrderMark()
    {
        GetDataFromFile.setRecordData("first record");
        GetDataFromFile.setRecordData("第二条记录");

        // Each append is encrypted separately. These texts have 12 and 15 UTF-8 bytes, so each
        // becomes 24 characters and the file is 3 + 24 + 24 = 51 bytes long.
        var expected = Bom.Concat(Encoding.ASCII.GetBytes(EncryptHelper.AESEncrypt("first record") + EncryptHelper.AESEncrypt("第二条记录")));
        Assert.Equal(expected, File.ReadAllBytes(_store.RecordFile));
        Assert.Equal("first record第二条记录", GetDataFromFile.GetRecordData());
    }

    /// <summary>
    /// Runs of unpadded texts are the hard case, as no "=" shows where one ends and the next
    /// begins. The last row covers the sixteen lengths that all encrypt to 48 bytes.
    /// </summary>
    public static TheoryData<int[]> RecordLengths => new()
    {
        // UTF-8 lengths: 1-15 → 16-byte ciphertext (ends "=="), 16-31 → 32 ("="), 32-47 → 48 (no padding).
        new[] { 5 },
        new[] { 40 },
        new[] { 5, 20, 0, 40 },
        new[] { 40, 40, 40 },
        new[] { 40, 3 },
        new[] { 95, 45, 1_000, 47, 48 },
        new[] { 32, 33, 34, 35, 36, 37, 38, 39, 40, 41, 42, 43, 44, 45, 46, 47 },
    };

    [Theory]
    [MemberData(nameof(RecordLengths))]
    public void EveryAppendedRecordReadsBackInOrder(int[] lengths)
    {
        // The index serves as seed, so neighbours of equal length differ and a swapped order would
        // fail.
        var texts = lengths.Select((n, i) => Text(n, i)).ToArray();
        foreach (var t in texts)
        {
            GetDataFromFile.setRecordData(t);
        }

        Assert.Equal(string.Concat(texts), GetDataFromFile.GetRecordData());
    }

    /// <summary>
    /// Text(5, 0) takes '记' for three bytes, then 'd' and 'e' at n = 3 and 4, giving "记de".
    /// </summary>
    internal static string Text(int utf8Bytes, int seed)
    {
        // Mixes one- and three-byte characters to hit an exact UTF-8 length.
        var sb = new StringBuilder();
        int n = 0;
        while (n < utf8Bytes)
        {
            // A three-byte character is used only while three bytes remain, so n lands exactly on
            // utf8Bytes and never passes it.
            if (utf8Bytes - n >= 3 && (n + seed) % 4 == 0)
            {
                sb.Append('记');
                n += 3;
            }
            else
            {
                sb.Append((char)('a' + ((n + seed) % 26)));
                n++;
            }
        }

        return sb.ToString();
    }
}
