namespace Rookery.Runtime.Update;

/// <summary>The files to download, in the server manifest's order, with their summed size.</summary>
/// <param name="Entries">Server manifest entries whose file is missing locally or has another tag.</param>
/// <param name="TotalSize">Sum of their sizes, for the log.</param>
public sealed record DownloadList(IReadOnlyList<ManifestEntry> Entries, double TotalSize);
