-- The level select: a paged row of level cards (the one in the middle full size, its neighbours
-- smaller), left / right arrows glide a page, and every snap is logged with the card it landed on.
-- The title's Arabic part is shaped here, since the text layout draws letters as they come.
local levels = {}

local PlayerInput = Engine.Input.PlayerInput
local ArabicShaper = Engine.Shaping.ArabicShaper
local LOG = "levels: "

local list, help
local page = 1
local count = 0

local function describe()
    if help == nil or isNull(help) then return end
    help.Value = string.format("[Left] [Right] 选关 choose a level: %d / %d   [Esc] back", page, count)
end

function levels.enter()
    local title = UIFind.Text(UIFind.Named("LevelsTitle"))
    if title ~= nil then
        title.Value = "Levels / 关卡 / " .. ArabicShaper.Shape("المراحل")
    end
    help = UIFind.Text(UIFind.Named("LevelsHelp"))
    list = UIFind.Named("LevelCards")
    if isNull(list) then
        XDebug.LogError(LOG .. "the scene has no LevelCards")
        return
    end
    local strip = UIFind.Named("CardStrip")
    count = isNull(strip) and 0 or strip.Transform.ChildCount
    ScrollWaper.Set_Listener_OnSnap(list, function(index)
        page = index + 1
        XDebug.Log(string.format("%ssnapped to level %d", LOG, page))
        describe()
    end)
    -- Opens on the third card, so both neighbours show shrunk.
    page = 3
    ScrollWaper.Set_Scroll_Snap(list, page - 1)
    describe()
    XDebug.Log(LOG .. "entered")
end

function levels.update(dt)
    if list == nil or isNull(list) then return end
    if PlayerInput.WasKeyPressed("left") and page > 1 then
        ScrollWaper.Set_Scroll_Snap(list, page - 2)
    elseif PlayerInput.WasKeyPressed("right") and page < count then
        ScrollWaper.Set_Scroll_Snap(list, page)
    end
end

function levels.leave()
    if list ~= nil and not isNull(list) then ScrollWaper.Remove_listener_OnSnap(list, 0) end
    list = nil
end

return levels
