-- Registered classes seen from Lua (the runner registers the fixtures).
local t = require "assert"

local c = Calc.New(2)
t.eq(c:Add(3), 5, "instance method")
t.eq(c.Value, 5, "property")
t.eq(Calc.MulAdd(2, 3, 4), 10, "static method")
t.eq(c:Describe("s"), "string:s", "overload by type")
t.eq(c:Describe(1, 2), "two:3", "overload by count")
t.raises(function() c:Describe({}) end, "no form of 'Calc.Describe'")
t.raises(function() Calc.Fail("native says no") end, "native says no")

local n = Engine.Node.New("a")
local seen
n:Visit(function(x) seen = x end)
t.eq(rawequal(seen, n), true, "identity through a callback")
local s = Engine.SpecialNode.New("s")
t.eq(s:Greet(), "node s", "inherited method")
t.eq(s.Power, 9, "own property")
t.eq(Engine.Shape.Square, 4, "enum")
t.eq(tostring(Buffers.Next(1)), "2LL", "int64 cdata")
t.eq(Buffers.Length("a\0b"), 3, "zero bytes kept")
t.eq(require("cjson.safe").encode({ 1 }), "[1]", "cjson.safe")
