/*
 * Gives its members explicit numbers, so Square reaches Lua as 4.
 */
namespace Rookery.Lua.Tests.Fixtures;

public enum Shape
{
    Circle = 1,
    Square = 4,
}
