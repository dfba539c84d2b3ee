-- The update road. The server's version list names every file of the current content with its
-- size and CRC-32. A file is fetched when the copy the game would load (the writable folder's,
-- else the packaged one) is missing or differs in size or CRC-32: the server's copy is the one the
-- game should have, whichever is "newer". A fetched file lands in the writable folder, where it
-- shadows the packaged copy; modules already loaded keep running, so it takes effect at the next
-- start. Files are fetched one after another; the host checks each body against the list's size
-- and CRC-32 before it replaces anything, so a short or damaged body is never saved and the copy
-- the game had stays.

local M = {}

local LIST_NAME = "versions.bin"
local LOG = "update: "

local state = {
    base = nil,
    queue = {},     -- list entries still to fetch
    current = nil,  -- the entry being fetched
    announced = false,
    listed = 0,
    saved = 0,
    failed = 0,
    done = false,
}

local CRC_TABLE = {}
for i = 0, 255 do
    local c = i
    for _ = 1, 8 do
        if c & 1 == 1 then c = 0xEDB88320 ~ (c >> 1) else c = c >> 1 end
    end
    CRC_TABLE[i] = c
end

-- CRC-32 (the common zlib one) of a string of bytes, as an unsigned 32-bit number.
function M.crc32(bytes)
    local c = 0xFFFFFFFF
    local t = CRC_TABLE
    for i = 1, #bytes, 4096 do
        local chunk = { string.byte(bytes, i, math.min(i + 4095, #bytes)) }
        for k = 1, #chunk do
            c = t[(c ~ chunk[k]) & 0xFF] ~ (c >> 8)
        end
    end
    return c ~ 0xFFFFFFFF
end

-- The list comes from outside: a path must stay inside the game's folders.
function M.safe_path(path)
    if type(path) ~= "string" or #path == 0 or #path > 260 then return false end
    if path:sub(1, 1) == "/" or path:find("[\\:%z]") then return false end
    for part in string.gmatch(path .. "/", "([^/]*)/") do
        if part == "" or part == "." or part == ".." or not part:match("^[%w%-_%.]+$") then return false end
    end
    return true
end

local function read_file(full)
    local f = io.open(full, "rb")
    if f == nil then return nil end
    local bytes = f:read("a")
    f:close()
    return bytes
end

-- The bytes the game would load for a path: the writable copy first, then the packaged one.
local function local_copy(path)
    return read_file(Core.Resource.FileUtil.GetWritePath(path))
        or read_file(Core.Resource.FileUtil.GetReadOnlyPath(path))
end

local function matches(bytes, entry)
    return bytes ~= nil and #bytes == entry.fileSize and M.crc32(bytes) == (entry.crc & 0xFFFFFFFF)
end

local function finish()
    state.done = true
    if state.failed == 0 and state.saved == 0 then
        XDebug.Log(string.format("%sup to date (%d files listed)", LOG, state.listed))
    elseif state.failed == 0 then
        XDebug.Log(string.format("%sdone, %d of %d listed files fetched; they run from the next start",
            LOG, state.saved, state.listed))
    else
        XDebug.LogError(string.format("%sdone with errors: %d fetched, %d failed, of %d listed",
            LOG, state.saved, state.failed, state.listed))
    end
end

local function next_download()
    state.current = table.remove(state.queue, 1)
    if state.current == nil then return finish() end
    state.announced = false
    XHttpWaper.down(state.base, state.current.path, "zeb_update_onSaved", "zeb_update_onFailed", "zeb_update_onDowning",
        state.current.fileSize, state.current.crc)
end

function zeb_update_onList(bytes)
    local ok, list = pcall(function() return XHttp.HttpStreamHandle(bytes):ReadVersionList() end)
    if not ok then
        XDebug.LogError(LOG .. "the version list cannot be read: " .. tostring(list))
        state.failed = 1
        return finish()
    end
    state.listed = #list
    for i = 1, #list do
        local entry = list[i]
        local path = entry.path
        if path == LIST_NAME then
            -- the list itself is not content
        elseif not M.safe_path(path) then
            XDebug.LogError(LOG .. "refused a listed path outside the game's folders: " .. tostring(path))
            state.failed = state.failed + 1
        elseif not matches(local_copy(path), entry) then
            state.queue[#state.queue + 1] = { path = path, crc = entry.crc, fileSize = entry.fileSize }
        end
    end
    XDebug.Log(string.format("%s%d files listed, %d to fetch", LOG, state.listed, #state.queue))
    next_download()
end

function zeb_update_onDowning(path)
    -- Progress comes every step; one line per file is enough.
    if not state.announced then
        state.announced = true
        XDebug.Log(LOG .. "fetching " .. tostring(path))
    end
end

function zeb_update_onSaved(saved)
    local entry = state.current
    if not saved then
        XDebug.LogError(LOG .. entry.path .. " could not be saved")
        state.failed = state.failed + 1
    else
        XDebug.Log(string.format("%ssaved %s (%d bytes)", LOG, entry.path, entry.fileSize))
        state.saved = state.saved + 1
    end
    next_download()
end

function zeb_update_onFailed(status, text)
    local what = state.current and state.current.path or LIST_NAME
    XDebug.LogError(string.format("%s%s failed: %s %s", LOG, what, tostring(status), tostring(text)))
    state.failed = state.failed + 1
    if state.current == nil then return finish() end
    next_download()
end

-- Starts the road against the server at base (ends in "/").
function M.start(base)
    state.base = base
    XDebug.Log(LOG .. "asking " .. base .. LIST_NAME)
    XHttpWaper.request_post_binary(base, LIST_NAME, "zeb_update_onList", "zeb_update_onFailed", "")
end

function M.finished()
    return state.done
end

return M
