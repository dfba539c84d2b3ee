-- A grid map under a perspective camera. Drag to pan, the wheel (or a pinch, or a drag with
-- Ctrl) to zoom; zoomed out too far it springs back when the fingers lift. A tap on a tile casts
-- a ray (RayTest) and the unit walks there along the path finder's path, the camera following;
-- the orange zone reports the unit coming and going (TriggerHandler).
local world = {}

local SceneObject = Engine.Core.SceneObject
local PlayerInput = Engine.Input.PlayerInput
local CameraWaper = XCamera.CameraWaper

local COLUMNS, ROWS = 12, 8
local CAMERA_DISTANCE = 10     -- from the camera to the map plane
local SPEED = 4                -- cells per second
local TAP_SLOP = 12            -- pixels a tap may move and still be a tap
local WHEEL_STEP = 0.9         -- zoom factor of one wheel notch up
local WALLS = { {4, 3}, {4, 4}, {4, 5}, {4, 6}, {9, 4}, {9, 5}, {10, 5} }

local map, pathManager, camera, rig, unit, marker, info
local tiles = {}               -- object id -> { gx, gy }
local walk = nil               -- { points = { {x, y}, ... }, next = i } while walking
local pressedAt = nil
local lastTap, zoneText = "tap a tile", "outside the zone"

local function show()
    -- The label's bar starts at the screen's edge: two spaces keep the words off it.
    if not isNull(info) then info.Text = "  " .. lastTap .. "   |   " .. zoneText end
end

local function cameraText()
    local p = camera.Transform.Position
    return string.format("world: camera at (%.2f, %.2f) size %.2f", p.x, p.y, camera.OrthographicSize)
end

-- The map keeps cells over its X/Z plane; this screen draws that plane as X/Y.
local function cellCentre(gx, gy)
    return map:getWorldXByGridX(gx), map:getWorldZByGridY(gy)
end

local function makeTiles()
    local templates = {
        light = SceneObject.Find("TileLight"),
        dark = SceneObject.Find("TileDark"),
        wall = SceneObject.Find("TileWall"),
    }
    for _, w in ipairs(WALLS) do map:setGridInfo(w[1], w[2], MapGridType.Walk_Unable) end
    for gx = 0, COLUMNS - 1 do
        for gy = 0, ROWS - 1 do
            local kind = map:getGridInfo(gx, gy) == MapGridType.Walk_Unable and "wall"
                or ((gx + gy) % 2 == 0 and "light" or "dark")
            local tile = SceneObject.Clone(templates[kind])
            tile.Name = string.format("Tile %d,%d", gx, gy)
            local x, y = cellCentre(gx, gy)
            tile.Transform.Position = { x = x, y = y, z = 0 }
            tiles[tile.InstanceId] = { gx, gy }
        end
    end
    for _, t in pairs(templates) do t:SetActive(false) end
end

local function walkTo(gx, gy)
    local p = unit.Transform.Position
    local ux, uy = map:getGridXByWorldX(p.x), map:getGridYByWorldZ(p.y)
    if ux == gx and uy == gy then return end
    pathManager:findPath(p.x, p.y, cellCentre(gx, gy))
    local cells = pathManager:pathFinder():pathPoint()
    if #cells < 2 or cells[#cells].x ~= gx or cells[#cells].y ~= gy then
        lastTap = string.format("no way to tile %d,%d", gx, gy)
        XDebug.Log(string.format("world: no path to tile %d,%d", gx, gy))
        return
    end
    local points = {}
    for i = 2, #cells do
        local x, y = cellCentre(cells[i].x, cells[i].y)
        points[#points + 1] = { x = x, y = y }
    end
    walk = { points = points, next = 1 }
    CameraWaper.SetFollowTargetAndOffset(unit.Transform, { x = 0, y = 0, z = -CAMERA_DISTANCE })
    XDebug.Log(string.format("world: walking %d steps to tile %d,%d", #points, gx, gy))
end

local function step(dt)
    if walk == nil then return end
    local goal = walk.points[walk.next]
    local p = unit.Transform.Position
    local dx, dy = goal.x - p.x, goal.y - p.y
    local left = math.sqrt(dx * dx + dy * dy)
    local reach = SPEED * dt
    if left <= reach then
        unit.Transform.Position = { x = goal.x, y = goal.y, z = p.z }
        walk.next = walk.next + 1
        if walk.next > #walk.points then
            walk = nil
            CameraWaper.RemoveTarget()
            XDebug.Log(string.format("world: arrived at (%.1f, %.1f)", goal.x, goal.y))
        end
    else
        unit.Transform.Position = { x = p.x + dx / left * reach, y = p.y + dy / left * reach, z = p.z }
    end
end

-- RayTest's reports: a press and a release close together on a tile is a tap on it.
local function touchBegan(screen, id, point)
    pressedAt = screen
    XDebug.Log(cameraText())
end

local function touchEnded(screen, id, point)
    XDebug.Log(cameraText())
    local from = pressedAt
    pressedAt = nil
    if from == nil or math.abs(from.x - screen.x) > TAP_SLOP or math.abs(from.y - screen.y) > TAP_SLOP then return end
    if id == nil then return end
    local cell = tiles[id]
    if cell == nil then
        XDebug.Log("world: tapped object " .. tostring(id) .. ", not a tile")
        return
    end
    XDebug.Log(string.format("world: tapped object %d, tile %d,%d at (%.2f, %.2f)", id, cell[1], cell[2], point.x, point.y))
    lastTap = string.format("tile %d,%d", cell[1], cell[2])
    local x, y = cellCentre(cell[1], cell[2])
    marker.Transform.Position = { x = x, y = y, z = -0.03 }
    walkTo(cell[1], cell[2])
    show()
end

local function zoneEntered(other)
    zoneText = other.Name .. " is in the zone"
    XDebug.Log("world: zone entered by " .. other.Name)
    show()
end

local function zoneLeft(other)
    zoneText = other.Name .. " left the zone"
    XDebug.Log("world: zone left by " .. other.Name)
    show()
end

function world.enter()
    pathManager = PathFinder.PathManager.Instance
    map = pathManager.mapInfo
    camera = Engine.Rendering.Camera.Main
    rig = CameraController.Instance
    unit = SceneObject.Find("Unit")
    marker = SceneObject.Find("Marker")
    info = GuiLabel.Find("WorldInfo")
    tiles = {}
    walk = nil
    -- The globals the scene's RayTest and TriggerHandler call, there only while this screen is.
    TouchManager_on_touch_began, TouchManager_on_touch_ended = touchBegan, touchEnded
    world_zone_entered, world_zone_left = zoneEntered, zoneLeft
    makeTiles()
    show()
    XDebug.Log("world: entered, " .. COLUMNS .. " x " .. ROWS .. " tiles")
end

function world.update(dt)
    -- The wheel zooms through the rig, so its limits and clamp hold.
    local wheel = PlayerInput.Scroll.y
    if wheel ~= 0 then rig:SetOrthographicSize(camera.OrthographicSize * WHEEL_STEP ^ wheel) end
    -- The rig sizes an orthographic view; this perspective camera shows the same height of map.
    camera.FieldOfView = math.deg(2 * math.atan(camera.OrthographicSize / CAMERA_DISTANCE))
    step(dt)
end

function world.leave()
    TouchManager_on_touch_began, TouchManager_on_touch_ended = nil, nil
    world_zone_entered, world_zone_left = nil, nil
    XDebug.Log("world: left")
end

return world
