namespace Rookery.Engine.UI;

/// <summary>A panel that is shown and hidden as a whole (its object is activated and deactivated).</summary>
public class Panel : Behaviour
{
    /// <summary>True while the panel's object is active.</summary>
    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>Raised with true when shown and false when hidden.</summary>
    public ValueEvent<bool> OnVisibilityChanged { get; } = new();

    /// <summary>Shows the panel.</summary>
    public void Show() => SetShown(true);

    /// <summary>Hides the panel.</summary>
    public void Hide() => SetShown(false);

    /// <summary>Shows or hides the panel.</summary>
    public void SetShown(bool shown)
    {
        if (SceneObject.ActiveSelf == shown)
        {
            return;
        }

        SceneObject.SetActive(shown);
        OnVisibilityChanged.Invoke(shown);
    }
}
