/*
 * Checks that scene documents become live objects and that switching scenes follows the engine's
 * rules on timing, survival and failure. Each test builds its own EngineRig, makes scenes known
 * through a build list, a registered document or an ISceneSource, then requests a load and steps
 * frames until it is done. WriteScenes supplies real files where reading from disk matters; inline
 * JSON serves the rest. SceneProbe links the two sides: the loader fills its fields, and its
 * callbacks record what a component sees at creation and on each frame. Loads go through the rig's
 * context, while results are often looked up through static calls such as SceneObject.Find, so the
 * rig must still be alive when they run.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests;

/// <summary>
/// Calm is the zero value, so a Mood that the loader skipped reads as Calm. That is why the main
/// scene uses "Angry", which also shows that enums are written by name.
/// </summary>
public enum Mood
{
    Calm,
    Angry,
}

/// <summary>
/// A plain class rather than a component, so its JSON is a nested object whose own members are
/// filled in turn, including a float array.
/// </summary>
[Serializable]
public class Stats
{
    public int Hp;
    public float[] Speeds = [];
}

/// <summary>
/// Holds a field for each kind of value the tests put in a scene: numbers, text, an enum, vectors,
/// a list, references, assets and a nested object. Renaming a field breaks the JSON that names it.
/// </summary>
public class SceneProbe : Component
{
    public int Count;
    public float Speed;
    public string Title = "";
    public bool Flag;
    public Mood Mood;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public Rect Area;
    public List<int> Numbers = [];
    public SceneObject? Buddy;
    public Transform? BuddyTransform;
    public SceneProbe? BuddyProbe;
    public Sprite? Picture;
    public Texture? Image;
    public Stats Stats = new();
    /// <summary>
    /// Private, so it is filled only because of the SceneField attribute; Secret exposes the result
    /// to the assertions.
    /// </summary>
    [SceneField] private string _secret = "";

    /// <summary>
    /// Marked NonSerialized because this and the next two fields are set by test code or callbacks,
    /// not by scene data.
    /// </summary>
    [NonSerialized] public SceneObject? BuddySeenAtCreation;
    [NonSerialized] public List<float>? ProgressSeen;
    [NonSerialized] public SceneLoad? Watched;

    public string Secret => _secret;

    /// <summary>
    /// Copies the reference as it stands when OnCreated runs. If the loader called OnCreated before
    /// resolving references, this copy would stay null even though Buddy was filled in later.
    /// </summary>
    protected override void OnCreated() => BuddySeenAtCreation = Buddy;

    protected override void OnFrame()
    {
        // Adds one sample per frame once Watched is set. ProgressSeen must be assigned before
        // Watched, or this line throws on the null list.
        if (Watched is not null) ProgressSeen!.Add(Watched.Progress);
    }
}

public class SceneTests
{
    /// <summary>
    /// A static constructor runs once, before the first test instance is made, so scenes can name
    /// SceneProbe in whichever test comes first.
    /// </summary>
    static SceneTests() => ComponentTypes.Register<SceneProbe>();

    /// <summary>
    /// Covers both ways to name a type, "Engine.Tests.SceneProbe" and plain "SceneProbe". Hero
    /// refers to ids 3 and 30 before the child that declares them appears, so references can only
    /// be resolved once the whole tree is known. Id 3 is an object and id 30 a component.
    /// </summary>
    private const string MainScene = """
    {
      "name": "Main",
      "objects": [
        { "id": 1, "name": "Camera", "tag": "MainCamera", "position": [0, 0, -10],
          "components": [ { "type": "Camera", "fields": { "Orthographic": true, "OrthographicSize": 3.75, "Depth": 2 } } ] },
        { "id": 2, "name": "Hero", "layer": 8, "rotation": [0, 90, 0], "scale": [2, 2, 2],
          "components": [
            { "type": "Engine.Tests.SceneProbe", "id": 20, "fields": {
                "Count": 3, "Speed": 1.5, "Title": "hi", "Flag": true, "Mood": "Angry",
                "Offset": [1, 2, 3], "Turn": [0, 0, 90], "Tint": "#FF000080", "Area": [1, 2, 3, 4],
                "Numbers": [4, 5], "Buddy": { "ref": 3 }, "BuddyTransform": { "ref": 3 },
                "BuddyProbe": { "ref": 30 }, "Picture": { "asset": "logo" }, "Image": { "asset": "logo" },
                "Stats": { "Hp": 7, "Speeds": [0.5, 1] }, "_secret": "s" } } ],
          "children": [
            { "id": 3, "name": "Sidekick", "active": false, "position": [0, 1, 0],
              "components": [ { "type": "SceneProbe", "id": 30, "enabled": false, "fields": { "Title": "side" } },
                              { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "logo" }, "SortingOrder": 4 } } ] } ] }
      ]
    }
    """;

    /// <summary>
    /// Returns when the load is done, which includes a failed load, so callers still have to check
    /// Succeeded, Error or the resulting objects.
    /// </summary>
    private static void WaitForLoad(EngineRig e, SceneLoad load)
    {
        // The file is read on a worker thread; give it real time but keep a hard bound.
        Assert.True(e.StepUntil(() => load.IsDone, maxFrames: 2000, sleepBetweenFrames: true), "scene load did not finish");
    }

    /// <summary>
    /// Writes the scenes next to a 4 by 2 logo.png and returns the path of the first one, or an
    /// empty string when none are given. The caller owns the folder and must dispose it.
    /// </summary>
    private static (TempFolder, string) WriteScenes(params (string Name, string Json)[] scenes)
    {
        var dir = new TempFolder();
        dir.Write("scenes/logo.png", TestPng.Make(4, 2, (x, y) => (255, (byte)(y * 200), 0, 255)));
        string first = "";
        foreach (var (name, json) in scenes)
        {
            var p = dir.Write($"scenes/{name}.json", json);
            if (first == "") first = p;
        }
        return (dir, first);
    }

    [Fact]
    public void A_scene_file_makes_its_object_tree_with_field_values_references_and_assets()
    {
        var (dir, path) = WriteScenes(("main", MainScene));
        // A deconstructed variable can't be declared with using, hence this second name. Disposal
        // runs in reverse order, so the engine declared below closes before its folder goes away.
        using var _ = dir;
        using var e = new EngineRig();
        e.Context.Scenes.SetBuildList([path]);
        using var log = new CapturingSink();
        var load = e.Context.Scenes.LoadAsync(0);
        WaitForLoad(e, load);

        Assert.True(load.Succeeded, load.Error);
        Assert.Equal("Main", load.Scene!.Name);
        Assert.Equal(0, load.Scene.BuildIndex);
        Assert.Same(load.Scene, e.Context.Scenes.Active);
        // Other tests log in parallel: only lines about this scene count.
        Assert.DoesNotContain(log.Entries, x => x.Level != LogLevel.Info && x.Text.Contains("scene \"Main\""));

        var cam = Camera.Main!;
        Assert.True(cam.Orthographic);
        Assert.Equal(3.75f, cam.OrthographicSize);
        Assert.Equal(new Vector3(0, 0, -10), cam.Transform.Position);

        var hero = SceneObject.Find("Hero")!;
        Assert.Equal(8, hero.Layer);
        Assert.Equal(new Vector3(2, 2, 2), hero.Transform.LocalScale);
        // A yaw of 90 degrees should turn forward onto +X. The comparison allows a small distance
        // because the rotation goes through rounded trigonometry.
        Assert.True(Vector3.Distance(Vector3.UnitX, hero.Transform.Forward) < 1e-4f);
        var p = hero.Get<SceneProbe>()!;
        Assert.Equal(3, p.Count);
        Assert.Equal(1.5f, p.Speed);
        Assert.Equal("hi", p.Title);
        Assert.True(p.Flag);
        Assert.Equal(Mood.Angry, p.Mood);
        Assert.Equal(new Vector3(1, 2, 3), p.Offset);
        Assert.True(Rotations.Angle(Rotations.FromEuler(0, 0, 90), p.Turn) < 0.01f);
        // The last byte of "#FF000080" is alpha: hex 80 is 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), p.Tint);
        Assert.Equal(new Rect(1, 2, 3, 4), p.Area);
        Assert.Equal([4, 5], p.Numbers);
        Assert.Equal(7, p.Stats.Hp);
        Assert.Equal([0.5f, 1f], p.Stats.Speeds);
        Assert.Equal("s", p.Secret);

        // The sidekick is inactive, so Find misses it, but references reach it.
        Assert.Null(SceneObject.Find("Sidekick"));
        var side = hero.Transform.Find("Sidekick")!.Owner;
        Assert.Same(side, p.Buddy);
        Assert.Same(side.Transform, p.BuddyTransform);
        Assert.Same(side.Get<SceneProbe>(), p.BuddyProbe);
        Assert.False(p.BuddyProbe!.Enabled);
        // Proves the order of creation: the reference was already in place when OnCreated ran, not
        // just by the end of the load.
        Assert.Same(side, p.BuddySeenAtCreation);
        // The local position (0, 1, 0) is doubled by Hero's scale of 2. Hero's turn about Y leaves
        // a point on that axis where it is, giving (0, 2, 0).
        Assert.Equal(new Vector3(0, 2, 0), side.Transform.Position);

        Assert.NotNull(p.Picture);
        // Picture and Image name the same asset, so both must lead to one shared texture; the
        // sidekick's renderer below likewise shares the sprite.
        Assert.Same(p.Image, p.Picture!.Texture);
        Assert.Equal(4, p.Image!.Width);
        Assert.Equal(2, p.Image.Height);
        Assert.Same(p.Picture, side.Get<SpriteRenderer>()!.Sprite);
        Assert.Equal(4, side.Get<SpriteRenderer>()!.SortingOrder);
    }

    private const string Tiny = """{ "name": "Tiny", "objects": [ { "name": "TinyThing" } ] }""";

    [Fact]
    public void Loading_replaces_every_object_not_kept_across_loads()
    {
        using var e = new EngineRig();
        e.Context.Scenes.Register("Tiny", SceneDocument.Parse(Tiny));
        var plain = e.Make("plain");
        var keptRoot = e.Make("keptRoot");
        keptRoot.KeepAcrossLoads = true;
        var underKept = e.Make("underKept", keptRoot.Transform);
        var dropped = e.Make("dropped");
        // A kept object under one that is not kept: the load must detach it before destroying the
        // parent, or it would be destroyed too.
        var keptChild = e.Make("keptChild", dropped.Transform);
        keptChild.Transform.LocalPosition = new Vector3(1, 0, 0);
        dropped.Transform.Position = new Vector3(5, 0, 0);
        keptChild.KeepAcrossLoads = true;
        var grandchild = e.Make("grandchild", keptChild.Transform);
        // IsKeptAcrossLoads also takes the ancestors into account: grandchild never sets
        // KeepAcrossLoads itself but inherits it from keptChild.
        Assert.True(grandchild.IsKeptAcrossLoads);
        Assert.False(dropped.IsKeptAcrossLoads);

        var load = e.Context.Scenes.LoadAsync("Tiny");
        WaitForLoad(e, load);

        Assert.True(plain.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
        Assert.False(keptRoot.IsDestroyed);
        Assert.False(underKept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.False(grandchild.IsDestroyed);
        Assert.Null(keptChild.Transform.Parent);
        // Detaching keeps the world position: parent at 5 plus local offset 1 gives 6. Had only
        // the local value survived, this would be 1.
        Assert.Equal(new Vector3(6, 0, 0), keptChild.Transform.Position);
        Assert.Same(e.Context.Scenes.Kept, keptRoot.Scene);
        Assert.Same(e.Context.Scenes.Kept, grandchild.Scene);
        Assert.NotNull(SceneObject.Find("TinyThing"));
        Assert.Equal(["TinyThing"], e.Context.Scenes.Active.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void Progress_can_be_watched_every_frame_and_the_scene_clock_restarts()
    {
        using var e = new EngineRig();
        e.Context.Scenes.Register("Tiny", SceneDocument.Parse(Tiny));
        var watcher = e.Make("watcher");
        // The watcher must outlive the switch, or the sample taken after it would never be
        // recorded.
        watcher.KeepAcrossLoads = true;
        var probe = watcher.Add<SceneProbe>();
        probe.ProgressSeen = [];
        e.Step(4);
        // Four steps make 0.125 seconds, so the rig advances 1/32 of a second per frame.
        Assert.Equal(0.125, e.Context.Clock.SceneTime);
        probe.Watched = e.Context.Scenes.LoadAsync("Tiny");
        // Set before the next step, so the load has no frame in which it could switch. It then
        // holds at 0.9 until activation is allowed.
        probe.Watched.AllowActivation = false;
        e.Step(3);
        Assert.False(probe.Watched.IsDone);
        Assert.Equal(0.9f, probe.Watched.Progress);
        probe.Watched.AllowActivation = true;
        e.Step(2);
        Assert.True(probe.Watched.IsDone);
        // The probe samples before the load advances in the same frame. Three held frames give 0,
        // 0.9, 0.9; the frame in which activation is allowed still reads 0.9 and switches
        // afterwards; the next one reads 1.
        Assert.Equal([0f, 0.9f, 0.9f, 0.9f, 1f], probe.ProgressSeen);
        // The clock restarted at the switch, so only the one frame after it has been counted.
        Assert.Equal(1f / 32f, (float)e.Context.Clock.SceneTime);
    }

    [Fact]
    public void A_routine_can_wait_for_a_load_and_new_objects_start_in_the_next_frame()
    {
        using var e = new EngineRig();
        e.Context.Scenes.Register("Tiny", SceneDocument.Parse("""{ "objects": [ { "name": "N", "components": [ { "type": "SceneProbe" } ] } ] }"""));
        var host = e.Make("host");
        // The routine runs on a component of this object, so the object has to survive the load
        // for the routine to resume.
        host.KeepAcrossLoads = true;
        var p = host.Add<SceneProbe>();
        int doneFrame = -1;
        IEnumerator Body()
        {
            yield return e.Context.Scenes.LoadAsync("Tiny");
            doneFrame = e.Context.Clock.FrameCount;
        }
        p.StartRoutine(Body());
        e.Step(3);
        // The initial -1 would mean the routine never resumed. Three steps are run, yet the value
        // must be 2, so resuming a frame late fails as well.
        Assert.Equal(2, doneFrame);
        // The JSON has no "name", so the scene takes the name it was registered under.
        Assert.Equal("Tiny", e.Context.Scenes.Active.Name);
    }

    [Theory]
    [InlineData("name", "Nowhere", "No scene named \"Nowhere\".")]
    [InlineData("index", "5", "No scene at build index 5.")]
    public void Unknown_scenes_fail_and_keep_the_current_objects(string by, string what, string error)
    {
        using var e = new EngineRig();
        using var log = new CapturingSink();
        var o = e.Make("stay");
        var load = by == "name" ? e.Context.Scenes.LoadAsync(what) : e.Context.Scenes.LoadAsync(int.Parse(what));
        // Checked before any step: an unknown scene fails during the request itself, without
        // waiting for a frame.
        Assert.True(load.IsDone);
        Assert.Equal(error, load.Error);
        Assert.Contains(error, log.Texts(LogLevel.Error));
        e.Step();
        Assert.False(o.IsDestroyed);
    }

    /// <summary>
    /// The cases are broken syntax, a root that is not an object, a component without a type, and
    /// "objects" that is not a list.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "objects": [ { "components": [ { "fields": {} } ] } ] }""")]
    [InlineData("""{ "objects": 3 }""")]
    public void A_malformed_scene_file_fails_the_load_and_nothing_is_replaced(string json)
    {
        var (dir, path) = WriteScenes(("bad", json));
        using var _ = dir;
        using var e = new EngineRig();
        using var log = new CapturingSink();
        e.Context.Scenes.SetBuildList([path]);
        var o = e.Make("stay");
        // The build list holds only a path, so this also shows that a listed scene can be
        // requested by its file name without the extension.
        var load = e.Context.Scenes.LoadAsync("bad");
        WaitForLoad(e, load);
        Assert.NotNull(load.Error);
        Assert.StartsWith("Cannot load scene \"bad\"", load.Error);
        Assert.False(o.IsDestroyed);
        Assert.Null(load.Scene);
    }

    [Fact]
    public void Unknown_types_fields_and_references_are_logged_and_skipped()
    {
        using var e = new EngineRig();
        using var log = new CapturingSink();
        e.Context.Scenes.Register("odd", SceneDocument.Parse("""
        { "objects": [ { "name": "A", "components": [
            { "type": "System.IO.File" },
            { "type": "SceneProbe", "fields": { "Nope": 1, "Count": "three", "Buddy": { "ref": 99 }, "Speed": 2 } } ] } ] }
        """));
        var load = e.Context.Scenes.LoadNow("odd");
        Assert.True(load.Succeeded);
        var p = SceneObject.FindFirst<SceneProbe>()!;
        // Speed comes last in the JSON, after three bad entries, so a value of 2 shows that one
        // bad field doesn't stop the ones behind it.
        Assert.Equal(2f, p.Speed);
        Assert.Equal(0, p.Count);
        Assert.Null(p.Buddy);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("Unknown component type \"System.IO.File\""));
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("\"Nope\""));
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("Count"));
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("unknown id 99"));
    }

    [Fact]
    public void Asset_names_cannot_leave_the_asset_folder()
    {
        var (dir, path) = WriteScenes(("s", """{ "objects": [ { "name": "A", "components": [ { "type": "SceneProbe", "fields": { "Image": { "asset": "../secret" } } } ] } ] }"""));
        using var _ = dir;
        // Puts a real image exactly where "../secret" leads from the scenes folder. Without it, a
        // null Image could simply mean that the file was missing.
        dir.Write("secret.png", TestPng.Make(1, 1, (_, _) => (0, 0, 0, 255)));
        using var e = new EngineRig();
        using var log = new CapturingSink();
        e.Context.Scenes.SetBuildList([path]);
        var load = e.Context.Scenes.LoadNow(0);
        Assert.True(load.Succeeded);
        Assert.Null(SceneObject.FindFirst<SceneProbe>()!.Image);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("leaves the asset folder"));
    }

    private sealed class MemorySource : ISceneSource
    {
        public bool Contains(string sceneName) => sceneName == "FromBundle";
        /// <summary>
        /// Passes the requested name to Parse because the JSON has none; the test expects it as the
        /// scene's name.
        /// </summary>
        public SceneDocument Read(string sceneName) => SceneDocument.Parse("""{ "objects": [ { "name": "Bundled" } ] }""", sceneName);
    }

    [Fact]
    public void Scene_sources_are_asked_after_registered_and_build_list_scenes()
    {
        using var e = new EngineRig();
        e.Context.Scenes.AddSource(new MemorySource());
        Assert.True(e.Context.Scenes.Exists("FromBundle"));
        var load = e.Context.Scenes.LoadAsync("FromBundle");
        WaitForLoad(e, load);
        Assert.True(load.Succeeded);
        Assert.Equal("FromBundle", load.Scene!.Name);
        Assert.NotNull(SceneObject.Find("Bundled"));
    }

    // A read that takes as long as the test says: it ends only when released.
    private sealed class GatedSource : ISceneSource
    {
        public readonly ManualResetEventSlim Release = new();
        public bool Contains(string sceneName) => sceneName == "Slow";
        public SceneDocument Read(string sceneName)
        {
            // The wait is bounded so that a test which never releases it can't hang the reading
            // thread forever. After 30 seconds the document is returned anyway.
            Release.Wait(TimeSpan.FromSeconds(30));
            return SceneDocument.Parse("""{ "objects": [ { "name": "Late" } ] }""", sceneName);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_slow_read_switches_later_unless_reads_finish_in_the_frame(bool finishInFrame)
    {
        using var e = new EngineRig();
        var source = new GatedSource();
        e.Context.Scenes.AddSource(source);
        e.Context.Scenes.FinishReadsInFrame = finishInFrame;
        var load = e.Context.Scenes.LoadAsync("Slow");
        if (finishInFrame)
        {
            // The frame's end waits for the read: release it from elsewhere while the step blocks.
            var releaser = new Thread(() => { Thread.Sleep(200); source.Release.Set(); });
            releaser.Start();
            e.Step();
            releaser.Join();
            // Checked after a single step with no further waiting: that step must include both the
            // read and the switch.
            Assert.True(load.IsDone && load.Succeeded);
            Assert.NotNull(SceneObject.Find("Late"));
        }
        else
        {
            e.Step();
            e.Step();
            // Two steps have passed with the gate still closed, so frames keep running while the
            // read is pending and nothing switches early.
            Assert.False(load.IsDone);
            Assert.Null(SceneObject.Find("Late"));
            source.Release.Set();
            WaitForLoad(e, load);
            Assert.NotNull(SceneObject.Find("Late"));
        }
    }

    [Fact]
    public void Loads_switch_in_request_order()
    {
        using var e = new EngineRig();
        e.Context.Scenes.Register("A", SceneDocument.Parse("""{ "name": "A", "objects": [ { "name": "a" } ] }"""));
        e.Context.Scenes.Register("B", SceneDocument.Parse("""{ "name": "B", "objects": [ { "name": "b" } ] }"""));
        var a = e.Context.Scenes.LoadAsync("A");
        var b = e.Context.Scenes.LoadAsync("B");
        // Waits only for the second request. If switches follow request order, the first must be
        // done by then, and its object "a" must have been replaced by B's.
        WaitForLoad(e, b);
        Assert.True(a.IsDone);
        Assert.Equal("B", e.Context.Scenes.Active.Name);
        Assert.Null(SceneObject.Find("a"));
        Assert.NotNull(SceneObject.Find("b"));
    }
}
