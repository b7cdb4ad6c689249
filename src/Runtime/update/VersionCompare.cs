using System.Globalization;

namespace Rookery.Runtime.Update;

/// <summary>Compares dot-separated app versions part by part as integers.</summary>
public static class VersionCompare
{
    /// <summary>1 when remote is newer or the two cannot be compared part by part, -1 when local is newer, 0 when equal.</summary>
    /// <remarks>A part that is not an integer makes the pair incomparable (1); <see cref="FindBadPart"/> names it.</remarks>
    public static int CheckVersionNum(string? remoteVersion, string? localVersion)
    {
        if (string.IsNullOrEmpty(remoteVersion) || string.IsNullOrEmpty(localVersion))
        {
            return 1;
        }

        var remote = remoteVersion.Split('.');
        var local = localVersion.Split('.');
        if (remote.Length != local.Length)
        {
            return 1;
        }

        for (int i = 0; i < remote.Length; i++)
        {
            if (!TryPart(remote[i], out var r) || !TryPart(local[i], out var l))
            {
                return 1;
            }

            if (r != l)
            {
                return r > l ? 1 : -1;
            }
        }

        return 0;
    }

    /// <summary>The first part of a version that is not a decimal integer, or null when every part is one (an empty version has none).</summary>
    public static string? FindBadPart(string? version)
    {
        if (string.IsNullOrEmpty(version))
        {
            return null;
        }

        foreach (var part in version.Split('.'))
        {
            if (!TryPart(part, out _))
            {
                return part;
            }
        }

        return null;
    }

    // Surrounding spaces and a leading sign are allowed; anything else (letters, fractions, overflow) is not an integer.
    private static bool TryPart(string part, out long value) =>
        long.TryParse(part, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
