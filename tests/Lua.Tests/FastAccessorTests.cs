/*
 * Checks that fast property access from Lua agrees with the slower general route on the same Gauge
 * object. NewState registers Gauge, publishes one instance as the global g and records whether the
 * JIT is on. The comparing scripts read or write a property directly, do the same through g:Get or
 * g:Place, and loop 300 times so that both interpreted and compiled code get exercised. The other
 * tests pin down errors, call counts and coroutines, where a fast route could behave differently.
 * Gauge.Origin and Gauge.Scale are static and keep their values between tests, so a test sets them
 * before relying on them.
 */
using System.Numerics;
using Rookery.Lua.Tests.Fixtures;

namespace Rookery.Lua.Tests;

/// <summary>Number and value-type properties read and written through the FFI accessors give what the general path gives, and fail as it fails.</summary>
public class FastAccessorTests
{
    /// <summary>
    /// same compares raw keys in both directions, so an extra key on either side counts as a
    /// difference, and treats NaN as equal to NaN, which plain == would not. fast compares two
    /// booleans: with the JIT on the accessor must come from the "[binding]" chunk, with it off it
    /// must not. compare reports by returning text, where a "same" prefix means success, so a
    /// failure message shows the two values and the read at which they parted.
    /// </summary>
    private const string Helpers = """
        local function same(a, b)
          if type(a) ~= type(b) then return false end
          if type(a) ~= "table" then return a == b or (a ~= a and b ~= b) end
          if getmetatable(a) ~= getmetatable(b) then return false end
          for k, v in pairs(a) do local w = rawget(b, k) if not (w == v or (v ~= v and w ~= w)) then return false end end
          for k in pairs(b) do if rawget(a, k) == nil then return false end end
          return true
        end
        local function show(v)
          if type(v) ~= "table" then return tostring(v) end
          local parts = {}
          for k, x in pairs(v) do parts[#parts + 1] = tostring(k) .. "=" .. tostring(x) end
          table.sort(parts)
          return "{" .. table.concat(parts, ",") .. "}"
        end
        -- The FFI accessors are built when the state's JIT is on (a long test process may leave LuaJIT no room for
        -- machine code, and the state then runs interpreted with the general accessors only).
        local function fast(getters, name)
          local f = getters[name]
          return (f ~= nil and debug.getinfo(f, "S").source == "=[binding]") == jitEnabled
        end
        -- Reads the property often enough for LuaJIT to compile the loop, comparing each read with the general path.
        function compare(target, name, getters)
          if not fast(getters, name) then return name .. " is not on the path the JIT state calls for" end
          for i = 1, 300 do
            local a, b = target[name], g:Get(name)
            if not same(a, b) then return show(a) .. " vs " .. show(b) .. " at read " .. i end
          end
          return "same " .. show(g:Get(name))
        end

        """;

