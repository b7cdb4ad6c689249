namespace Rookery.Sdk;

/// <summary>Answer of one login; exactly one member is called, on any thread.</summary>
public interface IBrinLoginCallback
{
    /// <summary>The login succeeded.</summary>
    void OnSuc(BrinUser user);

    /// <summary>The login failed.</summary>
    void OnFail(BrinResult result);
}
