/*
 * Boots a small Lua game headless and checks the frame profiler in both its outputs, the panel and
 * the trace file. Attach joins the profiler to the rig: Update runs as a frame starts and Draw as
 * an overlay within it. Tests step frames, then read the panel's text from the recorded draws, or
 * dispose the profiler and parse the trace. Timings vary between runs, so the checks cover format,
 * order and nesting rather than durations.
 */
using System.Text.Json;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Host.Tests.HostBoot;
using Host.Workbench;

namespace Host.Tests.Workbench;

/// <summary>The frame profiler: its panel over a booted game, drawn headless, and its trace file.</summary>
[Collection(HostBootCollection.Name)]
public sealed class FrameProfilerTests : IDisposable
{
    /// <summary>
    /// The two global functions are the hooks whose names the tests look for in the panel and the
    /// trace. Their loops give each some work to time, and the second also allocates a table.
    /// </summary>
    private const string Game = """
        local n = 0
        function update_lua(dt) for i = 1, 2000 do n = n + i end end
        function lateupdate_lua(dt) local t = {} for i = 1, 100 do t[i] = i end end
        """;

    private readonly EngineRig _rig = new();
    private readonly GameRoots _game = new();
    private readonly TempFolder _dir = new();

    public FrameProfilerTests()
    {
        // The type is registered before Boot adds the component.
        ComponentTypes.Register<CsStart>();
        _game.Entry(Game);
    }

    public void Dispose()
    {
        // The Lua environment is static and would outlive this test, so it is destroyed here for
        // the next one to boot afresh.
        LuaEnvSingleton.destroyEnv();
        _game.Dispose();
        _rig.Dispose();
        _dir.Dispose();
    }

    private void Boot()
    {
        // One frame brings the game up, and this happens before a profiler is attached.
        new SceneObject("Boot").Add<CsStart>();
        _rig.Step();
    }

    /// <summary>
    /// With keys false the panel answers only to Visible. With a trace, frames are recorded even
    /// though the panel is never shown.
    /// </summary>
    private FrameProfiler Attach(bool keys = true, FrameTrace? trace = null)
    {
        var profiler = new FrameProfiler(_rig.Context, keys, trace);
        _rig.Context.Rendering.AddOverlay(_ => profiler.Draw());
        _rig.Host.FrameStarting += _ => profiler.Update(_rig.Context.Input);
        return profiler;
    }

    private string[] Texts() => [.. _rig.Graphics.Of(DrawKind.GuiText).Select(c => c.Text!)];

