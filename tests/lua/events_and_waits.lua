-- Events and coroutine waits, driven by hand through LuaLoop (what the host's LuaLooper calls).
local t = require "assert"

local e = Event.New("test")
local log = {}
local owner = { name = "o" }
local function h(self, x) log[#log + 1] = self.name .. x end
local function g(x) log[#log + 1] = "-" .. x end
e:Add(h, owner)
e:Add(g)
e:Fire(1)
t.eq(table.concat(log, ","), "o1,-1", "both handlers")
t.eq(e:Remove(h, owner), true, "remove pair")
e:Fire(2)
t.eq(table.concat(log, ","), "o1,-1,-2", "only the other one")
t.eq(e:Count(), 1, "count")

local steps = {}
local co = StartCoroutine(function(arg)
    steps[#steps + 1] = arg
    WaitForSeconds(2)
    steps[#steps + 1] = "late"
end, "first")
LuaLoop.Update(1, 1)
t.eq(#steps, 1, "still waiting at t=1")
t.eq(IsWaiting(co), true, "waiting")
LuaLoop.Update(1, 2)
t.eq(steps[2], "late", "resumed at t=2")
t.eq(coroutine.status(co), "dead", "finished")
t.raises(function() WaitForEndOfFrame() end, "inside a coroutine")
