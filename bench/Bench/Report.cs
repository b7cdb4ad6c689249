using System.Globalization;

namespace Rookery.Bench;

/// <summary>Prints figures as "NAME.figure = VALUE UNIT", one a line, so scripts can read them.</summary>
public static class Report
{
    /// <summary>Prints one figure.</summary>
    public static void Figure(string bench, string figure, double value, string unit)
    {
        var text = unit == "x"
            ? value.ToString("0.00", CultureInfo.InvariantCulture) + "x"
            : value.ToString(value >= 100 ? "0" : "0.###", CultureInfo.InvariantCulture) + " " + unit;
        Console.WriteLine($"{bench}.{figure} = {text}");
    }
}
