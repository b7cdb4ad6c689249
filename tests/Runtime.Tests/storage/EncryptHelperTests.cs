/*
 * Checks how EncryptHelper turns text into Base64 AES ciphertext and back, and where its default
 * key comes from. Each test works in a TempStore, whose package folder holds the key setting
 * Resources/StorageKey.json. The key is remembered once read, so a test that edits or deletes that
 * file by hand must call ReloadKey before the change is seen. Decryption answers bad input with an
 * empty string, whereas encryption throws; the last test follows both through GetDataFromFile's
 * saves and reads.
 */
using System.Text;
using Rookery.Engine.Logging;
using Rookery.Runtime.Storage;

namespace Rookery.Runtime.Tests.Storage;

public sealed class EncryptHelperTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so a key deleted or changed by one
    /// case is not carried over in the store of the next.
    /// </summary>
    private readonly TempStore _store = new();

    public void Dispose() => _store.Dispose();

    [Theory]
    [InlineData("", 24)]
    [InlineData("a", 24)]
    [InlineData("fifteen bytes!!", 24)]
    [InlineData("日本語での", 24)] // 15 UTF-8 bytes
    [InlineData("sixteen bytes!!!", 44)]
    [InlineData("日本語での!", 44)] // 16 UTF-8 bytes
    [InlineData("thirty-one bytes of plain text.", 44)]
    [InlineData("thirty-two bytes of plain text..", 64)]
    public void CiphertextLengthFollowsWholeBlocks(string text, int base64Length)
    {
        // Padding adds 1 to 16 bytes, counted on the UTF-8 form. 15 bytes fill one 16-byte block,
        // which is 24 Base64 characters; 16 bytes need a second block, so 32 bytes and 44
        // characters; 32 bytes need a third, so 48 and 64. Nothing besides the blocks is in the
        // output.
        var cipher = EncryptHelper.AESEncrypt(text);

        Assert.Equal(base64Length, cipher.Length);
        Assert.Equal(text, EncryptHelper.AESDecrypt(cipher));
    }

    [Theory]
    [InlineData("plain ascii")]
    [InlineData("背包：金币 1200，钻石 35")]
    [InlineData("emoji 🐦‍⬛ and accents éàü")]
    [InlineData("{\"hero\":\"白起\",\"lv\":12,\n\"items\":[1,2,3]}")]
    public void RoundTripsTextWithDefaultAndExplicitKeys(string text)
    {
        Assert.Equal(text, EncryptHelper.AESDecrypt(EncryptHelper.AESEncrypt(text)));
        Assert.Equal(text, EncryptHelper.AESDecrypt(EncryptHelper.AESEncrypt(text, "0123456789abcdef"), "0123456789abcdef"));
        // Without this check the round trips would also pass if the key argument were ignored.
        Assert.NotEqual(EncryptHelper.AESEncrypt(text), EncryptHelper.AESEncrypt(text, "0123456789abcdef"));
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")] // 3 bytes: not a whole block
    [InlineData("")]
    [InlineData("QUFBQUFBQUFBQUFBQUFBQQ==")] // one block whose padding does not check
    public void UndecryptableInputReadsAsEmpty(string cipher)
    {
        // The cases fail at different stages, namely Base64 decoding, block length and padding,
        // yet the caller sees the same empty string and no exception.
        Assert.Equal(string.Empty, EncryptHelper.AESDecrypt(cipher));
    }

    [Fact]
    public void AlteredOrForeignCiphertextReadsAsEmpty()
    {
        var cipher = EncryptHelper.AESEncrypt("gold=1200");

        // Changing the last block changes its padding; another key decrypts it to garbage padding.
        var altered = cipher[..20] + (cipher[20] == 'A' ? 'B' : 'A') + cipher[21..];
        Assert.Equal(string.Empty, EncryptHelper.AESDecrypt(altered));
        Assert.Equal(string.Empty, EncryptHelper.AESDecrypt(cipher, "another key 1234"));
        // Nine characters are no valid AES key length, and that too ends in an empty result, not
        // an exception.
        Assert.Equal(string.Empty, EncryptHelper.AESDecrypt(cipher, "short key"));
    }

    [Fact]
    public void EncryptingNothingFails()
    {
        Assert.Throws<ArgumentNullException>(() => EncryptHelper.AESEncrypt(null!));
    }

    [Theory]
    [InlineData("plain ascii")]
    [InlineData("背包：金币 1200，钻石 35 🐦")]
    public void AgreesWithOpenSsl(string text)
    {
        var hex = TempStore.KeyHex();
        var ours = EncryptHelper.AESEncrypt(text);

        // Decrypts our output with openssl and encrypts the same text with it, so both directions
        // are compared. Equal ciphertext can be expected because this mode takes no initialization
        // vector: key and text alone determine the result. The test needs openssl on the machine.
        var decrypted = ExternalTool.Run("openssl", Encoding.ASCII.GetBytes(ours), "enc", "-d", "-aes-128-ecb", "-K", hex, "-base64", "-A");
        var theirs = ExternalTool.Run("openssl", Encoding.UTF8.GetBytes(text), "enc", "-e", "-aes-128-ecb", "-K", hex, "-base64", "-A");

        Assert.Equal(text, Encoding.UTF8.GetString(decrypted));
        Assert.Equal(ours, Encoding.ASCII.GetString(theirs).Trim());
    }

    [Theory]
    [InlineData(null, "has no storage key setting")]
    [InlineData("not json", "cannot read")]
    [InlineData("[\"Rk7#storeKey2024\"]", "no string field")]
    [InlineData("{\"Key\":\"Rk7#storeKey2024\"}", "no string field")]
    [InlineData("{\"AESKey\":12}", "no string field")]
    [InlineData("{\"AESKey\":\"fifteen chars!!\"}", "16 ASCII characters")]
    [InlineData("{\"AESKey\":\"seventeen chars!!\"}", "16 ASCII characters")]
    [InlineData("{\"AESKey\":\"sixteen chärs!!!\"}", "16 ASCII characters")]
    public void UnusableKeySettingIsAnErrorNotASilentKey(string? resource, string problem)
    {
        var path = Path.Combine(_store.PackagePath, "Resources", "StorageKey.json");
        // A null resource stands for a missing file, as opposed to one with unusable content.
        if (resource == null)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllText(path, resource);
        }

        // Drops the remembered key before the log capture opens, so the error found below was
        // logged by reading AESKey and not by the reload.
        EncryptHelper.ReloadKey();
        using var log = new LogCapture();

        var e = Assert.Throws<InvalidOperationException>(() => EncryptHelper.AESKey);
        Assert.Contains(problem, e.Message);
        Assert.Contains(log.Of(LogType.Error), m => m.Contains(problem));

        // Without a key nothing decrypts, and nothing is encrypted under a made-up one.
        Assert.Equal(string.Empty, EncryptHelper.AESDecrypt("QUFBQUFBQUFBQUFBQUFBQQ=="));
        Assert.Throws<InvalidOperationException>(() => EncryptHelper.AESEncrypt("x"));
    }

    [Fact]
    public void KeyComesFromThePackageSetting()
    {
        Assert.Equal(TempStore.Key, EncryptHelper.AESKey);

        _store.ChangeKey("Another#Key#0001");

        Assert.Equal("Another#Key#0001", EncryptHelper.AESKey);
        // Equal ciphertext shows that encryption without a key argument uses the changed setting,
        // not only that the property reports it.
        Assert.Equal(EncryptHelper.AESEncrypt("x", "Another#Key#0001"), EncryptHelper.AESEncrypt("x"));
    }

    [Fact]
    public void APackageWithoutAKeySaysSoOnceNotAtEveryCall()
    {
        // A package built before builds put a development key in: every save and read finds no key.
        File.Delete(Path.Combine(_store.PackagePath, "Resources", "StorageKey.json"));
        EncryptHelper.ReloadKey();
        using var log = new LogCapture();

        // Five rounds make twenty calls that need the key. The saves must neither throw nor create
        // the data file, and the reads must return empty, while the log gains a single error for
        // all of them.
        for (int i = 0; i < 5; i++)
        {
            GetDataFromFile.setFileData("{\"gold\": " + i + "}");
            Assert.Equal(string.Empty, GetDataFromFile.GetData());
            GetDataFromFile.setRecordData("round " + i);
            Assert.Equal(string.Empty, GetDataFromFile.GetRecordData());
        }

        var error = Assert.Single(log.Of(LogType.Error));
        Assert.Contains("has no storage key setting", error);
        Assert.Contains("build the package again", error);
        Assert.False(File.Exists(_store.DataFile));

        // Once the package has a key again (a reload), saves work.
        _store.ChangeKey(TempStore.Key);
        GetDataFromFile.setFileData("{\"gold\": 9}");
        Assert.Equal("{\"gold\": 9}", GetDataFromFile.GetData());
    }
}
