namespace Rookery.Engine.Logging;

/// <summary>Writes each message verbatim as one line (several for multi-line messages) to a text writer.</summary>
public sealed class TextWriterLogSink : ILogSink, IDisposable
{
    private readonly TextWriter _writer;
    private readonly bool _ownsWriter;
    private readonly object _gate = new();

    /// <summary>Wraps a writer; <paramref name="ownsWriter"/> disposes it with the sink.</summary>
    public TextWriterLogSink(TextWriter writer, bool ownsWriter)
    {
        _writer = writer;
        _ownsWriter = ownsWriter;
    }

    /// <summary>Appends to a file, creating its folder.</summary>
    public static TextWriterLogSink ForFile(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        return new TextWriterLogSink(new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true }, true);
    }

    /// <inheritdoc />
    public void Write(LogType type, string message, string stackTrace)
    {
        lock (_gate)
        {
            _writer.WriteLine(message);
            _writer.Flush();
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_ownsWriter)
        {
            lock (_gate)
            {
                _writer.Dispose();
            }
        }
    }
}
