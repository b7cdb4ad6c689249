using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;

namespace Rookery.Engine.Assets;

/// <summary>A PNG image; its device texture is made on first use through the current world's backend.</summary>
public sealed class Texture2D : Asset
{
    private readonly ReadOnlyMemory<byte> _png;
    private ITexture? _native;

    // Pixels decoded on a load worker, waiting for the main thread to upload them; the device texture replaces them.
    private volatile PngImage? _decoded;

    /// <summary>Wraps PNG bytes; throws <see cref="FormatException"/> when they are not a PNG.</summary>
    public Texture2D(string name, byte[] png)
        : this(name, (ReadOnlyMemory<byte>)png)
    {
    }

    /// <summary>Wraps PNG bytes that stay unchanged (a slice of a bundle file).</summary>
    internal Texture2D(string name, ReadOnlyMemory<byte> png)
    {
        if (!PngImage.TryReadSize(png.Span, out var width, out var height))
        {
            throw new FormatException($"texture '{name}' is not a PNG image");
        }

        Name = name;
        _png = png;
        Width = width;
        Height = height;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>True while pixels decoded ahead wait for their upload.</summary>
    internal bool IsDecodedAhead => _decoded != null;

    /// <summary>
    /// Decodes the PNG now, off the main thread, so that making the device texture later is an upload only;
    /// PNGs this decoder cannot read are left to the backend's own decoder on first use.
    /// </summary>
    internal void DecodeAhead()
    {
        if (_native == null && _decoded == null && PngImage.Decode(_png.Span, pinned: true) is { } image && image.Width == Width && image.Height == Height)
        {
            _decoded = image;
        }
    }

    /// <summary>The PNG bytes.</summary>
    public ReadOnlySpan<byte> PngBytes => _png.Span;

    /// <summary>The device texture, made on the first call (decoded in memory when there is no backend); null once destroyed or when the bytes do not decode.</summary>
    public ITexture? Native
    {
        get
        {
            if (IsDestroyed)
            {
                return null;
            }

            if (_native == null && _decoded is { } ahead)
            {
                _decoded = null;
                _native = World.HasCurrent && World.Current.Backend is { } device
                    ? device.Graphics.CreateTexture(ahead.Width, ahead.Height, ahead.Rgba)
                    : new HeadlessTexture(ahead.Width, ahead.Height, ahead.Rgba);
            }

            if (_native == null)
            {
                if (World.HasCurrent && World.Current.Backend is { } backend)
                {
                    _native = backend.Graphics.LoadTexture(_png.Span);
                }
                else if (PngImage.Decode(_png.Span) is { } image)
                {
                    _native = new HeadlessTexture(image.Width, image.Height, image.Rgba);
                }
            }

            return _native;
        }
    }

    /// <inheritdoc />
    protected override void Release()
    {
        _native?.Dispose();
        _native = null;
        _decoded = null;
    }
}
