namespace Rookery.Runtime.Storage;

/// <summary>What reading a record stream found.</summary>
/// <param name="Text">The texts that decrypt, joined in order.</param>
/// <param name="CleanLength">Characters from the start up to the end of the last text that decrypted; the
/// stream's whole length when it ends on a complete text.</param>
/// <param name="Skipped">Stretches (character offset and length) that decrypted as no text.</param>
internal sealed record RecordRead(string Text, int CleanLength, IReadOnlyList<(int Start, int Length)> Skipped);
