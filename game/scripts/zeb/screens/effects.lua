-- Post effects, a projected shadow and dynamic resolution over a small scene: the three dots glow
-- (bloom of their layer), a click ripples the picture (distortion mask), P pauses in grey, M
-- mirrors the camera, Q cycles the quality levels; the lower left corner shows the resolution.
local effects = {}

local SceneObject = Engine.Core.SceneObject
local PlayerInput = Engine.Input.PlayerInput
local LayerNames = Engine.Core.LayerNames
local QualitySettings = Engine.Rendering.QualitySettings
local Clock = Engine.Time.Clock

local camera, ripple, help, glows
local rippleAge = nil
local paused = false
local t = 0

local function describe()
    if isNull(help) then return end
    local names = QualitySettings.Names
    local level = QualitySettings.GetQualityLevel()
    help.Text = string.format("[click] or [T] ripple  [P] pause%s  [M] mirror%s  [Q] quality: %s",
        paused and " (on)" or "", EffectsWaper.IsMirrored(camera) and " (on)" or "",
        tostring(names[level + 1]))
end

function effects.enter()
    LayerNames.Set(8, "Glow")
    LayerNames.Set(9, "Distort")
    LayerNames.Set(10, "Ground")
    LayerNames.Set(11, "Unit")
    camera = Engine.Rendering.Camera.Main
    ripple = SceneObject.Find("Ripple")
    ripple:SetActive(false)
    help = GuiLabel.Find("EffectsHelp")
    glows = { SceneObject.Find("GlowA"), SceneObject.Find("GlowB"), SceneObject.Find("GlowC") }

    -- The shadow rig: its camera draws the unit into a texture its projector throws on the ground.
    EffectsWaper.SetUpShadow(SceneObject.Find("ShadowRig"), 128)
    describe()
    XDebug.Log("effects: entered")
end

local wasTouching = false

local function startRipple(at)
    ripple.Transform.Position = { x = at.x, y = at.y, z = 0 }
    ripple.Transform.LocalScale = { x = 1, y = 1, z = 1 }
    ripple:SetActive(true)
    rippleAge = 0
end

function effects.update(dt)
    t = t + Clock.UnscaledDelta
    for i, g in ipairs(glows) do
        if not isNull(g) then
            local s = 1.1 + 0.25 * math.sin(t * 2 + i)
            g.Transform.LocalScale = { x = s, y = s, z = 1 }
        end
    end

    -- A finger (or the mouse) coming down ripples there; T ripples in the middle.
    local touching = PlayerInput.TouchCount > 0
    if touching and not wasTouching then
        local p = PlayerInput.GetTouch(0).Position
        startRipple(camera:ScreenToWorld({ x = p.x, y = p.y, z = 10 }))
    elseif PlayerInput.WasKeyPressed("t") then
        startRipple({ x = 0, y = 0, z = 0 })
    end
    wasTouching = touching
    if rippleAge ~= nil then
        rippleAge = rippleAge + Clock.UnscaledDelta
        local s = 1 + rippleAge * 8
        ripple.Transform.LocalScale = { x = s, y = s, z = 1 }
        if rippleAge > 0.8 then
            ripple:SetActive(false)
            rippleAge = nil
        end
    end

    if PlayerInput.WasKeyPressed("p") then
        paused = not paused
        Clock.Scale = paused and 0 or 1
        EffectsWaper.SetGrey(camera, paused)
        describe()
    end
    if PlayerInput.WasKeyPressed("m") then
        EffectsWaper.ToggleMirror(camera)
        describe()
    end
    if PlayerInput.WasKeyPressed("q") then
        QualitySettings.SetQualityLevel((QualitySettings.GetQualityLevel() + 1) % #QualitySettings.Names)
        describe()
    end
end

function effects.leave()
    Clock.Scale = 1
    XDebug.Log("effects: left")
end

return effects
