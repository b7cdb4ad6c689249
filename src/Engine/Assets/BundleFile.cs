using System.Buffers.Binary;
using System.Text;

namespace Rookery.Engine.Assets;

/// <summary>
/// The bundle file: a 16-byte header ("RKAB", version, index length, index CRC-32), the index (bundle
/// name, then per asset: name, kind, offset, length, CRC-32) and the asset bytes. Little endian throughout;
/// docs/bundles.md describes it byte by byte.
/// </summary>
public sealed class BundleFile
{
    /// <summary>The version this code writes and reads.</summary>
    public const ushort Version = 1;

    /// <summary>Header size in bytes.</summary>
    public const int HeaderSize = 16;

    private static readonly byte[] Magic = "RKAB"u8.ToArray();

    private readonly BundleEntry[] _entries;

    private BundleFile(string bundleName, BundleEntry[] entries, byte[] bytes, int dataStart)
    {
        BundleName = bundleName;
        _entries = entries;
        Bytes = bytes;
        DataStart = dataStart;
    }

    /// <summary>The bundle's own name, as written by the builder.</summary>
    public string BundleName { get; }

    /// <summary>The index in file order.</summary>
    public IReadOnlyList<BundleEntry> Entries => _entries;

    /// <summary>The index in file order, for loops that would otherwise go through the list interface.</summary>
    internal ReadOnlySpan<BundleEntry> EntrySpan => _entries;

    /// <summary>The whole file.</summary>
    internal byte[] Bytes { get; }

    /// <summary>Where the data section starts.</summary>
    internal int DataStart { get; }

    /// <summary>Writes a bundle. Assets are written sorted by name then kind, so equal inputs give equal bytes.</summary>
    public static byte[] Write(string bundleName, IEnumerable<BundleSource> assets)
    {
        // Ordinal comparison does not depend on the machine's culture, and the kind orders equal
        // names, so the caller's order does not show in the output. Sorting also puts duplicates
        // side by side for the check below.
        var sorted = assets.OrderBy(a => a.Name, StringComparer.Ordinal).ThenBy(a => a.Kind).ToList();
        for (int i = 1; i < sorted.Count; i++)
        {
            // A name may occur once per kind, so a texture and a sprite can both be called "hero".
            if (sorted[i].Name == sorted[i - 1].Name && sorted[i].Kind == sorted[i - 1].Kind)
            {
                throw new ArgumentException($"bundle '{bundleName}' holds two {sorted[i].Kind} assets named '{sorted[i].Name}'");
            }
        }

        using var index = new MemoryStream();
        WriteString(index, bundleName);
        WriteUInt32(index, (uint)sorted.Count);
        // Offsets count from the start of the data section, so they can be written before the size
        // of the index is known. Assets of 10, 5 and 7 bytes get offsets 0, 10 and 15.
        long offset = 0;
        // Offset (8 bytes), length (4) and CRC-32 (4); with the kind byte written ahead of it,
        // these are the 17 bytes Read expects after each name.
        Span<byte> fixedPart = stackalloc byte[16];
        foreach (var a in sorted)
        {
            WriteString(index, a.Name);
            index.WriteByte((byte)a.Kind);
            BinaryPrimitives.WriteInt64LittleEndian(fixedPart, offset);
            BinaryPrimitives.WriteInt32LittleEndian(fixedPart[8..], a.Data.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(fixedPart[12..], Crc32.Compute(a.Data));
            index.Write(fixedPart);
            offset += a.Data.Length;
        }

        var indexBytes = index.ToArray();
        var output = new byte[HeaderSize + indexBytes.Length + offset];
        Magic.CopyTo(output, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(4), Version);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(8), (uint)indexBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(12), Crc32.Compute(indexBytes));
        indexBytes.CopyTo(output, HeaderSize);
        long at = HeaderSize + indexBytes.Length;
        // Must walk the same sorted list as the index loop, because the offsets stored there are
        // running sums over that order.
        foreach (var a in sorted)
        {
            a.Data.CopyTo(output, at);
            at += a.Data.Length;
        }

        return output;
    }

    /// <summary>Reads a bundle's header and index; asset bytes are checked when each asset is read.</summary>
    public static BundleFile Read(byte[] bytes)
    {
        if (bytes.Length < HeaderSize || !bytes.AsSpan(0, 4).SequenceEqual(Magic))
        {
            throw new BundleFormatException(bytes.Length < HeaderSize ? $"file too short for a bundle header ({bytes.Length} bytes)" : "not a bundle file (bad signature)");
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4));
        if (version != Version)
        {
            throw new BundleFormatException($"bundle version {version} is not supported (this build reads {Version})");
        }

