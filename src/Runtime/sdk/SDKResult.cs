using Rookery.Lua;

namespace Rookery.Runtime.Sdk;

/// <summary>A login failure as scripts receive it; scripts may also create one.</summary>
[LuaExport("SDKResult", New = true)]
public sealed class SDKResult
{
    /// <summary>The SDK's error number.</summary>
    public int Errno { get; set; }

    /// <summary>The SDK's error message.</summary>
    public string? ErrMsg { get; set; }

    /// <inheritdoc />
    public override string ToString() => $"SDKResult({Errno}, {ErrMsg ?? "nil"})";
}
