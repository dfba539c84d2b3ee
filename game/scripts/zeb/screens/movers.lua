-- Things that move by themselves: a patrol walking a path over the ground, a scrolling sky of
-- three tiles, spinning coins that fly along an arc to the counter, and a minimap in the corner
-- showing the patrol and three scouts that live only in this script's data.
local movers = {}

local SceneObject = Engine.Core.SceneObject
local PlayerInput = Engine.Input.PlayerInput
local LayerNames = Engine.Core.LayerNames
local FreshState = XMiniMap.FreshState

local function Vector3(x, y, z) return { x = x, y = y, z = z } end

local patrol, arc, counter, coins
local scouts = {}
local coinCount = 0
local flight = nil      -- { coin = obj, home = Vector3, t = seconds in the air }
local nextThrow = 0.5
local t = 0
local focused = true
local refocus = 0

local FLIGHT_TIME = 1.0            -- the arc's points times its step
local COUNTER = Vector3(-5.6, -3.2, 0)

-- The minimap is a map seen from above: the side view's height becomes its "depth" axis.
local function mapPos(p) return Vector3(p.x, 0, p.y) end

local function scoutPos(i, time)
    local a = time * (0.6 + 0.25 * i) + i * 2.1
    return Vector3(math.cos(a) * (1.5 + i), 0, math.sin(a) * (1 + 0.7 * i))
end

-- The help line says whether the minimap follows the patrol, which F switches.
local function describe()
    local help = GuiLabel.Find("MoversHelp")
    if isNull(help) then return end
    help.Text = string.format("[F] minimap follows the patrol: %s   [Esc] back", focused and "on" or "off")
end

local function batch(list)
    local datas = {}
    for _, u in ipairs(list) do
        datas[#datas + 1] = XMiniMap.MapMailData(u[1], u[2], u[3] or Vector3(0, 0, 0), u[4])
    end
    XMiniMap.MinimapWaper.Fresh(datas)
end

function movers.enter()
    LayerNames.Set(10, "Ground")
    patrol = SceneObject.Find("Patrol")
    arc = ParabolaObj.Of(SceneObject.Find("CoinArc"))
    counter = GuiLabel.Find("CoinCounter")
    coins = {}
    for i = 0, 2 do coins[#coins + 1] = SceneObject.Find("Coin" .. i) end

    XMiniMap.MinimapWaper.SetParams(Vector3(0, 0, 0), 20, Vector3(0, 0, 0))
    XMiniMap.MinimapWaper.SetMinimapUIRect(UIFind.Rect(SceneObject.Find("MinimapContent")))
    local list = { { SceneObject.Find("UnitMarker"), mapPos(patrol.Transform.Position), nil, FreshState.Create } }
    for i = 0, 2 do
        scouts[i] = { obj = SceneObject.Find("Scout" .. i), alive = true, shown = true }
        list[#list + 1] = { scouts[i].obj, scoutPos(i, 0), nil, FreshState.Create }
    end
    batch(list)
    XMiniMap.MinimapWaper.FocusOn(mapPos(patrol.Transform.Position), 1.4)
    describe()
    XDebug.Log("movers: entered")
end

local function throwCoin()
    for _, coin in ipairs(coins) do
        if coin.ActiveSelf then
            local from = coin.Transform.Position
            arc:DrawParabolaObj(from, COUNTER)
            flight = { coin = coin, home = from, t = 0 }
            return
        end
    end
end

local function flyCoin(dt)
    flight.t = flight.t + dt
    local n = arc.PointCount
    if n == 0 then flight = nil return end
    local i = math.min(n - 1, math.floor(flight.t / FLIGHT_TIME * n))
    flight.coin.Transform.Position = arc:PointAt(i)
    if flight.t >= FLIGHT_TIME then
        coinCount = coinCount + 1
        if not isNull(counter) then counter.Text = "Coins: " .. coinCount end
        flight.coin.Transform.Position = flight.home
        flight = nil
        arc:Clear()
    end
end

function movers.update(dt)
    t = t + dt
    if flight then flyCoin(dt)
    elseif t >= nextThrow then
        throwCoin()
        nextThrow = t + 2.5
    end

    -- Scouts: all move; the second hides and shows every two seconds; the third is deleted after
    -- six seconds and made again two seconds later.
    local list = { { SceneObject.Find("UnitMarker"), mapPos(patrol.Transform.Position), patrol.Transform.EulerAngles, FreshState.Update } }
    for i = 0, 2 do
        local s = scouts[i]
        local state = FreshState.Update
        if i == 1 then
            local shown = math.floor(t / 2) % 2 == 0
            if shown ~= s.shown then state = shown and FreshState.Visible or FreshState.InVisible end
            s.shown = shown
        elseif i == 2 then
            local phase = t % 8
            if s.alive and phase >= 6 then state = FreshState.Delete s.alive = false
            elseif not s.alive and phase < 6 then state = FreshState.Create s.alive = true s.recreated = true
            elseif not s.alive then state = nil
            elseif s.recreated then state = FreshState.Visible s.recreated = false end
        end
        if state ~= nil then list[#list + 1] = { s.obj, scoutPos(i, t), nil, state } end
    end
    batch(list)

    if PlayerInput.WasKeyPressed("f") then focused = not focused refocus = 0 describe() end
    refocus = refocus - dt
    if refocus <= 0 then
        if focused then XMiniMap.MinimapWaper.FocusOn(mapPos(patrol.Transform.Position), 1.4)
        else XMiniMap.MinimapWaper.CancleFocus() end
        refocus = 1
    end
end

function movers.leave()
    XMiniMap.MinimapWaper.Dispose()
    XDebug.Log("movers: left")
end

return movers
