namespace Rookery.Tools.GameServer.Sproto;

/// <summary>The value kinds of a sproto field the server's codec handles.</summary>
public enum SprotoFieldKind
{
    /// <summary>A 64-bit signed integer (4 bytes on the wire when it fits 32 bits).</summary>
    Integer,

    /// <summary>True or false.</summary>
    Boolean,

    /// <summary>UTF-8 text.</summary>
    String,

    /// <summary>A struct of another type.</summary>
    Struct,
}
