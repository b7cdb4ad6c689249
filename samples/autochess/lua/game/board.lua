-- The board's pieces idle on their squares: 64 pieces bob and turn a little every frame, moved from
-- one update handler. The profiler times that handler; the report goes to the log after a while.
local board = {}

local SIZE, REPORT_AFTER = 8, 300

function board.Start()
    local root = Engine.SceneObject.New("BoardPieces")
    local pieces = {}
    for row = 1, SIZE do
        for col = 1, SIZE do
            local piece = Engine.SceneObject.New("Piece" .. row .. "-" .. col)
            piece:SetParent(root)
            local t = piece.Transform
            t.LocalPosition = Vector3(col - 4.5, 0, row - 4.5)
            pieces[#pieces + 1] = { t = t, base = t.LocalPosition, phase = (row + col) * 0.4 }
        end
    end

    local frames, time = 0, 0
    UpdateBeat:Add(function()
        Profiler.BeginSample("board.idle")
        local dt = Engine.Time.DeltaTime
        time = time + dt
        for i = 1, #pieces do
            local p = pieces[i]
            p.t.LocalPosition = p.base + Vector3(0, 0.05 * math.sin(time * 2 + p.phase), 0)
            local e = p.t.LocalEulerAngles
            e.y = (e.y + 15 * dt) % 360
            p.t.LocalEulerAngles = e
        end
        Profiler.EndSample()
        frames = frames + 1
        if frames == REPORT_AFTER then
            Logger.Log("[Sample] board pieces: " .. Profiler.Report():gsub("\n$", ""))
        end
    end)
    print("[Sample] board pieces placed: " .. #pieces)
    return root
end

return board
