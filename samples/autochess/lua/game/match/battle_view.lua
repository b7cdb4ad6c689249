-- Plays a simulated battle back on the board: skeleton units walk (tweens), attack, cast and fall; hits and skills
-- burst into particles, big skills shake the board, numbers float up and the bars follow the log.
local palette = require "game.match.palette"
local data = require "game.match.units_data"
local ui = require "game.match.ui"
local unit_view = require "game.match.unit_view"

local battle_view = {}
battle_view.__index = battle_view

battle_view.TURN_SECONDS = 0.5
battle_view.SKILL_SECONDS = 0.35

-- ctx: { layer (node over the board), cell (gx, gy -> design x, y of the cell's centre), assets, anim (the
-- SkeletonAnimManager), shake (ShakeCamera on the board), speed (playback speed, default 1) }
function battle_view.New(ctx)
    local self = setmetatable({ ctx = ctx, views = {}, state = {}, fx = {}, fxNext = {}, pending = {}, speed = ctx.speed or 1 },
        battle_view)
    return self
end

-- A melee blow lands at the strike point of the attacker's lunge clip (half-way through it): the clip event the
-- listener put there calls OnStrike, which applies the hit that waited for it.
battle_view.STRIKE_RATE = 0.5
local LUNGES = { "fighter_attack", "fighter_attack_left" }
local FIGHTER_PREFIX = "Fighter_"

