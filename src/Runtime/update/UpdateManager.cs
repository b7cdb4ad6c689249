using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Engine.Networking;
using Rookery.Engine.Scheduling;
using Rookery.Runtime.Core;

namespace Rookery.Runtime.Update;

/// <summary>
/// The hot update, run once per boot: remote settings, app-version check, data-folder rebase on the packed
/// resources, changed files by manifest, then the remote settings installed and the boot called back.
/// </summary>
public class UpdateManager : Behaviour
{
    /// <summary>Scene path of the loading screen.</summary>
    public const string START_VIEW_PATH = "UICanvas/StartPanel";

    /// <summary>Retry text when the configuration cannot be fetched or read.</summary>
    public const string CONNECT_FAILED_TIPS = "连接服务器失败，是否重试";

    /// <summary>Retry text when the manifest or a file cannot be fetched, checked or written.</summary>
    public const string UPDATE_FAILED_TIPS = "更新失败，是否重试";

    /// <summary>Version file of the app the data folder was based on.</summary>
    public const string APP_VERSION_FILE = DataFolderLayout.APP_VERSION_FILE;

    /// <summary>Version file of the resources in the data folder.</summary>
    public const string RES_VERSION_FILE = DataFolderLayout.RES_VERSION_FILE;

    /// <summary>Manifest of the resources in the data folder (and in the package).</summary>
    public const string FILES_FILE = DataFolderLayout.FILES_FILE;

    /// <summary>Member of a signed configuration carrying its release sequence number.</summary>
    public const string RELEASE_SEQUENCE_MEMBER = "releaseSequence";

    // A detached signature is some 70 bytes; anything much longer is not one.
    private const long SIGNATURE_MAX_BYTES = 4096;

    private const float SETTLE_SECONDS = 0.1f;

    private StartView? startView;
    private Action? completeCallback;
    private string dataPath = string.Empty;
    private string streamPath = string.Empty;
    private string targetPath = string.Empty;
    private string remoteAssetBundleBaseURL = string.Empty;
    private AppSettingData? remoteAppSettingData;
    private string remoteResVersion = string.Empty;
    private string remoteFileStr = string.Empty;

    // Downloaded manifest bytes, written to files.txt exactly as received.
    private byte[] m_RemoteFileBytes = Array.Empty<byte>();

    // The pinned key; null when updates are unverified. m_KeyProblem is set when the setting cannot be read.
    private ECDsa? m_UpdateKey;
    private string? m_KeyProblem;

    // The download running on a worker, and what stops it when the component goes.
    private Task? m_Download;
    private CancellationTokenSource? m_DownloadCancel;

    // Installed downloads whose bytes no longer match the install record: fetched again by this boot's update.
    private List<string> m_Damaged = new();

    // Release sequence numbers: the highest installed, and the fetched signed configuration's.
    private long m_InstalledSequence;
    private long m_RemoteSequence;

    /// <summary>Reads a file of the package's resource folder by relative path, null when absent; defaults to the folder on disk.</summary>
    public Func<string, byte[]?> PackageFileReader { get; set; } = DefaultPackageFileReader;

    /// <summary>Where the update writes (the data folder, ending in "/"); empty before <see cref="StartUpdate"/>.</summary>
    public string DataPath => dataPath;

    /// <summary>The asset-bundle base URL computed at start.</summary>
    public string RemoteAssetBundleBaseURL => remoteAssetBundleBaseURL;

    /// <summary>1 when remote is newer or incomparable, -1 when local is newer, 0 when equal.</summary>
    public static int CheckVersionNum(string? remoteVersion, string? localVersion) => VersionCompare.CheckVersionNum(remoteVersion, localVersion);

