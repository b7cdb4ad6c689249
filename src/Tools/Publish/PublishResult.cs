using Rookery.Runtime.Core;

namespace Rookery.Tools.Publish;

/// <summary>What a publish wrote.</summary>
/// <param name="Record">The remote settings record as published (non-test form).</param>
/// <param name="FileCount">Resource files published.</param>
/// <param name="Bytes">Their total size.</param>
/// <param name="ManifestPath">The manifest file written.</param>
/// <param name="Written">Manifest, configuration and signature files written.</param>
public sealed record PublishResult(AppSettingData Record, int FileCount, long Bytes, string ManifestPath, IReadOnlyList<string> Written);
