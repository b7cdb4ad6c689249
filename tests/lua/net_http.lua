-- HTTP requests seen from Lua against a loopback server. The runtime tests (NetHttpScriptTests) provide
-- `net` (a NetworkManager), `http_url(path)` and `step_until(fn)`; a bare state skips this file.
if NetworkManager == nil or net == nil or http_url == nil then
    return
end

local t = require "assert"

local got = {}
net:HttpGet(http_url("/ok"), function(text) got.get = text end, function(err) got.getFail = err end)
net:HttpGet(http_url("/missing"), function(text) got.missingBody = text end, function(err) got.missing = err end)
net:HttpPost(http_url("/created"), "名字=1", function(text) got.createdBody = text end, function(code) got.created = code end)
net:HttpPost(http_url("/empty"), "", function(text) got.empty = text end, function(code) got.emptyFail = code end)
net:HttpPost(http_url("/ok"), "x", nil, nil)
step_until(function()
    return got.get ~= nil and got.missing ~= nil and got.created ~= nil and got.empty ~= nil
end)

t.eq(got.get, "hello", "a GET success gets the body")
t.eq(got.getFail, nil, "and no failure")
t.eq(string.find(got.missing, "404", 1, true) ~= nil, true, "a 404 GET fails with the error text")
t.eq(got.missingBody, nil, "and no success")
t.eq(type(got.created), "cdata", "a POST failure gets the status as a 64-bit value")
t.eq(tonumber(got.created), 201, "201 is a POST failure")
t.eq(got.createdBody, nil, "and no success")
t.eq(got.empty, "", "a POST 200 with an empty body succeeds with the empty text")
done = true
