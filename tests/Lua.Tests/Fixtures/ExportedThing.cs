/*
 * Gives the export attributes something to act on: public, hidden, renamed and protected members,
 * with a counter showing which protected method ran.
 */
namespace Rookery.Lua.Tests.Fixtures;

[LuaExport("Game.Exported", New = true)]
public class ExportedThing
{
    public int Woken { get; private set; }

    public string Hello() => "exported";

    [LuaHide]
    public string Hidden() => "hidden";

    [LuaName("Greet")]
    public string SayHello() => "greeted";

    [LuaName("Awake")]
    protected void OnCreated() => Woken++;

    protected void NotForScripts() => Woken = -1;
}
