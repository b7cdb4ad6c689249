namespace Rookery.Tools.GameServer;

/// <summary>A request the server understood but will not serve; its message goes back in the error frame.</summary>
public sealed class RequestRefusedException(string message) : Exception(message);