    /// <summary>
    /// Fails on two matches as well as on none, so each row must appear exactly once.
    /// </summary>
    private static string Row(string[] texts, string start) => Assert.Single(texts, t => t.StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public void F3_shows_each_phase_the_named_hooks_the_heaps_the_draws_and_the_objects_and_hides_again()
    {
        Boot();
        using var profiler = Attach();
        _rig.Step(2);
        Assert.DoesNotContain(Texts(), t => t.StartsWith("Profiler", StringComparison.Ordinal));

        _rig.Input.Press(Key.F3);
        _rig.Step();
        // Released so that the later press counts as a new one and hides the panel again.
        _rig.Input.Release(Key.F3);
        // The key is read as the next frame starts; its first panel has nothing to show yet.
        _rig.Step(3);

        var texts = Texts();
        Assert.StartsWith("Profiler   F3: hide   frame ", texts.First(t => t.StartsWith("Profiler", StringComparison.Ordinal)));
        // Labels are padded to 16 characters, which the pattern skips before the time in
        // milliseconds. The space after each name makes it match as a whole word.
        foreach (var phase in new[] { "input ", "fixed steps ", "frame callbacks ", "routines ", "late callbacks ", "rendering ", "GUI ", "other " })
            Assert.Matches(@"^.{16}\s*\d+\.\d{3} ms", Row(texts, phase));
        Assert.Matches(@"^Lua hooks\s+\d+\.\d{3} ms   update_lua \d+\.\d{3}, lateupdate_lua \d+\.\d{3}$", Row(texts, "Lua hooks"));
        // Lua memory must start with a digit above 0, since a booted game holds some; the
        // allocation of a .NET frame below may be 0.
        Assert.Matches(@"^Lua memory\s+[1-9][\d,]* KB, collector \d+ cycles \(\d+ this frame\)$", Row(texts, "Lua memory"));
        Assert.Matches(@"^\.NET\s+[\d,]+ KB allocated this frame, collections \d+/\d+/\d+$", Row(texts, ".NET"));
        // The panel draws the same things every frame, so the last frame's counts are this frame's too.
        var draws = _rig.Graphics.LastFrameDraws;
        // Makes sure there is real drawing to count before the exact figures are compared.
        Assert.True(draws.DrawCalls > 10);
        Assert.Equal($"draw calls      {draws.DrawCalls} in {draws.Batches} batches", Row(texts, "draw calls"));
        Assert.Equal($"objects alive   {_rig.World.ObjectsAlive} (Lua holds {LuaEnvSingleton.instance!.HostObjectCount} host objects)", Row(texts, "objects alive"));
        var sample = profiler.Last!;
        Assert.True(sample.Phase(ProfilePhase.LuaHooks) > 0);
        // Hooks are listed in the order they ran in the frame.
        Assert.Equal(["update_lua", "lateupdate_lua"], sample.Hooks.Select(h => h.Name));

        _rig.Input.Press(Key.F3);
        _rig.Step();
        _rig.Input.Release(Key.F3);
        _rig.Step();
        Assert.DoesNotContain(Texts(), t => t.StartsWith("Profiler", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_keys_F3_shows_nothing_and_while_hidden_nothing_is_timed_or_read()
    {
        Boot();
        using var profiler = Attach(keys: false);
        _rig.Input.Press(Key.F3);
        _rig.Step(3);

        Assert.False(profiler.Visible);
        Assert.Null(profiler.Last);
        Assert.DoesNotContain(Texts(), t => t.StartsWith("Profiler", StringComparison.Ordinal));
        // Hidden, not even the stages are timed.
        Assert.Null(_rig.Context.Observer);
        Assert.Equal(0, profiler.Times.Frames);
        // Keys govern only F3; code can still show the panel. The frame count then starts from
        // here, so two steps give 2 although three went by hidden.
        profiler.Visible = true;
        _rig.Step(2);
        Assert.Same(profiler.Times, _rig.Context.Observer);
        Assert.Equal(2, profiler.Times.Frames);
        profiler.Visible = false;
        // Hiding detaches the observer at once, with no frame needed in between.
        Assert.Null(_rig.Context.Observer);
    }

    [Fact]
    public void The_trace_is_JSON_with_every_phase_of_every_frame_and_the_hooks_named_inside_their_phase()
    {
        Boot();
        var path = _dir["trace.json"];
        var profiler = Attach(trace: FrameTrace.Create(path));
        _rig.Step(4);
        // Disposed by hand rather than with using, because the file must be complete before it is
        // parsed below.
        profiler.Dispose();

        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // Events marked X have a start and a duration and those marked C carry counter values.
        // Only the first kind can be checked for order and nesting.
        var events = doc.RootElement.GetProperty("traceEvents").EnumerateArray()
            .Where(e => e.GetProperty("ph").GetString() == "X")
            .Select(e => (Name: e.GetProperty("name").GetString()!, Cat: e.GetProperty("cat").GetString()!,
                Ts: e.GetProperty("ts").GetDouble(), Dur: e.GetProperty("dur").GetDouble(), Frame: e.GetProperty("args").GetProperty("frame").GetInt32()))
            .ToList();
        // Frames are numbered from the profiler's first, so the one used by Boot is not among
        // them.
        Assert.Equal([1, 2, 3, 4], events.Select(e => e.Frame).Distinct());
        string[] phases = ["pace", "input", "starts", "fixed steps", "frame callbacks", "routines", "late callbacks", "rendering", "GUI", "end of frame", "present", "clean-up"];
        double lastEnd = 0;
        for (int frame = 1; frame <= 4; frame++)
        {
            var stages = events.Where(e => e.Frame == frame && e.Cat == "frame").ToList();
            Assert.Equal(phases, stages.Select(e => e.Name));
            // One after the other, each starting where the one before ended.
            Assert.True(stages[0].Ts >= lastEnd - 0.01);
            // Within a frame the stages must join without gaps, while between frames time may
            // pass. The 0.01 absorbs rounding in the written numbers.
            for (int i = 1; i < stages.Count; i++) Assert.Equal(stages[i - 1].Ts + stages[i - 1].Dur, stages[i].Ts, 0.01);
            Assert.All(stages, e => Assert.True(e.Dur >= 0));
            lastEnd = stages[^1].Ts + stages[^1].Dur;

            var hooks = events.Where(e => e.Frame == frame && e.Cat == "lua").ToList();
            // This also fixes the count at two, which matters because Zip below stops at the
            // shorter list and would skip a missing hook.
            Assert.Equal(["update_lua", "lateupdate_lua"], hooks.Select(e => e.Name));
            foreach (var (hook, stage) in hooks.Zip(new[] { "frame callbacks", "late callbacks" }))
            {
                var outer = stages.Single(e => e.Name == stage);
                // Both the start and the end of the hook must lie inside its stage: update_lua in
                // the frame callbacks and lateupdate_lua in the late callbacks.
                Assert.InRange(hook.Ts, outer.Ts - 0.01, outer.Ts + outer.Dur + 0.01);
                Assert.InRange(hook.Ts + hook.Dur, outer.Ts - 0.01, outer.Ts + outer.Dur + 0.01);
            }
        }
        var counters = doc.RootElement.GetProperty("traceEvents").EnumerateArray().Where(e => e.GetProperty("ph").GetString() == "C").ToList();
        // One memory reading for each of the four frames.
        Assert.Equal(4, counters.Count(e => e.GetProperty("name").GetString() == "Lua memory"));
        Assert.All(counters.Where(e => e.GetProperty("name").GetString() == "draws"),
            e => Assert.True(e.GetProperty("args").GetProperty("calls").GetInt32() >= 0));
    }
}
