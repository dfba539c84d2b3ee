using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Files;
using Engine.Input;
using Engine.Logging;
using Scripting;

namespace Host.Workbench;

/// <summary>What became of one module's reload.</summary>
public enum ReloadOutcome
{
    /// <summary>The module is not loaded in the running state, so nothing ran.</summary>
    NotLoaded,
    /// <summary>Its table was kept and took the new chunk's functions and new fields.</summary>
    Merged,
    /// <summary>It returned something other than a table: package.loaded took the new value.</summary>
    Replaced,
    /// <summary>The new chunk did not compile or raised an error; the old module stays.</summary>
    Failed,
    /// <summary>There is no running state.</summary>
    NoState,
}

/// <summary>
/// Reloads Lua modules in place while the game runs. File watchers on the game and data folders
/// report changes from their own threads; the changes wait until a file has been quiet for a
/// moment (editors save in several steps, some by writing a new file and renaming it over the old)
/// and are then reloaded on the frame thread, in <see cref="Update"/>. The restart key restarts the
/// whole state through the host's restart path.
/// </summary>
public sealed class HotReload : IDisposable
{
    public const Key RestartKey = Key.F5;
    private const string Tag = "[hot reload] ";

    /// <summary>How long a file must stay unchanged before it is reloaded.</summary>
    public static readonly TimeSpan DefaultQuietTime = TimeSpan.FromMilliseconds(150);

    // How often the watched folders are checked for having gone away.
    private static readonly TimeSpan FolderCheckEvery = TimeSpan.FromSeconds(1);

    private readonly List<Watched> _roots = [];
    private readonly ConcurrentQueue<string> _noticed = new();
    private readonly Dictionary<string, TimeSpan> _pending = new(StringComparer.Ordinal);
    private readonly Func<TimeSpan> _now;
    private readonly TimeSpan _quiet;
    private readonly Func<string, ReloadOutcome> _reload;
    private TimeSpan _lastFolderCheck;
    private LuaState? _helperState;
    private LuaFunction? _helper;

    private sealed class Watched(string root, FileSystemWatcher? watcher, string? mirrorTo = null)
    {
        public string Root { get; } = root;
        /// <summary>For a source folder: the game folder its Lua files are copied into (where they then reload).</summary>
        public string? MirrorTo { get; } = mirrorTo;
        public FileSystemWatcher? Watcher { get; set; } = watcher;
        public volatile bool Failed;
    }

    /// <param name="roots">The folders whose Lua files are modules (the data folder first, as the loader reads them).</param>
    /// <param name="now">The time the quiet period is measured on; a running stopwatch when absent.</param>
    /// <param name="quietTime">How long a file must stay unchanged before it is reloaded.</param>
    /// <param name="reload">What a due change does with its module; <see cref="Reload(string)"/> when absent.</param>
    /// <param name="watch">False: no file watchers, changes come only through <see cref="Notice"/>.</param>
    /// <param name="mirrors">
    /// Source folders whose saved Lua files are copied into a game folder (the build's copy of a game
    /// kept in another layout); the copy is then seen in the game folder and reloads from there.
    /// </param>
    public HotReload(IEnumerable<string> roots, Func<TimeSpan>? now = null, TimeSpan? quietTime = null,
        Func<string, ReloadOutcome>? reload = null, bool watch = true, IEnumerable<(string Source, string Target)>? mirrors = null)
    {
        ArgumentNullException.ThrowIfNull(roots);
        if (now is null)
        {
            var clock = Stopwatch.StartNew();
            now = () => clock.Elapsed;
        }
        _now = now;
        _quiet = quietTime ?? DefaultQuietTime;
        _reload = reload ?? Reload;
        var all = roots.Select(r => (Root: Full(r), MirrorTo: (string?)null))
            .Concat((mirrors ?? []).Select(m => (Root: Full(m.Source), MirrorTo: (string?)Full(m.Target))))
            .DistinctBy(r => r.Root, StringComparer.Ordinal);
        foreach (var (r, mirrorTo) in all)
        {
            var entry = new Watched(r, null, mirrorTo);
            _roots.Add(entry);
            if (!watch) continue;
            if (!Directory.Exists(r))
            {
                Log.Error(Tag + "cannot watch " + r + ": the folder does not exist");
                entry.Failed = true;
                continue;
            }
            try
            {
                entry.Watcher = Watch(entry);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
            {
                // For example the system's limit on watches reached: the game runs on without reloads.
                Log.Error(Tag + "cannot watch " + r + ": " + e.Message);
                entry.Failed = true;
            }
        }
    }

    private static string Full(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));

