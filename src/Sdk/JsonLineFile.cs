using System.Text.Encodings.Web;
using System.Text.Json;

namespace Rookery.Sdk;

/// <summary>Appends one JSON object a line to a file, stamped with the wall-clock time (the SDK's event and crash files).</summary>
internal static class JsonLineFile
{
    private static readonly JsonWriterOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Writes {"time": …, fields…} as one line; false with the reason when the file cannot be written.</summary>
    public static bool TryAppend(string path, object gate, Action<Utf8JsonWriter> writeFields, out string error)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, LineOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTimeOffset.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            writeFields(w);
            w.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        try
        {
            lock (gate)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                buffer.WriteTo(file);
            }

            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }
}
