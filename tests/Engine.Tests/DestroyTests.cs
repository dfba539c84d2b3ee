/*
 * Checks what destroying scene objects and components does to the scene, to searches and to the
 * callbacks that components receive. Each test builds its own rig, makes objects through it, and
 * then destroys them at once, after a delay, or from inside a callback. Probe components serve as
 * witnesses: they write "label:callback" entries into a shared list, so the order of calls can be
 * compared as text. Steps of the rig move the frame clock, which the delayed cases and the
 * callback cases depend on.
 */
using Engine.Core;

namespace Engine.Tests;

public class DestroyTests
{
    [Fact]
    public void A_destroyed_object_is_absent_right_after_the_call_with_its_children_and_components()
    {
        using var e = new EngineRig();
        var journal = new List<string>();
        var root = e.Make("root");
        var child = e.Make("child", root.Transform);
        var rp = root.Add<Probe>();
        rp.Label = "root";
        var cp = child.Add<Probe>();
        cp.Label = "child";
        // One frame runs before the probes get the journal, so whatever they are told on starting
        // up stays out of it. Assigning the journal earlier would break the exact comparison of
        // four entries below.
        e.Step();
        rp.Journal = journal;
        cp.Journal = journal;

        SceneObject.Destroy(root);

        Assert.True(root.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(rp.IsDestroyed);
        Assert.True(cp.IsDestroyed);
        Assert.False(root.IsAlive());
        Assert.Null(SceneObject.Find("root"));
        Assert.Null(SceneObject.Find("child"));
        Assert.Null(SceneObject.FindFirst<Probe>());
        Assert.Null(root.Get<Probe>());
        Assert.DoesNotContain(root, e.World.Roots);
        Assert.False(root.ActiveInHierarchy);
        // Every component is disabled before any is destroyed.
        Assert.Equal(["root:Disabled", "child:Disabled", "root:Destroyed", "child:Destroyed"], journal);
        // The teardown has to be complete within the Destroy call, so a further frame may add
        // nothing to the emptied journal.
        journal.Clear();
        e.Step();
        Assert.Empty(journal);
        SceneObject.Destroy(root); // twice is harmless
    }

    [Fact]
    public void Find_by_name_tag_and_type_sees_only_live_active_objects()
    {
        using var e = new EngineRig();
        var a = e.Make("a");
        a.Tag = "T";
        // This object shares its name with b2 and its tag with a, and is made before b2. A search
        // that failed to skip inactive objects would therefore show up in the name and the tag
        // results.
        var hidden = e.Make("b", a.Transform);
        hidden.Tag = "T";
        hidden.Add<Probe>();
        hidden.SetActive(false);
        var b2 = e.Make("b");
        Assert.Same(b2, SceneObject.Find("b"));
        Assert.Same(a, SceneObject.FindWithTag("T"));
        Assert.Equal([a], SceneObject.FindAllWithTag("T"));
        Assert.Null(SceneObject.FindFirst<Probe>());
        Assert.NotNull(SceneObject.FindFirst<Probe>(includeInactive: true));
        Assert.NotNull(SceneObject.FindFirst<Component>(includeInactive: true));
        // The hidden child goes down with its parent, which is why even the search that includes
        // inactive objects finds no Probe afterwards.
        SceneObject.Destroy(a);
        Assert.Null(SceneObject.FindWithTag("T"));
        Assert.Null(SceneObject.FindFirst<Probe>(includeInactive: true));
    }

    [Fact]
    public void Destroying_a_child_detaches_it_from_its_parent()
    {
        using var e = new EngineRig();
        var root = e.Make("root");
        var child = e.Make("child", root.Transform);
        SceneObject.Destroy(child);
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.Null(child.Transform.Parent);
        Assert.False(root.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object()
    {
        using var e = new EngineRig();
        var o = e.Make();
        var p = o.Add<Probe>();
        // Two components of one type show that Remove works on the given instance: q survives and
        // becomes the one that Get returns.
        var q = o.Add<Probe>();
        o.Remove(p);
        Assert.True(p.IsDestroyed);
        Assert.Same(q, o.Get<Probe>());
        Assert.Equal(1, o.ComponentCount);
        Assert.False(o.IsDestroyed);
    }

    [Fact]
    public void A_component_destroyed_by_an_earlier_one_in_the_same_frame_is_not_called()
    {
        using var e = new EngineRig();
        var journal = new List<string>();
        var killer = e.Make("killer").Add<Probe>();
        var victimObject = e.Make("victim");
        var victim = victimObject.Add<Probe>();
        var later = e.Make("later").Add<Probe>();
        killer.Label = "k";
        victim.Label = "v";
        later.Label = "l";
        e.Step();
        foreach (var p in new[] { killer, victim, later }) p.Journal = journal;
        // The killer strikes during its own Frame callback, before the victim's turn in the same
        // pass. The pass must then skip the victim and still reach the object after it.
        killer.OnCallback = (_, what) =>
        {
            if (what == "Frame") SceneObject.Destroy(victimObject);
        };
        e.Step();
        Assert.DoesNotContain("v:Frame", journal);
        Assert.Contains("v:Destroyed", journal);
        Assert.Contains("l:Frame", journal);
        Assert.Contains("l:Late", journal);
    }

    [Fact]
    public void Delayed_destroy_waits_for_scaled_time()
    {
        using var e = new EngineRig(0.125f);
        var a = e.Make("a");
        var b = e.Make("b");
        var c = e.Make("c").Add<Probe>();
        SceneObject.Destroy(a, 0.5f);
        // An explicit delay of zero is still a delayed destroy. Unlike the call without a delay,
        // it leaves the object alive until the frame ends.
        SceneObject.Destroy(b, 0f);
        SceneObject.Destroy(c, 0.25f);
        Assert.False(a.IsDestroyed);
        Assert.False(b.IsDestroyed);
        e.Step();
        Assert.True(b.IsDestroyed); // zero delay: at the end of the frame
        Assert.False(a.IsDestroyed);
        // At half scale a 0.125 s frame counts for only 0.0625 s of the delay. Had the delays run
        // on unscaled time, a would be gone after three such frames (0.5 s) instead of six.
        e.Context.Clock.Scale = 0.5f;
        e.Step(3); // 0.125 + 3 * 0.0625 = 0.3125 s
        Assert.True(c.IsDestroyed);
        Assert.False(c.Owner.IsDestroyed);
        Assert.False(a.IsDestroyed);
        e.Step(3); // 0.5 s
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void Destroying_inside_a_destroy_callback_is_safe()
    {
        using var e = new EngineRig();
        var a = e.Make("a");
        var b = e.Make("b");
        var p = a.Add<Probe>();
        p.OnCallback = (_, what) =>
        {
            if (what == "Destroyed")
            {
                // The object is already being destroyed here, so this nested call must neither
                // recurse without end nor throw, while the call for b must take effect before the
                // outer Destroy returns.
                SceneObject.Destroy(a);
                SceneObject.Destroy(b);
            }
        };
        SceneObject.Destroy(a);
        Assert.True(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
        e.Step();
    }

    [Fact]
    public void Adding_to_a_destroyed_object_gives_a_dead_component()
    {
        using var e = new EngineRig();
        var o = e.Make();
        SceneObject.Destroy(o);
        var journal = new List<string>();
        // Attach still returns the component instead of throwing, but it is already destroyed. The
        // empty journal shows that it received no callback that Probe records.
        var p = o.Attach(new Probe { Journal = journal });
        Assert.True(p.IsDestroyed);
        Assert.Empty(journal);
    }
}
