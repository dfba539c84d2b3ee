function love.conf(t)
    t.window.width = 1334
    t.window.height = 750
    t.window.vsync = 0
    t.window.title = "SpriteMark"
end
