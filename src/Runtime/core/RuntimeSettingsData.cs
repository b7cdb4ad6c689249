using System.Text.Json;

namespace Rookery.Runtime.Core;

/// <summary>
/// Limits and timeouts of the runtime itself, read from the optional packed resource "RuntimeSettings".
/// Every member has a default; a missing file, a missing member or a member of the wrong type keeps it.
/// </summary>
/// <remarks>Field names are the JSON member names. Add a setting as a field with its default and a line in <see cref="Members"/>.</remarks>
public sealed class RuntimeSettingsData
{
    /// <summary>Longest wait, in seconds, for a new HTTP connection.</summary>
    public double httpConnectTimeoutSeconds = 10;

    /// <summary>Longest time, in seconds, an HTTP peer may send nothing before the request fails.</summary>
    public double httpIdleTimeoutSeconds = 20;

    /// <summary>Largest remote configuration body the hot update accepts, in bytes.</summary>
    public long updateConfigMaxBytes = 1024 * 1024;

    /// <summary>Largest remote manifest body the hot update accepts, in bytes.</summary>
    public long updateManifestMaxBytes = 16 * 1024 * 1024;

    /// <summary>Bytes a downloaded file may exceed its manifest size by before it is refused.</summary>
    public long updateFileSizeMarginBytes = 64 * 1024;

    /// <summary>Longest wait, in seconds, for the game-server session's connect before "connect_fail".</summary>
    public double sessionConnectTimeoutSeconds = 15;

    /// <summary>How many times an event the session's handler failed on is delivered again before it is dropped.</summary>
    public long sessionMaxDeliveryRetries = 3;

    /// <summary>Undelivered payload bytes above which the session stops reading until the scripts catch up.</summary>
    public long sessionMaxPendingBytes = 16 * 1024 * 1024;

    // name, reader (false when the value does not fit the member).
    private static readonly (string Name, Func<RuntimeSettingsData, JsonElement, bool> Read)[] Members =
    [
        ("httpConnectTimeoutSeconds", (d, v) => TryPositive(v, out d.httpConnectTimeoutSeconds, d.httpConnectTimeoutSeconds)),
        ("httpIdleTimeoutSeconds", (d, v) => TryPositive(v, out d.httpIdleTimeoutSeconds, d.httpIdleTimeoutSeconds)),
        ("updateConfigMaxBytes", (d, v) => TryBytes(v, out d.updateConfigMaxBytes, d.updateConfigMaxBytes)),
        ("updateManifestMaxBytes", (d, v) => TryBytes(v, out d.updateManifestMaxBytes, d.updateManifestMaxBytes)),
        ("updateFileSizeMarginBytes", (d, v) => TryBytes(v, out d.updateFileSizeMarginBytes, d.updateFileSizeMarginBytes, allowZero: true)),
        ("sessionConnectTimeoutSeconds", (d, v) => TryPositive(v, out d.sessionConnectTimeoutSeconds, d.sessionConnectTimeoutSeconds)),
        ("sessionMaxDeliveryRetries", (d, v) => TryBytes(v, out d.sessionMaxDeliveryRetries, d.sessionMaxDeliveryRetries, allowZero: true)),
        ("sessionMaxPendingBytes", (d, v) => TryBytes(v, out d.sessionMaxPendingBytes, d.sessionMaxPendingBytes)),
    ];

    /// <summary>Reads the JSON form; unknown members are ignored. <paramref name="problems"/> lists members that kept their default because of a bad value.</summary>
    /// <exception cref="FormatException">The text is not a JSON object.</exception>
    public static RuntimeSettingsData Parse(ReadOnlySpan<byte> json, List<string> problems)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException("not JSON: " + e.Message, e);
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("not a JSON object");
            }

            var data = new RuntimeSettingsData();
            foreach (var (name, read) in Members)
            {
                if (doc.RootElement.TryGetProperty(name, out var value) && !read(data, value))
                {
                    problems.Add($"{name} = {value.GetRawText()} is not a valid value");
                }
            }

            return data;
        }
    }

    private static bool TryPositive(JsonElement v, out double into, double current)
    {
        into = current;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || d <= 0 || d > 86400)
        {
            return false;
        }

        into = d;
        return true;
    }

    private static bool TryBytes(JsonElement v, out long into, long current, bool allowZero = false)
    {
        into = current;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var n) || n < 0 || (n == 0 && !allowZero))
        {
            return false;
        }

        into = n;
        return true;
    }
}
