-- The game's bundles: the three manifest groups are initialised first (each names its bundles
-- and their dependencies), then the start screen's panel is made from its template. A bundle
-- downloaded into the writable folder is loaded in place of the packaged one, so the name of the
-- object the template makes tells which copy ran.

local M = {}

local PLATFORM = "android"
local GROUPS = { "scene_mf", "ui_mf", "role_mf" }
local LOG = "bundles: "

local pending = #GROUPS
local made = {}

function zeb_bundles_onMade(obj, what, abName)
    if isNull(obj) then
        XDebug.LogError(string.format("%s%s from %s came back empty", LOG, tostring(what), tostring(abName)))
        return
    end
    made[#made + 1] = obj
    XDebug.Log(string.format("%sinstantiated %s from %s as %s", LOG, tostring(what), tostring(abName), obj.Name))
end

function zeb_bundles_onGroup(mfName)
    XDebug.Log(LOG .. "manifest group " .. tostring(mfName) .. " initialised")
    pending = pending - 1
    if pending > 0 then return end
    XDebug.Log(string.format("%sall %d manifest groups initialised", LOG, #GROUPS))
    -- The panel's bundle depends on ui/common (its sprites); the manager loads that first.
    ResourceWaper.Instantiate("ui/startpanel.ab", "StartPanel", "zeb_bundles_onMade", "StartPanel")
end

function M.start()
    for i = 1, #GROUPS do
        ResourceWaper.init(PLATFORM, GROUPS[i], "zeb_bundles_onGroup")
    end
end

-- The objects made from templates so far.
function M.made()
    return made
end

return M
