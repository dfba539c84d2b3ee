/*
 * Steps scene objects through a test rig in fixed frames and checks the animation components:
 * script events, look-at weights, effect sorting, rising blocks, sprite flip books and trails.
 * Each test builds its objects with the rig, calls Step to let frames pass, then reads the state
 * left on the engine components. Calls to script globals are captured by RecordingGlobals, whose
 * Missing set makes a global appear undefined. Both helpers are disposed after each test.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Host.Tests.Platform;

namespace Host.Tests.Character;

[Collection(PlatformCollection.Name)]
public sealed class AnimationHookTests : IDisposable
{
    /// <summary>
    /// A delta of 0.125 is exact in binary, so sums of frame times carry no rounding and the tests
    /// can compare floats for equality.
    /// </summary>
    private readonly EngineRig _rig = new(delta: 0.125f);
    private readonly RecordingGlobals _globals = new();

    public void Dispose()
    {
        _globals.Dispose();
        _rig.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clip_events_reach_the_scripts_only_when_the_global_existed_at_start(bool definedBefore)
    {
        if (!definedBefore) _globals.Missing.Add(Wraper.AnimationInterface.EventGlobal);
        var go = _rig.Make("npc");
        var hooks = go.Add<Wraper.AnimationInterface>();
        var animator = go.Add<Engine.Animation.Animator>();
        var machine = new StateMachine { DefaultState = "wave" };
        machine.States.Add(new MotionState("wave", "wave"));
        var clip = new MotionClip("wave", 1f);
        clip.Events.Add(new ClipEvent(0.25f, "OnAnimationEvent", "hand_up"));
        machine.Clips["wave"] = clip;
        animator.Machine = machine;
        _rig.Step();
        // The global becomes available only after the first frame. In the false case the call list
        // must still stay empty, so the hook's decision at start holds for later events.
        _globals.Missing.Clear();
        // Four frames make 0.5 s in total: past the event at 0.25 but short of the clip's end at
        // 1, so the event can fire just once.
        _rig.Step(3);
        var calls = _globals.Named(Wraper.AnimationInterface.EventGlobal);
        if (!definedBefore)
        {
            Assert.Empty(calls);
            return;
        }
        var call = Assert.Single(calls);
        Assert.Equal("hand_up", call.Args[0]);
        Assert.Equal(go.InstanceId, Convert.ToInt32(call.Args[1]));
        _ = hooks;
    }

    [Fact]
    public void Look_at_hands_the_weights_to_the_animator_in_its_pose_pass()
    {
        var go = _rig.Make("npc");
        // The four weights are distinct so that a swapped component shows: X goes to Body, Y to
        // Head, Z to Eyes, and W to both Weight and Clamp.
        var hooks = go.Attach(new Wraper.AnimationInterface { lookAtPosition = new Vector3(1, 2, 3), lookAtWeight = new Vector4(0.1f, 0.2f, 0.3f, 0.9f) });
        var animator = go.Add<Engine.Animation.Animator>();
        var machine = new StateMachine { DefaultState = "idle", AdjustPose = true };
        machine.States.Add(new MotionState("idle", "idle"));
        animator.Machine = machine;
        _rig.Step();
        Assert.Null(animator.LookAt);
        hooks.useLookAt = true;
        _rig.Step();
        Assert.Equal(new LookAtGoal(new Vector3(1, 2, 3), Weight: 0.9f, Body: 0.1f, Head: 0.2f, Eyes: 0.3f, Clamp: 0.9f), animator.LookAt);
    }

    [Fact]
    public void Effect_order_and_layer_reach_particles_then_sprites_and_skip_missing_ones()
    {
        var go = _rig.Make("fx");
        var p = go.Add<ParticleEmitter>();
        var s = _rig.Make("s").Add<SpriteRenderer>();
        // The null after each real entry must be passed over without an exception.
        var fx = go.Attach(new Wraper.EffectInterface { particles = [p, null], sprites = [s, null] });
        fx.setOrder(5);
        fx.setLayer(2);
        Assert.Equal((5, 2, 5, 2), (p.SortingOrder, p.SortingLayer, s.SortingOrder, s.SortingLayer));
    }

    [Fact]
    public void Enable_broken_takes_its_own_animator_when_none_is_set()
    {
        var go = _rig.Make("block");
        var animator = go.Add<Engine.Animation.Animator>();
        var eb = go.Add<Wraper.EnableBrokenInterface>();
        _rig.Step();
        Assert.Same(animator, eb.animator);
        Assert.Equal(("birth", "dead"), (eb.BirthTrigger, eb.DeadTrigger));
    }

    // delay, duration -> y after each frame (start -2, place 0, dt 0.125); the step that reaches the duration lands
    [Theory]
    [InlineData(0f, 0.5f, new[] { -2f, -1.5f, -1f, 0f, 0f })]
    [InlineData(0f, 0f, new[] { 0f, 0f, 0f })]
    [InlineData(0f, -1f, new[] { 0f, 0f })]
    [InlineData(0.25f, 0.5f, new[] { -2f, -2f, -1.5f, -1f, 0f, 0f })]
    public void Blocks_wait_then_rise_one_step_a_frame_and_land_exactly(float delay, float duration, float[] ys)
    {
        // With duration 0.5 each frame is a quarter of the two-unit rise, so y goes -2, -1.5, -1.
        // The fourth frame completes the duration and lands on 0 instead of showing -0.5. A zero
        // or negative duration lands on the first frame.
        var go = _rig.Make("block");
        var r = go.Add<SpriteRenderer>();
        // Random returns its lower bound and both ends of delayRange are equal, so the delay is
        // exactly the one given in the row.
        var block = go.Attach(new BlockAnimation { delayRange = new Vector2(delay, delay), duration = duration, Random = (a, _) => a });
        _rig.Step(); // start (hidden) and the first frame
        var seen = new List<float> { go.Transform.Position.Y };
        for (var i = 1; i < ys.Length; i++)
        {
            _rig.Step();
            seen.Add(go.Transform.Position.Y);
        }
        Assert.Equal(ys, seen);
        Assert.True(r.Enabled);
        Assert.False(block.hideRender);
    }

    [Fact]
    public void A_block_stays_hidden_during_its_delay()
    {
        var go = _rig.Make("block");
        var r = go.Add<SpriteRenderer>();
        // Random returns 1, which makes the delay one second, or eight frames. After four frames
        // (0.5 s) the renderer is still off; after nine (1.125 s) it is on.
        go.Attach(new BlockAnimation { Random = (_, _) => 1f });
        _rig.Step(4);
        Assert.False(r.Enabled);
        _rig.Step(5);
        Assert.True(r.Enabled);
    }

    // sprites, loop -> index shown after each change
    [Theory]
    [InlineData(3, true, new[] { 1, 2, 0, 1 })]
    [InlineData(3, false, new[] { 1, 2, 2, 2 })]
    [InlineData(1, true, new[] { 0, 0 })]
    public void Sprite_flip_books_step_on_each_frame_time(int count, bool loop, int[] shown)
    {
        var tex = new Texture(4, 4, "t");
        var sprites = Enumerable.Range(0, count).Select(i => Sprite.FromTexture(tex, name: "f" + i)).ToArray();
        var go = _rig.Make("flip");
        var r = go.Add<SpriteRenderer>();
        var anim = go.Attach(new NR.SpriteAnimation { sprites = sprites, frameTime = 0.25f, loop = loop });
        var seen = new List<int>();
        _rig.Step();
        for (var i = 0; i < shown.Length; i++)
        {
            // Two steps of 0.125 fill one frameTime of 0.25, so each pass sees one change. With
            // three sprites the index goes 1, 2 and then back to 0 when looping, or stays at 2
            // when not.
            _rig.Step(2);
            seen.Add(Array.IndexOf(sprites, r.Sprite));
        }
        Assert.Equal(shown, seen);
        Assert.Same(r, anim.spriteRender);
    }

    [Fact]
    public void A_flip_book_without_sprites_does_nothing()
    {
        var go = _rig.Make("flip");
        var r = go.Add<SpriteRenderer>();
        var anim = go.Attach(new NR.SpriteAnimation { sprites = [] });
        // A null array must behave like an empty one: ten frames pass without an exception and the
        // frame counter stays at 0.
        var none = _rig.Make("none").Attach(new NR.SpriteAnimation { sprites = null });
        _rig.Step(10);
        Assert.Null(r.Sprite);
        Assert.Equal((0, 0f), (anim.currentFrame, anim.currentFrameTime));
        Assert.Equal(0, none.currentFrame);
    }

    [Fact]
    public void The_trail_is_found_on_first_need_and_cleared_on_every_switch()
    {
        var go = _rig.Make("comet");
        var trail = go.Add<TrailRenderer>();
        var handler = go.Add<NR.TrailHandler>();
        // Read before any Step, so the trail has to be found by the access itself and not by a
        // first frame.
        Assert.Same(trail, handler.trail);
        // Moving the object lays down trail points; without them the zero count after the switch
        // would prove nothing.
        for (var i = 0; i < 5; i++)
        {
            go.Transform.Position = new Vector3(i, 0, 0);
            _rig.Step();
        }
        Assert.True(trail.PositionCount > 0);
        go.SetActive(false);
        Assert.Equal(0, trail.PositionCount);
        go.SetActive(true);
        Assert.Equal(0, trail.PositionCount);
        // With no TrailRenderer on the object, switching the handler off must not throw and trail
        // stays null.
        var bare = _rig.Make("bare").Add<NR.TrailHandler>();
        bare.Enabled = false;
        Assert.Null(bare.trail);
    }
}
