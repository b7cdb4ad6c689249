/*
 * Offers scripts properties, fields, a constant, overloads, an optional parameter and a method
 * that throws. Instances is static and rises with each construction, so its value carries over
 * between tests in one process.
 */
namespace Rookery.Lua.Tests.Fixtures;

/// <summary>A small bound class: statics, instance members, overloads.</summary>
public class Calculator
{
    public static int Instances { get; set; }

    public static double MulAdd(double a, double b, double c) => a * b + c;

    public double Value { get; set; }

    public string Name { get; } = "calc";

    public int Counter;

    public readonly int Fixed = 7;

    public const string Version = "1.2";

    public Calculator()
    {
        Instances++;
    }

    /// <summary>
    /// Chains to the parameterless constructor, which counts the instance once.
    /// </summary>
    public Calculator(double value)
        : this()
    {
        Value = value;
    }

    /// <summary>
    /// Stores the new total and returns it too.
    /// </summary>
    public double Add(double x) => Value += x;

    public string Describe(int n) => "int:" + n;

    public string Describe(string s) => "string:" + s;

    public string Describe(int a, int b) => "two:" + (a + b);

    public string Describe(Calculator other) => "calc:" + other.Value;

    public string Optional(int a, int b = 10) => $"{a}+{b}";

    public static string Join(string[] parts) => string.Join("|", parts);

    /// <summary>
    /// Mixed types, so each element must be converted by its own type.
    /// </summary>
    public static object[] MakeArray() => [1, "two", true];

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public override string ToString() => $"Calculator({Value})";
}
