namespace Rookery.Lua.Tests.Codecs;

/// <summary>
/// One message in two spellings: protobuf text format for the reference codec and a Lua table for
/// ours. Canonical cases must encode to the same bytes; the others (maps) only to equal messages.
/// </summary>
public sealed record WireCase(string Name, string Type, string Text, string Lua, bool Canonical = true)
{
    public override string ToString() => Name;
}
