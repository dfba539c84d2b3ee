/*
 * Pins down when component callbacks run and in what order. Probe components write
 * "label:callback" entries to a shared journal list, and the tests compare that list after
 * stepping the rig. Activation, enabling, reparenting and destruction call back inside the call
 * that causes them, whereas Start and the fixed, frame, late and GUI callbacks need a Step. Other
 * tests cover exceptions in callbacks, focus and pause events, and quitting.
 */
using Engine.Core;
using Engine.Logging;

namespace Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Attaches the journal after Add returns, so on an active object the Created and Enabled
    /// entries are missed; on an inactive object those callbacks are still to come and do get
    /// recorded. Enabled is set last, so turning an active probe off here happens with the journal
    /// attached.
    /// </summary>
    private static Probe AddProbe(SceneObject o, List<string> journal, string label, bool enabled = true)
    {
        // Adding to an inactive object or disabling right after is how tests stage the cases.
        var p = o.Add<Probe>();
        p.Journal = journal;
        p.Label = label;
        p.Enabled = enabled;
        return p;
    }

    [Fact]
    public void Callbacks_run_in_frame_order_and_start_comes_before_the_first_frame()
    {
        using var e = new EngineRig(delta: 1f / 32f);
        var journal = new List<string>();
        var o = e.Make("A");
        var p = o.Add<Probe>();
        // The first callbacks ran inside Add, before the journal was attached.
        Assert.True(p.IsActiveAndEnabled);
        p.Journal = journal;

        e.Step();
        // 1/32 s < 0.02 * 2: exactly one fixed step in the first frame.
        Assert.Equal(["p:Start", "p:Fixed", "p:Frame", "p:Late", "p:Gui"], journal);

        journal.Clear();
        // Destroy runs both callbacks before it returns, disabling first, so no step is needed
        // before the assert.
        SceneObject.Destroy(o);
        Assert.Equal(["p:Disabled", "p:Destroyed"], journal);
    }

    [Fact]
    public void Created_and_enabled_run_inside_add_on_an_active_object()
    {
        using var e = new EngineRig();
        var journal = new List<string>();
        var o = e.Make();
        // The journal is set before Attach, unlike in AddProbe, so the callbacks that run inside
        // Attach are captured.
        var p = new Probe { Journal = journal };
        Assert.Same(p, o.Attach(p));
        Assert.Equal(["p:Created", "p:Enabled"], journal);
    }

    [Fact]
    public void A_component_added_during_a_frame_callback_starts_before_its_first_frame_in_the_next_frame()
    {
        using var e = new EngineRig();
        var journal = new List<string>();
        var o = e.Make();
        var spawner = AddProbe(o, journal, "s");
        Probe? added = null;
        // The null check limits the spawner to one new probe, since this handler runs again on
        // later frames.
        spawner.OnCallback = (self, what) =>
        {
            if (what == "Frame" && added is null)
                added = AddProbe(self.Owner, journal, "n");
        };
        e.Step();
        Assert.NotNull(added);
        // Added mid-frame: no late or GUI callback before it has started.
        Assert.DoesNotContain("n:Late", journal);
        Assert.DoesNotContain("n:Frame", journal);
        // Clearing leaves the second frame's entries alone in the list, so the positions compared
        // below belong to one frame.
        journal.Clear();
        e.Step();
        var start = journal.IndexOf("n:Start");
        // IndexOf gives -1 for a missing entry, which would pass the "less than" checks below, so
        // presence is checked first. Those checks also need a fixed step in this frame, as a
        // missing "n:Fixed" would make them fail.
        Assert.True(start >= 0);
        Assert.True(start < journal.IndexOf("n:Fixed"));
        Assert.True(start < journal.IndexOf("n:Frame"));
    }

    [Fact]
    public void A_component_added_in_a_fixed_step_starts_before_the_frame_callbacks_of_the_same_frame()
    {
        using var e = new EngineRig();
        var journal = new List<string>();
        var o = e.Make();
        var spawner = AddProbe(o, journal, "s");
        Probe? added = null;
        // Fixed steps come before the frame callbacks, so a probe added here can still be started
        // in time for the same frame's OnFrame. One added during OnFrame has to wait for the next
        // frame.
        spawner.OnCallback = (self, what) =>
        {
            if (what == "Fixed" && added is null) added = AddProbe(self.Owner, journal, "n");
        };
        e.Step();
        Assert.Contains("n:Start", journal);
        Assert.True(journal.IndexOf("n:Start") < journal.IndexOf("n:Frame"));
    }

    [Fact]
    public void A_disabled_component_is_created_but_starts_only_once_enabled()
    {
        using var e = new EngineRig();
        var journal = new List<string>();
        var o = e.Make();
        var p = new Probe { Journal = journal, Enabled = false };
        o.Attach(p);
        Assert.Equal(["p:Created"], journal);
        // Two whole frames pass to show that a disabled component gets neither Enabled nor Start,
        // however long it waits.
        e.Step(2);
        Assert.Equal(["p:Created"], journal);
        p.Enabled = true;
        e.Step();
        // The number of fixed steps per frame varies with the accumulator, so leave them out.
        Assert.Equal(["p:Created", "p:Enabled", "p:Start", "p:Frame", "p:Late", "p:Gui"], journal.Where(j => j != "p:Fixed"));
        journal.Clear();
        // Switching off and on calls back at once from the setter, and the following frame has no
        // second Start: a component starts once in its life, not once per enabling.
        p.Enabled = false;
        p.Enabled = true;
        e.Step();
        Assert.Equal(["p:Disabled", "p:Enabled", "p:Frame", "p:Late", "p:Gui"], journal.Where(j => j != "p:Fixed"));
    }

    [Fact]
    public void Components_on_an_inactive_object_wait_for_activation_before_any_callback()
    {
        using var e = new EngineRig();
        var journal = new List<string>();
        var parent = e.Make("parent");
        parent.SetActive(false);
        var child = e.Make("child", parent.Transform);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        // The child is active in itself but not in the hierarchy, and that is enough to hold back
        // even Created.
        AddProbe(child, journal, "c");
        e.Step();
        Assert.Empty(journal);
        // Activating the parent runs the delayed Created and Enabled within this call; Start still
        // waits for the next step.
        parent.SetActive(true);
        Assert.Equal(["c:Created", "c:Enabled"], journal);
        Assert.True(child.ActiveInHierarchy);
        e.Step();
        Assert.Contains("c:Start", journal);
        journal.Clear();
        parent.SetActive(false);
        Assert.Equal(["c:Disabled"], journal);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_and_back_enables()
    {
        using var e = new EngineRig();
        var journal = new List<string>();
        var off = e.Make("off");
        off.SetActive(false);
        var o = e.Make("o");
        AddProbe(o, journal, "p");
        journal.Clear();
        // The object's own active flag is untouched here. Moving it below an inactive parent
        // changes its state in the hierarchy, and that alone triggers Disabled within SetParent.
        o.Transform.SetParent(off.Transform);
        Assert.Equal(["p:Disabled"], journal);
        o.Transform.SetParent(null);
        Assert.Equal(["p:Disabled", "p:Enabled"], journal);
    }

    [Fact]
    public void An_exception_ends_only_that_callback_and_the_loop_goes_on()
    {
        using var e = new EngineRig();
        using var log = new CapturingSink();
        var journal = new List<string>();
        var o = e.Make("Thrower");
        var bad = AddProbe(o, journal, "bad");
        var good = AddProbe(e.Make(), journal, "good");
        // Throws on every frame, so two steps must leave two error entries. The same probe's Late
        // callback and the other probe's Frame callback must still run both times.
        bad.OnCallback = (_, what) =>
        {
            if (what == "Frame") throw new InvalidOperationException("boom");
        };
        journal.Clear();
        e.Step(2);
        Assert.Equal(2, journal.Count(j => j == "good:Frame"));
        Assert.Equal(2, journal.Count(j => j == "bad:Late"));
        var errors = log.Texts(LogLevel.Error).ToList();
        // Each error has to name the callback, the exception message and the owning object, so
        // that a log reader can find the culprit.
        Assert.Equal(2, errors.Count(t => t.Contains("OnFrame") && t.Contains("boom") && t.Contains("Thrower")));
    }

    [Fact]
    public void Focus_and_pause_events_reach_enabled_components_once_per_change()
    {
        using var e = new EngineRig();
        var journal = new List<string>();
        var p = AddProbe(e.Make(), journal, "p");
        var off = AddProbe(e.Make(), journal, "off", enabled: false);
        e.Step();
        // Drops the entries from setup and the first frame, including those of the probe that was
        // switched off.
        journal.Clear();
        e.Input.Focus(false).Pause(true);
        e.Step();
        // Focus and pause entries are the ones written with an argument in brackets, so this
        // filter drops the ordinary frame callbacks. Nothing from "off" may appear, as it is
        // disabled.
        Assert.Equal(["p:Focus(False)", "p:Pause(True)"], journal.Where(j => j.Contains('(')));
        Assert.False(e.Context.IsFocused);
        Assert.True(e.Context.IsPaused);
        journal.Clear();
        e.Input.Focus(false); // no change: no callback
        e.Input.Focus(true).Pause(false);
        e.Step();
        Assert.Equal(["p:Focus(True)", "p:Pause(False)"], journal.Where(j => j.Contains('(')));
        Assert.False(off.IsActiveAndEnabled);
    }

    [Fact]
    public void Quit_events_set_the_quit_flag_once()
    {
        using var e = new EngineRig();
        var raised = 0;
        e.Context.Quitting += () => raised++;
        e.Input.RequestQuit();
        e.Step();
        // Quit is asked for a second time, directly, after the queued request was handled; the
        // event must still have been raised just once.
        e.Context.Quit();
        Assert.True(e.Context.QuitRequested);
        Assert.Equal(1, raised);
        // The limit is set five above the frames already counted before Run is called, and Run
        // must return exit code 0.
        e.Host.FrameLimit = e.Frames + 5;
        Assert.Equal(0, e.Host.Run());
    }

    [Fact]
    public void Only_overridden_callbacks_are_called()
    {
        using var e = new EngineRig();
        var o = e.Make();
        var c = o.Add<FrameCounter>();
        e.Step(3);
        Assert.Equal(3, c.Frames);
    }

    /// <summary>
    /// Overrides OnFrame and nothing else, so three steps must leave Frames at 3.
    /// </summary>
    private sealed class FrameCounter : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }
}