    /// <summary>
    /// Values sit where a wrong width or sign would show: 4,000,000,000 does not fit a signed
    /// 32-bit integer, 65535 and 255 would read as -1 if taken as signed, and -128 would read as
    /// 128 if taken as unsigned. The last two rows ignore their argument and set static members,
    /// which are then read through the instance.
    /// </summary>
    public static TheoryData<string, Action<Gauge>> Reads => new()
    {
        { "Double", g => g.Double = 2.5 },
        { "Double", g => g.Double = double.NaN },
        { "Float", g => g.Float = 0.1f },
        { "Int", g => g.Int = -7 },
        { "UInt", g => g.UInt = 4_000_000_000 },
        { "Short", g => g.Short = -3 },
        { "UShort", g => g.UShort = 65535 },
        { "Byte", g => g.Byte = 255 },
        { "SByte", g => g.SByte = -128 },
        { "Offset", g => g.Offset = new Vector2(1.5f, -2) },
        { "Position", g => g.Position = new Vector3(1, float.NaN, float.NegativeInfinity) },
        { "Rotation", g => g.Rotation = new Quaternion(0, 0.5f, 0, 0.75f) },
        { "Tint", g => g.Tint = new Tint(0.25f, 0.5f, 1) },
        { "Field", g => g.Field = new Vector3(7, 8, 9) },
        { "Origin", g => Gauge.Origin = new Vector3(-1, -2, -3) },
        { "Scale", g => Gauge.Scale = 0.125 },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void AReadGivesWhatTheGeneralPathGives(string name, Action<Gauge> set)
    {
        using var t = NewState(out var g);
        set(g);
        // debug.getupvalue returns a name and a value, and the value of upvalue 1 is taken as the
        // table of getters. The __index function must therefore keep that table as its first
        // upvalue, or the lookup inspects the wrong thing.
        var r = t.Eval(Helpers + $"""
            local _, getters = debug.getupvalue(getmetatable(g).__index, 1)
            return compare(g, "{name}", getters)
            """);
        Assert.StartsWith("same", (string)r!);
    }

    [Theory]
    [InlineData("Origin")]
    [InlineData("Scale")]
    public void AStaticReadThroughTheClassGivesWhatTheGeneralPathGives(string name)
    {
        using var t = NewState(out _);
        Gauge.Origin = new Vector3(4, 5, 6);
        Gauge.Scale = 3;
        // The class table has its own metatable and getters, separate from the lookup through an
        // instance, so the path check is made on Gauge itself.
        var r = t.Eval(Helpers + $"""
            local _, getters = debug.getupvalue(getmetatable(Gauge).__index, 1)
            return compare(Gauge, "{name}", getters)
            """);
        Assert.StartsWith("same", (string)r!);
    }

    /// <summary>
    /// Each string is a Lua expression pasted into the write loop, so every pass builds a new
    /// value. In the second row 1e300 is beyond the range of a float component and becomes
    /// infinity. The last row has no fields of its own, so a raw read yields zeros and the 9 from
    /// its __index must not appear.
    /// </summary>
    public static TheoryData<string> Writes => new()
    {
        "{ x = 1, y = 2, z = 3 }",
        "Vector3(1.5, -2, 1e300)",
        "{ x = 1 / 0, y = -1 / 0, z = 0 / 0 }",
        // fields are read raw and as lua_tonumber reads them: a numeric string is its number, anything else 0
        "{ x = '3', y = ' 4 ', z = '0x10' }",
        "{ x = 'abc', y = true, z = {} }",
        "{ x = 5LL, y = print }",
        "{}",
        "setmetatable({}, { __index = function() return 9 end })",
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void AWriteStoresWhatTheGeneralPathStores(string value)
    {
        using var t = NewState(out var g);
        // The general result is captured first, then Position is overwritten with -1, -1, -1
        // before the value is assigned directly. Without that step a direct write that did nothing
        // would leave the value from Place behind and pass. Both results are read back through
        // g:Get, so only the writes can differ.
        var r = t.Eval(Helpers + $"""
            local _, setters = debug.getupvalue(getmetatable(g).__newindex, 1)
            if not fast(setters, "Position") then return "Position is not on the path the JIT state calls for" end
            for i = 1, 300 do
              local v = {value}
              g:Place(v)
              local general = g:Get("Position")
              g.Position = Vector3(-1, -1, -1)
              g.Position = v
              local a = g:Get("Position")
              if not same(a, general) then return show(a) .. " vs " .. show(general) .. " at write " .. i end
            end
            return "same"
            """);
        Assert.Equal("same", r);
    }

    [Fact]
    public void NilWritesTheDefaultValueAsBefore()
    {
        using var t = NewState(out var g);
        g.Position = new Vector3(1, 2, 3);
        t.State.DoString("g.Position = nil");
        Assert.Equal(Vector3.Zero, g.Position);
    }

    [Fact]
    public void AStaticWriteThroughTheClassStoresTheValue()
    {
        using var t = NewState(out _);
        t.State.DoString("for i = 1, 300 do Gauge.Origin = Vector3(i, 2, 3) end");
        Assert.Equal(new Vector3(300, 2, 3), Gauge.Origin);
    }

    /// <summary>
    /// Messages are compared whole, including the script position, so any change of wording or line
    /// fails. The loops destroy the object at pass 200, after 199 good reads, to reach the failure
    /// once the loop has had time to compile. The rows that call __index or __newindex by hand pass
    /// a wrong receiver, which ordinary property syntax could not do.
    /// </summary>
    [Theory]
    [InlineData("g:Destroy() return g.Position", "DoString:1: the Gauge has been destroyed")]
    [InlineData("g:Destroy() return g.Double", "DoString:1: the Gauge has been destroyed")]
    [InlineData("g:Destroy() g.Position = Vector3(1, 2, 3)", "DoString:1: the Gauge has been destroyed")]
    [InlineData("local s = 0 for i = 1, 300 do if i == 200 then g:Destroy() end s = s + g.Position.x end", "DoString:1: the Gauge has been destroyed")]
    [InlineData("local s = 0 for i = 1, 300 do if i == 200 then g:Destroy() end s = s + g.Int end", "DoString:1: the Gauge has been destroyed")]
    [InlineData("g.Position = 5", "DoString:1: cannot set 'Gauge.Position': Vector3 expected, got number")]
    [InlineData("g.Position = 'x'", "DoString:1: cannot set 'Gauge.Position': Vector3 expected, got string")]
    [InlineData("local v = getmetatable(g).__index({}, 'Position') return v", "DoString:1: Gauge object expected, got table (call members with ':')")]
    [InlineData("local v = getmetatable(g).__index(Calc.New(), 'Double') return v", "DoString:1: Gauge object expected, got Calculator (call members with ':')")]
    [InlineData("getmetatable(g).__newindex(Calc.New(), 'Position', Vector3(1, 2, 3))", "DoString:1: Gauge object expected, got Calculator (call members with ':')")]
    [InlineData("return g.Broken", "DoString:1: broken gauge")]
    [InlineData("g.Checked = Vector3(-1, 0, 0)", "DoString:1: x must not be negative (Parameter 'value')")]
    [InlineData("g.Nope = Vector3(1, 2, 3)", "DoString:1: cannot set field 'Nope' of Gauge: no such writable member")]
    public void AFailureRaisesTheGeneralPathsErrorAtTheScriptsPosition(string code, string expected)
    {
        using var t = NewState(out var g);
        // The code stays on the same line as the pcall, which is why every expected position reads
        // DoString:1.
        var r = t.State.DoString($"local ok, e = pcall(function() {code} end) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Equal(expected, r[1]);
    }

    /// <summary>
    /// If a failed fast read were repeated on the general route, the getter would run twice for one
    /// access and push the count above 300.
    /// </summary>
    [Fact]
    public void AMemberThatThrowsRunsOnce()
    {
        using var t = NewState(out var g);
        t.State.DoString("for i = 1, 300 do pcall(function() return g.Broken end) end");
        Assert.Equal(300, g.Reads);
    }

    /// <summary>
    /// LuaJIT does not let an FFI call made from compiled code call back into Lua, so a getter that
    /// invokes a script function needs the other route. The sum of 300 reads of 42, 12600, shows
    /// that no read was lost on the way.
    /// </summary>
    [Fact]
    public void AMemberThatCallsLuaRunsOnTheGeneralPath()
    {
        using var t = NewState(out var g);
        t.State.DoString("g.Source = function() return 42 end");
        Assert.Equal(42.0 * 300, t.Eval("local s = 0 for i = 1, 300 do s = s + g.Lua end return s"));

        // The first compiled read starts the getter twice (refused, then run again); later reads go to the
        // general path at once, so the getter's work before its Lua call is not doubled on every read.
        Assert.InRange(g.LuaReads, 300, 301);
    }

    [Fact]
    public void AReadInsideACoroutineGivesTheValue()
    {
        using var t = NewState(out var g);
        g.Position = new Vector3(1, 2, 3);
        // A coroutine runs on a Lua thread of its own, and yielding between reads makes each one
        // follow a fresh resume. The first 300 calls of co each end at a yield and return nothing;
        // call 301 lets the loop finish and returns 300 times 3.
        var r = t.Eval("""
            local co = coroutine.wrap(function()
              local s = 0
              for i = 1, 300 do s = s + g.Position.z coroutine.yield() end
              return s
            end)
            local s
            for i = 1, 301 do s = co() end
            return s
            """);
        Assert.Equal(900.0, r);
    }

    /// <summary>
    /// The caller disposes the returned state. The gauge handed out is the same object scripts see
    /// as g, so values set in C# are visible to Lua and the reverse. The Lua-side Tint table serves
    /// as the metatable of the values it creates, which matters because same compares metatables.
    /// Helpers reads g and jitEnabled as globals, so both must be set before a script built on it
    /// runs.
    /// </summary>
    private static LuaTestState NewState(out Gauge gauge)
    {
        Mover.RegisterTint();
        var t = new LuaTestState();
        t.State.DoString("Tint = setmetatable({}, { __call = function(c, r, g, b) return setmetatable({ r = r, g = g, b = b }, c) end })");
        t.State.Register<Gauge>("Gauge");
        gauge = new Gauge();
        t.State.SetGlobal("g", gauge);
        t.State.SetGlobal("jitEnabled", t.State.JitEnabled);
        return t;
    }
}
