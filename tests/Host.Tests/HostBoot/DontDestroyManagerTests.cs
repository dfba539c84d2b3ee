/*
 * Exercises the registry of kept objects in DontDestroyManager and the creation of such objects
 * through ExBehaviour. Tests take the manager from Instance, register scene objects in its
 * dontObject map, remove them one by one or all at once, and check both the map and the objects'
 * destroyed state. The creation tests also depend on the static ExBehaviour.parentTransform, which
 * Dispose resets so that no parent leaks into the next test.
 */
using Engine.Core;
using Engine.Logging;

namespace Host.Tests.HostBoot;

[Collection(HostBootCollection.Name)]
public sealed class DontDestroyManagerTests : IDisposable
{
    private readonly EngineRig _rig = new();

    public void Dispose()
    {
        ExBehaviour.parentTransform = null;
        _rig.Dispose();
    }

    [Fact]
    public void TheManagersOwnObjectIsNotRegistered()
    {
        var m = DontDestroyManager.Instance;
        using var cap = new CapturingSink();

        // Registering the manager's own object is refused with a log line and no exception, so the
        // map stays empty.
        m.addDontObject(m.Owner);

        Assert.Empty(m.dontObject);
        Assert.Equal([new LogEntry(LogLevel.Info, "your self dont add    ..............................")], cap.Entries);
    }

    [Fact]
    public void RegisteringTwiceIsAnError()
    {
        var m = DontDestroyManager.Instance;
        var go = new SceneObject("twice");
        m.addDontObject(go);
        // A duplicate throws, as adding an existing key to a dictionary does, and leaves the first
        // entry in place with its value true.
        Assert.Throws<ArgumentException>(() => m.addDontObject(go));
        Assert.Single(m.dontObject);
        Assert.True(m.dontObject[go]);
    }

    [Fact]
    public void RemovingDestroysTheObjectWhetherOrNotItWasRegistered()
    {
        var m = DontDestroyManager.Instance;
        var kept = new SceneObject("kept");
        var registered = new SceneObject("registered");
        var stranger = new SceneObject("stranger");
        m.addDontObject(kept);
        m.addDontObject(registered);

        m.removeDontObject(registered);
        // This object was never added, so removal must tolerate a missing key and still destroy
        // what it was given.
        m.removeDontObject(stranger);

        Assert.True(registered.IsDestroyed);
        Assert.True(stranger.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Equal([kept], m.dontObject.Keys);
    }

    [Fact]
    public void RemoveAllDestroysInRegistrationOrderThenTheManager()
    {
        var m = DontDestroyManager.Instance;
        var names = new[] { "c", "a", "b" };
        var objects = names.Select(n => new SceneObject(n)).ToArray();
        foreach (var o in objects) m.addDontObject(o);
        // Removing from the middle and then adding is the hard case for ordering: a plain
        // Dictionary may reuse the freed slot and enumerate "late" between "c" and "b". The
        // expected log c, b, late rules that out.
        m.removeDontObject(objects[1]);
        var late = new SceneObject("late");
        m.addDontObject(late);
        using var cap = new CapturingSink();

        m.removeAll();

        Assert.Equal(["++++++++++c", "++++++++++b", "++++++++++late"], cap.Entries.Select(e => e.Text));
        Assert.All(objects, o => Assert.True(o.IsDestroyed));
        Assert.True(late.IsDestroyed);
        Assert.True(m.IsDestroyed);
        Assert.Empty(m.dontObject);

        // The destroyed manager must not be handed out again, so Instance has to build another one
        // with an empty map.
        var fresh = DontDestroyManager.Instance;
        Assert.NotSame(m, fresh);
        Assert.Empty(fresh.dontObject);
    }

    [Fact]
    public void RemoveAllOnAnEmptyMapStillDestroysTheManager()
    {
        var m = DontDestroyManager.Instance;
        using var cap = new CapturingSink();
        m.removeAll();
        Assert.True(m.Owner.IsDestroyed);
        Assert.Empty(cap.Entries);
    }

    [Fact]
    public void CreateSceneObjectMakesAKeptObjectUnderTheSharedParent()
    {
        var plain = ExBehaviour.CreateSceneObject("named");
        Assert.Equal("named", plain.Name);
        Assert.True(plain.KeepAcrossLoads);
        Assert.Null(plain.Transform.Parent);

        var unnamed = ExBehaviour.CreateSceneObject("");
        // An empty name falls back to the default that a SceneObject gets when it is built without
        // one.
        Assert.Equal(new SceneObject().Name, unnamed.Name);

        var root = new SceneObject("root");
        ExBehaviour.parentTransform = root.Transform;
        var child = ExBehaviour.CreateSceneObject("child");
        Assert.Same(root.Transform, child.Transform.Parent);
        Assert.True(child.IsKeptAcrossLoads);

        // parentTransform is deliberately left pointing at the destroyed root. The next creation
        // has to treat that stale parent as none and not attach to it.
        SceneObject.Destroy(root);
        var orphan = ExBehaviour.CreateSceneObject("orphan");
        Assert.Null(orphan.Transform.Parent);
    }

    [Fact]
    public void ObjectsMadeByCreateSceneObjectSurviveASceneLoad()
    {
        var go = ExBehaviour.CreateSceneObject("survivor");
        go.Add<RoutineRunner>();
        // The loaded scene lists no objects, so whatever is still alive afterwards was carried
        // over from before the load.
        _rig.Load("other", """{ "objects": [] }""");
        Assert.False(go.IsDestroyed);
        Assert.NotNull(go.Get<RoutineRunner>());
    }
}
