using Rookery.Engine;
using Rookery.Engine.Rendering;

namespace Rookery.Runtime.UI;

/// <summary>
/// Widens or narrows its camera's vertical field of view by how tall the screen is against the 750 by 1334
/// design screen, once, before its first frame (or on the first frame the screen has a size, if it had none).
/// </summary>
public sealed class AdaptFiledView : Behaviour
{
    /// <summary>The field of view at the design proportions; −1 takes the camera's own.</summary>
    public float _startFieldView = -1;

    /// <summary>True once the field of view was set.</summary>
    public bool Adapted { get; private set; }

    /// <summary>The camera's field of view for a start value on a screen of the given pixels.</summary>
    public static float FieldOfViewFor(float startFieldView, int width, int height)
    {
        int a = height * 750 / width;
        return startFieldView + (a - 1334) * 0.0077f;
    }

    /// <inheritdoc />
    protected override void Start() => TryAdapt();

    /// <inheritdoc />
    protected override void Update()
    {
        if (!Adapted)
        {
            TryAdapt();
        }
    }

    private void TryAdapt()
    {
        var camera = GetComponent<Camera>() ?? throw new InvalidOperationException($"AdaptFiledView on {SceneObject.Name} needs a Camera");
        int width = Screen.Width, height = Screen.Height;
        if (width <= 0 || height <= 0)
        {
            return;
        }

        if (_startFieldView == -1)
        {
            _startFieldView = camera.FieldOfView;
        }

        camera.FieldOfView = FieldOfViewFor(_startFieldView, width, height);
        Adapted = true;
    }
}
