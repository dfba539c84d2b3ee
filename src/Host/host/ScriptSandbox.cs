using Core.Resource;
using Scripting;

/// <summary>
/// What game scripts get of Lua's own io, os, load and debug: files only inside the two roots
/// (reads from both, writes to the writable one, by the rule every relative path follows), no
/// processes, no exit, no environment, text chunks only, and the debug library only in a
/// development run. A refused call raises a Lua error that names the call and the path.
/// </summary>
public static class ScriptSandbox
{
    /// <summary>A development run (the Player's --dev): scripts keep the debug library.</summary>
    public static bool Development { get; set; }

    private const string Code = """
local gate = ScriptSandboxGate
ScriptSandboxGate = nil
local error, type, select, tostring = error, type, select, tostring
local io_open, io_lines, io_input, io_output = io.open, io.lines, io.input, io.output
local os_remove, os_rename = os.remove, os.rename
local rawload, rawloadfile = load, loadfile

local function where(call, path, write)
  if type(path) ~= "string" then error(call .. ": a path must be a string, not " .. type(path), 3) end
  local ok, full = gate.Check(path, write)
  if not ok then error(call .. ": " .. full, 3) end
  return full
end

local function refused(call)
  return function() error(call .. " is not available to game scripts", 2) end
end

function io.open(path, mode)
  local m = mode == nil and "r" or tostring(mode)
  return io_open(where("io.open", path, m:find("[wa+]") ~= nil), mode)
end
function io.lines(path, ...)
  if path == nil then return io_lines() end
  return io_lines(where("io.lines", path, false), ...)
end
function io.input(f)
  if type(f) == "string" then return io_input(where("io.input", f, false)) end
  return io_input(f)
end
function io.output(f)
  if type(f) == "string" then return io_output(where("io.output", f, true)) end
  return io_output(f)
end
io.popen = refused("io.popen")

os.execute = refused("os.execute")
os.exit = refused("os.exit")
os.tmpname = refused("os.tmpname")
os.setlocale = refused("os.setlocale")
-- The environment is the player's, not the game's.
os.getenv = function() return nil end
function os.remove(path) return os_remove(where("os.remove", path, true)) end
function os.rename(from, to) return os_rename(where("os.rename", from, true), where("os.rename", to, true)) end

-- Text chunks only; an explicit environment is passed on as given (even nil).
function load(chunk, name, mode, ...)
  if select("#", ...) > 0 then return rawload(chunk, name, "t", ...) end
  return rawload(chunk, name, "t")
end
function loadfile(path, mode, ...)
  local full = where("loadfile", path, false)
  if select("#", ...) > 0 then return rawloadfile(full, "t", ...) end
  return rawloadfile(full, "t")
end
function dofile(path)
  local f, e = rawloadfile(where("dofile", path, false), "t")
  if f == nil then error(e, 2) end
  return f()
end

if not DEVELOPMENT then
  debug = nil
  package.loaded.debug = nil
end
""";

    /// <summary>Restricts the state's libraries; run once, before any game script.</summary>
    public static void Install(LuaState lua, bool development) =>
        lua.DoString(Code.Replace("DEVELOPMENT", development ? "true" : "false", StringComparison.Ordinal), "=sandbox");
}

/// <summary>The sandbox's one question to the host; the sandbox takes it out of the globals before any game script runs.</summary>
public static class ScriptSandboxGate
{
    /// <summary>True and the full path when <paramref name="path"/> may be read (or written); false and why otherwise.</summary>
    public static bool Check(string? path, bool write, out string result)
    {
        if (FileUtil.TryInsideRoots(path, write, allowRoot: false, out var full, out var problem))
        {
            result = full;
            return true;
        }
        result = problem;
        return false;
    }
}
