-- Vector, quaternion and colour helpers of the prelude.
local t = require "assert"

local a, b = Vector3(1, 2, 3), Vector3.New(4, 5, 6)
t.eq(a + b, Vector3(5, 7, 9), "add")
t.eq(b - a, Vector3(3, 3, 3), "sub")
t.eq(a * 2, Vector3(2, 4, 6), "scale")
t.eq(2 * a, Vector3(2, 4, 6), "scale left")
t.eq(Vector3.Dot(a, b), 32, "dot")
t.eq(Vector3.Cross(Vector3.right, Vector3.up), Vector3.forward, "cross")
t.near(Vector3(3, 4, 0):Magnitude(), 5, "magnitude")
t.eq(Vector3.zero, Vector3(0, 0, 0), "zero")
local z = Vector3.zero
z.x = 9
t.eq(Vector3.zero.x, 0, "constants are fresh values")
t.eq(tostring(Vector2(1, 2)), "(1.00, 2.00)", "tostring")

local q = Quaternion.Euler(0, 90, 0)
local v = q * Vector3.forward
t.near(v.x, 1, "rotated x")
t.near(v.z, 0, "rotated z")
local e = Quaternion.Euler(10, 20, 30):ToEulerAngles()
t.near(e.x, 10, "euler x", 1e-3)
t.near(e.y, 20, "euler y", 1e-3)
t.near(e.z, 30, "euler z", 1e-3)
t.eq(Quaternion.identity * Quaternion.identity, Quaternion.identity, "identity")

t.eq(Color.white * 0.5, Color(0.5, 0.5, 0.5, 0.5), "colour scale")
t.eq(Color.Lerp(Color.black, Color.white, 2), Color.white, "lerp clamps")
