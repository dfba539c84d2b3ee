/*
 * Pins down the order in which one frame does its work. Input source, graphics backend, component
 * callbacks, routine and hooks all append to one shared list, and the whole list is compared with
 * the expected sequence. A second pass adds an observer, whose stage names must appear around the
 * work that belongs to each stage. The remaining tests cover which context is current during a
 * step and the ban on stepping from inside a frame.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Routines;
using Engine.Time;

namespace Engine.Tests;

public class FrameOrderTests
{
    /// <summary>
    /// Notes that it was polled and leaves the input frame untouched, so no input reaches the
    /// scene.
    /// </summary>
    private sealed class LoggingInput(List<string> log) : IInputSource
    {
        public void Poll(InputFrame frame) => log.Add("input");
    }

    /// <summary>
    /// Logs the boundaries of rendering and stays silent on single draws, so the expected sequences
    /// do not depend on what is drawn.
    /// </summary>
    private sealed class LoggingGraphics(List<string> log) : IGraphicsBackend
    {
        public int Width => 100;
        public int Height => 100;
        public void BeginFrame() => log.Add("render");
        public void BeginCamera(in CameraSetup camera) => log.Add("camera:" + camera.Camera.Name);
        public void DrawSprite(in SpriteDraw sprite) { }
        public void DrawLine(Vector3 from, Vector3 to, Color color) { }
        public void EndCamera() { }
        public void BeginGui() => log.Add("gui-begin");
        public void DrawGuiText(Rect rect, string text, in GuiTextStyle style) { }
        public void DrawGuiTexture(Rect rect, Texture texture, Color tint) { }
        public void DrawGuiRect(Rect rect, Color color) { }
        public void EndGui() => log.Add("gui-end");
        public void EndFrame() => log.Add("present");
    }

    private sealed class Phases : Component
    {
        public List<string> Log = null!;
        protected override void OnFixedStep() => Log.Add("fixed");
        protected override void OnFrame() => Log.Add("frame");
        protected override void OnLateFrame() => Log.Add("late");
        protected override void OnGui() => Log.Add("gui");
    }

    [Fact]
    public void A_frame_runs_input_fixed_frame_routines_late_render_gui_end_of_frame()
    {
        var log = new List<string>();
        var ctx = new EngineContext(new LoggingInput(log), new LoggingGraphics(log));
        using var _ = ctx.MakeCurrent();
        var camHigh = ctx.World.Create("high").Add<Camera>();
        // The camera made first gets the higher depth, so "camera:low" before "camera:high" can
        // only come from sorting by depth, not from creation order.
        camHigh.Depth = 3;
        ctx.World.Create("low").Add<Camera>().Depth = -2;
        var p = ctx.World.Create("p").Attach(new Phases { Log = log });
        IEnumerator Body()
        {
            while (true)
            {
                // The log expects "routine" in the very first frame, so the body must already be
                // waiting here when the routine stage of that frame comes.
                yield return null;
                log.Add("routine");
                yield return Wait.EndOfFrame;
                log.Add("end-of-frame");
            }
        }
        p.StartRoutine(Body());
        AddLoggingHooks(ctx, log);

        ctx.Step(0.045f); // two fixed steps of 0.02
        Assert.Equal(
        [
            "input", "hook:after-input",
            "hook:before-fixed", "fixed", "hook:before-fixed", "fixed",
            "frame", "hook:after-frame", "routine", "late", "hook:before-render",
            "render", "camera:low", "camera:high",
            "gui-begin", "gui", "gui-end",
            "end-of-frame", "hook:end", "present",
        ], log);
    }

    /// <summary>
    /// Shared by both order tests. The before-fixed hook fires once for each fixed step and not
    /// once a frame, so it appears twice when a frame holds two steps.
    /// </summary>
    private static void AddLoggingHooks(EngineContext ctx, List<string> log)
    {
        ctx.AddHook(FramePhase.AfterInput, () => log.Add("hook:after-input"));
        ctx.AddHook(FramePhase.BeforeFixedStep, () => log.Add("hook:before-fixed"));
        ctx.AddHook(FramePhase.AfterFrame, () => log.Add("hook:after-frame"));
        ctx.AddHook(FramePhase.BeforeRender, () => log.Add("hook:before-render"));
        ctx.AddHook(FramePhase.EndOfFrame, () => log.Add("hook:end"));
    }

    /// <summary>
    /// Stage names start with a capital while the backend and the components log in lower case, so
    /// "Input" (the stage) and "input" (the poll) stay distinct in one list.
    /// </summary>
    private sealed class StageLog(List<string> log) : IFrameObserver
    {
        public void StageBegins(FrameStage stage) => log.Add(stage.ToString());
    }

    [Fact]
    public void An_observer_hears_every_stage_in_frame_order_with_hooks_and_backend_calls_inside_their_stage()
    {
        var log = new List<string>();
        var host = new FrameHost(new FrameBackend(new LoggingInput(log), new LoggingGraphics(log), new FixedFrameClock(0.045f)));
        var ctx = host.Context;
        using var _ = ctx.MakeCurrent();
        ctx.World.Create("cam").Add<Camera>();
        ctx.World.Create("p").Attach(new Phases { Log = log });
        AddLoggingHooks(ctx, log);
        // This frame runs without the observer and its entries are cleared. It uses 0.04 of its
        // 0.045 s for two fixed steps and carries 0.005 s over, so the next frame has 0.05 s,
        // again enough for two steps but not three.
        host.Step();
        ctx.Observer = new StageLog(log);
        log.Clear();

        host.Step(); // two fixed steps of 0.02 (0.09 s of frames so far)

        Assert.Equal(
        [
            "Pace", "Input", "input", "hook:after-input", "Starts",
            "FixedSteps", "hook:before-fixed", "fixed", "hook:before-fixed", "fixed",
            "Frame", "frame", "hook:after-frame", "Routines", "LateFrame", "late", "hook:before-render",
            "Render", "render", "camera:cam", "Gui", "gui-begin", "gui", "gui-end",
            "EndOfFrame", "hook:end", "Present", "present", "Cleanup", "Done",
        ], log);
    }

    [Fact]
    public void Stepping_makes_its_context_current_and_restores_the_previous_one()
    {
        var a = new EngineContext();
        var b = new EngineContext();
        EngineContext? seen = null;
        b.World.Create().Attach(new Spy(() => seen = EngineContext.Current));
        using (a.MakeCurrent())
        {
            // Here b is stepped while a is current. The spy must see b during the frame, and a
            // must be back once Step returns.
            b.Step(0.1f);
            Assert.Same(b, seen);
            Assert.Same(a, EngineContext.Current);
        }
        Assert.Null(EngineContext.CurrentOrNull);
        // With no context current, a scene object built directly has no world to join and throws.
        // World.Create worked above without a current context because it is called on a particular
        // world.
        Assert.Throws<InvalidOperationException>(() => new SceneObject("x"));
    }

    [Fact]
    public void A_frame_cannot_be_stepped_from_inside_a_frame()
    {
        var ctx = new EngineContext();
        Exception? caught = null;
        ctx.World.Create().Attach(new Spy(() =>
        {
            // The exception is caught within the callback itself, so the check does not depend on
            // what the engine does with exceptions that leave a component.
            try { ctx.Step(0.1f); }
            catch (InvalidOperationException ex) { caught = ex; }
        }));
        ctx.Step(0.1f);
        Assert.NotNull(caught);
    }

    private sealed class Spy(Action onFrame) : Component
    {
        public Spy() : this(() => { }) { }
        protected override void OnFrame() => onFrame();
    }
}
