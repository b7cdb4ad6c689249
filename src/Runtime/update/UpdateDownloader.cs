using System.Security.Cryptography;
using Rookery.Engine.Logging;
using Rookery.Engine.Networking;

namespace Rookery.Runtime.Update;

/// <summary>
/// Downloads a list of manifest entries into the staging folder, one request at a time on a worker, each
/// starting as soon as the one before has ended. Bodies stream to disk; a file with a SHA-256 tag must hash to
/// it; a file longer than its manifest size plus a margin is refused. A verified staged file from an earlier run
/// is kept, an unfinished one is continued with a range request.
/// </summary>
public sealed class UpdateDownloader
{
    private readonly string _dataPath;
    private readonly string _baseUrl;
    private readonly IReadOnlyList<ManifestEntry> _entries;
    private readonly WebLimits _limits;
    private readonly long _margin;
    private readonly HashSet<string> _folders = new(StringComparer.Ordinal);
    private int _index = -1;
    private long _bytes;

    /// <summary>Prepares a download of <paramref name="entries"/> from <paramref name="baseUrl"/> into the data folder's staging.</summary>
    public UpdateDownloader(string dataPath, string baseUrl, IReadOnlyList<ManifestEntry> entries, WebLimits limits, long sizeMarginBytes)
    {
        _dataPath = dataPath;
        _baseUrl = baseUrl;
        _entries = entries;
        _limits = limits;
        _margin = sizeMarginBytes;
    }

    /// <summary>Index of the entry being fetched (-1 before the first); safe to read from any thread.</summary>
    public int Index => Volatile.Read(ref _index);

    /// <summary>Bytes of the current file received so far.</summary>
    public long CurrentBytes => Interlocked.Read(ref _bytes);

    /// <summary>Why the download stopped, or null once every entry is staged.</summary>
    public string? Failure { get; private set; }

    /// <summary>Each staged entry's path and SHA-256, in list order, once the run succeeded.</summary>
    public List<(string Path, string Sha256)> Staged { get; } = new();

    /// <summary>True when <paramref name="tag"/> has the shape of a SHA-256 content tag (64 hex digits).</summary>
    public static bool IsHashTag(string tag) => tag.Length == 64 && tag.All(char.IsAsciiHexDigit);

    /// <summary>Runs the whole list; returns with <see cref="Failure"/> set at the first entry that fails.</summary>
    public async Task RunAsync(CancellationToken token)
    {
        UpdateStaging.DeleteStale(_dataPath, _entries);
        for (int i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            Interlocked.Exchange(ref _bytes, 0);
            Volatile.Write(ref _index, i);
            Log.Info("[UpdateManager] OnDownloadFiles " + entry.Line);
            var url = UpdateUrls.RemoteFileUrl(_baseUrl, entry.Path, entry.Tag);
            Log.Info("[UpdateManager] OnDownloadFiles RemoteFilePath " + url);
            string? failure;
            try
            {
                failure = await FetchAsync(entry, url, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ManifestException)
            {
                failure = $"{entry.Path} cannot be staged: {e.Message}";
            }

            if (failure != null)
            {
                Failure = failure;
                return;
            }
        }
    }

    private async Task<string?> FetchAsync(ManifestEntry entry, string url, CancellationToken token)
    {
        var staged = UpdateStaging.StagedFile(_dataPath, entry.Path);
        bool hashTag = IsHashTag(entry.Tag);
        if (File.Exists(staged))
        {
            // Only a hash proves a staged file is the one the manifest names; an opaque tag is fetched again.
            var stagedHash = hashTag ? InstallRecord.HashFile(staged) : null;
            if (stagedHash != null && string.Equals(stagedHash, entry.Tag, StringComparison.OrdinalIgnoreCase))
            {
                Log.Info("[UpdateManager] OnDownloadFiles staged already " + entry.Path);
                Staged.Add((entry.Path, stagedHash));
                return null;
            }

            File.Delete(staged);
        }

        var partial = UpdateStaging.PartialFile(_dataPath, entry.Path, entry.Tag);
        long have = File.Exists(partial) ? new FileInfo(partial).Length : 0;
        long cap = Math.Max(1, (long)Math.Ceiling(Math.Max(0, entry.Size)) + _margin);
        if (have > cap)
        {
            File.Delete(partial);
            have = 0;
        }

        // A run killed after the last byte but before the rename leaves a whole file here: no request for it.
        if (have > 0 && hashTag && have == (long)Math.Ceiling(entry.Size) && string.Equals(InstallRecord.HashFile(partial), entry.Tag, StringComparison.OrdinalIgnoreCase))
        {
            return Promote(entry, partial, staged, entry.Tag.ToLowerInvariant());
        }

        // The body is hashed as it arrives; a continued file is hashed again from the disk (rare).
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var outcome = await HttpTransfer.SendAsync(new HttpRequestMessage(HttpMethod.Get, url), _limits.WithMaxBody(cap), partial, have, n => Interlocked.Exchange(ref _bytes, n), token, bodyHash: have > 0 ? null : sha).ConfigureAwait(false);
        if (outcome.Code == 416 && have > 0)
        {
            // The kept bytes are not a beginning the server can continue: start the file over.
            Log.Info($"[UpdateManager] OnDownloadFiles {entry.Path}: the server cannot continue from byte {have}, fetched whole");
            TryDelete(partial);
            have = 0;
            outcome = await HttpTransfer.SendAsync(new HttpRequestMessage(HttpMethod.Get, url), _limits.WithMaxBody(cap), partial, 0, n => Interlocked.Exchange(ref _bytes, n), token, bodyHash: sha).ConfigureAwait(false);
        }

        if (outcome.Error != null)
        {
            // Bytes of a cut body stay for a range request next time; an error answer or an oversized body leaves nothing.
            if (!outcome.NetworkError || outcome.TooLarge)
            {
                TryDelete(partial);
            }

            return url + ": " + outcome.Error;
        }

        if (have > 0)
        {
            Log.Info(outcome.Resumed
                ? $"[UpdateManager] OnDownloadFiles resumed {entry.Path} from byte {have}"
                : $"[UpdateManager] OnDownloadFiles {entry.Path}: the server ignored the range, fetched whole");
        }

        var hash = have > 0 ? InstallRecord.HashFile(partial) : Convert.ToHexStringLower(sha.GetHashAndReset());
        if (hashTag && !string.Equals(hash, entry.Tag, StringComparison.OrdinalIgnoreCase))
        {
            TryDelete(partial);
            return $"{url}: the content does not match its SHA-256 tag {entry.Tag}";
        }

        return Promote(entry, partial, staged, hash);
    }

    private string? Promote(ManifestEntry entry, string partial, string staged, string hash)
    {
        var folder = Path.GetDirectoryName(staged)!;
        if (_folders.Add(folder))
        {
            Directory.CreateDirectory(folder);
        }

        File.Move(partial, staged, overwrite: true);
        Staged.Add((entry.Path, hash));
        return null;
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
