/*
 * Boots the Player as a headless child process and judges it from outside, by exit code, output
 * and error text, and the files it leaves behind. Most tests build a temporary game folder with an
 * entry script, add or shadow files, start the run through RunHeadless and then read the result.
 * Files must be in place before the run starts, since the process only meets the test through the
 * disk and its arguments. AssertInOrder checks sequences of log lines, while plain absence checks
 * show that something did not run.
 */
using System.Text.Json.Nodes;

namespace Window.Tests;

/// <summary>The Player booting games through the host, as a process without a window.</summary>
public class GameBootTests
{
    /// <summary>
    /// Logged even when the entry module fails or cannot be found, so it shows that the boot got
    /// through, not that the entry script ran.
    /// </summary>
    private const string BootLine = "[info] 进入游戏 enterGame";

    // Fixed steps: the boot scene is read on a worker thread, and on a busy machine that read can
    // outlast a short run's frames unless loads finish on the frame that asks for them.
    private static PlayerResult RunHeadless(TestGame game, int frames) =>
        PlayerProcess.Run("--headless", "--step", PlayerProcess.Step, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--game", game.Root, "--data", game.DataDir);

    /// <summary>
    /// Looks for the parts as a subsequence: other text may stand between them, but they must not
    /// overlap or swap.
    /// </summary>
    private static void AssertInOrder(string text, params string[] parts)
    {
        var at = 0;
        foreach (var part in parts)
        {
            var found = text.IndexOf(part, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{part}' missing (or out of order) in:\n{text}");
            // Moving past the match makes a repeated part need a second occurrence. In "a b a" the
            // parts "b", "a" pass: "b" is found at 2, the search goes on from 3 and finds "a" at
            // 4.
            at = found + part.Length;
        }
    }

    [Fact]
    public void The_sample_game_boots_headless_and_its_entry_module_drives_the_hooks()
    {
        using var dir = new TempFolder();
        // No --game is given, so the packaged sample runs.
        var run = PlayerProcess.Run("--headless", "--frames", "40", "--data", dir["data"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("", run.Errors);
        // Parts ending in a newline pin the end of their log line; the pb part stops at its comma
        // and leaves the rest of that line open.
        AssertInOrder(run.Output,
            BootLine + "\n",
            "[info] e.lua: started\n",
            "[info] e.lua: rapidjson {\"game\":\"sample\",\"music\":true,\"version\":1,\"volume\":0.5}\n",
            "[info] e.lua: pb game.LoginRequest round trip, ",
            "[info] e.lua: frame 30\n",
            "Player: 40 frames");
        // With the frame 30 line above, this brackets the hook count: 40 frames must reach 30 but
        // not 60, which a hook run twice a frame would.
        Assert.DoesNotContain("e.lua: frame 60", run.Output);
        Assert.True(Directory.Exists(dir["data"]), "the data folder was not made");
    }

    /// <summary>
    /// Columns are a label for the failure message, the entry script, an optional zeb/util.lua, and
    /// the error text to expect. The number in that text is the line of the fault: the second
    /// script line gives "e.lua:2:". Hooks come first in the scripts, so they are already set when
    /// a runtime error strikes.
    /// </summary>
    public static TheoryData<string, string, string?, string> BrokenEntries => new()
    {
        {
            "syntax error",
            "function update_lua(dt) XDebug.Log('tick') end\nlocal x = = 1\n",
            null,
            "e.lua:2:"
        },
        {
            "runtime error after the hooks were set",
            "function update_lua(dt) XDebug.Log('tick') end\nfunction lateupdate_lua(dt) XDebug.Log('tick') end\nerror('entry failed')\n",
            null,
            "e.lua:3: entry failed"
        },
        {
            "error in a module the entry requires",
            "function update_lua(dt) XDebug.Log('tick') end\nrequire 'zeb.util'\n",
            "local t = nil\nreturn t.field\n",
            "util.lua:2: attempt to index"
        },
    };

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void A_failing_entry_module_is_logged_with_its_traceback_and_the_game_runs_on_without_hooks(
        string what, string entry, string? util, string message)
    {
        using var game = new TestGame();
        game.Bootable(entry);
        if (util is not null) game.Write("zeb/util.lua", util);

        var run = RunHeadless(game, 20);

        Assert.True(run.ExitCode == 0, $"{what}: {run}");
        Assert.Contains("Player: 20 frames", run.Output);
        Assert.Contains(BootLine, run.Output);
        // The message, then the traceback back through require to the boot chunk.
        AssertInOrder(run.Errors, "[error] ", message, "stack traceback:", "in function 'require'", "[string \"chunk\"]:1:");
        // A hook that outlived the failed entry would log "tick" during the 20 frames. In the
        // syntax error case the chunk never compiles, so its hook is never set.
        Assert.DoesNotContain("tick", run.Output);
    }

    /// <summary>
    /// Both modules exist in both folders with different texts, so the logged line tells which copy
    /// was loaded. The data folder's entry requires HotConfig itself, which puts the rule and its
    /// exception into one run.
    /// </summary>
    [Fact]
    public void A_script_in_the_data_folder_shadows_the_packaged_one_except_hot_config()
    {
        using var game = new TestGame();
        game.Bootable("XDebug.Log('entry from the package')\n");
        game.Write("zeb/HotConfig.lua", "XDebug.Log('hot config from the package')\n");
        Write(game.DataDir, "zeb/e.lua", "XDebug.Log('entry from the data folder')\nrequire 'zeb.HotConfig'\n");
        Write(game.DataDir, "zeb/HotConfig.lua", "XDebug.Log('hot config from the data folder')\n");

        var run = RunHeadless(game, 5);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("", run.Errors);
        AssertInOrder(run.Output, BootLine, "entry from the data folder", "hot config from the package");
        Assert.DoesNotContain("entry from the package", run.Output);
        Assert.DoesNotContain("hot config from the data folder", run.Output);
    }

    [Fact]
    public void Json_and_protocol_buffer_files_resolve_through_the_two_folders_and_never_leave_them()
    {
        using var game = new TestGame();
        // show logs the "from" field of the file it got, or "nil: " and the error, so the output
        // names the folder that answered. The fourth path starts inside a real folder and climbs
        // out later, which a check of the leading ".." alone would miss.
        game.Bootable("""
            local json = require "rapidjson"
            local pb = require "pb"
            local function show(path)
                local v, err = json.load(path)
                XDebug.Log("load " .. path .. " -> " .. (v and v.from or ("nil: " .. tostring(err))))
            end
            show("cfg/a.json")
            show("cfg/b.json")
            show("../outside.json")
            show("cfg/../../outside.json")
            local ok, err = json.dump({ from = "script" }, "new.json")
            XDebug.Log("dump -> " .. tostring(ok) .. " " .. tostring(err))
            local loaded, pos, msg = pb.loadfile("../outside.json")
            XDebug.Log("pb outside -> " .. tostring(loaded) .. " " .. tostring(msg))
            """);
        game.Write("cfg/a.json", """{ "from": "package" }""");
        game.Write("cfg/b.json", """{ "from": "package" }""");
        Write(game.DataDir, "cfg/b.json", """{ "from": "data" }""");
        // What an escape would reach: beside both folders.
        File.WriteAllText(game.Path("outside.json"), """{ "from": "outside" }""");

        var run = RunHeadless(game, 5);

        Assert.True(run.ExitCode == 0, run.ToString());
        AssertInOrder(run.Output,
            "load cfg/a.json -> package",
            "load cfg/b.json -> data",
            "load ../outside.json -> nil: path '../outside.json' is not allowed",
            "load cfg/../../outside.json -> nil: path 'cfg/../../outside.json' is not allowed",
            "dump -> true nil",
            "pb outside -> false path '../outside.json' is not allowed");
        // The file does exist where the paths point, so the nil results come from the refusal and
        // not from a missing file.
        Assert.DoesNotContain("-> outside", run.Output);
        Assert.Contains("refused a path outside the game's folders: ../outside.json", run.Errors);
        // The dump named no folder; the new file has to land in the data folder and leave the
        // package as it was.
        Assert.Equal("""{"from":"script"}""", File.ReadAllText(Path.Combine(game.DataDir, "new.json")));
        Assert.False(File.Exists(Path.Combine(game.Root, "new.json")), "a new file was written into the package");
    }

    /// <summary>
    /// The logged values trace the whole call: "Patrol" comes from the action's ActionName, 7 and 9
    /// from idx and target_idx on the AIInterface component beside the tree. The script logs only
    /// its first call, as the tree may ask again on later frames.
    /// </summary>
    [Fact]
    public void A_behaviour_tree_in_a_scene_asks_the_booted_state_through_the_script_caller()
    {
        using var game = new TestGame();
        game.Bootable("""
            local asked = 0
            function AI_CommonAction_NexoCall(name, idx, target)
                asked = asked + 1
                if asked == 1 then XDebug.Log(string.format("asked %s %d %d", name, idx, target)) end
                return 1
            end
            """,
            new JsonObject
            {
                ["name"] = "Unit",
                ["components"] = new JsonArray(
                    new JsonObject { ["type"] = "AI.AIInterface", ["fields"] = new JsonObject { ["idx"] = 7, ["target_idx"] = 9 } },
                    new JsonObject
                    {
                        ["type"] = "BehaviourTreeComponent",
                        ["fields"] = new JsonObject
                        {
                            ["root"] = new JsonObject
                            {
                                ["type"] = "AI.CommonAction",
                                ["values"] = new JsonArray(new JsonObject { ["name"] = "ActionName", ["value"] = "Patrol" }),
                            },
                        },
                    }),
            });

        var run = RunHeadless(game, 10);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("", run.Errors);
        AssertInOrder(run.Output, BootLine, "[info] asked Patrol 7 9\n");
    }

    [Fact]
    public void A_folder_in_the_source_layout_is_warned_about()
    {
        using var game = new TestGame();
        game.Bootable("XDebug.Log('entry ran')\n");
        // Directory.Move needs the target's parent to exist and the target itself not to, so only
        // scripts/ is made here.
        Directory.CreateDirectory(Path.Combine(game.Root, "scripts"));
        Directory.Move(Path.Combine(game.Root, "zeb"), Path.Combine(game.Root, "scripts", "zeb"));

        var run = RunHeadless(game, 3);

        Assert.True(run.ExitCode == 0, run.ToString());
        AssertInOrder(run.Output, "[warning] ", "holds its scripts under scripts/", BootLine);
        // The wrong layout is not fatal: the run exits with 0 and logs the boot line, but the
        // moved entry is not picked up.
        Assert.DoesNotContain("entry ran", run.Output);
    }

    /// <summary>
    /// Puts a file under a folder, making missing parents first because WriteAllText does not; an
    /// existing file is overwritten. The tests use it for the data folder, while game.Write fills
    /// the package.
    /// </summary>
    private static void Write(string root, string relative, string text)
    {
        var full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }
}
