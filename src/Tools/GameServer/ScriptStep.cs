namespace Rookery.Tools.GameServer;

/// <summary>One script command: its verb, its number (milliseconds or protocol id) and its bytes.</summary>
/// <param name="Verb">What to do.</param>
/// <param name="Value">Milliseconds for a pause, the protocol id for a wait.</param>
/// <param name="Bytes">The bytes of a send.</param>
public sealed record ScriptStep(ScriptVerb Verb, int Value, byte[] Bytes);
