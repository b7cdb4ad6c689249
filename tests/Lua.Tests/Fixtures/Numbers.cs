using System.Globalization;

namespace Rookery.Lua.Tests.Fixtures;

/// <summary>Number and boolean parameters of every width, and more of them than the shim reads ahead.</summary>
public static class Numbers
{
    public static string Mix(int a, float b, byte c, long d, uint e, short f) =>
        string.Join(",", new object[] { a, b, c, d, e, f }.Select(o => Convert.ToString(o, CultureInfo.InvariantCulture)));

    public static double Sum9(double a, double b, double c, double d, double e, double f, double g, double h, double i) =>
        a + b + c + d + e + f + g + h + i;

    public static int Half(int x) => x / 2;

    public static string Flag(bool on) => on ? "yes" : "no";

    public static string Flags(double n, bool a, bool b) => $"{n}:{a}:{b}";
}
