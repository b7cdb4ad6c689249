namespace Rookery.Engine.Networking;

/// <summary>How one HTTP transfer ended.</summary>
/// <param name="Code">The status code; 0 when no response head was received.</param>
/// <param name="Body">The buffered body; empty when it went to a file or there was none.</param>
/// <param name="Headers">Response and content headers, or null without a response.</param>
/// <param name="Error">What went wrong, or null.</param>
/// <param name="NetworkError">True when the transfer failed below HTTP (refused, timed out, cut, over its cap).</param>
/// <param name="FileLength">Bytes in the target file at the end (file transfers only).</param>
/// <param name="Resumed">True when the server answered a range request and the file was continued.</param>
/// <param name="TooLarge">True when the body was refused for passing the cap.</param>
public sealed record HttpOutcome(int Code, byte[] Body, Dictionary<string, string>? Headers, string? Error, bool NetworkError, long FileLength = 0, bool Resumed = false, bool TooLarge = false);
