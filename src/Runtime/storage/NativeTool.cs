using System.Globalization;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Lua;

namespace Rookery.Runtime.Storage;

/// <summary>Small device services for the scripts: a millisecond clock, the clipboard, vibration, layers.</summary>
[LuaExport("NativeTool", New = true)]
public static class NativeTool
{
    private static readonly long m_EpochTicks = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified).Ticks;

    /// <summary>Milliseconds since 1970 on the local wall clock (Unix time plus the UTC offset), as decimal text.</summary>
    public static string GetMilliSecond()
    {
        // Local time by definition: the scripts compare it with times they wrote themselves.
        long ticks = DateTime.Now.Ticks - m_EpochTicks;
        return (ticks / TimeSpan.TicksPerMillisecond).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Puts <paramref name="text"/> on the system clipboard.</summary>
    public static void CopyText(string text) => Clipboard.Text = text ?? string.Empty;

    /// <summary>The system clipboard's text.</summary>
    public static string PasteText() => Clipboard.Text;

    /// <summary>Logs the request, then shakes the window for <paramref name="time"/> milliseconds where the desktop allows it.</summary>
    public static void PhoneShake(int time)
    {
        Log.Info($"[NativeTool] PhoneShake {time}");
        if (time > 0 && World.HasCurrent)
        {
            // A desktop has no vibrator; a brief shake of the window stands in for it.
            World.Current.Backend?.Shake(time / 1000f);
        }
    }

    /// <summary>True when a window is open that can stand in for a vibrator.</summary>
    public static bool HasVibrator() => World.HasCurrent && World.Current.Backend is { IsHeadless: false };

    /// <summary>Puts <paramref name="obj"/> and its active descendants on the layer named <paramref name="layer"/>.</summary>
    public static void SetLayer(SceneObject obj, string layer)
    {
        ArgumentNullException.ThrowIfNull(obj);
        int number = Layers.NameToLayer(layer ?? string.Empty);
        if (number < 0)
        {
            Log.Warning($"[NativeTool] SetLayer: no layer is named \"{layer}\"; {obj.Name} keeps its layer");
            return;
        }

        SetActiveTree(obj, number);
    }

    /// <summary>The Android API level; 0 on the desktop, which has none.</summary>
    public static int GetAndroidSdkVersion() => 0;

    private static void SetActiveTree(SceneObject obj, int layer)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        obj.Layer = layer;
        foreach (var child in obj.Children)
        {
            SetActiveTree(child, layer);
        }
    }
}
