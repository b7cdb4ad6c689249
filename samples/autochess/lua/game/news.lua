-- The news: a static file published with the release, read over HTTP from the resource server.
local cjson = require "cjson.safe"
local news = {}

function news.URL()
    return AppSetting.ResServer .. "/web/news.json"
end

function news.Start(gm)
    local lobby = require "game.lobby"
    gm.NetworkManager:HttpGet(news.URL(),
        function(body)
            local doc = cjson.decode(body)
            local items = type(doc) == "table" and type(doc.items) == "table" and doc.items or {}
            print("[Sample] news: " .. #items .. " items")
            lobby.ShowNews(items)
        end,
        function(err)
            print("[Sample] news unavailable: " .. tostring(err))
            lobby.NewsUnavailable()
        end)
end

return news
