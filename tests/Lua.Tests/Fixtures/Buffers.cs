/*
 * Takes and returns byte arrays, 64-bit integers, enum values and callbacks for scripts in the
 * tests.
 */
namespace Rookery.Lua.Tests.Fixtures;

/// <summary>Byte buffers and 64-bit values crossing in both directions.</summary>
public static class Buffers
{
    public static byte[] Echo(byte[] data) => data;

    public static int Length(byte[] data) => data.Length;

    /// <summary>
    /// Every third byte, starting with the first, is zero.
    /// </summary>
    public static byte[] Make(int n) => Enumerable.Range(0, n).Select(i => (byte)(i % 3 == 0 ? 0 : i)).ToArray();

    public static long Big() => long.MaxValue - 1;

    public static long Next(long v) => v + 1;

    public static string ShapeName(Shape s) => s.ToString();

    public static int Count(Func<int, int> f) => f(20) + f(1);
}
