/*
 * Tests the object pools and the components that react to recycling: how many copies a pool starts
 * with, how it grows, how copies go out and come back, and when it can be destroyed. The
 * constructor builds an engine rig and a template called "Bullet", and Dispose shuts the rig down
 * again. Most tests drive the manager singleton through M by pool name, then read the counters and
 * stack of the pool in poolDict to see what the call did. The last two step frames or swap in fake
 * players instead.
 */
using System.Numerics;
using Core.Resource;
using Engine.Core;
using Engine.Logging;
using Host.Tests.HostBoot;

namespace Host.Tests.Resource;

/// <summary>
/// The manager is reached through a static Instance, so these tests must not run beside others that
/// use it. xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(HostBootCollection.Name)]
public sealed class PoolTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world already exists when the
    /// template is created in it.
    /// </summary>
    private readonly EngineRig _rig = new();
    private readonly SceneObject _template;

    public PoolTests()
    {
        _template = _rig.Context.World.Create("Bullet");
        _template.Add<Marker>();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Finding a Marker on a copy shows that the template's components came along, not only its
    /// name.
    /// </summary>
    public sealed class Marker : Component
    {
        public int Value = 7;
    }

    private static EzResourceManager M => EzResourceManager.Instance;

    /// <summary>
    /// Counts children of the pool's root. Copies that are out still count until someone gives them
    /// another parent, so this is the total and not the stock.
    /// </summary>
    private static int Copies(Pool p) => p.rootObj!.Transform.ChildCount;

    /// <summary>
    /// The expected counts fit max(size + 1, 2): 0 gives 2, 1 gives 2 and 5 gives 6.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(5, 6)]
    public void A_new_pool_holds_one_more_than_its_size_and_at_least_two(int size, int copies)
    {
        M.InitPool("b", size, _template, PoolInflationType.INCREMENT);
        var pool = M.poolDict["b"];
        Assert.Equal(copies, pool.availableObjStack!.Count);
        Assert.Equal(copies, Copies(pool));
        Assert.Equal("bPool", pool.rootObj!.Name);
        Assert.Same(M.Owner.Transform, pool.rootObj.Transform.Parent);
        Assert.All(pool.availableObjStack, po => Assert.True(po.isPooled && !po.Owner.ActiveSelf && po.Owner.Name == "b"));
        Assert.All(pool.availableObjStack, po => Assert.Equal(7, po.Owner.Get<Marker>()!.Value));
        Assert.True(M.Owner.KeepAcrossLoads);
    }

    /// <summary>
    /// Third row traced: size 2 starts with 3 copies and two go out, leaving 1. The next request
    /// adds 3, making 4 stacked, and hands one out, so 3 stay and 6 exist.
    /// </summary>
    public static TheoryData<PoolInflationType, int, int, int, int> Growth() => new()
    {
        // type, initial size, handed out before, stacked after the next request, copies in all
        { PoolInflationType.INCREMENT, 1, 0, 1, 2 },  // 2 copies: hand one out, 1 left
        { PoolInflationType.INCREMENT, 1, 1, 1, 3 },  // 1 left: grow by 1, hand one out, still 1 left
        { PoolInflationType.DOUBLE, 2, 2, 3, 6 },     // 1 stacked + 2 out: grow by 3
    };

    [Theory]
    [MemberData(nameof(Growth))]
    public void Pools_grow_by_their_rule_and_keep_their_last_copy(PoolInflationType type, int size, int before, int stackedAfter, int total)
    {
        M.InitPool("b", size, _template, type);
        var pool = M.poolDict["b"];
        // The pool exists already, so these requests need neither a template nor automatic
        // creation.
        for (var i = 0; i < before; i++) Assert.NotNull(M.GetObjectFromPool("b", null, true, 0));
        var got = M.GetObjectFromPool("b", null, true, 0);
        Assert.NotNull(got);
        Assert.Equal(stackedAfter, pool.availableObjStack!.Count);
        Assert.Equal(total, Copies(pool));
        Assert.Equal(before + 1, pool.objectsInUse);
    }

    [Fact]
    public void A_double_pool_with_one_copy_and_three_out_adds_four()
    {
        M.InitPool("b", 3, _template, PoolInflationType.DOUBLE); // 4 copies
        var pool = M.poolDict["b"];
        // Three requests bring the stack from 4 to 1 without growth. Only a request that finds a
        // single copy left makes the pool grow.
        for (var i = 0; i < 3; i++) M.GetObjectFromPool("b", null, true, 0);
        Assert.Single(pool.availableObjStack!);
        M.GetObjectFromPool("b", null, true, 0);
        Assert.Equal(4, pool.availableObjStack!.Count); // 1 + 4 added - 1 handed out
        Assert.Equal(4, pool.objectsInUse);
    }

    [Fact]
    public void Objects_come_out_active_or_not_and_go_back_inactive()
    {
        // There is no InitPool here: the first request creates pool "b" from the template it is
        // given.
        var a = M.GetObjectFromPool("b", _template, autoActive: false, autoCreate: 2)!;
        Assert.False(a.ActiveSelf);
        Assert.False(a.Get<PoolObject>()!.isPooled);
        var b = M.GetObjectFromPool("b", _template, true, 2)!;
        Assert.True(b.ActiveInHierarchy);
        // Moving the copy under another parent first makes the later check on its parent
        // meaningful.
        b.Transform.SetParent(_template.Transform, false);
        b.Transform.LocalPosition = new Vector3(4, 5, 6);
        M.ReturnTransformToPool(b.Transform);
        Assert.False(b.ActiveSelf);
        Assert.True(b.Get<PoolObject>()!.isPooled);
        Assert.Same(M.poolDict["b"].rootObj!.Transform, b.Transform.Parent);
        // Returning changes the parent but not the local position, so the last user's value is
        // still on the pooled copy.
        Assert.Equal(new Vector3(4, 5, 6), b.Transform.LocalPosition);
        Assert.Equal(1, M.poolDict["b"].objectsInUse);
    }

    [Fact]
    public void A_copy_given_back_twice_is_counted_once()
    {
        M.InitPool("b", 2, _template, PoolInflationType.INCREMENT);
        var a = M.GetObjectFromPool("b", null, true, 0)!;
        var b = M.GetObjectFromPool("b", null, true, 0)!;
        M.ReturnObjectToPool(a);
        // Were this counted, the total would drop to 0 and the pool could be destroyed while b is
        // still out.
        M.ReturnObjectToPool(a);
        Assert.Equal(1, M.poolDict["b"].objectsInUse);
        Assert.False(M.CheckAndDestroyPool(b)); // b is still out
        M.ReturnObjectToPool(b);
        Assert.True(M.CheckAndDestroyPool(b));
        Assert.False(M.poolDict.ContainsKey("b"));
        Assert.True(a.IsDestroyed && b.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_pool_spares_copies_that_are_out_once_none_is_counted()
    {
        var pool = new Pool("p", _template, M.Owner, 1, PoolInflationType.INCREMENT);
        var out1 = pool.NextAvailableObject(true)!;
        Assert.False(pool.Destroy());
        // Forces the count to zero while out1 is still out, because Destroy refuses as long as
        // copies are counted as in use.
        pool.objectsInUse = 0;
        Assert.True(pool.Destroy());
        Assert.Null(pool.availableObjStack);
        Assert.Null(pool.rootObj);
        Assert.False(out1.IsDestroyed);
        Assert.Null(pool.NextAvailableObject(true));
    }

    [Fact]
    public void Wrong_pools_and_missing_templates_are_logged()
    {
        M.InitPool("a", 1, _template, PoolInflationType.INCREMENT);
        M.InitPool("b", 1, _template, PoolInflationType.INCREMENT);
        var x = M.GetObjectFromPool("a", null, true, 0)!;
        using var cap = new CapturingSink();
        // x belongs to pool "a", so pool "b" refuses it and leaves it active.
        M.poolDict["b"].ReturnObjectToPool(x.Get<PoolObject>()!);
        M.InitPool("c", 1, null, PoolInflationType.INCREMENT);
        // The log is process-wide: other tests may write to it meanwhile, so only these lines are looked for.
        Assert.Equal(
            ["Trying to add object to incorrect pool a b", "[EzResourceManager] Invalide prefab name for pooling :c"],
            cap.Entries.Where(e => e.Level == LogLevel.Error && (e.Text.StartsWith("Trying") || e.Text.StartsWith("[EzResourceManager]"))).Select(e => e.Text));
        Assert.True(x.ActiveSelf);
        Assert.False(M.poolDict.ContainsKey("c"));
        Assert.Null(M.GetObjectFromPool("c", null, true, 0));
    }

    [Fact]
    public void Timed_recycling_switches_off_after_scaled_time_and_restarts_on_each_enable()
    {
        var go = _rig.Context.World.Create("Fx");
        var t = go.Add<NR.TimedAutoRecycle>();
        t.TimeBeforeRecycle = 0.5f;
        // The wait starts on enable, so switching off and on begins one with the time set just
        // above.
        go.SetActive(false);
        go.SetActive(true);
        _rig.Context.Clock.Scale = 0.5f;           // 1/32 s frames count 1/64 s
        // 31 frames count 31/64 = 0.484 s, just under 0.5. Two more make 33/64 = 0.516 s.
        _rig.Step(31);
        Assert.True(go.ActiveSelf);
        _rig.Step(2);
        Assert.False(go.ActiveSelf);

        _rig.Context.Clock.Scale = 1f;
        go.SetActive(true);
        _rig.Step(8);
        go.SetActive(false);                       // stops the wait
        go.SetActive(true);                        // a fresh wait
        // 12 frames are 0.375 s. Had the earlier 8 frames still counted, 0.625 s would have
        // switched it off by now.
        _rig.Step(12);
        Assert.True(go.ActiveSelf);
        _rig.Step(6);
        Assert.False(go.ActiveSelf);
    }

    /// <summary>
    /// Stands in for a real animator: State sets the hash it reports, and Play records
    /// "hash/layer/time".
    /// </summary>
    public sealed class FakeAnimator : StateAnimator
    {
        public int State = 11;
        public List<string> Calls = [];
        public override int CurrentStateHash(int layer) => State;
        public override void Play(int stateHash, int layer, float normalizedTime) => Calls.Add($"{stateHash}/{layer}/{normalizedTime}");
    }

    public sealed class FakeParticles : ParticlePlayer
    {
        public List<bool> Plays = [];
        public override void Play(bool withChildren) => Plays.Add(withChildren);
    }

    [Fact]
    public void Recycling_parts_replay_the_first_state_and_their_effects_in_order()
    {
        var go = _rig.Context.World.Create("Unit");
        var anim = go.Add<FakeAnimator>();
        var fx = go.Add<FakeParticles>();
        var ra = go.Add<RecyleAnimator>();
        var rp = go.Add<RecyleParticle>();
        var ri = go.Add<RecyleInterface>();
        ri.recyleObjs = [ra, rp];
        _rig.Step();                               // first run: they find their targets
        Assert.Same(anim, ra.animator);
        Assert.Same(fx, rp.particle);
        Assert.Equal(11, ra.initAnimationNameHash);
        // The state changes after the first frame, so a replay of 11 can only come from the
        // remembered hash.
        anim.State = 99;
        ri.Recyle();
        Assert.False(anim.Enabled);
        ri.Reuse();
        Assert.True(anim.Enabled);
        Assert.Equal(["11/0/0"], anim.Calls);      // the state seen first, not the current one
        // One entry for the whole round of Recycle and Reuse, played without children.
        Assert.Equal([false], fx.Plays);
    }
}