    /// <summary>The folders still watched (a folder that went away is dropped, with one logged error).</summary>
    public IReadOnlyList<string> WatchedRoots => [.. _roots.Where(r => !r.Failed).Select(r => r.Root)];

    /// <summary>A file changed (any thread); it is reloaded once it has been quiet for the quiet time.</summary>
    public void Notice(string fullPath)
    {
        if (fullPath.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) _noticed.Enqueue(Path.GetFullPath(fullPath));
    }

    /// <summary>
    /// On the frame thread, once per frame: the restart key restarts the state; changes that have
    /// been quiet long enough are reloaded; folders that went away are dropped.
    /// </summary>
    public void Update(InputState? input = null)
    {
        var now = _now();
        if (input is not null && input.WasKeyPressed(RestartKey))
        {
            Log.Info(Tag + RestartKey + ": restarting the Lua state");
            _pending.Clear();
            while (_noticed.TryDequeue(out _)) { }
            HostBoot.Restart(null);
            return;
        }
        while (_noticed.TryDequeue(out var path)) _pending[path] = now;
        if (now - _lastFolderCheck >= FolderCheckEvery)
        {
            _lastFolderCheck = now;
            CheckFolders();
        }
        if (_pending.Count == 0) return;
        foreach (var (path, at) in _pending.ToList())
        {
            if (now - at < _quiet) continue;
            _pending.Remove(path);
            if (!File.Exists(path)) continue;
            if (MirrorFor(path) is { } copy) Mirror(path, copy);
            else if (ModuleFor(path) is { } module) _reload(module);
        }
    }

    /// <summary>Where a source folder's file is copied to, or null for a file of no source folder.</summary>
    private string? MirrorFor(string full)
    {
        foreach (var r in _roots)
        {
            if (r.MirrorTo is null || !full.StartsWith(r.Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            var rel = Path.GetRelativePath(r.Root, full).Replace('\\', '/');
            return new FileRoot(r.MirrorTo).Resolve(rel, out var target, opensEntry: true) == PathCheck.Inside ? target : null;
        }
        return null;
    }

    private static void Mirror(string source, string target)
    {
        try
        {
            var bytes = File.ReadAllBytes(source);
            if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes)) return;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
            Log.Info(Tag + "copied " + source + " to " + target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Tag + "cannot copy " + source + " to " + target + ": " + e.Message);
        }
    }

