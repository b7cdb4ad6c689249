namespace Rookery.Sdk;

/// <summary>Told once, on the main thread, when the SDK is ready.</summary>
public interface IBrinInitCallback
{
    /// <summary>The SDK is initialised.</summary>
    void OnInitSuccess();
}
