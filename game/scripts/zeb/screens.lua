-- The sample's screens. Each one is a scene of the build list (game/scenes/<id>.json) and a
-- module zeb.screens.<id> returning { enter = fn, update = fn(dt), leave = fn (optional) }.
-- On the start screen the number key of a screen opens it; Escape goes back to the start screen,
-- which boots the scripts anew as a restart does.
local screens = {}

-- One line per screen, in the order of their number keys.
screens.list = {
    { id = "about", title = "About" },
    { id = "world", title = "World" },
    { id = "character", title = "Characters" },
    { id = "effects", title = "Effects" },
    { id = "movers", title = "Movers" },
    { id = "levels", title = "Levels" },
}

local SceneControl = Engine.Scenes.SceneControl
local PlayerInput = Engine.Input.PlayerInput

local current = nil   -- the entry of the screen being shown, nil on the start screen
local pending = nil   -- { entry = ..., load = SceneLoad } while a screen's scene loads

local function open(entry)
    if pending ~= nil then return end
    local load = SceneControl.LoadAsync(entry.id)
    if load.IsDone and not load.Succeeded then
        XDebug.LogError("screens: cannot open " .. entry.id .. ": " .. tostring(load.Error))
        return
    end
    XDebug.Log("screens: opening " .. entry.id)
    pending = { entry = entry, load = load }
end

local function back()
    if current.module.leave then current.module.leave() end
    current = nil
    XDebug.Log("screens: back to the start screen")
    SceneControl.LoadAsync("start")
end

-- The start screen's list of screens, shown on its label.
function screens.describe()
    local parts = {}
    for i, entry in ipairs(screens.list) do
        parts[#parts + 1] = string.format("[%d] %s", i, entry.title)
    end
    return table.concat(parts, "   ")
end

function screens.current()
    return current and current.id or nil
end

function screens.update(dt)
    if pending ~= nil then
        local load = pending.load
        if not load.IsDone then return end
        local entry = pending.entry
        pending = nil
        if not load.Succeeded then
            XDebug.LogError("screens: cannot open " .. entry.id .. ": " .. tostring(load.Error))
            return
        end
        local ok, module = pcall(require, "zeb.screens." .. entry.id)
        if not ok then
            XDebug.LogError("screens: " .. entry.id .. ": " .. tostring(module))
            module = {}
        end
        entry.module = module
        current = entry
        -- The boot keeps the start screen's canvas across loads; the start scene makes a new one
        -- when it comes back, so this one goes.
        local canvas = Engine.Core.SceneObject.Find("StartCanvas")
        if not isNull(canvas) then Engine.Core.SceneObject.Destroy(canvas) end
        if module.enter then module.enter() end
        -- The scene's back button does what Escape does, for the mouse or a finger.
        local button = Engine.Core.SceneObject.Find("BackButton")
        if not isNull(button) then
            EventListenerWaper.SetOnClickListener(button, function() if current == entry then back() end end)
        end
        return
    end

    if current == nil then
        for i, entry in ipairs(screens.list) do
            if i <= 9 and PlayerInput.WasKeyPressed(tostring(i)) then
                open(entry)
                return
            end
        end
        return
    end

    if PlayerInput.WasKeyPressed("escape") then
        back()
        return
    end
    if current.module.update then current.module.update(dt) end
end

-- Lets the start screen's buttons open a screen by id.
function screens.open(id)
    for _, entry in ipairs(screens.list) do
        if entry.id == id then open(entry) return true end
    end
    return false
end

return screens
