-- Two skeletal characters, costume sets that dress and then repack them (one draw batch each
-- once every shown part comes from the repacked page), a ponytail on swing bones, a prize wheel
-- and music and effects that follow the switches of the start screen's settings panel (the m and
-- s keys flip them here too).
local character = {}

local CostumeWaper = Karvo.CostumeWaper
local Find = Engine.Core.SceneObject.Find
local PlayerInput = Engine.Input.PlayerInput

-- The sectors the wheel is asked for, in turn.
local sectors = { 3, 6, 1, 4, 7, 2, 5, 0 }
local spins = 0
local asked, stopped = "-", "-"
local heroDir = 1

-- The wheel reports here; it is awake only once this screen's script has run.
function VortaWheel_OnWheelEnd_NexoCall(sector)
    stopped = tostring(sector)
    XDebug.Log("character: wheel stopped on " .. stopped)
end

-- The costume: what each slot wears. A set's map has pictures for some parts; the others wear
-- the skeleton's own part, so every shown slot is in the repacked page after optimising.
local costume = { head = "head", body = "body", legL = "legL", legR = "legR", armL = "armL", armR = "armR" }
local slotOrder = { "legL", "legR", "armL", "body", "armR", "head" }
local dressedBatches = {}

local function batches(name)
    local s = CharacterFind.Skeleton(name)
    if isNull(s) then return 0 end
    s:BuildDrawList()
    return s.BatchCount
end

local function dress(setName)
    local set = Find(setName)
    for _, name in ipairs({ "Hero", "Robot" }) do
        local avatar = Find(name)
        for _, slot in ipairs(slotOrder) do
            CostumeWaper.Equip(avatar, set, slot, costume[slot], "default")
        end
        dressedBatches[name] = batches(name)
        CostumeWaper.Optimize_Skin(avatar)
        XDebug.Log(string.format("character: %s dressed in %s: %d batches, %d after optimising", name, setName, dressedBatches[name], batches(name)))
    end
end

local function describe(name)
    if dressedBatches[name] == nil then return tostring(batches(name)) end
    return string.format("%d (dressed %d)", batches(name), dressedBatches[name])
end

local function onOff(v) return v and "on" or "off" end

local function refresh()
    local label = GuiLabel.Find("CharacterInfo")
    if isNull(label) then return end
    local sm = NR.SoundManager.Instance
    label.Text = string.format("draw batches: hero %s, robot %s\nmusic %s, effects %s\nwheel: asked for %s, stopped on %s",
        describe("Hero"), describe("Robot"), onOff(sm.MusicOn), onOff(sm.SfxOn), asked, stopped)
end

function character.enter()
    CharacterFind.SetActive("Wheel", true)
    for _, name in ipairs({ "Hero", "Robot" }) do
        CostumeWaper.Set_Optimize_Listener(Find(name), function() XDebug.Log("character: " .. name .. " optimised") end)
    end
    local sm = NR.SoundManager.Instance
    sm:PlayBackgroundMusic(CharacterFind.Source("Music"))
    XDebug.Log(string.format("character: entered, music %s, effects %s", onOff(sm.MusicOn), onOff(sm.SfxOn)))
end

function character.update(dt)
    local hero = Find("Hero")
    if not isNull(hero) then
        local t = hero.Transform
        local p = t.Position
        p.x = p.x + heroDir * 0.7 * dt
        if p.x > -3.0 then heroDir = -1 elseif p.x < -5.8 then heroDir = 1 end
        t.Position = p
        local s = t.LocalScale
        s.x = heroDir
        t.LocalScale = s
    end
    if PlayerInput.WasKeyPressed("r") then dress("RedSet") end
    if PlayerInput.WasKeyPressed("b") then dress("BlueSet") end
    if PlayerInput.WasKeyPressed("x") then
        CostumeWaper.Stripped(Find("Hero"))
        CostumeWaper.Stripped(Find("Robot"))
    end
    if PlayerInput.WasKeyPressed("space") then
        local wheel = CharacterFind.Wheel("Wheel")
        if not isNull(wheel) and not wheel.spinning then
            spins = spins + 1
            local n = sectors[(spins - 1) % #sectors + 1]
            asked = tostring(n)
            XDebug.Log("character: wheel asked for " .. asked)
            wheel:Wheel(n)
        end
    end
    local sm = NR.SoundManager.Instance
    if PlayerInput.WasKeyPressed("m") then sm:OnMusic(not sm.MusicOn) end
    if PlayerInput.WasKeyPressed("s") then sm:OnSound(not sm.SfxOn) end
    refresh()
end

function character.leave()
    NR.SoundManager.Instance:StopBackgroundMusic()
    XDebug.Log("character: left")
end

return character
