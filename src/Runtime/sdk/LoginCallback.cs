using Rookery.Sdk;

namespace Rookery.Runtime.Sdk;

/// <summary>The SDK's answer of one login, handed to the adapter's mappings (possibly on an SDK thread).</summary>
public sealed class LoginCallback : IBrinLoginCallback
{
    /// <summary>Runs with the SDK's user record on success.</summary>
    public Action<BrinUser>? m_Success;

    /// <summary>Runs with the SDK's result record on failure.</summary>
    public Action<BrinResult>? m_Fail;

    /// <inheritdoc />
    public void OnSuc(BrinUser user) => m_Success?.Invoke(user);

    /// <inheritdoc />
    public void OnFail(BrinResult result) => m_Fail?.Invoke(result);
}
