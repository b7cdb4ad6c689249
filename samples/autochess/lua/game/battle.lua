-- A small battle on the board: the knight idles, attacks every two seconds, and the clip event at the middle of
-- its attack applies damage to the rook and plays the hit effect.
local battle = {}

local DAMAGE = 12

function battle.Start(gm)
    local templates = gm.ResourceManager:LoadPrefab("fx", { "Battle" })
    local canvas = Engine.SceneObject.Find("UICanvas")
    battle.panel = Engine.Assets.ObjectInstantiator.Instantiate(templates[1], canvas)
    local knight = util.Find(battle.panel, "KnightSlot/Knight")
    battle.ctrl = knight:GetComponent("AnimatorCtrl")
    battle.listener = knight:GetComponent("AnimationLuaEventListener")
    battle.fx = util.Find(battle.panel, "HitFx", "ParticalScript")
    battle.hpText = util.Find(battle.panel, "Hp", "RichText")
    battle.hp = 100

    -- Half-way through the attack clip the blow lands; when the whole clip has played the knight is ready again.
    battle.listener:AddEvent(knight, "knight_attack", 0.5, battle, battle.OnHit)
    battle.ctrl:AddEvent("knight_attack", 1, battle, battle.OnAttackEnd)
    gm.CoroutineManager:WaitForSeconds(battle.Attack, 0.5)
    gm.CoroutineManager:Loop(battle.Attack, 2)
    print("[Sample] battle shown")
end

function battle.Attack()
    battle.ctrl:Play("knight_attack")
end

function battle:OnHit(target, clip, rate)
    self.hp = self.hp - DAMAGE
    if self.hp <= 0 then
        self.hp = 100
    end
    self.hpText.Content = "HP " .. tostring(self.hp)
    print("[Sample] " .. target.Name .. " hits the rook: HP " .. tostring(self.hp))
    self.fx:resumeAll()
    self.fx:setEndCallBack(function() print("[Sample] hit effect over") end)
end

function battle:OnAttackEnd(clip, rate)
    print("[Sample] " .. clip .. " played through")
end

return battle