    /// <summary>Starts the update; <paramref name="callback"/> runs once at its end.</summary>
    public void StartUpdate(Action? callback)
    {
        startView = World.Current.Find(START_VIEW_PATH)?.GetComponent<StartView>();
        if (startView == null)
        {
            Log.Warning($"[UpdateManager] no StartView at {START_VIEW_PATH}: progress and popups will not show");
        }

        completeCallback = callback;
        var appFolder = AppSetting.AppName.ToLowerInvariant();
        dataPath = Application.PersistentDataPath + "/" + appFolder + "/";
        streamPath = Application.StreamingAssetsPath + "/";
        targetPath = UpdateUrls.PLATFORM;
        remoteAssetBundleBaseURL = AppSetting.ResServer + "/" + appFolder + "/assetbundle/" + targetPath + "/" + AppSetting.AppVersion + "/";
        startView?.SetVersionText(AppSetting.AppVersion, AppSetting.ResVersion);
        Log.Info("[UpdateManager] StartUpdate " + appFolder + " " + AppSetting.AppVersion + " " + AppSetting.ResVersion);
        LoadKey();

        // The data folder is wiped on rebase: it must be one folder of its own, never the whole data directory.
        var problem = appFolder.Contains('/') ? "it contains \"/\"" : ManifestPath.Problem(appFolder);
        if (problem != null)
        {
            Log.Error($"[UpdateManager] StartUpdate the app name \"{ManifestPath.Printable(appFolder)}\" cannot name the data folder: {problem}");
            ShowRetry(UPDATE_FAILED_TIPS, () => StartUpdate(callback));
            return;
        }

        RuntimeSettings.ApplyToEngine();
        if (!Recover())
        {
            ShowRetry(UPDATE_FAILED_TIPS, () => StartUpdate(callback));
            return;
        }

        StartCoroutine(GetRemoteAppSetting());
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // A download still running stops before the folder is handed to whoever comes next.
        m_DownloadCancel?.Cancel();
        try
        {
            m_Download?.GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
        }

        m_Download = null;
        m_DownloadCancel?.Dispose();
        m_DownloadCancel = null;
        m_UpdateKey?.Dispose();
        m_UpdateKey = null;
    }

    // Before anything reads the data folder: a commit a killed run had started is finished, its temporary files go.
    private bool Recover()
    {
        try
        {
            int temporary = UpdateStaging.DeleteTemporaryFiles(dataPath);
            if (temporary > 0)
            {
                Log.Info($"[UpdateManager] removed {temporary} temporary file(s) of an interrupted run");
            }

            if (UpdateStaging.HasMarker(dataPath))
            {
                Log.Info("[UpdateManager] finishing the commit of an interrupted update");
                UpdateStaging.Commit(dataPath);
            }

            m_InstalledSequence = ReadSequence();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ManifestException)
        {
            Log.Error($"[UpdateManager] the data folder {dataPath} cannot be recovered: {e.Message}");
            return false;
        }
    }

