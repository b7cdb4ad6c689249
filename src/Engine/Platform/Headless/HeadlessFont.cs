using System.Globalization;

namespace Rookery.Engine.Platform.Headless;

/// <summary>
/// A "CPU font" with fixed metrics, so layout tests give the same numbers on every machine:
/// advance 0.5×size for narrow characters, 1.0×size for wide (CJK, full-width) ones, line height 1.2×size.
/// </summary>
public sealed class HeadlessFont : IFont
{
    /// <summary>Line height as a multiple of the pixel size.</summary>
    public const float LineHeightFactor = 1.2f;

    /// <summary>Makes a font for a path (the file is not read).</summary>
    public HeadlessFont(string path) => Path = path;

    /// <inheritdoc/>
    public string Path { get; }

    /// <summary>True once disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <inheritdoc/>
    public Glyph GetGlyph(int codepoint, float size)
    {
        bool fallback = !CanShow(codepoint);
        float advance = (fallback || !IsWide(codepoint) ? 0.5f : 1f) * size;
        // The glyph box spans the em (size) centred in the 1.2×size line.
        return new Glyph(null, default, 0f, 0.1f * size, advance, size, advance, fallback);
    }

    /// <inheritdoc/>
    public float LineHeight(float size) => LineHeightFactor * size;

    /// <inheritdoc/>
    public void Dispose() => IsDisposed = true;

    /// <summary>True for codepoints a text font would have a glyph for (not control, unassigned, surrogate or private use).</summary>
    public static bool CanShow(int codepoint)
    {
        if (codepoint < 0 || codepoint > 0x10FFFF) return false;
        return CharUnicodeInfo.GetUnicodeCategory(codepoint) switch
        {
            UnicodeCategory.Control or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse => false,
            _ => true,
        };
    }

    /// <summary>True for characters East Asian text sets one em wide (CJK, kana, Hangul, full-width forms).</summary>
    public static bool IsWide(int c) =>
        (c >= 0x1100 && c <= 0x115F) ||
        (c >= 0x2E80 && c <= 0x303E) ||
        (c >= 0x3041 && c <= 0x33FF) ||
        (c >= 0x3400 && c <= 0x4DBF) ||
        (c >= 0x4E00 && c <= 0x9FFF) ||
        (c >= 0xA000 && c <= 0xA4CF) ||
        (c >= 0xAC00 && c <= 0xD7A3) ||
        (c >= 0xF900 && c <= 0xFAFF) ||
        (c >= 0xFE30 && c <= 0xFE4F) ||
        (c >= 0xFF00 && c <= 0xFF60) ||
        (c >= 0xFFE0 && c <= 0xFFE6) ||
        (c >= 0x1F300 && c <= 0x1F64F) ||
        (c >= 0x1F900 && c <= 0x1F9FF) ||
        (c >= 0x20000 && c <= 0x3FFFD);
}
