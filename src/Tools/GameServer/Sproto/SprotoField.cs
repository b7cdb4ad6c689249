namespace Rookery.Tools.GameServer.Sproto;

/// <summary>One field of a sproto type: name, tag, kind, whether it is an array, and the struct type it holds.</summary>
public sealed record SprotoField(string Name, int Tag, SprotoFieldKind Kind, bool IsArray, string? StructName);
