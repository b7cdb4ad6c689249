namespace Rookery.Engine.Diagnostics;

/// <summary>Quits the app after a number of seconds of game time; for scripted runs and demos.</summary>
public sealed class QuitAfter : Behaviour
{
    /// <summary>Seconds of game time before quitting.</summary>
    public float Seconds = 1f;

    private float _elapsed;

    /// <inheritdoc />
    protected internal override void Update()
    {
        _elapsed += Time.DeltaTime;
        if (_elapsed >= Seconds)
        {
            Application.Quit();
        }
    }
}
