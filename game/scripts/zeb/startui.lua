-- The start screen's UI: the panel fades and scales in, its buttons shrink while pressed, one
-- plays the rewarded video, one opens the settings panel (with the music and effects switches of
-- the sound manager), a row of buttons opens the other screens, and a corner label shows the
-- window size.
local M = {}

local Tweening = Engine.Tweens.Tweening
local Ease = Engine.Tweens.Ease
local LOG = "startui: "

local sizeLabel = nil

local function child(parent, path)
    local t = parent.Transform:Find(path)
    return t and t.Owner or nil
end

-- Shrinks while held and springs back on release, through the listener facade.
local function pressable(go, onClick)
    EventListenerWaper.setOnDownListener(go, function(data)
        Tweening.Scale(go.Transform, 0.92, 0.08)
    end)
    EventListenerWaper.setOnUpListener(go, function(data)
        Tweening.Scale(go.Transform, 1.0, 0.12):SetEase(Ease.OutBack)
    end)
    EventListenerWaper.SetOnClickListener(go, onClick)
end

function M.start(screens, platform)
    local panel = UIFind.Named("Panel")
    if isNull(panel) then
        XDebug.LogError(LOG .. "the start screen has no Panel")
        return
    end
    local group = UIFind.GroupOrAdd(panel)
    group.Alpha = 0
    Tweening.Fade(group, 1, 0.5)
    panel.Transform.LocalScale = { x = 0.6, y = 0.6, z = 1 }
    Tweening.Scale(panel.Transform, 1, 0.5):SetEase(Ease.OutBack)

    -- Inactive, so found through its parent rather than by name.
    local settings = child(UIFind.Named("StartUi"), "SettingsPanel")

    pressable(child(panel, "RewardButton"), function(data)
        XDebug.Log(LOG .. "reward button clicked")
        platform.watch_reward()
    end)
    pressable(child(panel, "SettingsButton"), function(data)
        XDebug.Log(LOG .. "settings opened")
        settings:SetActive(true)
        local group = UIFind.GroupOrAdd(settings)
        group.Alpha = 0
        Tweening.Fade(group, 1, 0.25)
    end)
    pressable(child(settings, "CloseButton"), function(data)
        XDebug.Log(LOG .. "settings closed")
        settings:SetActive(false)
    end)
    M.switches(settings)

    -- The panel's row holds the first four screens; each further four get a copy of that row,
    -- with copies of its first button. Rows read top to bottom, so the first one moves up.
    local row = child(panel, "Screens")
    local rows = { row }
    local at = UIFind.Rect(row).AnchoredPosition
    for i = 1, math.max(4, #screens.list) do
        local entry = screens.list[i]
        local slot
        if i <= 4 then
            slot = child(row, "Screen" .. i)
        elseif entry ~= nil then
            local r = (i - 1) // 4 + 1
            if rows[r] == nil then
                rows[r] = Engine.Core.SceneObject.Clone(row, panel.Transform)
                for k = 4, 1, -1 do Engine.Core.SceneObject.Destroy(child(rows[r], "Screen" .. k)) end
            end
            slot = Engine.Core.SceneObject.Clone(child(row, "Screen1"), rows[r].Transform)
            slot.Name = "Screen" .. i
        end
        if entry == nil then
            slot:SetActive(false)
        else
            UIFind.Text(child(slot, "Label")).Value = string.format("[%d] %s", i, entry.title)
            pressable(slot, function(data)
                XDebug.Log(LOG .. "screen button " .. entry.id)
                screens.open(entry.id)
            end)
        end
    end
    for r, each in ipairs(rows) do
        UIFind.Rect(each).AnchoredPosition = { x = at.x, y = at.y + (#rows - r) * 56 }
    end

    sizeLabel = UIFind.Text(UIFind.Named("SizeLabel"))
end

-- The music and effects switches flip the sound manager's switches, which the screens' music and
-- effects go through; each shows the manager's state in its fill, green when on (the button
-- itself tints its frame while pressed).
local ON = { r = 0x50 / 255, g = 0xC8 / 255, b = 0x78 / 255, a = 1 }
-- Light enough that the dark label reads on it as well as on the green.
local OFF = { r = 0x8C / 255, g = 0x96 / 255, b = 0xA8 / 255, a = 1 }

function M.switches(settings)
    local music = child(settings, "MusicSwitch")
    local sfx = child(settings, "SfxSwitch")
    local function show(go, title, on)
        UIFind.Image(child(go, "Fill")).Color = on and ON or OFF
        UIFind.Text(child(go, "Label")).Value = title .. (on and "开 on" or "关 off")
    end
    local function refresh()
        local sm = NR.SoundManager.Instance
        show(music, "音乐 Music: ", sm.MusicOn)
        show(sfx, "音效 Effects: ", sm.SfxOn)
    end
    pressable(music, function(data)
        local sm = NR.SoundManager.Instance
        sm:OnMusic(not sm.MusicOn)
        XDebug.Log(LOG .. "music " .. (sm.MusicOn and "on" or "off"))
        refresh()
    end)
    pressable(sfx, function(data)
        local sm = NR.SoundManager.Instance
        sm:OnSound(not sm.SfxOn)
        XDebug.Log(LOG .. "effects " .. (sm.SfxOn and "on" or "off"))
        refresh()
    end)
    refresh()
end

-- The corner label follows the window: the canvas is adapted and the label pinned to its corner.
function M.update()
    if sizeLabel == nil or isNull(sizeLabel) then return end
    sizeLabel.Value = string.format("窗口 window %d x %d", Engine.Rendering.Screen.Width, Engine.Rendering.Screen.Height)
end

return M
