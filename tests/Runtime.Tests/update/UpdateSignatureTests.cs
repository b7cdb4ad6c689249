/*
 * Exercises the signing of update data: ECDSA keys on P-256 are created per test, the data is
 * signed, and the result is checked through a public key that was exported and imported again. Bad
 * signatures are expected to give false, while unreadable or unsuitable keys are expected to throw
 * a FormatException. The last test covers the content tag, a SHA-256 written in hex.
 */
using System.Security.Cryptography;
using System.Text;
using Rookery.Runtime.Update;

namespace Rookery.Runtime.Tests.Update;

public class UpdateSignatureTests
{
    private static readonly byte[] Data = Encoding.UTF8.GetBytes("lua/main.lua|abc|3\r\n");

    [Fact]
    public void SignatureVerifiesWithThePublicKeyInEitherForm()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var signature = UpdateSignature.Sign(key, Data);
        // Both texts hold the same SubjectPublicKeyInfo bytes, once in PEM armour and once as bare
        // base64, so one import method has to tell them apart.
        foreach (var text in new[] { key.ExportSubjectPublicKeyInfoPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()) })
        {
            using var pub = UpdateSignature.ImportPublicKey(text);
            Assert.True(UpdateSignature.Verify(pub, Data, signature));
        }
    }

    [Fact]
    public void TamperedDataWrongKeyOrGarbageSignatureIsRefused()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var signature = UpdateSignature.Sign(key, Data);
        using var pub = UpdateSignature.ImportPublicKey(key.ExportSubjectPublicKeyInfoPem());
        using var otherPub = UpdateSignature.ImportPublicKey(other.ExportSubjectPublicKeyInfoPem());
        // Data is static and shared by the tests, so the change is made on a clone. Flipping the
        // lowest bit turns the first byte from 'l' (0x6C) into 'm' (0x6D).
        var tampered = (byte[])Data.Clone();
        tampered[0] ^= 1;
        Assert.False(UpdateSignature.Verify(pub, tampered, signature));
        Assert.False(UpdateSignature.Verify(otherPub, Data, signature));
        // A signature of the wrong length, or an empty one, has to come back as false and not as
        // an exception.
        Assert.False(UpdateSignature.Verify(pub, Data, new byte[] { 1, 2, 3 }));
        Assert.False(UpdateSignature.Verify(pub, Data, Array.Empty<byte>()));
    }

    [Theory]
    [InlineData("not a key")]
    [InlineData("AAAA")]
    [InlineData("-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----")]
    public void UnreadableKeysAreFormatErrors(string text)
    {
        // "AAAA" is valid base64 for three zero bytes, so it fails as a key and not as text.
        // Assert.Throws wants the exact type, so an escaping CryptographicException would fail the
        // test.
        Assert.Throws<FormatException>(() => UpdateSignature.ImportPublicKey(text));
    }

    [Fact]
    public void KeysOfOtherCurvesAreRefused()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        var error = Assert.Throws<FormatException>(() => UpdateSignature.ImportPublicKey(p384.ExportSubjectPublicKeyInfoPem()));
        Assert.Contains("P-256", error.Message);
    }

    [Fact]
    public void ContentTagIsTheSha256OfTheBytes()
    {
        var tag = UpdateSignature.ContentTag(Encoding.ASCII.GetBytes("abc"));
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", tag);
        Assert.True(UpdateSignature.MatchesTag(Encoding.ASCII.GetBytes("abc"), tag.ToUpperInvariant()));
        Assert.False(UpdateSignature.MatchesTag(Encoding.ASCII.GetBytes("abd"), tag));
        // The first 32 of the 64 hex digits are correct, yet a shortened tag must not match.
        Assert.False(UpdateSignature.MatchesTag(Encoding.ASCII.GetBytes("abc"), tag[..32]));
    }
}
