/*
 * Pins down the bundle format by writing small bundles in memory, damaging chosen bytes and
 * reading them back. Read checks the header and index, while an asset's own data is checked when
 * ReadAsset fetches it, so damage can surface at either call. The tests rely on fixed positions:
 * the version at byte 4, the index length at 8, the index checksum at 12 and the index itself at
 * HeaderSize.
 */
using Rookery.Engine.Assets;

namespace Rookery.Engine.Tests.Assets;

public class BundleFileTests
{
    /// <summary>
    /// Listed out of order on purpose, and with one name under two kinds, so that sorting by name
    /// and then by kind shows in the result.
    /// </summary>
    private static readonly BundleSource[] Assets =
    {
        TestFiles.Text("zeta", "last"),
        TestFiles.Text("alpha", "first"),
        new("alpha", AssetKind.Texture, TestFiles.Png(2, 2)),
    };

    [Fact]
    public void Round_trip_keeps_names_kinds_and_bytes_in_a_stable_order()
    {
        var bytes = BundleFile.Write("ui", Assets);
        var file = BundleFile.Read(bytes);
        Assert.Equal("ui", file.BundleName);
        Assert.Equal(new[] { ("alpha", AssetKind.Texture), ("alpha", AssetKind.Text), ("zeta", AssetKind.Text) }, file.Entries.Select(e => (e.Name, e.Kind)));
        Assert.Equal("last"u8.ToArray(), file.ReadAsset(file.Entries[2]).ToArray());

        // The same inputs in any order give the same bytes.
        Assert.Equal(bytes, BundleFile.Write("ui", Assets.Reverse()));
    }

    [Fact]
    public void Every_truncation_is_reported_as_a_format_error()
    {
        var bytes = BundleFile.Write("ui", Assets);
        for (int n = 0; n < bytes.Length; n++)
        {
            var cut = bytes[..n];
            Assert.Throws<BundleFormatException>(() =>
            {
                var file = BundleFile.Read(cut);
                // Reading the assets matters as well: a cut inside the data may go unnoticed until
                // the asset it belongs to is fetched.
                foreach (var e in file.Entries)
                {
                    file.ReadAsset(e);
                }
            });
        }
    }

    [Theory]
    [InlineData(0, "signature")]
    [InlineData(4, "version")]
    [InlineData(20, "checksum")]
    public void Damaged_headers_are_refused_with_the_reason(int offset, string reason)
    {
        var bytes = BundleFile.Write("ui", Assets);
        // XOR with a non-zero value changes the byte whatever it held.
        bytes[offset] ^= 0x5A;
        var e = Assert.Throws<BundleFormatException>(() => BundleFile.Read(bytes));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_flipped_data_byte_fails_only_that_asset()
    {
        var bytes = BundleFile.Write("ui", Assets);
        // The file's last byte belongs to the last entry, "zeta", so entry 1 must still read
        // correctly.
        bytes[^1] ^= 1;
        var file = BundleFile.Read(bytes);
        Assert.Equal("first"u8.ToArray(), file.ReadAsset(file.Entries[1]).ToArray());
        Assert.Contains("checksum", Assert.Throws<BundleFormatException>(() => file.ReadAsset(file.Entries[2])).Message);
    }

    [Fact]
    public void An_index_counting_more_entries_than_it_holds_is_a_format_error()
    {
        var bytes = BundleFile.Write("ui", Assets);
        // The count follows the bundle name ("ui": a 2-byte length and 2 bytes) at the start of the index.
        int countAt = BundleFile.HeaderSize + 4;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(countAt), 1_000_000);
        var index = bytes.AsSpan(BundleFile.HeaderSize, System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8)));
        // The checksum is computed again over the altered index; otherwise Read would stop at the
        // checksum and never reach the false count.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), Crc32.Compute(index));
        Assert.Contains("index ends inside an entry", Assert.Throws<BundleFormatException>(() => BundleFile.Read(bytes)).Message);
    }

    [Theory]
    [InlineData("icon", true)]
    [InlineData("图标", true)]
    [InlineData("a-name-of-eighty-bytes-is-longer-than-names-usually-are-so-it-gets-its-own-string", false)]
    public void Asset_names_read_the_same_and_short_ones_are_one_string_across_bundles(string name, bool shared)
    {
        var first = BundleFile.Read(BundleFile.Write("one", new[] { TestFiles.Text(name, "1") }));
        var second = BundleFile.Read(BundleFile.Write("two", new[] { TestFiles.Text(name, "2") }));
        Assert.Equal(name, first.Entries[0].Name);
        Assert.Equal(name, second.Entries[0].Name);
        // Compares references, not text: a short name read from two bundles must be the very same
        // string object, while the long one is a separate object each time.
        Assert.Equal(shared, ReferenceEquals(first.Entries[0].Name, second.Entries[0].Name));
    }

    [Fact]
    public void Two_assets_of_one_name_and_kind_are_refused()
    {
        // Name and kind together form the key. The shared Assets array holds "alpha" twice and is
        // accepted because the kinds differ.
        Assert.Throws<ArgumentException>(() => BundleFile.Write("ui", new[] { TestFiles.Text("a", "1"), TestFiles.Text("a", "2") }));
    }
}
