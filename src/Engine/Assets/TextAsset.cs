using System.Text;

namespace Rookery.Engine.Assets;

/// <summary>Text or raw bytes from a bundle.</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;
    private string? _text;

    /// <summary>Wraps the bytes.</summary>
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    /// <summary>The bytes as UTF-8 text.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_bytes);

    /// <summary>The raw bytes.</summary>
    public byte[] Bytes => _bytes;
}
