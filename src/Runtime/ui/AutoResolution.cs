using System.Collections;
using System.Globalization;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform;

namespace Rookery.Runtime.UI;

/// <summary>
/// Remembers the screen's aspect ratio at start-up and can lower the resolution keeping that ratio. On the
/// desktop the window is the screen: a new resolution resizes the window. A screen of zero size (a minimised
/// window) has no ratio yet: it is measured on the first frame the screen has a size.
/// </summary>
public sealed class AutoResolution : Behaviour
{
    /// <summary>Scene setting, kept for the scenes; the component does not read it.</summary>
    public int m_StartResolution;

    /// <summary>Which side a requested resolution gives.</summary>
    public ScreenMatchMode m_ScreenMatchMode = ScreenMatchMode.Width;

    /// <summary>The aspect ratio measured at creation (the other side over the matched one).</summary>
    public float m_ResolutionRate;

    /// <summary>Scene setting, kept for the scenes; the component does not read it.</summary>
    public int m_Resolution;

    /// <summary>Which screen side a requested resolution refers to.</summary>
    public enum ScreenMatchMode
    {
        /// <summary>The requested value is the width.</summary>
        Width = 0,

        /// <summary>The requested value is the height.</summary>
        Height = 1,
    }

    /// <summary>True once the ratio was measured.</summary>
    public bool HasRate { get; private set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        Log.Info($"SetResolution Awake:{Screen.Width} {Screen.Height}");
        SceneObject.KeepAcrossSceneLoads();
        MeasureRate();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!HasRate)
        {
            MeasureRate();
        }
    }

    /// <summary>Sets the screen to <paramref name="resolution"/> on the matched side, the other side by the start-up ratio.</summary>
    public void SetResolution(int resolution)
    {
        if (!HasRate && !MeasureRate())
        {
            Log.Warning($"SetResolution skipped: the screen has no size yet ({Screen.Width} {Screen.Height}); nothing changed");
            return;
        }

        var (width, height) = Compute(m_ScreenMatchMode, m_ResolutionRate, resolution);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"SetResolution Start:{Screen.Width} {Screen.Height} {m_ResolutionRate}"));
        Log.Info($"SetResolution:{width} {height}");
        if (width <= 0 || height <= 0)
        {
            // An unknown match mode gives no size; a window of no size could not be used or seen again.
        }
        else if (World.Current.Backend is IResizableWindow window)
        {
            window.SetWindowSize(width, height);
        }
        else
        {
            Screen.SetResolution(width, height);
        }

        StartCoroutine(LogEnd());
    }

    /// <summary>The new width and height for a request in a mode with a ratio.</summary>
    public static (int Width, int Height) Compute(ScreenMatchMode mode, float rate, int resolution) => mode switch
    {
        ScreenMatchMode.Width => (resolution, (int)MathF.Ceiling(rate * resolution)),
        ScreenMatchMode.Height => ((int)MathF.Ceiling(rate * resolution), resolution),
        _ => (0, 0),
    };

    private IEnumerator LogEnd()
    {
        yield return null;
        Log.Info($"SetResolution End:{Screen.Width} {Screen.Height}");
    }

    private bool MeasureRate()
    {
        float w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0)
        {
            return false;
        }

        m_ResolutionRate = m_ScreenMatchMode != ScreenMatchMode.Width ? w / h : h / w;
        HasRate = true;
        return true;
    }
}
