using Rookery.Sdk;

namespace Rookery.Runtime.Sdk;

/// <summary>The SDK's ready notification, handed on to the adapter.</summary>
public sealed class SdkInitCallback : IBrinInitCallback
{
    /// <summary>What runs when the SDK is ready.</summary>
    public Action? callFunc;

    /// <inheritdoc />
    public void OnInitSuccess() => callFunc?.Invoke();
}
