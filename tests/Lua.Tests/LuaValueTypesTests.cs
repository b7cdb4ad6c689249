using Rookery.Lua.Tests.Fixtures;

namespace Rookery.Lua.Tests;

/// <summary>Vectors, quaternions and host value types cross both ways as field tables, exactly and without managed garbage.</summary>
public class LuaValueTypesTests
{
    public static TheoryData<string, string> RoundTrips => new()
    {
        // written from Lua, read back from Lua: every field, through the prelude's class as metatable
        { "m.Offset = Vector2(1.5, -2) local v = m.Offset return v.x .. ',' .. v.y .. ',' .. tostring(getmetatable(v) == Vector2)", "1.5,-2,true" },
        { "m.Position = Vector3(1, 2, 3) local v = m.Position return v.x .. ',' .. v.y .. ',' .. v.z .. ',' .. tostring(getmetatable(v) == Vector3)", "1,2,3,true" },
        { "m.Weights = Vector4(1, 2, 3, 4) local v = m.Weights return v.x + v.y * 10 + v.z * 100 + v.w * 1000", "4321" },
        { "m.Rotation = Quaternion(0, 0.5, 0, 0.75) local q = m.Rotation return q.y .. ',' .. q.w .. ',' .. tostring(getmetatable(q) == Quaternion)", "0.5,0.75,true" },
        // a value type the host registered, with a Lua class of the same name
        { "m.Tint = Tint(0.25, 0.5, 1) local t = m.Tint return t.r .. ',' .. t.g .. ',' .. t.b .. ',' .. tostring(getmetatable(t) == Tint)", "0.25,0.5,1,true" },
        // parameters and results of methods
        { "local v = m:Scaled(Vector3(1, 2, 3), 2) return v.x .. ',' .. v.y .. ',' .. v.z", "2,4,6" },
        // arithmetic from the prelude works on values that came from .NET
        { "m.Position = Vector3(1, 1, 1) local v = m.Position + Vector3(1, 2, 3) return v.z", "4" },
        // a missing field reads as 0
        { "m.Position = { x = 5 } local v = m.Position return v.x .. ',' .. v.y .. ',' .. v.z", "5,0,0" },
        // a nullable value type takes nil and a table
        { "m.Target = nil return tostring(m.Target) .. ',' .. m:Describe(nil) .. ',' .. m:Describe(Vector3(7, 8, 9))", "nil,none,7,8,9" },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void ValueTypesRoundTripThroughPropertiesAndCalls(string code, string expected)
    {
        Mover.RegisterTint();
        using var t = new LuaTestState();
        t.State.DoString("Tint = setmetatable({}, { __call = function(c, r, g, b) return setmetatable({ r = r, g = g, b = b }, c) end })");
        t.State.Register<Mover>("Mover", constructible: true);
        t.State.SetGlobal("m", new Mover());
        Assert.Equal(expected, Convert.ToString(t.Eval(code), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData("m.Position = 5", "cannot set 'Mover.Position'")]
    [InlineData("m:Scaled(nil, 2)", "bad argument #1 (v) to 'Mover.Scaled' (Vector3 expected, got nil)")]
    public void AValueTypeRefusesWhatIsNotATable(string code, string expected)
    {
        using var t = new LuaTestState();
        t.State.Register<Mover>("Mover");
        t.State.SetGlobal("m", new Mover());
        var e = Assert.Throws<LuaException>(() => t.State.DoString(code));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void GettingAndSettingValueTypePropertiesAllocatesNoManagedMemory()
    {
        Mover.RegisterTint();
        using var t = new LuaTestState();
        t.State.Register<Mover>("Mover");
        t.State.SetGlobal("m", new Mover());
        t.State.DoString("""
            function churn(n)
              for i = 1, n do
                m.Position = Vector3(i, 2, 3)
                m.Rotation = Quaternion(0, 0, 0, 1)
                m.Tint = { r = 1, g = 0, b = 0 }
                m.Offset = m.Offset
                local s = m.Position.x + m.Rotation.w + m.Tint.r + m:Scaled(m.Position, 2).y
              end
            end
            """);
        using var churn = t.State.GetFunction("churn")!;
        churn.Call(100); // first calls compile the invokers

        const int calls = 10_000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        churn.Call(calls);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A boxed value per crossing would be over a megabyte here; a handful of bytes is the call itself.
        Assert.True(allocated < 1024, $"{allocated} bytes allocated for {calls} rounds of value-type crossings");
        Assert.Equal(calls, (double)t.Eval("return m.Position.x")!);
    }
}
