using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;

namespace Rookery.Engine.Assets;

/// <summary>A PNG image; its device texture is made on first use through the current world's backend.</summary>
public sealed class Texture2D : Asset
{
    private readonly byte[] _png;
    private ITexture? _native;

    /// <summary>Wraps PNG bytes; throws <see cref="FormatException"/> when they are not a PNG.</summary>
    public Texture2D(string name, byte[] png)
    {
        if (!PngImage.TryReadSize(png, out var width, out var height))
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

    /// <summary>The PNG bytes.</summary>
    public ReadOnlySpan<byte> PngBytes => _png;

    /// <summary>The device texture, made on the first call (decoded in memory when there is no backend); null once destroyed or when the bytes do not decode.</summary>
    public ITexture? Native
    {
        get
        {
            if (IsDestroyed)
            {
                return null;
            }

            if (_native == null)
            {
                if (World.HasCurrent && World.Current.Backend is { } backend)
                {
                    _native = backend.Graphics.LoadTexture(_png);
                }
                else if (PngImage.Decode(_png) is { } image)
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
    }
}
