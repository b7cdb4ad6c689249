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
    public const string APP_VERSION_FILE = "app_version.txt";

    /// <summary>Version file of the resources in the data folder.</summary>
    public const string RES_VERSION_FILE = "res_version.txt";

    /// <summary>Manifest of the resources in the data folder (and in the package).</summary>
    public const string FILES_FILE = "files.txt";

    private const float SETTLE_SECONDS = 0.1f;

    // From this size a downloaded file is flushed on its own as soon as it is written, so that the disk works
    // beside the network; smaller ones cost more per flush than they save and are left to the batch's flush.
    private const int EARLY_FLUSH_BYTES = 1024 * 1024;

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

    // The downloaded file being written on a worker, or null; its result is the failure text, null on success.
    private Task<string?>? m_PendingWrite;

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

        StartCoroutine(GetRemoteAppSetting());
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // A write still running finishes (or fails) before the folder is handed to whoever comes next.
        var write = m_PendingWrite;
        m_PendingWrite = null;
        write?.GetAwaiter().GetResult();
        m_UpdateKey?.Dispose();
        m_UpdateKey = null;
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

        var name = UpdateUrls.ConfigName(AppSetting.ChannelName, AppSetting.IsTest);
        var url = UpdateUrls.ConfigUrl(AppSetting.AppSettingData);
        Log.Info("[UpdateManager] GetRemoteAppSetting ConfigName:" + name);
        Log.Info("[UpdateManager] GetRemoteAppSetting ConfigURL:" + url);
        var fetched = new Fetched();
        yield return Fetch(url, signed: true, fetched);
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
        if (local != remoteResVersion)
        {
            StartCoroutine(OnUpdateFiles());
        }
        else
        {
            OnResourceInited();
        }
    }

    // Stage 6: fetch the server's manifest and list the changed files.
    private IEnumerator OnUpdateFiles()
    {
        List<ManifestEntry> local;
        try
        {
            local = FileManifest.ParseLocal(File.ReadAllText(dataPath + FILES_FILE, Encoding.UTF8));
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
        yield return Fetch(url, signed: true, fetched);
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
                    if (e.Tag.Length != 64 || !e.Tag.All(char.IsAsciiHexDigit))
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
            OnResourceInited();
            yield break;
        }

        StartCoroutine(OnDownloadFiles(list));
    }

    // Stage 7: one request at a time, each file written under its plain path; version files after the last.
    // A file is checked and written on a worker while the next one is fetched; at most one write runs at a time.
    private IEnumerator OnDownloadFiles(DownloadList list)
    {
        int count = list.Entries.Count;
        Log.Info("[UpdateManager] OnDownloadFiles " + count.ToString(CultureInfo.InvariantCulture) + " " + list.TotalSize.ToString(CultureInfo.InvariantCulture));
        var flushes = new List<Task<string?>>(count);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        bool unflushed = false;
        for (int i = 0; i < count; i++)
        {
            var entry = list.Entries[i];
            startView?.SetUpdateProgress((i + 1) / (float)count);
            Log.Info("[UpdateManager] OnDownloadFiles " + entry.Line);
            var url = UpdateUrls.RemoteFileUrl(remoteAssetBundleBaseURL, entry.Path, entry.Tag);
            Log.Info("[UpdateManager] OnDownloadFiles RemoteFilePath " + url);
            var fetched = new Fetched();
            yield return Fetch(url, signed: false, fetched);

            // The previous file's write is the earlier step: its failure is the one reported.
            while (m_PendingWrite is { IsCompleted: false })
            {
                yield return null;
            }

            string? failure = TakeWriteFailure() ?? fetched.Error;
            if (failure == null)
            {
                try
                {
                    var target = ManifestPath.Resolve(dataPath, entry.Path);
                    var body = fetched.Body!;
                    var tag = m_UpdateKey != null ? entry.Tag : null;
                    var write = Task.Run(() => WriteDownloaded(target, entry.Path, url, body, tag));
                    m_PendingWrite = write;

                    folders.Add(Path.GetDirectoryName(target)!);
                    unflushed |= body.Length < EARLY_FLUSH_BYTES;
                    if (body.Length >= EARLY_FLUSH_BYTES)
                    {
                        // The flush runs beside the next fetches and writes; the version files wait for them all.
                        flushes.Add(write.ContinueWith(w => w.GetAwaiter().GetResult() == null ? FlushDownloaded(target, entry.Path) : null, TaskScheduler.Default));
                    }
                }
                catch (ManifestException e)
                {
                    failure = $"{entry.Path} cannot be written: {e.Message}";
                }
            }

            if (failure != null)
            {
                Log.Error("[UpdateManager] OnDownloadFiles failed: " + failure);
                ShowRetry(UPDATE_FAILED_TIPS, () => StartCoroutine(OnDownloadFiles(list)));
                yield break;
            }
        }

        while (m_PendingWrite is { IsCompleted: false })
        {
            yield return null;
        }

        while (flushes.Any(f => !f.IsCompleted))
        {
            yield return null;
        }

        string? lastFailure = TakeWriteFailure() ?? flushes.Select(f => f.GetAwaiter().GetResult()).FirstOrDefault(f => f != null);
        if (lastFailure != null)
        {
            Log.Error("[UpdateManager] OnDownloadFiles failed: " + lastFailure);
            ShowRetry(UPDATE_FAILED_TIPS, () => StartCoroutine(OnDownloadFiles(list)));
            yield break;
        }

        try
        {
            // Every downloaded file, content and name, reaches the disk before the version files that commit the batch.
            // Small files are flushed together by one flush of the whole file system; the large ones already were,
            // and then only their folders' entries are left, sparing the flush of whatever else the disk holds dirty.
            if (unflushed)
            {
                AtomicFile.FlushFileSystem(dataPath + FILES_FILE);
            }
            else
            {
                AtomicFile.FlushFolders(folders);
            }
            AtomicFile.WriteAllText(dataPath + RES_VERSION_FILE, remoteResVersion);
            AtomicFile.WriteAllBytes(dataPath + FILES_FILE, m_RemoteFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[UpdateManager] OnDownloadFiles the version files cannot be written: {e.Message}");
            ShowRetry(UPDATE_FAILED_TIPS, () => StartCoroutine(OnDownloadFiles(list)));
            yield break;
        }

        yield return new WaitForSeconds(SETTLE_SECONDS);
        OnResourceInited();
    }

    // Runs on a worker: nothing that fails the signed hash is renamed into place. Returns the failure, or null.
    private static string? WriteDownloaded(string target, string path, string url, byte[] body, string? signedTag)
    {
        if (signedTag != null && !UpdateSignature.MatchesTag(body, signedTag))
        {
            return $"{url}: the content does not match its signed hash {signedTag}";
        }

        try
        {
            // Its flush follows in a task of its own, so the next write does not wait on the disk.
            AtomicFile.WriteAllBytes(target, body, durable: false);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{path} cannot be written: {e.Message}";
        }
    }

    // Runs on a worker: the renamed file's content to the disk. Returns the failure, or null.
    private static string? FlushDownloaded(string target, string path)
    {
        try
        {
            AtomicFile.FlushFiles([target]);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{path} cannot be flushed to the disk: {e.Message}";
        }
    }

    // The finished write's failure, or null; clears the write. Only called once it has completed.
    private string? TakeWriteFailure()
    {
        var write = m_PendingWrite;
        m_PendingWrite = null;
        return write == null ? null : write.GetAwaiter().GetResult();
    }

    private void OnResourceInited()
    {
        Log.Info("[UpdateManager] OnResourceInited");
        if (remoteAppSettingData != null)
        {
            AppSetting.AppSettingData = remoteAppSettingData;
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

    // A GET; with a pinned key and signed set, also the detached signature beside it, which must verify.
    private IEnumerator Fetch(string url, bool signed, Fetched into)
    {
        using (var request = WebRequest.Get(url))
        {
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
