using System.Globalization;
using System.Text.Json;
using Rookery.Engine.Logging;

namespace Rookery.Engine;

/// <summary>
/// Persistent key-value preferences in "prefs.json" of the data folder. Changes are written at the end of
/// the frame (and by <see cref="Save"/>) to a temporary file that is renamed over the old one, so a crash
/// leaves either the old or the new file, never half of one.
/// </summary>
public static class Preferences
{
    private static readonly object Gate = new();
    private static Dictionary<string, JsonElement> _values = new();
    private static string? _loadedFrom;
    private static bool _dirty;

    /// <summary>The file in use.</summary>
    public static string FilePath => System.IO.Path.Combine(Application.PersistentDataPath, "prefs.json");

    /// <summary>True when the key exists.</summary>
    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            return Values.ContainsKey(key);
        }
    }

    /// <summary>Integer value or the default.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;
        }
    }

    /// <summary>Float value or the default.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : defaultValue;
        }
    }

    /// <summary>Text value or the default.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            return Values.TryGetValue(key, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText() : defaultValue;
        }
    }

    /// <summary>Stores an integer.</summary>
    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    /// <summary>Stores a float.</summary>
    public static void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement(value));

    /// <summary>Stores a text.</summary>
    public static void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value));

    /// <summary>Deletes one key.</summary>
    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            _dirty |= Values.Remove(key);
        }
    }

    /// <summary>Deletes every key.</summary>
    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes pending changes now.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (!_dirty)
            {
                return;
            }

            var path = FilePath;
            var temp = path + ".tmp";
            try
            {
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
                {
                    JsonSerializer.Serialize(stream, Values, new JsonSerializerOptions { WriteIndented = true });
                    stream.Flush(flushToDisk: true);
                }

                File.Move(temp, path, overwrite: true);
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"preferences could not be saved to {path}: {e.Message}");
            }
        }
    }

    /// <summary>Forgets the in-memory copy so the next read loads the file again (a new process sees the same).</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            _loadedFrom = null;
            _dirty = false;
        }
    }

    private static Dictionary<string, JsonElement> Values
    {
        get
        {
            var path = FilePath;
            if (_loadedFrom != path)
            {
                _values = Read(path);
                _loadedFrom = path;
                _dirty = false;
            }

            return _values;
        }
    }

    private static void Set(string key, JsonElement value)
    {
        lock (Gate)
        {
            Values[key] = value;
            _dirty = true;
        }
    }

    private static Dictionary<string, JsonElement> Read(string path)
    {
        if (!File.Exists(path))
        {
            return new Dictionary<string, JsonElement>();
        }

        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(path)) ?? new();
        }
        catch (JsonException e)
        {
            var keep = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            File.Copy(path, keep, overwrite: true);
            Log.Warning($"preferences file {path} does not parse ({e.Message}); kept as {keep}, starting empty");
            return new Dictionary<string, JsonElement>();
        }
    }
}
