-- SpriteMark: N clones of one sprite, each moved every frame from Lua with bounces off the
-- screen edges. The same logic as love/main.lua, in world units (100 pixels per unit).
local N, FRAMES = table.unpack((require "zeb.count"))
local SceneObject = Engine.Core.SceneObject

Engine.Time.Clock.TargetFrameRate = -1

local HALF_W, HALF_H = 6.67, 3.75
local transforms, xs, ys, vxs, vys = {}, {}, {}, {}, {}

-- A fixed seed so every run moves the same sprites the same way.
math.randomseed(7)
local proto = SceneObject.Find("Sprite")
for i = 1, N do
    local o = SceneObject.Clone(proto)
    transforms[i] = o.Transform
    xs[i] = (math.random() * 2 - 1) * HALF_W
    ys[i] = (math.random() * 2 - 1) * HALF_H
    vxs[i] = (math.random() * 2 - 1) * 3
    vys[i] = (math.random() * 2 - 1) * 3
end
proto:SetActive(false)
XDebug.Log("spritemark: " .. N .. " sprites")

local frame, started = 0, nil

function update_lua(dt)
    -- The first frame warms up; the rest are timed, as in the other two versions.
    frame = frame + 1
    if frame == 1 then started = Engine.Time.Clock.RealTime end
    if frame == FRAMES + 1 then
        XDebug.Log(string.format("spritemark: %d frames in %.3f s", FRAMES, Engine.Time.Clock.RealTime - started))
    end
    -- A fixed step keeps the work per frame the same whatever the frame rate.
    dt = 1 / 60
    for i = 1, N do
        local x, y = xs[i] + vxs[i] * dt, ys[i] + vys[i] * dt
        if x < -HALF_W or x > HALF_W then vxs[i] = -vxs[i]; x = xs[i] end
        if y < -HALF_H or y > HALF_H then vys[i] = -vys[i]; y = ys[i] end
        xs[i], ys[i] = x, y
        transforms[i].LocalPosition = { x = x, y = y, z = 0 }
    end
end

function lateupdate_lua() end
function onapplicationfocus_lua() end
function onapplicationpause_lua() end
