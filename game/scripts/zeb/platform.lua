-- The device side of the sample: a rewarded video behind the [R] key (a coin reward when it
-- plays to the end) and a local notification scheduled at start-up.

local M = {}

local ENTRY = "wheel"
local REWARD = 50
local LOG = "platform: "

local coins = 0
local showing = false
local button = nil

-- The label's texts are in Chinese and English, as the rest of the start screen.
local function say(text)
    if button ~= nil and not isNull(button) then button.Value = text end
end

local function onStarted(entry)
    XDebug.Log(LOG .. "rewarded video started (" .. tostring(entry) .. ")")
    say("视频播放中 · the video is playing...")
end

local function onError(text)
    showing = false
    XDebug.LogWarning(LOG .. "rewarded video failed: " .. tostring(text))
    say("[R] 这次没有视频，请再试 · no video this time, try again")
end

local function onClosed(entry)
    showing = false
    XDebug.Log(LOG .. "rewarded video closed (" .. tostring(entry) .. ")")
end

local function onCompleted(entry)
    coins = coins + REWARD
    XDebug.Log(string.format("%sreward granted: %d coins for %s, %d in all", LOG, REWARD, tostring(entry), coins))
    say(string.format("+%d 金币 coins (%d) · [R] 再看一个 watch another", REWARD, coins))
end

-- The rewarded-video path: one video at a time, and only when the SDK has one for the entry.
function M.watch_reward()
    if showing then
        XDebug.Log(LOG .. "a rewarded video is already showing")
        return
    end
    XDebug.Log(LOG .. "rewarded video asked for (" .. ENTRY .. ")")
    if not SDKManagerWraper.hasRewardedVideo(ENTRY) then
        XDebug.Log(LOG .. "no rewarded video ready for " .. ENTRY)
        say("[R] 暂无视频，请稍后再试 · no video ready, try later")
        return
    end
    showing = true
    SDKManagerWraper.showRewardVideoAd(ENTRY, onStarted, onError, onClosed, onCompleted)
end

-- Called once per frame: [R] asks for the video.
function M.update()
    if Engine.Input.PlayerInput.WasKeyPressed("r") then M.watch_reward() end
end

function M.start(notifyDelayMs)
    button = UIFind.Text(UIFind.Named("RewardLabel"))
    XPushWaper.SendNotification(1, notifyDelayMs, "Energy full", "Come back and play")
    XDebug.Log(string.format("%snotification 1 scheduled in %d ms", LOG, notifyDelayMs))
end

function M.coins()
    return coins
end

return M
