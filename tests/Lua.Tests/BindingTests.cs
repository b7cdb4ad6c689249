/*
 * Runs short Lua chunks against registered C# classes and checks how calls, values and object
 * identity cross between the two languages. Theories pass a chunk to Eval and compare its result;
 * facts that need several results, or a Lua function to call from C#, use DoString, which returns
 * an array. Each test makes its own LuaTestState, so globals and the object count start afresh.
 * Static C# members live outside that state, so a chunk that reads Calc.Instances sets it first.
 * The later tests follow an object's lifetime through both garbage collectors and through Destroy,
 * then cover lazy and attribute-based registration.
 */
using Rookery.Lua.Tests.Fixtures;

namespace Rookery.Lua.Tests;

/// <summary>Registered classes as scripts see them: members, overloads, conversions, identity.</summary>
public class BindingTests
{
    /// <summary>
    /// MulAdd(2, 3, 4) is 2 * 3 + 4 = 10. A static member can be read through the class or an
    /// instance: from 40, two New calls bring Instances to 42. Greet belongs to the node classes,
    /// so on Calc it reads as nil and raises no error.
    /// </summary>
    [Theory]
    [InlineData("return Calc.MulAdd(2, 3, 4)", 10.0)]
    [InlineData("local c = Calc.New(1.5) c:Add(2) return c.Value", 3.5)]
    [InlineData("local c = Calc.New() c.Value = 4 return c.Value", 4.0)]
    [InlineData("local c = Calc.New() c.Counter = 6 return c.Counter", 6.0)]
    [InlineData("return Calc.New().Fixed", 7.0)]
    [InlineData("Calc.Instances = 40 return Calc.Instances", 40.0)]
    [InlineData("Calc.Instances = 40 Calc.New() return Calc.New().Instances", 42.0)]
    [InlineData("return Engine.Shape.Square", 4.0)]
    [InlineData("return Engine.SpecialNode.New('s').Power", 9.0)]
    [InlineData("return Calc.Greet == nil and 1 or 0", 1.0)]
    public void MembersReadAndWriteAsNumbers(string code, double expected)
    {
        using var t = new LuaTestState();
        // Eval returns a boxed value, so the type has to match as well: a Lua number arrives as a
        // double, even when it is a whole number such as the enum value 4.
        Assert.Equal(expected, t.Eval(code));
    }

    /// <summary>
    /// The LL suffix is how LuaJIT prints a signed 64-bit integer, and even a small result such as
    /// 42 comes back that way. 9007199254740993 is 2^53 + 1, which a double cannot hold, so passing
    /// it through a Lua number would lose the last digit. Appending '' turns a number into a
    /// string, which lets one string parameter serve every case.
    /// </summary>
    [Theory]
    [InlineData("return Calc.Version", "1.2")]
    [InlineData("return tostring(Calc.New(3))", "Calculator(3)")]
    [InlineData("return Engine.SpecialNode.New('s'):Greet()", "node s")]
    [InlineData("local s = Engine.SpecialNode.New('s') s.Name = 'renamed' return s.Name", "renamed")]
    [InlineData("return Buffers.ShapeName(Engine.Shape.Circle)", "Circle")]
    [InlineData("return Buffers.ShapeName('Square')", "Square")]
    [InlineData("return Calc.Join({'a', 'b', 3})", "a|b|3")]
    [InlineData("local t = Calc.MakeArray() return type(t) .. #t .. t[2] .. tostring(t[3])", "table3twotrue")]
    [InlineData("return tostring(Buffers.Big())", "9223372036854775806LL")]
    [InlineData("return tostring(Buffers.Next(Buffers.Big()))", "9223372036854775807LL")]
    [InlineData("return tostring(Buffers.Next(41))", "42LL")]
    [InlineData("return tostring(Buffers.Next(9007199254740993LL))", "9007199254740994LL")]
    [InlineData("return Buffers.Count(function(x) return x * 2 end) .. ''", "42")]
    [InlineData("return 'héllo ✓' .. Calc.New().Name", "héllo ✓calc")]
    public void MembersReturnConvertedValues(string code, string expected)
    {
        using var t = new LuaTestState();
        Assert.Equal(expected, t.Eval(code));
    }