function battle_view:OnStrike(target, clip, rate)
    if not self.stopped then
        self:Land(target.Name:sub(#FIGHTER_PREFIX + 1))
    end
end

-- Applies the attacker's blow still in the air, if any.
function battle_view:Land(uid)
    local h = self.pending[uid]
    if h ~= nil then
        self.pending[uid] = nil
        self:Hit(h)
        if not self.struck then
            self.struck = true
            print("[Match] first blow of the battle: " .. uid .. " on " .. h.u .. ", frame " .. tostring(tonumber(Engine.Time.FrameCount)))
        end
    end
end

function battle_view:Lunge(uid, h)
    local view = self.views[uid]
    self:Land(uid)
    h.seq = self.state[h.u].seq
    self.pending[uid] = h
    view.animator.Speed = self.speed
    view.ctrl:Play(view.graphic.FlipX and LUNGES[2] or LUNGES[1])
end

local function feet(self, gx, gy)
    local x, y = self.ctx.cell(gx, gy)
    return x, y + unit_view.FEET
end

function battle_view:Spawn(result)
    for _, u in ipairs(result.units) do
        local view = unit_view.New(self.ctx.layer, "Fighter_" .. u.uid, u.id, u.star, self.ctx.assets,
            { flip = u.side == "b", bars = true, side = u.side })
        unit_view.Place(view, feet(self, u.x, u.y))
        self.views[u.uid] = view
        self.state[u.uid] = { hp = u.hp, maxHp = u.maxHp, mana = 0, maxMana = u.maxMana, shield = 0, x = u.x, y = u.y, side = u.side,
            seq = 0 }
        for _, clip in ipairs(LUNGES) do
            view.listener:AddEvent(view.obj, clip, battle_view.STRIKE_RATE, self, battle_view.OnStrike)
        end
        unit_view.SetBars(view, u.hp, u.maxHp, 0, u.maxMana, 0)
    end
end

function battle_view:Anim(uid, name, back)
    local view = self.views[uid]
    local anim = self.ctx.anim
    if back then
        anim:PlayAnim(view.graphic, function()
            if not self.stopped and self.state[uid].hp > 0 then
                anim:PlayAnim(view.graphic, 0, "idle", true)
            end
        end, 0, name, false)
    else
        anim:PlayAnim(view.graphic, 0, name, false)
    end
end

-- A particle burst from a small pool per effect, at a design point of the layer.
function battle_view:Burst(kind, x, y)
    local pool = self.fx[kind]
    if pool == nil then
        pool = {}
        for i = 1, 6 do
            local o = Engine.Assets.ObjectInstantiator.Instantiate(self.ctx.assets.fx[kind], self.ctx.layer)
            o.Name = kind .. "_" .. i
            local rect = o.Transform
            rect.AnchorMin = Vector2(0, 1)
            rect.AnchorMax = Vector2(0, 1)
            pool[i] = { obj = o, rect = rect, ps = o:GetComponent("ParticleSystem") }
        end
        self.fx[kind] = pool
        self.fxNext[kind] = 1
    end
    local i = self.fxNext[kind]
    self.fxNext[kind] = i % #pool + 1
    local p = pool[i]
    p.rect.AnchoredPosition = Vector2(x, -y)
    p.ps:Stop(true, true)
    p.ps:Play(true)
end

function battle_view:Number(uid, text, color)
    local s = self.state[uid]
    local x, y = feet(self, s.x, s.y)
    local label, obj, rect = ui.Text(self.ctx.layer, "Number", x - 60, y - 100, 120, 34, text, palette.size.body, color)
    TweenUtils.UIDOMoveTo(rect, Vector2(x, -(y - 140)), 0.7 / self.speed, nil, "OutQuad")
    TweenUtils.DOAlpha(label, 0, 0.7 / self.speed, function()
        ui.Destroy(obj)
    end)
end

function battle_view:Bars(uid)
    local s = self.state[uid]
    unit_view.SetBars(self.views[uid], s.hp, s.maxHp, s.mana, s.maxMana, s.shield)
end

-- A hit that waited for its strike event leaves the numbers alone when the log has changed the target since.
function battle_view:Hit(h, kind)
    local s = self.state[h.u]
    if h.seq == nil or h.seq == s.seq then
        s.hp, s.shield = h.hp, h.shield or 0
        if h.mana then
            s.mana = h.mana
        end
        s.seq = s.seq + 1
    end
    self:Bars(h.u)
    local x, y = feet(self, s.x, s.y)
    self:Burst(kind or "MatchHitFx", x, y - 36)
    self:Number(h.u, "-" .. tostring(h.dmg), palette.bad)
    if s.hp > 0 then
        self.ctx.anim:PlayAnim(self.views[h.u].graphic, 1, "hurt", false)
    end
end

function battle_view:Heal(h)
    local s = self.state[h.u]
    s.hp = h.hp
    s.seq = s.seq + 1
    self:Bars(h.u)
    if h.amount > 0 then
        local x, y = feet(self, s.x, s.y)
        self:Burst("MatchHealFx", x, y - 10)
        self:Number(h.u, "+" .. tostring(h.amount), palette.good)
    end
end

-- Turns a unit toward a column (skeletons face right unless flipped).
function battle_view:Face(uid, gx)
    local s = self.state[uid]
    if gx ~= s.x then
        self.views[uid].graphic.FlipX = gx < s.x
    end
end

function battle_view:MoveTo(uid, gx, gy, jump)
    local s = self.state[uid]
    local view = self.views[uid]
    local fromX, fromY = feet(self, s.x, s.y)
    self:Face(uid, gx)
    s.x, s.y = gx, gy
    local x, y = feet(self, gx, gy)
    if jump then
        local from = view.rect.LocalPosition
        TweenUtils.DOLocalJumpFromTo(view.rect, from, Vector3(from.x + (x - fromX), from.y - (y - fromY), 0), nil, true)
    else
        self:Anim(uid, "walk", true)
        TweenUtils.UIDOMoveTo(view.rect, Vector2(x, -y), 0.3 / self.speed, nil, "OutQuad")
    end
end

function battle_view:Entry(e)
    if e.k == "move" then
        self:MoveTo(e.u, e.x, e.y, false)
    elseif e.k == "attack" then
        local s = self.state[e.u]
        s.mana = e.mana
        self:Bars(e.u)
        self:Face(e.u, self.state[e.t].x)
        self:Anim(e.u, "attack", true)
        self:Lunge(e.u, { u = e.t, dmg = e.dmg, hp = e.hp, shield = e.shield, mana = e.tmana })
    elseif e.k == "regen" then
        self.state[e.u].hp = e.hp
        self.state[e.u].seq = self.state[e.u].seq + 1
        self:Bars(e.u)
    elseif e.k == "skill" then
        local s = self.state[e.u]
        s.mana = 0
        self:Bars(e.u)
        if e.jump then
            self:MoveTo(e.u, e.jump.x, e.jump.y, true)
        end
        if e.t and self.state[e.t] and e.t:sub(1, 1) ~= e.u:sub(1, 1) then
            self:Face(e.u, self.state[e.t].x)
        end
        self:Anim(e.u, "skill", true)
        local x, y = feet(self, s.x, s.y)
        self:Burst("MatchMagicFx", x, y - 40)
        local name = data.units[self.views[e.u].id].skill.name
        self:Number(e.u, name, palette.gold)
        for _, h in ipairs(e.hits) do
            self:Hit(h, "MatchSkillFx")
        end
        for _, h in ipairs(e.heals) do
            self:Heal(h)
        end
        for _, sh in ipairs(e.shields) do
            self.state[sh.u].shield = sh.shield
            self.state[sh.u].seq = self.state[sh.u].seq + 1
            self:Bars(sh.u)
        end
        if e.big and self.ctx.shake then
            self.ctx.shake:Shake()
        end
        print("[Match] skill " .. e.skill .. " by " .. e.u .. " at turn " .. e.turn .. ", frame " .. tostring(tonumber(Engine.Time.FrameCount)))
        return battle_view.SKILL_SECONDS
    elseif e.k == "death" then
        -- The blows still in the air land before the fall: the killing one and the dying unit's own.
        for uid, h in pairs(self.pending) do
            if h.u == e.u or uid == e.u then
                self:Land(uid)
            end
        end
        self.state[e.u].hp = 0
        self.state[e.u].seq = self.state[e.u].seq + 1
        self:Bars(e.u)
        self.ctx.anim:StopAnim(self.views[e.u].graphic, 1, 0.1)
        self:Anim(e.u, "death", false)
        local view = self.views[e.u]
        TweenUtils.DOAllAlpha(view.obj.Transform, 0, 1.0 / self.speed, function()
            view.obj:SetActive(false)
        end)
    end
    return 0
end

-- Plays the result's log, turn by turn, then calls done().
function battle_view:Play(result, done)
    self:Spawn(result)
    self.co = StartCoroutine(function()
        WaitForSeconds(0.4 / self.speed)
        local i, log = 1, result.log
        while i <= #log and not self.stopped do
            local turn = log[i].turn
            while i <= #log and log[i].turn == turn and not self.stopped do
                local pause = self:Entry(log[i])
                i = i + 1
                if pause > 0 then
                    WaitForSeconds(pause / self.speed)
                end
            end
            WaitForSeconds(battle_view.TURN_SECONDS / self.speed)
        end
        if not self.stopped then
            for uid in pairs(self.pending) do
                self:Land(uid)
            end
            for uid, s in pairs(self.state) do
                if s.hp > 0 then
                    self.ctx.anim:PlayAnim(self.views[uid].graphic, 0, "idle", true)
                end
            end
            WaitForSeconds(0.6 / self.speed)
            done()
        end
    end)
end

function battle_view:Clear()
    self.stopped = true
    if self.co then
        StopCoroutine(self.co)
        self.co = nil
    end
    for _, view in pairs(self.views) do
        TweenUtils.Kill(view.obj, false)
        ui.Destroy(view.obj)
    end
    for _, pool in pairs(self.fx) do
        for _, p in ipairs(pool) do
            ui.Destroy(p.obj)
        end
    end
    self.views, self.fx, self.pending = {}, {}, {}
end

return battle_view
