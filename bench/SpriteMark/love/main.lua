-- SpriteMark for LÖVE: the same logic as game/zeb/e.lua, in pixels (100 per world unit).
-- Arguments: the sprite count and the frame count; prints the time of the frames run.
local N, FRAMES = 10000, 600
local W, H = 1334, 750
local image
local xs, ys, vxs, vys = {}, {}, {}, {}
local frame, started = 0, nil

function love.load(args)
    N = tonumber(args[1]) or N
    FRAMES = tonumber(args[2]) or FRAMES
    image = love.graphics.newImage("sprite.png")
    math.randomseed(7)
    for i = 1, N do
        xs[i] = (math.random() * 2 - 1) * 667
        ys[i] = (math.random() * 2 - 1) * 375
        vxs[i] = (math.random() * 2 - 1) * 300
        vys[i] = (math.random() * 2 - 1) * 300
    end
end

function love.update()
    local dt = 1 / 60
    for i = 1, N do
        local x, y = xs[i] + vxs[i] * dt, ys[i] + vys[i] * dt
        if x < -667 or x > 667 then vxs[i] = -vxs[i]; x = xs[i] end
        if y < -375 or y > 375 then vys[i] = -vys[i]; y = ys[i] end
        xs[i], ys[i] = x, y
    end
end

function love.draw()
    love.graphics.clear(0.1, 0.15, 0.25)
    local cx, cy = W / 2 - 16, H / 2 - 16
    for i = 1, N do love.graphics.draw(image, cx + xs[i], cy - ys[i]) end
    frame = frame + 1
    if frame == 1 then started = love.timer.getTime() end
    if frame > FRAMES then
        local t = love.timer.getTime() - started
        print(string.format("love: %d frames in %.3f s", FRAMES, t))
        love.event.quit()
    end
end