    private long ReadSequence()
    {
        var file = dataPath + DataFolderLayout.RELEASE_SEQUENCE_FILE;
        return File.Exists(file) && long.TryParse(File.ReadAllText(file), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    // The signed configuration's sequence number (0 when it has none); null when the member is not a whole number.
    private static long? SequenceOf(byte[] config)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(config);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object || !doc.RootElement.TryGetProperty(RELEASE_SEQUENCE_MEMBER, out var v))
            {
                return 0;
            }

            return v.ValueKind == System.Text.Json.JsonValueKind.Number && v.TryGetInt64(out var n) && n >= 0 ? n : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return 0;
        }
    }

    private static byte[]? DefaultPackageFileReader(string relativePath)
    {
        var path = Path.Combine(Application.StreamingAssetsPath, relativePath);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    private void LoadKey()
    {
        m_UpdateKey?.Dispose();
        m_UpdateKey = null;
        m_KeyProblem = null;
        var text = AppSetting.UpdatePublicKey;
        if (text.Length == 0)
        {
            Log.Warning("[UpdateManager] updates are unverified: the packed settings carry no " + AppSetting.UPDATE_KEY_MEMBER);
            return;
        }

        try
        {
            m_UpdateKey = UpdateSignature.ImportPublicKey(text);
        }
        catch (FormatException e)
        {
            // A pinned but unreadable key fails closed: nothing downloaded is accepted.
            m_KeyProblem = e.Message;
            Log.Error("[UpdateManager] the pinned update key cannot be read, every update request will be refused: " + e.Message);
        }
    }

    // Stage 1: the remote settings record.
    private IEnumerator GetRemoteAppSetting()
    {
        remoteAppSettingData = null;
        if (!AppSetting.IsUpdateConfig)
        {
            Log.Info("[UpdateManager] GetRemoteAppSetting :" + "False");
            StartCoroutine(CheckExtractResource());
            yield break;
        }

        var server = AppSetting.IsTest ? AppSetting.ResServer : AppSetting.ConfigServer;
        if (server.Length == 0)
        {
            // No server to ask: asking would end on a retry popup that can never succeed.
            Log.Info("[UpdateManager] GetRemoteAppSetting skipped: no " + (AppSetting.IsTest ? "resServer" : "configServer") + " is configured");
            StartCoroutine(CheckExtractResource());
            yield break;
        }

        var name = UpdateUrls.ConfigName(AppSetting.ChannelName, AppSetting.IsTest);
        var url = UpdateUrls.ConfigUrl(AppSetting.AppSettingData);
        Log.Info("[UpdateManager] GetRemoteAppSetting ConfigName:" + name);
        Log.Info("[UpdateManager] GetRemoteAppSetting ConfigURL:" + url);
        var fetched = new Fetched();
        yield return Fetch(url, signed: true, RuntimeSettings.Data.updateConfigMaxBytes, fetched);
        if (fetched.Body == null)
        {
            Log.Error("[UpdateManager] GetRemoteAppSetting failed: " + fetched.Error);
            ShowRetry(CONNECT_FAILED_TIPS, () => StartCoroutine(GetRemoteAppSetting()));
            yield break;
        }

        var record = AppSettingData.TryParse(fetched.Body, out var error);
        if (record == null)
        {
            Log.Error($"[UpdateManager] GetRemoteAppSetting the configuration from {url} is not a settings record: {error}");
            ShowRetry(CONNECT_FAILED_TIPS, () => StartCoroutine(GetRemoteAppSetting()));
            yield break;
        }

        m_RemoteSequence = 0;
        if (m_UpdateKey != null)
        {
            // Signed releases only move forward: a replayed older one would downgrade the player.
            var sequence = SequenceOf(fetched.Body);
            if (sequence == null || sequence < m_InstalledSequence)
            {
                Log.Error($"[UpdateManager] GetRemoteAppSetting the signed configuration from {url} is refused: its {RELEASE_SEQUENCE_MEMBER} "
                    + (sequence == null ? "is not a whole number" : $"{sequence} is lower than {m_InstalledSequence}, the highest installed"));
                ShowRetry(CONNECT_FAILED_TIPS, () => StartCoroutine(GetRemoteAppSetting()));
                yield break;
            }

            m_RemoteSequence = sequence.Value;
        }

        remoteAppSettingData = record;
        CheckAppVersion();
    }

    // Stage 2: a newer app on the server blocks the boot; an older one drops the remote record.
    private void CheckAppVersion()
    {
        var remote = remoteAppSettingData!;
        var bad = VersionCompare.FindBadPart(remote.appVersion);
        if (bad != null)
        {
            Log.Error($"[UpdateManager] CheckAppVersion the remote appVersion \"{ManifestPath.Printable(remote.appVersion)}\" has a part \"{ManifestPath.Printable(bad)}\" that is not an integer");
            ShowRetry(CONNECT_FAILED_TIPS, () => StartCoroutine(GetRemoteAppSetting()));
            return;
        }

        var local = AppSetting.AppVersion;
        var badLocal = VersionCompare.FindBadPart(local);
        if (badLocal != null)
        {
            Log.Error($"[UpdateManager] CheckAppVersion the installed appVersion \"{ManifestPath.Printable(local)}\" has a part \"{ManifestPath.Printable(badLocal)}\" that is not an integer; it cannot be compared");
        }

        int r = CheckVersionNum(remote.appVersion, local);
        Log.Info("[UpdateManager] CheckAppVersion RemoteAppVersion:" + remote.appVersion + " LocalAppVersion:" + local + " checkVersion:" + r.ToString(CultureInfo.InvariantCulture));
        if (r > 0)
        {
            var updateUrl = remote.appUpdateURL;
            if (startView == null)
            {
                Log.Error("[UpdateManager] a newer app exists but there is no loading screen to offer it");
            }

            startView?.SetDownloadAppPopup(
                () =>
                {
                    Log.Info("[UpdateManager] DownloadApp:" + updateUrl);
                    Application.OpenUrl(updateUrl);
                },
                Application.Quit);
            return;
        }

        if (r < 0)
        {
            remoteAppSettingData = null;
        }

        StartCoroutine(CheckExtractResource());
    }

    // Stage 3: is the data folder prepared for this app version?
    private IEnumerator CheckExtractResource()
    {
        if (Directory.Exists(dataPath)
            && File.Exists(dataPath + APP_VERSION_FILE)
            && File.Exists(dataPath + RES_VERSION_FILE)
            && File.Exists(dataPath + FILES_FILE))
        {
            string text;
            try
            {
                text = File.ReadAllText(dataPath + APP_VERSION_FILE, Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[UpdateManager] CheckExtractResource {APP_VERSION_FILE} cannot be read ({e.Message}); rebasing");
                text = string.Empty;
            }

            Log.Info("[UpdateManager] CheckExtractResource AppVersion " + text + "  " + AppSetting.AppVersion);
            if (text == AppSetting.AppVersion)
            {
                Log.Info("[UpdateManager] CheckExtractResource OnUpdateResource");
                StartCoroutine(OnUpdateResource());
            }
            else
            {
                Log.Info("[UpdateManager] CheckExtractResource OnExtractResource");
                StartCoroutine(OnExtractResource());
            }

            yield break;
        }

        StartCoroutine(OnExtractResource());
    }

    // Stage 4: wipe the data folder and base it on the package's manifest.
    private IEnumerator OnExtractResource()
    {
        Log.Info("[UpdateManager] OnExtractResource");
        try
        {
            if (Directory.Exists(dataPath))
            {
                Directory.Delete(dataPath, recursive: true);
            }

            Directory.CreateDirectory(dataPath);
            if (m_InstalledSequence > 0)
            {
                // A new app version does not reopen the door to replayed releases.
                AtomicFile.WriteAllText(dataPath + DataFolderLayout.RELEASE_SEQUENCE_FILE, m_InstalledSequence.ToString(CultureInfo.InvariantCulture));
            }

            ExtractFile(FILES_FILE);
            AtomicFile.WriteAllText(dataPath + RES_VERSION_FILE, AppSetting.ResVersion);
            AtomicFile.WriteAllText(dataPath + APP_VERSION_FILE, AppSetting.AppVersion);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[UpdateManager] OnExtractResource the data folder {dataPath} cannot be prepared: {e.Message}");
            ShowRetry(UPDATE_FAILED_TIPS, () => StartCoroutine(OnExtractResource()));
            yield break;
        }

        yield return new WaitForSeconds(SETTLE_SECONDS);
        StartCoroutine(OnUpdateResource());
    }

    private void ExtractFile(string fileName)
    {
        var source = streamPath + fileName;
        var target = dataPath + fileName;
        if (File.Exists(target))
        {
            File.Delete(target);
        }

        Log.Info("ExtractFile " + source + "\n" + target);
        var bytes = PackageFileReader(fileName);
        if (bytes == null)
        {
            // Without the package's manifest every server file counts as changed, which is still correct.
            Log.Warning($"[UpdateManager] ExtractFile the package has no {fileName}; the data folder starts with an empty one");
            bytes = Array.Empty<byte>();
        }

        AtomicFile.WriteAllBytes(target, bytes);
    }

    // Stage 5: does the server offer another resource version?
    private IEnumerator OnUpdateResource()
    {
        var remote = remoteAppSettingData;
        if (remote == null || !remote.isUpdateRes)
        {
            Log.Info("[UpdateManager] OnUpdateResource Not Update");
            OnResourceInited();
            yield break;
        }

        Log.Info("[UpdateManager] OnUpdateResource Start ");
        startView?.SetCheckUpdateProgress();
        FindDamaged();
        string local;
        try
        {
            local = File.ReadAllText(dataPath + RES_VERSION_FILE, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[UpdateManager] OnUpdateResource {RES_VERSION_FILE} cannot be read: {e.Message}");
            ShowRetry(UPDATE_FAILED_TIPS, () => StartCoroutine(OnUpdateResource()));
            yield break;
        }

        remoteResVersion = remote.resVersion;
        Log.Info("[UpdateManager] OnUpdateResource ResVersion localResVersion:" + local + " remoteResVersion:" + remoteResVersion);
        if (local != remoteResVersion || m_Damaged.Count > 0)
        {
            StartCoroutine(OnUpdateFiles());
        }
        else
        {
            // Installed and current: what an older run staged (a commit killed while its folder was removed) is not needed.
            DropStaging();
            OnResourceInited();
        }
    }

    // Installed downloads are compared with the install record: size and time first, a hash only where they differ.
    private void FindDamaged()
    {
        try
        {
            var record = InstallRecord.Load(dataPath);
            m_Damaged = record.FindDamaged(dataPath, out var changed);
            if (changed)
            {
                record.Save(dataPath);
            }

            foreach (var path in m_Damaged)
            {
                Log.Warning($"[UpdateManager] OnUpdateResource {path} does not match what was installed; it is fetched again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[UpdateManager] OnUpdateResource the installed files cannot be checked: {e.Message}");
            m_Damaged = new();
        }
    }

    // Stage 6: fetch the server's manifest and list the changed files.
    private IEnumerator OnUpdateFiles()
    {
        List<ManifestEntry> local;
        try
        {
            local = FileManifest.ParseLocal(File.ReadAllText(dataPath + FILES_FILE, Encoding.UTF8));
            if (m_Damaged.Count > 0)
            {
                var damaged = m_Damaged.ToHashSet(StringComparer.Ordinal);
                local = local.Where(e => !damaged.Contains(e.Path)).ToList();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[UpdateManager] OnUpdateFiles the local {FILES_FILE} cannot be read: {e.Message}");
            ShowRetry(UPDATE_FAILED_TIPS, () => StartCoroutine(OnUpdateFiles()));
            yield break;
        }

        var url = UpdateUrls.RemoteManifestUrl(remoteAssetBundleBaseURL, remoteAppSettingData!);
        Log.Info("[UpdateManager] OnUpdateFiles RemoteFilesPath:" + url);
        var fetched = new Fetched();
        yield return Fetch(url, signed: true, RuntimeSettings.Data.updateManifestMaxBytes, fetched);
        if (fetched.Body == null)
        {
            Log.Error("[UpdateManager] OnUpdateFiles failed: " + fetched.Error);
            ShowRetry(UPDATE_FAILED_TIPS, () => StartCoroutine(OnUpdateFiles()));
            yield break;
        }

        m_RemoteFileBytes = fetched.Body;
        remoteFileStr = Encoding.UTF8.GetString(fetched.Body);
        List<ManifestEntry> remote;
        try
        {
            remote = FileManifest.ParseRemote(remoteFileStr);
            if (m_UpdateKey != null)
            {
                foreach (var e in remote)
                {
                    if (!UpdateDownloader.IsHashTag(e.Tag))
                    {
                        throw new ManifestException($"line {e.LineNumber} \"{ManifestPath.Printable(e.Line)}\" has a tag that is not a SHA-256 content hash");
                    }
                }
            }
        }
        catch (ManifestException e)
        {
            Log.Error($"[UpdateManager] OnUpdateFiles the manifest {url} is refused: {e.Message}");
            ShowRetry(UPDATE_FAILED_TIPS, () => StartCoroutine(OnUpdateFiles()));
            yield break;
        }

        var list = FileManifest.Compare(remote, local);
        if (list.Entries.Count == 0)
        {
            DropStaging();
            OnResourceInited();
            yield break;
        }

        StartCoroutine(OnDownloadFiles(list));
    }

    // Stage 7: one request at a time on a worker, each file staged and verified; then the commit moves them all into place.
    private IEnumerator OnDownloadFiles(DownloadList list)
    {
        int count = list.Entries.Count;
        Log.Info("[UpdateManager] OnDownloadFiles " + count.ToString(CultureInfo.InvariantCulture) + " " + list.TotalSize.ToString(CultureInfo.InvariantCulture));
        startView?.SetUpdateProgress(1f / count);
        var settings = RuntimeSettings.Data;
        var downloader = new UpdateDownloader(dataPath, remoteAssetBundleBaseURL, list.Entries, RuntimeSettings.HttpLimits(), settings.updateFileSizeMarginBytes);
        m_DownloadCancel = new CancellationTokenSource();
        var token = m_DownloadCancel.Token;
        string? commitFailure = null;
        var folder = dataPath;
        var resVersion = remoteResVersion;
        var manifest = m_RemoteFileBytes;
        m_Download = Task.Run(
            async () =>
            {
                await downloader.RunAsync(token).ConfigureAwait(false);
                if (downloader.Failure != null || token.IsCancellationRequested)
                {
                    return;
                }

                // The commit follows on the worker: the install waits for no frame and the loading screen keeps drawing.
                try
                {
                    UpdateStaging.WriteMarker(folder, resVersion, manifest, downloader.Staged);
                    UpdateStaging.Commit(folder);
                    Log.Info("[UpdateManager] OnDownloadFiles installed " + count.ToString(CultureInfo.InvariantCulture) + " files");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ManifestException)
                {
                    commitFailure = e.Message;
                }
            },
            token);

        // The next request never waits for a frame; the loading screen is told the progress once per frame.
        while (!m_Download.IsCompleted)
        {
            startView?.SetUpdateProgress((Math.Max(0, downloader.Index) + 1) / (float)count);
            yield return null;
        }

        var failure = m_Download.IsFaulted ? m_Download.Exception!.GetBaseException().Message : downloader.Failure;
        m_Download = null;
        m_DownloadCancel.Dispose();
        m_DownloadCancel = null;
        startView?.SetUpdateProgress((Math.Max(0, downloader.Index) + 1) / (float)count);
        if (failure != null)
        {
            Log.Error("[UpdateManager] OnDownloadFiles failed: " + failure);
            ShowRetry(UPDATE_FAILED_TIPS, () => StartCoroutine(OnDownloadFiles(list)));
            yield break;
        }

        if (commitFailure != null)
        {
            Log.Error($"[UpdateManager] OnDownloadFiles the update cannot be committed: {commitFailure}");
            ShowRetry(UPDATE_FAILED_TIPS, () => StartCoroutine(RetryCommit(list)));
            yield break;
        }

        yield return new WaitForSeconds(SETTLE_SECONDS);
        OnResourceInited();
    }

    // A commit that failed on a disk error: finished if its marker stands, else the download runs again (reusing what is staged).
    private IEnumerator RetryCommit(DownloadList list)
    {
        bool committed;
        try
        {
            committed = UpdateStaging.Commit(dataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ManifestException)
        {
            Log.Error($"[UpdateManager] OnDownloadFiles the update cannot be committed: {e.Message}");
            ShowRetry(UPDATE_FAILED_TIPS, () => StartCoroutine(RetryCommit(list)));
            yield break;
        }

        if (!committed)
        {
            StartCoroutine(OnDownloadFiles(list));
            yield break;
        }

        Log.Info("[UpdateManager] OnDownloadFiles installed " + list.Entries.Count.ToString(CultureInfo.InvariantCulture) + " files");
        yield return new WaitForSeconds(SETTLE_SECONDS);
        OnResourceInited();
    }

    // Nothing to download: whatever an older run staged will not be needed.
    private void DropStaging()
    {
        try
        {
            var folder = UpdateStaging.Folder(dataPath);
            if (Directory.Exists(folder) && !UpdateStaging.HasMarker(dataPath))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[UpdateManager] the staging folder cannot be removed: {e.Message}");
        }
    }

    private void OnResourceInited()
    {
        Log.Info("[UpdateManager] OnResourceInited");
        if (remoteAppSettingData != null)
        {
            AppSetting.AppSettingData = remoteAppSettingData;
            if (m_RemoteSequence > m_InstalledSequence)
            {
                try
                {
                    AtomicFile.WriteAllText(dataPath + DataFolderLayout.RELEASE_SEQUENCE_FILE, m_RemoteSequence.ToString(CultureInfo.InvariantCulture));
                    m_InstalledSequence = m_RemoteSequence;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"[UpdateManager] the release sequence number cannot be recorded: {e.Message}");
                }
            }
        }

        startView?.SetStartGameTips();
        var callback = completeCallback;
        completeCallback = null;
        callback?.Invoke();
    }

    private void ShowRetry(string tips, Action retry)
    {
        if (startView == null)
        {
            Log.Error($"[UpdateManager] \"{tips}\" cannot be asked: there is no loading screen; the update stops here");
            return;
        }

        startView.SetConfirmPopup(tips, retry);
    }

    // A GET under the runtime's timeouts and the body cap; with a pinned key and signed set, also the detached signature beside it, which must verify.
    private IEnumerator Fetch(string url, bool signed, long maxBytes, Fetched into)
    {
        using (var request = WebRequest.Get(url))
        {
            request.Limits = RuntimeSettings.HttpLimits(maxBytes);
            request.Send();
            yield return request;
            if (request.IsNetworkError || request.IsHttpError)
            {
                into.Error = url + ": " + request.Error;
                yield break;
            }

            into.Body = request.Bytes;
        }

        if (!signed || (m_UpdateKey == null && m_KeyProblem == null))
        {
            yield break;
        }

        var body = into.Body;
        into.Body = null;
        if (m_UpdateKey == null)
        {
            into.Error = url + ": the pinned update key cannot be read: " + m_KeyProblem;
            yield break;
        }

        var signatureUrl = UpdateUrls.SignatureUrl(url);
        using var signature = WebRequest.Get(signatureUrl);
        signature.Limits = RuntimeSettings.HttpLimits(SIGNATURE_MAX_BYTES);
        signature.Send();
        yield return signature;
        if (signature.IsNetworkError || signature.IsHttpError)
        {
            into.Error = signatureUrl + ": " + signature.Error;
            yield break;
        }

        if (!UpdateSignature.Verify(m_UpdateKey, body, signature.Bytes))
        {
            into.Error = $"{url}: the signature {signatureUrl} does not verify with the pinned key";
            yield break;
        }

        into.Body = body;
    }

    private sealed class Fetched
    {
        public byte[]? Body;
        public string? Error;
    }
}
