/*
 * Pins down how three singleton bases differ in lifetime. PersistentSingleton survives scene loads
 * and the first copy wins, NR.Singleton is destroyed with its scene and the newest copy wins, and
 * NR.SingletonClass is a plain object made once. Tests ask for Instance, load small JSON scenes
 * into an EngineRig and compare identities. Component types have to be registered before a scene
 * names them, which the constructor does.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Scenes;

namespace Host.Tests.HostBoot;

/// <summary>
/// Value is filled from the scene text, so 7 marks the placed copy and 0 one made on demand.
/// </summary>
public sealed class PersistentManager : Core.PersistentSingleton<PersistentManager>
{
    public int Value;
}

public sealed class SceneManagerProbe : NR.Singleton<SceneManagerProbe>
{
    public int Value;
}

public sealed class PlainProbe : NR.SingletonClass<PlainProbe>
{
    /// <summary>
    /// Static, so it counts over the whole test process; the expected 1 holds only while no other
    /// test makes a PlainProbe.
    /// </summary>
    public static int Made;

    public PlainProbe() => Made++;
}

[Collection(HostBootCollection.Name)]
public sealed class SingletonTests : IDisposable
{
    private readonly EngineRig _rig = new();
    private readonly bool _oldCanLog = AppConst.isCanLog;

    /// <summary>
    /// Scene JSON refers to components by type name, and these registrations let the loader resolve
    /// the two used below.
    /// </summary>
    public SingletonTests()
    {
        ComponentTypes.Register<PersistentManager>();
        ComponentTypes.Register<SceneManagerProbe>();
    }

    public void Dispose()
    {
        AppConst.isCanLog = _oldCanLog;
        _rig.Dispose();
    }

    private const string SceneWithManager = """
        { "objects": [ { "name": "Placed", "components": [ { "type": "PersistentManager", "fields": { "Value": 7 } } ] } ] }
        """;

    private const string SceneWithProbe = """
        { "objects": [ { "name": "ProbeHolder", "components": [ { "type": "SceneManagerProbe", "fields": { "Value": 3 } } ] } ] }
        """;

    /// <summary>
    /// Holds no manager; loading it serves only to replace the current scene.
    /// </summary>
    private const string EmptyScene = """{ "objects": [ { "name": "Ground" } ] }""";

    [Fact]
    public void APersistentManagerIsMadeOnDemandOnANamedObjectThatSurvivesLoads()
    {
        var m = PersistentManager.Instance;

        Assert.Equal("_sm_dont_PersistentManager", m.Owner.Name);
        Assert.True(m.Owner.KeepAcrossLoads);
        Assert.Same(m, PersistentManager.Instance);

        _rig.Load("next", EmptyScene);
        Assert.False(m.IsDestroyed);
        Assert.Same(m, PersistentManager.Instance);
    }

    /// <summary>
    /// The owner's name stays "Placed" and the world holds one copy, so Instance took over the
    /// existing component and did not make its own object.
    /// </summary>
    [Fact]
    public void APersistentManagerPlacedInASceneIsFoundAndAdopted()
    {
        _rig.Load("first", SceneWithManager);

        var m = PersistentManager.Instance;
        Assert.Equal("Placed", m.Owner.Name);
        Assert.Equal(7, m.Value);
        Assert.True(m.Owner.KeepAcrossLoads);
        Assert.Single(_rig.Context.World.FindAll<PersistentManager>());
    }

    /// <summary>
    /// The whole scene object of the later copy goes, not just its component, and it is gone by the
    /// time Load returns.
    /// </summary>
    [Fact]
    public void ASecondCopyBroughtInByALaterSceneRemovesItsObject()
    {
        var first = PersistentManager.Instance;
        first.Value = 1;

        _rig.Load("later", SceneWithManager);

        Assert.Same(first, PersistentManager.Instance);
        Assert.Null(SceneObject.Find("Placed"));
        Assert.Equal([first], _rig.Context.World.FindAll<PersistentManager>());
    }

    /// <summary>
    /// No frame is stepped between Destroy and the next request, so Instance has to notice the
    /// destruction at once.
    /// </summary>
    [Fact]
    public void ADestroyedManagerIsReplacedOnTheNextRequest()
    {
        var first = PersistentManager.Instance;
        SceneObject.Destroy(first.Owner);

        var second = PersistentManager.Instance;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        Assert.Equal("_sm_dont_PersistentManager", second.Owner.Name);
    }

    /// <summary>
    /// While the second rig is alive, Instance has to answer with a manager in that rig's world.
    /// Without this, a manager cached by one test would leak into the next.
    /// </summary>
    [Fact]
    public void AManagerOfAnotherEngineIsNotReused()
    {
        var mine = PersistentManager.Instance;
        using (var other = new EngineRig())
        {
            var theirs = PersistentManager.Instance;
            Assert.NotSame(mine, theirs);
            Assert.Same(other.Context.World, theirs.Owner.World);
        }
    }

    [Fact]
    public void ClearInfoOnlyLogsThroughTheSwitchableFront()
    {
        AppConst.isCanLog = true;
        using var cap = new CapturingSink();
        PersistentManager.Instance.clearInfo();
        // The second clearInfo call runs with logging off, so exactly one entry is expected.
        AppConst.isCanLog = false;
        PersistentManager.Instance.clearInfo();
        Assert.Equal([new LogEntry(LogLevel.Info, "PersistentSingleton virtual clearInfo: _sm_dont_PersistentManager")], cap.Entries);
    }

    [Fact]
    public void ASceneBoundManagerIsMadeOnAnUnnamedObjectThatGoesWithTheScene()
    {
        var p = SceneManagerProbe.Instance;
        // A fresh SceneObject supplies the default name, so the test does not spell it out.
        Assert.Equal(new SceneObject().Name, p.Owner.Name);
        Assert.False(p.Owner.IsKeptAcrossLoads);
        Assert.Same(p, SceneManagerProbe.Instance);

        _rig.Load("next", EmptyScene);

        Assert.True(p.IsDestroyed);
        var again = SceneManagerProbe.Instance;
        Assert.NotSame(p, again);
        Assert.False(again.IsDestroyed);
    }

    /// <summary>
    /// The reverse of the persistent rule: adding a component moves Instance to it immediately,
    /// while the placed one stays alive.
    /// </summary>
    [Fact]
    public void ASceneBoundManagerInTheSceneIsFoundAndTheNewestCopyWins()
    {
        _rig.Load("with", SceneWithProbe);
        var placed = SceneManagerProbe.Instance;
        Assert.Equal(3, placed.Value);

        var extra = new SceneObject("Extra").Add<SceneManagerProbe>();
        Assert.Same(extra, SceneManagerProbe.Instance);
        Assert.False(placed.IsDestroyed);
    }

    [Fact]
    public void APlainSingletonIsMadeOnceWithItsDefaultConstructor()
    {
        var a = PlainProbe.Instance;
        var b = PlainProbe.Instance;
        Assert.Same(a, b);
        Assert.Equal(1, PlainProbe.Made);
    }
}
