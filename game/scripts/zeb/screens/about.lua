-- A screen that says what this sample is and which keys it answers to.
local about = {}

function about.enter()
    local body = GuiLabel.Find("AboutText")
    if not isNull(body) then
        body.Text = "Lua scripts drive every screen of this sample.\n"
            .. "A number key or a button on the start screen opens a screen;\n"
            .. "Escape or the Back button comes back."
    end
    XDebug.Log("about: entered")
end

function about.update(dt)
end

function about.leave()
    XDebug.Log("about: left")
end

return about
