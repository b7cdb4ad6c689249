namespace Rookery.Engine.Scenes;

/// <summary>A scene or template that cannot be loaded; the message names the file, the object and the field.</summary>
public sealed class SceneLoadException : Exception
{
    /// <summary>Makes the exception.</summary>
    public SceneLoadException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
