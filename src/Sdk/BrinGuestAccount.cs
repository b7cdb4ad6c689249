/*
 * Supplies the user record for a guest login by pairing a persistent identity with a new random
 * token. Login takes the lock, asks Read for the saved identity and falls back to Create when Read
 * returns null. Create still returns its new identity when saving fails, so file trouble changes
 * who the guest is but does not by itself fail the login.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Rookery.Engine;
using Rookery.Engine.Logging;

namespace Rookery.Sdk;

/// <summary>
/// The guest account the silent login answers with: its open id and name are remembered in the data folder; the
/// session token is issued fresh for each login and never stored.
/// </summary>
internal static class BrinGuestAccount
{
    /// <summary>
    /// Held across both Read and Create, so two simultaneous first logins cannot each make a
    /// different guest.
    /// </summary>
    private static readonly object Gate = new();

    public static string AccountFile => Path.Combine(Application.PersistentDataPath, "brin", "account.json");

    /// <summary>The remembered guest, made on first use; any thread.</summary>
    public static BrinUser Login()
    {
        string openId, nickName;
        lock (Gate)
        {
            (openId, nickName) = Read() ?? Create();
        }

        return new BrinUser
        {
            Token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(),
            OpenId = openId,
            LoginType = 1,
            NickName = nickName,
            Avatar = string.Empty,
            IsLogin = true,
            Mobile = string.Empty,
            IsRealNameVerified = false,
            IsAdult = false,
        };
    }

    private static (string, string)? Read()
    {
        try
        {
            if (!File.Exists(AccountFile))
            {
                return null;
            }

            using var doc = JsonDocument.Parse(File.ReadAllText(AccountFile));
            var root = doc.RootElement;
            // An empty open id is rejected, but an empty nickname is accepted. A non-object root
            // or a non-string value such as 5 throws InvalidOperationException, handled below.
            if (root.TryGetProperty("openId", out var id) && id.GetString() is { Length: > 0 } openId
                && root.TryGetProperty("nickName", out var n) && n.GetString() is { } nick)
            {
                return (openId, nick);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"[BrinSDK] guest account file unreadable ({e.Message}); making a new guest");
        }

        return null;
    }

    private static (string, string) Create()
    {
        var openId = "guest_" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        // The last four hex digits form the name: guest_0123456789abcdef gives 游客CDEF.
        var nick = "游客" + openId[^4..].ToUpperInvariant();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(AccountFile)!);
            // Writing beside the target and then moving keeps a half-written account from
            // replacing a good one.
            var tmp = AccountFile + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(new Dictionary<string, string> { ["openId"] = openId, ["nickName"] = nick }));
            File.Move(tmp, AccountFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // This guest lasts for the current login only; the next one tries the file again.
            Log.Warning($"[BrinSDK] guest account not remembered ({e.Message})");
        }

        return (openId, nick);
    }
}