    /// <summary>
    /// select(2, pcall(...)) drops the false status and returns the error message. In Mix, -3.7 is
    /// cut to -3, not rounded down to -4, and 2^40 prints as 1099511627776. In the coroutine case
    /// Half(6) gives 3, and 2 + 3 = 5.
    /// </summary>
    [Theory]
    // converted as before the shim read them ahead: truncation, widths, 64-bit integers
    [InlineData("return Numbers.Mix(-3.7, 1.5, 200, 2^40, 4294967295, -7)", "-3,1.5,200,1099511627776,4294967295,-7")]
    [InlineData("return Numbers.Mix(1, 2, 3, 9007199254740993LL, 5, 6)", "1,2,3,9007199254740993,5,6")]
    // a number string is converted for a number parameter only by the full check, which refuses it
    [InlineData("return select(2, pcall(Numbers.Half, '8'))", "no form of 'Numbers.Half' takes (string)")]
    // arguments past the slots read ahead come from the stack
    [InlineData("return Numbers.Sum9(1, 2, 3, 4, 5, 6, 7, 8, 9) .. ''", "45")]
    [InlineData("return select(2, pcall(Numbers.Sum9, 1, 2, 3, 4, 5, 6, 7, 8))", "no form of 'Numbers.Sum9' takes (number, number, number, number, number, number, number, number)")]
    [InlineData("return Numbers.Half(7) .. ''", "3")]
    [InlineData("return select(2, pcall(Numbers.Half, 1, 2))", "no form of 'Numbers.Half' takes (number, number)")]
    [InlineData("return select(2, pcall(Numbers.Half))", "no form of 'Numbers.Half' takes ()")]
    // booleans: only nil and false are false
    [InlineData("return Numbers.Flag(true) .. Numbers.Flag(false) .. Numbers.Flag(nil)", "yesnono")]
    [InlineData("return Numbers.Flags(2, true, nil)", "2:True:False")]
    // a '.' call of an instance method with numbers gets the object check, not a call
    [InlineData("return select(2, pcall(function() local c = Calc.New() return c.Add(2) end))", "use obj:Add")]
    [InlineData("return select(2, pcall(function() return Calc.New().Add({}, 2) end))", "Calculator object expected, got table")]
    // inside a coroutine: the callback runs on the coroutine's thread
    [InlineData("return coroutine.wrap(function() local c = Calc.New(2) c:Add(Numbers.Half(6)) return c.Value .. '' end)()", "5")]
    // a delegate function shifts the stack before it reads it
    [InlineData("return addf(2, 3.5) .. ''", "5.5")]
    public void NumberArgumentsConvertOnEveryCallPath(string code, string expected)
    {
        using var t = new LuaTestState();
        // Registered for every case, though only the addf one calls it. A bare delegate takes a
        // different call path from a method of a registered class.
        t.State.RegisterFunction("addf", (Func<double, double, double>)((a, b) => a + b));
        // Contains, not Equal, because several expected values are only the telling part of an
        // error message.
        Assert.Contains(expected, (string)t.Eval(code)!);
    }

