using System.Globalization;
using System.Text;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Lua;

namespace Rookery.Runtime.Storage;

/// <summary>
/// The scripts' encrypted local store: the game data in "/alldata" and the record data in "/record" of
/// the per-app data folder, each a UTF-8 byte-order mark followed by Base64 AES ciphertext.
/// </summary>
[LuaExport("GetDataFromFile", New = true)]
public static class GetDataFromFile
{
    private const string DATA_FILE = "/alldata";
    private const string RECORD_FILE = "/record";

    private static readonly byte[] m_Bom = [0xEF, 0xBB, 0xBF];
    private static readonly object m_PathGate = new();
    private static string? _filePath;
    private static string? _recordPath;

    /// <summary>The data file: the data folder, then "/alldata".</summary>
    internal static string FilePath => Paths().File;

    /// <summary>The record file: the data folder, then "/record".</summary>
    internal static string RecordPath => Paths().Record;

    /// <summary>The decrypted game data, or ""; creates an empty data file when there is none.</summary>
    public static string GetData()
    {
        // Without a key every file looks damaged: leave the store alone until the build is fixed.
        if (!EncryptHelper.HasKey())
        {
            return string.Empty;
        }

        var read = ReadStore(FilePath);
        if (read.Text.Length > 0)
        {
            return read.Text;
        }

        switch (read.Outcome)
        {
            case ReadOutcome.Missing:
            case ReadOutcome.Empty:
            case ReadOutcome.Decrypted:
                setFileData(string.Empty);
                break;
            case ReadOutcome.Unreadable:
                // The player's only save must survive a wrong key or a damaged file: set it aside first.
                if (KeepUnreadableCopy(FilePath))
                {
                    setFileData(string.Empty);
                }

                break;
            case ReadOutcome.IoFailure:
                // The file exists but could not be read: writing over it could only lose data.
                break;
        }

        return string.Empty;
    }

    /// <summary>Replaces the game data by the encryption of <paramref name="str"/>; failures are silent.</summary>
    public static void setFileData(string? str)
    {
        var path = FilePath;
        var temporary = path + ".saving";
        if (!EncryptHelper.HasKey())
        {
            return;
        }

        try
        {
            var content = string.IsNullOrEmpty(str) ? string.Empty : EncryptHelper.AESEncrypt(str);

            // Written beside the file and renamed over it: a crash mid-save leaves the previous save whole.
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(m_Bom);
                stream.Write(Encoding.ASCII.GetBytes(content));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            TryDelete(temporary);
        }
    }

    /// <summary>The decrypted record data, or ""; creates an empty record file when there is none.</summary>
    public static string GetRecordData()
    {
        if (!EncryptHelper.HasKey())
        {
            return string.Empty;
        }

        var data = getRecordData();
        if (data.Length > 0)
        {
            return data;
        }

        // Appending nothing creates a missing file and never changes an existing one.
        setRecordData(string.Empty);
        return string.Empty;
    }

    /// <summary>Appends the encryption of <paramref name="str"/> to the record file; failures are silent.</summary>
    public static void setRecordData(string? str)
    {
        if (!EncryptHelper.HasKey())
        {
            return;
        }

        try
        {
            var content = string.IsNullOrEmpty(str) ? string.Empty : EncryptHelper.AESEncrypt(str);
            var path = RecordPath;
            using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            if (stream.Length > 0 && content.Length > 0)
            {
                CutTornTail(stream, path);
            }

            if (stream.Length == 0)
            {
                // A new file, or one whose whole content was torn (a crash while it was being created).
                stream.Write(m_Bom);
            }

            stream.Seek(0, SeekOrigin.End);
            stream.Write(Encoding.ASCII.GetBytes(content));
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            // Writing fails silently, as the scripts expect of the store.
        }
    }

    /// <summary>Reads and decrypts the data file; "" when it is missing, empty or does not decrypt.</summary>
    internal static string getFileData() => ReadStore(FilePath).Text;

    /// <summary>Reads the record file and decrypts each Base64 text in it, joining the texts in order.</summary>
    internal static string getRecordData()
    {
        var path = RecordPath;
        if (!File.Exists(path))
        {
            return string.Empty;
        }

        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info(e.Message);
            return string.Empty;
        }

        var read = RecordReader.Read(text);
        foreach (var (start, length) in read.Skipped)
        {
            Log.Warning($"[GetDataFromFile] {path}: {length} characters at {start} decrypt as no record text; skipped");
        }

        return read.Text;
    }

    // A crash in the middle of an append leaves a torn text at the end; the next append would glue onto it
    // and be lost with it. The torn tail is cut off and kept beside the file, so it damages only itself.
    private static void CutTornTail(FileStream stream, string path)
    {
        var bytes = new byte[stream.Length];
        stream.Position = 0;
        stream.ReadExactly(bytes);
        int bom = bytes.AsSpan().StartsWith(m_Bom) ? m_Bom.Length : 0;
        string text = Encoding.ASCII.GetString(bytes, bom, bytes.Length - bom);
        int from = RecordReader.LastChunkStart(text);
        var last = RecordReader.Read(text[from..]);
        if (from + last.CleanLength == text.Length)
        {
            return;
        }

        int keep = bom + from + last.CleanLength;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.torn-{stamp}";
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = $"{path}.torn-{stamp}-{n}";
        }

        File.WriteAllBytes(aside, bytes[keep..]);
        stream.SetLength(keep);
        Log.Warning($"[GetDataFromFile] {path} ended in a torn record text ({bytes.Length - keep} bytes); kept as {aside} and cut off before appending");
    }

    /// <summary>Recomputes both paths from the current data folder (the app sets it once, tests often).</summary>
    internal static void ResetPaths()
    {
        lock (m_PathGate)
        {
            _filePath = null;
            _recordPath = null;
        }
    }

    private static (string File, string Record) Paths()
    {
        lock (m_PathGate)
        {
            _filePath ??= Application.PersistentDataPath + DATA_FILE;
            _recordPath ??= Application.PersistentDataPath + RECORD_FILE;
            return (_filePath, _recordPath);
        }
    }

    private static StoreRead ReadStore(string path)
    {
        if (!File.Exists(path))
        {
            return new StoreRead(ReadOutcome.Missing, string.Empty);
        }

        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info(e.Message);
            return new StoreRead(ReadOutcome.IoFailure, string.Empty);
        }

        if (text.Length == 0)
        {
            return new StoreRead(ReadOutcome.Empty, string.Empty);
        }

        return EncryptHelper.TryDecrypt(text, null, out var plain)
            ? new StoreRead(ReadOutcome.Decrypted, plain)
            : new StoreRead(ReadOutcome.Unreadable, string.Empty);
    }

    private static bool KeepUnreadableCopy(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var copy = $"{path}.unreadable-{stamp}";
        for (int n = 2; File.Exists(copy); n++)
        {
            copy = $"{path}.unreadable-{stamp}-{n}";
        }

        try
        {
            File.Copy(path, copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[GetDataFromFile] {path} does not decrypt and cannot be copied aside ({e.Message}); it is left as it is");
            return false;
        }

        Log.Warning($"[GetDataFromFile] {path} does not decrypt with this build's key; kept as {copy}, starting an empty store");
        return true;
    }

    private static bool IsStoreFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException
            or System.Security.Cryptography.CryptographicException;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is replaced by the next save.
        }
    }

    private enum ReadOutcome
    {
        Missing,
        Empty,
        Decrypted,
        Unreadable,
        IoFailure,
    }

    private readonly record struct StoreRead(ReadOutcome Outcome, string Text);
}
