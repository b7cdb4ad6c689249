namespace Rookery.Runtime.Update;

/// <summary>One line of a file manifest: relative path, content tag and size.</summary>
/// <param name="Path">Relative path with "/" separators.</param>
/// <param name="Tag">Content tag, also part of the file's server name.</param>
/// <param name="Size">Size in bytes as written (may have a fraction); NaN in a local manifest that omits it.</param>
/// <param name="Line">The line as written, without its line end.</param>
/// <param name="LineNumber">1-based line number in the text, counting dropped empty lines.</param>
public sealed record ManifestEntry(string Path, string Tag, double Size, string Line, int LineNumber);