        var indexLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        if (indexLength > bytes.Length - HeaderSize)
        {
            throw new BundleFormatException($"truncated: the index needs {indexLength} bytes, the file has {bytes.Length - HeaderSize} after the header");
        }

        var index = bytes.AsSpan(HeaderSize, (int)indexLength);
        if (Crc32.Compute(index) != BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12)))
        {
            throw new BundleFormatException("corrupt: the index checksum does not match");
        }

        int pos = 0;
        var name = ReadString(index, ref pos);
        var count = ReadUInt32(index, ref pos);
        int dataStart = HeaderSize + (int)indexLength;
        long dataLength = bytes.Length - dataStart;
        // An entry takes at least 19 index bytes: a count larger than the index can hold fails on reading the entry
        // past its end, so the array never needs to be larger than this.
        var entries = new BundleEntry[Math.Min(count, (uint)(index.Length - pos) / 19)];
        for (uint i = 0; i < count; i++)
        {
            var assetName = ReadName(index, ref pos);
            Need(index, pos, 17);
            var kind = (AssetKind)index[pos];
            var offset = BinaryPrimitives.ReadInt64LittleEndian(index[(pos + 1)..]);
            var length = BinaryPrimitives.ReadInt32LittleEndian(index[(pos + 9)..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(index[(pos + 13)..]);
            pos += 17;
            if (!Enum.IsDefined(kind))
            {
                throw new BundleFormatException($"asset '{assetName}' has unknown kind {(byte)kind}");
            }

            if (offset < 0 || length < 0 || offset + length > dataLength)
            {
                throw new BundleFormatException($"truncated: asset '{assetName}' lies outside the file");
            }

            entries[i] = new BundleEntry(assetName, kind, offset, length, crc);
        }

        return new BundleFile(name, entries, bytes, dataStart);
    }

    /// <summary>The bytes of one asset, after checking its CRC-32.</summary>
    public ReadOnlyMemory<byte> ReadAsset(BundleEntry entry)
    {
        // A view into the file's array, not a copy; the checksum is worked out again on each call.
        // The entry must come from this instance's Entries, since its offset means nothing in
        // another file.
        var memory = new ReadOnlyMemory<byte>(Bytes, DataStart + (int)entry.Offset, entry.Length);
        if (Crc32.Compute(memory.Span) != entry.Crc)
        {
            throw new BundleFormatException($"corrupt: asset '{entry.Name}' does not match its checksum");
        }

        return memory;
    }

    /// <summary>
    /// Throws unless n more bytes follow pos; ending exactly at the end of the index is allowed.
    /// Calling it before each slice makes a short index fail with BundleFormatException rather than
    /// a range error.
    /// </summary>
    private static void Need(ReadOnlySpan<byte> index, int pos, int n)
    {
        if (pos + n > index.Length)
        {
            throw new BundleFormatException("corrupt: the index ends inside an entry");
        }
    }

    /// <summary>
    /// Reads a two-byte length and that many UTF-8 bytes, and leaves pos just behind them: "ab"
    /// takes four bytes, an empty string two.
    /// </summary>
    private static string ReadString(ReadOnlySpan<byte> index, ref int pos)
    {
        Need(index, pos, 2);
        int length = BinaryPrimitives.ReadUInt16LittleEndian(index[pos..]);
        pos += 2;
        Need(index, pos, length);
        var s = Encoding.UTF8.GetString(index.Slice(pos, length));
        pos += length;
        return s;
    }

    private static string ReadName(ReadOnlySpan<byte> index, ref int pos)
    {
        Need(index, pos, 2);
        int length = BinaryPrimitives.ReadUInt16LittleEndian(index[pos..]);
        pos += 2;
        Need(index, pos, length);
        var s = AssetNames.FromUtf8(index.Slice(pos, length));
        pos += length;
        return s;
    }

    private static uint ReadUInt32(ReadOnlySpan<byte> index, ref int pos)
    {
        Need(index, pos, 4);
        var v = BinaryPrimitives.ReadUInt32LittleEndian(index[pos..]);
        pos += 4;
        return v;
    }

    private static void WriteString(Stream s, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // A char gives at most three UTF-8 bytes, so text over this limit has at least 21,846
        // chars and the cut to 40 for the message stays in range.
        if (bytes.Length > ushort.MaxValue)
        {
            throw new ArgumentException($"name too long for a bundle index: {text[..40]}…");
        }

        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)bytes.Length);
        s.Write(length);
        s.Write(bytes);
    }

    private static void WriteUInt32(Stream s, uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        s.Write(b);
    }
}
