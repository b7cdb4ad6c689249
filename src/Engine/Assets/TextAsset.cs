using System.Text;

namespace Rookery.Engine.Assets;

/// <summary>Text or raw bytes from a bundle.</summary>
public sealed class TextAsset : Asset
{
    // A bundle's text assets are slices of its file's bytes: no copy per asset, the array only when asked for.
    private readonly ReadOnlyMemory<byte> _memory;
    private byte[]? _bytes;
    private string? _text;

    /// <summary>Wraps the bytes.</summary>
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
        _memory = bytes;
    }

    /// <summary>Wraps bytes that stay unchanged (a slice of a bundle file), copied only if <see cref="Bytes"/> is read.</summary>
    internal TextAsset(string name, ReadOnlyMemory<byte> bytes)
    {
        Name = name;
        _memory = bytes;
    }

    /// <summary>The bytes as UTF-8 text.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_memory.Span);

    /// <summary>The raw bytes.</summary>
    public byte[] Bytes => _bytes ??= _memory.ToArray();
}
