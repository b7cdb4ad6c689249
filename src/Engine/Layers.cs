namespace Rookery.Engine;

/// <summary>The 32 named layers an object can be on.</summary>
public static class Layers
{
    private static readonly string?[] Names = new string?[32];

    static Layers() => Reset();

    /// <summary>Restores the built-in names: Default 0, TransparentFX 1, Ignore Raycast 2, Water 4, UI 5.</summary>
    public static void Reset()
    {
        Array.Clear(Names);
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    /// <summary>Names a layer (8..31 are free for games).</summary>
    public static void Define(int layer, string name)
    {
        if (layer < 0 || layer > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
        }

        Names[layer] = name;
    }

    /// <summary>The layer of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    /// <summary>The name of a layer, or empty.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and <= 31 ? Names[layer] ?? string.Empty : string.Empty;
}
