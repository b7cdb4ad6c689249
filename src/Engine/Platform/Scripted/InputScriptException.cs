namespace Rookery.Engine.Platform.Scripted;

/// <summary>An input script that cannot be read; the message names the step.</summary>
public sealed class InputScriptException : Exception
{
    /// <summary>Makes one with a message for the user.</summary>
    public InputScriptException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
