using System.Collections.Concurrent;
using System.Text;

namespace Rookery.Engine.Assets;

/// <summary>
/// One string per distinct short name read from bundles: asset names in indexes, object names and component types in
/// templates ("icon", "Panel", "Image" recur across bundles). Thousands of loaded bundles then hold a few shared
/// strings instead of dozens each, which the collector would otherwise trace and copy while they stay loaded. Safe on
/// load workers.
/// </summary>
internal static class AssetNames
{
    /// <summary>Longer names are rare and seldom shared: they get a string of their own.</summary>
    public const int MaxSharedBytes = 64;

    /// <summary>Distinct names kept at most, so a stream of generated names cannot grow the table without bound.</summary>
    public const int Capacity = 1 << 16;

    private static readonly ConcurrentDictionary<string, string> Names = new(StringComparer.Ordinal);
    private static int _count;
    private static readonly ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> ByChars =
        Names.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The name held by UTF-8 bytes: the shared string when there is one, otherwise a new one (shared from then on while there is room).</summary>
    public static string FromUtf8(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxSharedBytes)
        {
            return Encoding.UTF8.GetString(utf8);
        }

        // Invalid UTF-8 decodes to replacement characters, as GetString does: the same text either way.
        Span<char> chars = stackalloc char[MaxSharedBytes];
        int length = Encoding.UTF8.GetChars(utf8, chars);
        var text = chars[..length];
        if (ByChars.TryGetValue(text, out var shared))
        {
            return shared;
        }

        return Add(new string(text));
    }

    /// <summary>The shared string equal to <paramref name="name"/>, or <paramref name="name"/> itself (shared from then on while there is room).</summary>
    public static string Share(string name)
    {
        if (name.Length > MaxSharedBytes)
        {
            return name;
        }

        return Names.TryGetValue(name, out var shared) ? shared : Add(name);
    }

    // Counted apart: the dictionary's own count takes every one of its locks.
    private static string Add(string name)
    {
        if (Volatile.Read(ref _count) >= Capacity)
        {
            return name;
        }

        var shared = Names.GetOrAdd(name, name);
        if (ReferenceEquals(shared, name))
        {
            Interlocked.Increment(ref _count);
        }

        return shared;
    }
}
