-- The sample game's entry module. The host runs it once at boot, then calls the four hooks
-- below: every frame, after every frame, on focus changes and on pause and resume.

local rapidjson = require "rapidjson"
local pb = require "pb"

local LOG_EVERY = 30
-- Short enough that the toast is up within the first seconds of a run.
local NOTIFY_DELAY_MS = 1500

XDebug.Log("e.lua: started")

-- Which copy of the content runs: a downloaded zeb/version.lua shadows the packaged one.
local version = require "zeb.version"
XDebug.Log("e.lua: content version " .. tostring(version.content))

-- The update road runs only against a server the Player was given (--update-url).
if AppConst.UpdateResUrl ~= nil and AppConst.UpdateResUrl ~= "" then
    require("zeb.update").start(AppConst.UpdateResUrl)
else
    XDebug.Log("e.lua: no update server set (--update-url), skipping the update road")
end

-- rapidjson: a settings text in, the same table out again.
do
    local settings, err = rapidjson.decode('{"game":"sample","version":1,"music":true,"volume":0.5}')
    if settings == nil then
        XDebug.LogError("e.lua: rapidjson decode failed: " .. tostring(err))
    else
        local text = rapidjson.encode(settings, { sort_keys = true })
        XDebug.Log("e.lua: rapidjson " .. text)
    end
end

-- pb: load the game's message set and send one login request through encode and decode.
do
    local ok, pos, err = pb.loadfile("protos/game.pb")
    if not ok then
        XDebug.LogError("e.lua: pb.loadfile failed at " .. tostring(pos) .. ": " .. tostring(err))
    else
        local request = { account = "sample", token = "t-0001", version = 3, device = "desktop" }
        local wire = pb.encode("game.LoginRequest", request)
        local back = pb.decode("game.LoginRequest", wire)
        if back.account == request.account and back.token == request.token
            and back.version == request.version and back.device == request.device then
            XDebug.Log(string.format("e.lua: pb game.LoginRequest round trip, %d bytes", #wire))
        else
            XDebug.LogError("e.lua: pb game.LoginRequest came back different")
        end
    end
end

-- Bundles: the three manifest groups, then the start screen's panel from its template.
require("zeb.bundles").start()

-- The device: a scheduled notification (a toast on the desktop) and the rewarded video on [R].
local platform = require "zeb.platform"
platform.start(NOTIFY_DELAY_MS)

-- The other screens of the sample, opened from the start screen by their number keys.
local screens = require "zeb.screens"
do
    local list = GuiLabel.Find("ScreenList")
    if not isNull(list) then list.Text = screens.describe() end
end

local startui = require "zeb.startui"
startui.start(screens, platform)

local counter = UIFind.Text(UIFind.Named("FrameCounter"))
local frames, lateFrames = 0, 0

function update_lua(dt)
    frames = frames + 1
    platform.update()
    screens.update(dt)
    startui.update()
    if frames % LOG_EVERY == 0 then
        XDebug.Log(string.format("e.lua: frame %d", frames))
    end
end

function lateupdate_lua(dt)
    lateFrames = lateFrames + 1
    if not isNull(counter) then
        counter.Value = string.format("帧 frame %d  late %d", frames, lateFrames)
    end
end

function onapplicationfocus_lua(focused)
    XDebug.Log("e.lua: focus " .. tostring(focused))
end

function onapplicationpause_lua(paused)
    XDebug.Log("e.lua: pause " .. tostring(paused))
end