    /// <summary>
    /// A C# exception raised inside a coroutine must end only that coroutine: resume reports it as
    /// false plus a message, and the state remains usable from C#.
    /// </summary>
    [Fact]
    public void FailingCallbackInsideCoroutineLeavesCallsOnTheMainThread()
    {
        using var t = new LuaTestState();
        var r = t.State.DoString("""
            local co = coroutine.create(function() local c = Calc.New(1) c:Add(1) Calc.Fail('in coroutine') end)
            local ok, err = coroutine.resume(co)
            return ok, err, coroutine.status(co)
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("in coroutine", (string)r[1]!);
        Assert.Equal("dead", r[2]);
        // the dead coroutine is not where the next call from C# goes
        using var add = t.State.DoString("return function(a, b) return Calc.MulAdd(a, b, 1) end")[0] as LuaFunction;
        // Called from C# after the coroutine died: 2 * 3 + 1 = 7 shows that the call ran on a live
        // thread and got its result back.
        Assert.Equal(7.0, add!.Invoke<double, double, double>(2, 3));
        Assert.Equal(4.0, t.Eval("return Calc.New(4).Value"));
    }

    /// <summary>
    /// Describe has several forms and the result names the one chosen; two numbers are added, so
    /// (2, 3) gives "two:5". When the second argument of Optional is left out, 10 takes its place.
    /// </summary>
    [Theory]
    [InlineData("return c:Describe(5)", "int:5")]
    [InlineData("return c:Describe('x')", "string:x")]
    [InlineData("return c:Describe(2, 3)", "two:5")]
    [InlineData("return c:Describe(Calc.New(8))", "calc:8")]
    [InlineData("return c:Optional(1)", "1+10")]
    [InlineData("return c:Optional(1, 2)", "1+2")]
    public void OverloadIsChosenByArgumentCountAndTypes(string call, string expected)
    {
        using var t = new LuaTestState();
        Assert.Equal(expected, t.Eval("local c = Calc.New() " + call));
    }

    /// <summary>
    /// The message lists only the arguments after the colon call's object, so c:Optional() is
    /// reported as taking ().
    /// </summary>
    [Theory]
    [InlineData("c:Describe(true)", "no form of 'Calc.Describe' takes (boolean)")]
    [InlineData("c:Describe(1, 2, 3)", "no form of 'Calc.Describe' takes (number, number, number)")]
    [InlineData("c:Optional()", "no form of 'Calc.Optional' takes ()")]
    public void CallThatFitsNoFormRaisesNamingMemberAndArguments(string call, string expected)
    {
        using var t = new LuaTestState();
        var e = Assert.Throws<LuaException>(() => t.State.DoString("local c = Calc.New() " + call));
        Assert.Contains(expected, e.LuaMessage);
        // The error carries the chunk name and line of the calling script, so its author can find
        // the call.
        Assert.StartsWith("DoString:1:", e.LuaMessage);
    }

    /// <summary>
    /// Strings with zero bytes must keep their full length both ways; code that stopped at the
    /// first zero would cut "a\0b\0\0c" from 6 bytes to 1.
    /// </summary>
    [Fact]
    public void ByteBufferWithZeroBytesRoundTrips()
    {
        using var t = new LuaTestState();
        // Lua → C# → Lua
        var r = t.State.DoString("""
            local s = "a\0b\0\0c"
            local back = Buffers.Echo(s)
            local made = Buffers.Make(7)
            return Buffers.Length(s), #back, back == s, table.concat({ made:byte(1, -1) }, ",")
            """);
        Assert.Equal(new object?[] { 6.0, 6.0, true, "0,1,2,0,4,5,0" }, r);

        // C# → Lua → C#
        var bytes = new byte[] { 0, 255, 0, 1, 0, 0xC3 };
        // The bytes include 255 and a final 0xC3, which are not valid UTF-8, so decoding them as
        // text on the way would change them.
        using var echo = (LuaFunction)t.State.DoString("return function(b) return b end")[0]!;
        Assert.Equal(bytes, echo.Invoke<byte[], byte[]>(bytes));
        using var inspect = (LuaFunction)t.State.DoString("return function(b) return #b, b:byte(2), b:byte(6) end")[0]!;
        // Lua counts bytes from 1: byte 2 is 255 and byte 6 is 0xC3, or 195.
        Assert.Equal(new object?[] { 6.0, 255.0, 195.0 }, inspect.Invoke(bytes));
    }

    [Fact]
    public void SameObjectGivesSameUserdata()
    {
        using var t = new LuaTestState();
        var node = new Node("n");
        t.State.SetGlobal("a", node);
        t.State.SetGlobal("b", node);
        t.State.SetGlobal("other", new Node("n"));
        // rawequal skips any __eq metamethod, and table keys are compared the same way, so both
        // checks need one and the same userdata, not merely equal ones.
        Assert.Equal(true, t.Eval("return rawequal(a, b)"));
        Assert.Equal(true, t.Eval("local k = {} k[a] = 1 return k[b] == 1"));
        // The other node has the same name but is another object: identity counts, not content.
        Assert.Equal(false, t.Eval("return a == other"));
        Assert.Same(node, t.State.GetGlobal("a"));
    }

    [Fact]
    public void ObjectNoLongerReferencedFromLuaIsCollectable()
    {
        using var t = new LuaTestState();
        // The node is created in a helper so that no local variable of this test refers to it;
        // otherwise the weak reference could stay alive.
        var weak = PushAndForget(t.State);
        Assert.Equal(1, t.State.ObjectCount);
        t.State.DoString("held = nil");
        // Lua has to collect first: until its userdata is gone, the state still counts the object
        // and the .NET collector cannot free it.
        t.State.FullGC();
        Assert.Equal(0, t.State.ObjectCount);
        // The second Collect picks up whatever only became free once finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive);
    }

    [Fact]
    public void ObjectStillReferencedFromLuaSurvivesCollection()
    {
        using var t = new LuaTestState();
        // No C# variable refers to this node, so after both collections only the Lua global can
        // have kept it alive.
        t.State.DoString("keep = Engine.Node.New('kept')");
        t.State.FullGC();
        GC.Collect();
        Assert.Equal("node kept", t.Eval("return keep:Greet()"));
    }

    [Fact]
    public void DestroyedObjectReadsAsNil()
    {
        using var t = new LuaTestState();
        var parent = new Node("p") { Child = new Node("c") };
        t.State.SetGlobal("p", parent);
        // Fetched before Destroy, so the script is left holding a userdata whose object is
        // destroyed later.
        t.State.DoString("c = p.Child");
        parent.Child!.Destroy();
        Assert.Equal(true, t.Eval("return p.Child == nil"));
        // In Lua a userdata never equals nil, so a reference already held needs IsNull; reading
        // the property again gives a real nil.
        Assert.Equal(true, t.Eval("return IsNull(c) and not IsNull(p)"));
        var e = Assert.Throws<LuaException>(() => t.State.DoString("return c:Greet()"));
        Assert.Contains("has been destroyed", e.LuaMessage);
        // Going back to C#, the destroyed object arrives as null, although the Lua global still
        // holds its userdata.
        Assert.Null(t.State.GetGlobal("c"));
    }

    [Fact]
    public void LazyClassIsBuiltWhenFirstTouched()
    {
        using var t = new LuaTestState();
        t.State.Register<Calculator>("Engine.Physics.Lazy", lazy: true);
        Assert.DoesNotContain(t.State.Classes, c => c.LuaName == "Engine.Physics.Lazy");
        // The first access to the name builds the class, and the call works at once: 1 * 2 + 4 =
        // 6.
        Assert.Equal(6.0, t.Eval("return Engine.Physics.Lazy.MulAdd(1, 2, 4)"));
        Assert.Contains(t.State.Classes, c => c.LuaName == "Engine.Physics.Lazy");
        // rawget bypasses metamethods, so it proves that the class is now stored in the
        // Engine.Physics table. An unknown global must still read as nil.
        Assert.Equal(true, t.Eval("return rawget(Engine.Physics, 'Lazy') ~= nil and NoSuchGlobal == nil"));
    }

    [Fact]
    public void RegistrationByAttributeUsesTheExportedName()
    {
        using var t = new LuaTestState();
        // The registration scans the whole assembly of ExportedThing, so the expected count of 1
        // depends on what else is exported there.
        Assert.Equal(1, t.State.RegisterExports(typeof(ExportedThing).Assembly));
        Assert.Equal("exported", t.Eval("return Game.Exported.New():Hello()"));
        Assert.Equal(true, t.Eval("return Game.Exported.New().Hidden == nil"));
    }

    // A Lua name replaces the C# name, and opens a non-public method (a lifecycle step) to scripts; an unmarked
    // non-public method stays out of reach.
    [Theory]
    [InlineData("return Game.Exported.New():Greet()", "greeted")]
    [InlineData("local t = Game.Exported.New(); t:Awake(); t:Awake(); return t.Woken", 2.0)]
    [InlineData("local t = Game.Exported.New(); return t.SayHello == nil and t.OnCreated == nil and t.NotForScripts == nil", true)]
    public void LuaNameBindsAMethodUnderThatNameEvenWhenNotPublic(string chunk, object expected)
    {
        using var t = new LuaTestState();
        t.State.RegisterExports(typeof(ExportedThing).Assembly);
        // The expected values are boxed as string, double or bool, so Woken after two Awake calls
        // has to be written 2.0; an int 2 would not be equal.
        Assert.Equal(expected, t.Eval(chunk));
    }

    /// <summary>
    /// Leaves the Lua global "held" as the only lasting reference to the node; the weak reference
    /// returned lets the caller watch it without keeping it alive.
    /// </summary>
    private static WeakReference PushAndForget(LuaState state)
    {
        var node = new Node("temp");
        state.SetGlobal("held", node);
        return new WeakReference(node);
    }
}
