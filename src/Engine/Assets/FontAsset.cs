using Rookery.Engine.Platform;

namespace Rookery.Engine.Assets;

/// <summary>A TrueType font; the backend's rasterising font is opened on first use.</summary>
public sealed class FontAsset : Asset
{
    private readonly byte[] _bytes;
    private IFont? _native;

    /// <summary>Wraps TTF bytes; throws <see cref="FormatException"/> when they are not TrueType or OpenType.</summary>
    public FontAsset(string name, byte[] bytes)
    {
        if (bytes.Length < 12 || !(bytes.AsSpan(0, 4).SequenceEqual(new byte[] { 0, 1, 0, 0 }) || bytes.AsSpan(0, 4).SequenceEqual("OTTO"u8) || bytes.AsSpan(0, 4).SequenceEqual("true"u8)))
        {
            throw new FormatException($"font '{name}' is not a TrueType file");
        }

        Name = name;
        _bytes = bytes;
    }

    /// <summary>The font file bytes.</summary>
    public ReadOnlySpan<byte> Bytes => _bytes;

    /// <summary>The backend font, opened on the first call; null once destroyed or without a backend.</summary>
    public IFont? Native
    {
        get
        {
            if (IsDestroyed)
            {
                return null;
            }

            if (_native == null && World.HasCurrent && World.Current.Backend is { } backend)
            {
                _native = backend.Graphics.LoadFont(AssetCacheFile.Get(_bytes, ".ttf"));
            }

            return _native;
        }
    }

    /// <inheritdoc />
    protected override void Release()
    {
        _native?.Dispose();
        _native = null;
    }
}