    /// <summary>
    /// The module a file under one of the roots is, by the loader's rule ("a/b/c.lua" is "a.b.c");
    /// null for a file outside the roots or one whose name the loader could not ask for.
    /// </summary>
    public string? ModuleFor(string fullPath)
    {
        var full = Path.GetFullPath(fullPath);
        foreach (var r in _roots)
        {
            if (r.MirrorTo is not null || !full.StartsWith(r.Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            var rel = Path.GetRelativePath(r.Root, full).Replace('\\', '/');
            if (!rel.EndsWith(".lua", StringComparison.Ordinal)) return null;
            var parts = rel[..^4].Split('/');
            // A dot inside a part would read as a folder step; such a file cannot be required.
            if (parts.Any(p => p.Length == 0 || p.Contains('.', StringComparison.Ordinal))) return null;
            if (new FileRoot(r.Root).Resolve(rel, out var resolved, opensEntry: true) != PathCheck.Inside
                || Path.GetFullPath(resolved) != full) return null;
            return string.Join('.', parts);
        }
        return null;
    }

    /// <summary>
    /// Reloads <paramref name="module"/> in the running state from where the loader finds it. The
    /// chunk runs again; when the module was a table and the chunk returns one, the old table stays
    /// in package.loaded and takes the new chunk's functions and the fields it did not have (its
    /// other values, the state it holds, stay), plain tables inside it take their new functions the
    /// same way, and the new table forwards to the old one, so the new functions work on the old
    /// state; any other result replaces the module. A chunk that
    /// does not compile or raises keeps the old module; the error is logged with its traceback.
    /// </summary>
    public ReloadOutcome Reload(string module)
    {
        ArgumentNullException.ThrowIfNull(module);
        var lua = LuaEnvSingleton.instance;
        if (lua is null || lua.IsReleased) return ReloadOutcome.NoState;
        // The loader's own choice of copy (data folder first); a copy that does not compile is not set
        // aside here, because it is the file being edited.
        var source = ScriptLoader.Load(module, HostPaths.persistentDataPath, HostPaths.packagedAssetsPath, out var path);
        if (source.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) source = source[3..];
        try
        {
            var answer = Helper(lua).Call(module, source, "@" + path);
            var outcome = answer.Length > 0 && answer[0] is string s && Enum.TryParse<ReloadOutcome>(s, out var o) ? o : ReloadOutcome.Failed;
            if (outcome is ReloadOutcome.Merged or ReloadOutcome.Replaced) Log.Info(Tag + "reloaded " + module + " from " + path);
            return outcome;
        }
        catch (LuaScriptException e)
        {
            // The note on a line of its own, so the error overlay still finds the file and line below it.
            Log.Error(Tag + module + " was not reloaded; the old module stays:\n" + e.FullText);
            return ReloadOutcome.Failed;
        }
    }

    public void Dispose()
    {
        foreach (var r in _roots)
        {
            r.Watcher?.Dispose();
            r.Watcher = null;
        }
        _helper?.Dispose();
        _helper = null;
    }

    private FileSystemWatcher Watch(Watched entry)
    {
        var w = new FileSystemWatcher(entry.Root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        w.Changed += (_, e) => Notice(e.FullPath);
        w.Created += (_, e) => Notice(e.FullPath);
        // A save by rename-over: the new name is the module's file.
        w.Renamed += (_, e) => Notice(e.FullPath);
        // Handled on the frame thread, where the folder is checked and the watcher dropped.
        w.Error += (_, _) => entry.Failed = !Directory.Exists(entry.Root) || entry.Failed;
        try
        {
            w.EnableRaisingEvents = true;
            return w;
        }
        catch
        {
            w.Dispose();
            throw;
        }
    }

    private void CheckFolders()
    {
        foreach (var r in _roots)
        {
            if (r.Watcher is null || Directory.Exists(r.Root) && !r.Failed) continue;
            Log.Error(Tag + "the watched folder " + r.Root + " is gone; its changes are no longer reloaded");
            r.Failed = true;
            r.Watcher.Dispose();
            r.Watcher = null;
        }
    }

    // The in-state half, made once per state: it runs the chunk as require would and puts its result in place.
    private LuaFunction Helper(LuaState lua)
    {
        if (_helper is not null && ReferenceEquals(_helperState, lua)) return _helper;
        _helper?.Dispose();
        _helper = (LuaFunction)lua.DoString(HelperSource, "=hot reload")[0]!;
        _helperState = lua;
        return _helper;
    }

    // The new chunk's functions see its own new table through their upvalues. That table is emptied
    // and made to forward to the old one, so they read and write the state the game already has.
    private const string HelperSource = """
        local load, type, pairs, next, error, rawset = load, type, pairs, next, error, rawset
        local getmetatable, setmetatable, loaded = getmetatable, setmetatable, package.loaded
        local rawget = rawget
        -- Plain tables inside the module (a group of functions, a class) keep their identity and
        -- values too and take the new functions; cycles are walked once.
        local function merge_nested(old, new, seen)
          if seen[new] then return end
          seen[new] = true
          for k, v in pairs(new) do
            local o = rawget(old, k)
            if type(v) == "function" then
              old[k] = v
            elseif type(v) == "table" and type(o) == "table" and o ~= v and getmetatable(v) == nil then
              merge_nested(o, v, seen)
            end
          end
        end
        return function(name, source, chunk)
          local old = loaded[name]
          if old == nil then return "NotLoaded" end
          local fn, err = load(source, chunk, "t")
          if fn == nil then error(err, 0) end
          local new = fn(name, chunk:sub(2))
          -- A chunk that returns nothing may have set package.loaded itself, as with require.
          if new == nil then new = loaded[name] end
          if type(old) == "table" and type(new) == "table" then
            if new ~= old then
              local seen = { [new] = true }
              for k, v in pairs(new) do
                local o = old[k]
                if type(v) == "function" or o == nil then
                  old[k] = v
                elseif type(v) == "table" and type(o) == "table" and o ~= v and getmetatable(v) == nil then
                  merge_nested(o, v, seen)
                end
              end
              if getmetatable(new) == nil then
                local keys = {}
                -- Metamethods are looked up raw, so a class table keeps its "__index" and the like.
                for k in next, new do
                  if type(k) ~= "string" or k:sub(1, 2) ~= "__" then keys[#keys + 1] = k end
                end
                for i = 1, #keys do rawset(new, keys[i], nil) end
                setmetatable(new, {
                  __index = old, __newindex = old,
                  __pairs = function() return next, old, nil end,
                  __len = function() return #old end,
                })
              end
              loaded[name] = old
            end
            return "Merged"
          end
          loaded[name] = new == nil and true or new
          return "Replaced"
        end
        """;
}
