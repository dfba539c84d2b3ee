/*
 * Makes Lua fail in each way the host calls it and checks what the error overlay collects and
 * draws. Fail triggers an error through one kind of caller, the logged error becomes an entry in
 * the overlay's Errors, and Drawn steps a frame and returns the GUI texts that frame recorded. The
 * constructor hooks up drawing only, so a test that needs the dismiss key must call Update itself.
 */
using Engine.Rendering;
using Host.Workbench;
using Scripting;

namespace Host.Tests.Workbench;

/// <summary>The error overlay: what it shows for a Lua error from each kind of caller, the repeat count and the dismiss.</summary>
public sealed class ErrorOverlayTests : IDisposable
{
    private const string Script = """
        local M = {}

        function entry_fails() local hero = nil return hero.health end
        function hook_fails(dt) error("hook broke") end
        function named_fails(x) return x .. nil end
        function routine_fails()
          coroutine.yield()
          local t = nil
          t.x = 1
        end
        return M
        """;

    private readonly EngineRig _rig = new();
    private readonly LuaState _lua = TestLua.Create();
    private readonly ErrorOverlay _overlay;

    public ErrorOverlayTests()
    {
        // The lookup gives source text for this one chunk and null for others. Its key has no @,
        // which is only Lua's mark for a chunk named after a file.
        _overlay = new ErrorOverlay(chunk => chunk == "zeb/game.lua" ? Script : null);
        _rig.Host.Context.Rendering.AddOverlay(_ => _overlay.Draw());
        _lua.DoString(Script, "@zeb/game.lua");
    }

    public void Dispose()
    {
        _overlay.Dispose();
        _lua.Dispose();
        _rig.Dispose();
    }

    // Each kind of caller the host has, reduced to how it reaches Lua: a chunk run, a held
    // function, a global by name, a coroutine step.
    public static TheoryData<string, string, int, string> Callers() => new()
    {
        { "entry module", "attempt to index a nil value (local 'hero')", 3, "entry_fails" },
        { "hook", "hook broke", 4, "hook_fails" },
        { "named-global callback", "attempt to concatenate a nil value", 5, "named_fails" },
        { "routine", "attempt to index a nil value (local 't')", 9, "routine_fails" },
    };

    /// <summary>
    /// Each branch causes exactly one error and also checks how that caller reports it: DoString
    /// throws, TryInvoke returns false and CallGlobal returns Failed.
    /// </summary>
    private void Fail(string caller, string function)
    {
        switch (caller)
        {
            case "entry module":
                // The boot logs what it could not run, as the host's own boot does.
                var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(function + "()", "@zeb/boot.lua"));
                Engine.Logging.Log.Error(e.FullText);
                break;
            case "hook":
                Assert.False(_lua.GetFunction(function)!.TryInvoke(0.5f));
                break;
            case "named-global callback":
                Assert.Equal(GlobalCall.Failed, _lua.CallGlobal(function, "x"));
                break;
            default:
                // The first resume runs only to the yield, so the failure comes on the second,
                // inside the step function.
                _lua.DoString("co = coroutine.create(" + function + ") coroutine.resume(co)", "=setup");
                // coroutine.resume catches the error and returns it, so the step raises it again.
                // Level 0 adds no position, which keeps the place in zeb/game.lua at the front of
                // the message.
                var step = (LuaFunction)_lua.DoString("return function() local ok, e = coroutine.resume(co) if not ok then error(e, 0) end end", "=step")[0]!;
                Assert.False(step.TryInvoke());
                break;
        }
    }

    private string[] Drawn()
    {
        // The overlay draws only during a frame, so a change shows in the result only after this
        // step.
        _rig.Step();
        return [.. ((RecordingGraphics)_rig.Host.Context.Graphics).Of(DrawKind.GuiText).Select(c => c.Text!)];
    }

    [Theory]
    [MemberData(nameof(Callers))]
    public void An_error_shows_its_message_place_source_lines_and_traceback(string caller, string message, int line, string function)
    {
        Fail(caller, function);

        var e = Assert.Single(_overlay.Errors);
        Assert.Contains(message, e.Message);
        Assert.Equal(("zeb/game.lua", line), (e.File, e.Line));
        Assert.Contains("stack traceback:", e.Traceback);
        var texts = Drawn();
        Assert.Contains(texts, t => t.Contains(message, StringComparison.Ordinal));
        Assert.Contains($"zeb/game.lua:{line}", texts);
        // The failing line is marked, with lines around it.
        var source = Script.Split('\n');
        Assert.Contains(texts, t => t.StartsWith("> ", StringComparison.Ordinal) && t.EndsWith(source[line - 1].Trim(), StringComparison.Ordinal));
        Assert.Contains(texts, t => t.StartsWith("  " + (line - 1).ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(4), StringComparison.Ordinal));
        Assert.Contains(texts, t => t.StartsWith("  " + (line + 1).ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(4), StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Contains("stack traceback:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_same_error_counts_up_another_place_adds_one_and_the_key_dismisses()
    {
        for (int i = 0; i < 3; i++) Fail("hook", "hook_fails");
        // Identical errors share one entry and raise its count; an error from another place gets
        // its own.
        Assert.Equal(3, Assert.Single(_overlay.Errors).Count);
        Assert.Contains(Drawn(), t => t.StartsWith("Lua error (x3)", StringComparison.Ordinal));

        Fail("named-global callback", "named_fails");
        Assert.Equal(2, _overlay.Errors.Count);
        Assert.Contains(Drawn(), t => t.Contains("[2 places]", StringComparison.Ordinal));

        // Warnings and errors without a traceback are not script errors.
        Engine.Logging.Log.Error("a file could not be read");
        // The text looks like a script error with its traceback, so only the warning level keeps
        // it out.
        Engine.Logging.Log.Warning("hook broke\nstack traceback:");
        Assert.Equal(2, _overlay.Errors.Count);

        _rig.Input.Press(ErrorOverlay.DismissKey);
        // The step makes the key press current before Update reads the input.
        _rig.Step();
        _overlay.Update(_rig.Host.Context.Input);
        Assert.False(_overlay.Visible);
        Assert.Empty(Drawn());
        // The game goes on: the next error shows again.
        Fail("hook", "hook_fails");
        // This is an error the overlay had already shown, so dismissing hides the panel without
        // muting what was in it.
        Assert.True(_overlay.Visible);
    }
}
