/*
 * Exports a class by attribute, with one method hidden.
 */
namespace Rookery.Lua.Tests.Fixtures;

[LuaExport("Game.Exported", New = true)]
public class ExportedThing
{
    public string Hello() => "exported";

    [LuaHide]
    public string Hidden() => "hidden";
}
