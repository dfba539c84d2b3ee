/*
 * Checks the JSON rig and atlas reader, then key curves and the animator's state machine. The
 * reader tests start from two good documents, Atlas and Rig, and break them by text replacement,
 * so an edit to either text must keep the fragments that the theories search for. ReadAtlas runs
 * first because ReadSkeleton resolves region names against its result. The animator test drives a
 * machine built in code through a fixed run of Advance calls, with a Listener on the same object
 * recording what reaches it.
 */
using Engine.Animation;
using Engine.Rendering;

namespace Engine.Tests.Animation;

public class SkeletonFileTests
{
    /// <summary>
    /// The page key is left out for "eye", which must then fall to page 0. Both rectangles fit the
    /// 16x16 page that Page returns: body ends at x 8, y 16 and eye at x 12, y 4.
    /// </summary>
    private const string Atlas = """
        { "format": "luahost-atlas/1", "pages": [ { "image": "p.png", "premultiplied": true } ],
          "regions": { "body": { "page": 0, "rect": [0, 0, 8, 16] }, "eye": { "rect": [8, 0, 4, 4] } } }
        """;

    /// <summary>
    /// Several defaults are exercised here: the "body" quad names no region and takes the one with
    /// its own name, and the "open" quad gives no size. The tint's last two digits, 80 in hex, are
    /// the alpha of 128/255 checked below.
    /// </summary>
    private const string Rig = """
        { "format": "luahost-rig/1", "name": "blob",
          "bones": [ { "id": "root" }, { "id": "head", "under": "root", "at": [0, 20], "turn": 15, "scale": [1, 2], "length": 5 } ],
          "slots": [ { "id": "body", "bone": "root", "shows": "body" }, { "id": "eye", "bone": "head", "shows": "open", "tint": "ff000080" } ],
          "skins": { "default": [
              { "slot": "body", "name": "body", "at": [0, 8], "size": [8, 16] },
              { "slot": "eye", "name": "open", "region": "eye" },
              { "slot": "eye", "name": "mark", "kind": "marker", "at": [1, 2] },
              { "slot": "body", "name": "cloth", "kind": "mesh", "region": "body", "points": [0,0, 8,0, 8,16], "uvs": [0,1, 1,1, 1,0], "triangles": [0,1,2] } ] },
          "clips": { "idle": { "length": 1, "bones": { "head": { "turn": [[0, 0], [1, 10]], "move": [[0, 0, 0]] } },
                               "slots": { "eye": [[0, "open"], [0.9, null]] } } } }
        """;

    /// <summary>
    /// Takes the place of image loading, so ReadAtlas needs no file on disk. The 16x16 size is what
    /// the region bounds are checked against.
    /// </summary>
    private static Texture Page(string _) => new(16, 16, "p");

    [Fact]
    public void A_rig_and_its_atlas_read_into_bones_slots_skins_and_clips()
    {
        var data = SkeletonFiles.ReadSkeleton(Rig, SkeletonFiles.ReadAtlas(Atlas, Page));
        Assert.Equal("blob", data.Name);
        var head = data.Bones[1];
        Assert.Same(data.Bones[0], head.Parent);
        Assert.Equal((0f, 20f, 15f, 1f, 2f, 5f), (head.X, head.Y, head.Rotation, head.ScaleX, head.ScaleY, head.Length));
        Assert.Equal("open", data.Slots[1].AttachmentName);
        Assert.Equal(128f / 255f, data.Slots[1].Color.a, 3);
        var skin = data.DefaultSkin!;
        Assert.Equal(4, skin.Count);
        Assert.IsType<MarkerAttachment>(skin.Get(1, "mark"));
        var mesh = Assert.IsType<MeshAttachment>(skin.Get(0, "cloth"));
        Assert.Equal(3, mesh.PointCount);
        var eye = Assert.IsType<QuadAttachment>(skin.Get(1, "open"));
        Assert.Equal((4f, 4f), (eye.Width, eye.Height)); // size defaults to the region's
        Assert.True(eye.Region!.Page.PremultipliedAlpha);
        var idle = data.FindClip("idle")!;
        // The one keyed bone, "head", has a turn and a move, and each channel becomes a track of
        // its own, hence 2.
        Assert.Equal(2, idle.Bones.Count);
        Assert.Single(idle.Slots);
        Assert.Same(data.Atlases[0].Pages[0].Material, data.PrimaryMaterial);
    }

    /// <summary>
    /// Each row swaps one fragment of the good rig for a bad one; the last argument is a word the
    /// error must contain, usually the offending name. Triangle index 7 points past a mesh of three
    /// points, and the key times 1 then 0 run backwards.
    /// </summary>
    [Theory]
    [InlineData("\"format\": \"luahost-rig/1\"", "\"format\": \"other\"", "format")]
    [InlineData("\"under\": \"root\"", "\"under\": \"ghost\"", "ghost")]
    [InlineData("\"bone\": \"head\"", "\"bone\": \"neck\"", "neck")]
    [InlineData("\"region\": \"eye\"", "\"region\": \"nose\"", "nose")]
    [InlineData("\"triangles\": [0,1,2]", "\"triangles\": [0,1,7]", "cloth")]
    [InlineData("\"kind\": \"marker\"", "\"kind\": \"sparkle\"", "sparkle")]
    [InlineData("[[0, 0], [1, 10]]", "[[1, 0], [0, 10]]", "back")]
    [InlineData("\"slots\": { \"eye\"", "\"slots\": { \"ear\"", "ear")]
    public void Broken_rigs_say_what_is_wrong(string find, string replace, string said)
    {
        // Without this check a fragment no longer in Rig would make Replace do nothing, and the
        // test would report a missing exception instead of the stale row.
        Assert.Contains(find, Rig);
        var atlas = SkeletonFiles.ReadAtlas(Atlas, Page);
        var e = Assert.Throws<InvalidDataException>(() => SkeletonFiles.ReadSkeleton(Rig.Replace(find, replace), atlas));
        Assert.Contains(said, e.Message);
    }

    /// <summary>
    /// On a 16 pixel page, x 14 plus width 4 ends at 18; the second row has zero width; the third
    /// names page 3 where there is one page.
    /// </summary>
    [Theory]
    [InlineData("[8, 0, 4, 4]", "[14, 0, 4, 4]")]
    [InlineData("[8, 0, 4, 4]", "[8, 0, 0, 4]")]
    [InlineData("\"page\": 0,", "\"page\": 3,")]
    public void Regions_outside_their_page_are_refused(string find, string replace)
    {
        Assert.Throws<InvalidDataException>(() => SkeletonFiles.ReadAtlas(Atlas.Replace(find, replace), Page));
    }

    [Fact]
    public void Page_images_may_not_leave_the_atlas_folder()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "a.json"), Atlas.Replace("p.png", "../p.png"));
            File.WriteAllText(Path.Combine(dir.FullName, "r.json"), Rig.Replace("\"name\": \"blob\"", "\"name\": \"blob\", \"atlas\": \"a.json\""));
            var e = Assert.Throws<InvalidDataException>(() => SkeletonFiles.LoadFile(Path.Combine(dir.FullName, "r.json")));
            // The test writes no p.png at all, so the wording is what tells a refused path from an
            // image that could not be read.
            Assert.Contains("leaves", e.Message);
        }
        finally { dir.Delete(true); }
    }
}

public class CurveAndAnimatorTests
{
    /// <summary>
    /// Over keys at 0 and 5, time 1 is u = 0.2: linear gives 0.2 and eased gives 3u² - 2u³ = 0.12 -
    /// 0.016 = 0.104. Times outside the keys hold the nearest end value.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0.2f, 0.104f)]
    [InlineData(2.5f, 0.5f, 0.5f)]
    [InlineData(5f, 1f, 1f)]
    [InlineData(9f, 1f, 1f)]
    public void Linear_and_eased_curves(float t, float linear, float eased)
    {
        Assert.Equal(linear, KeyCurve.Linear(0, 0, 5, 1).Evaluate(t), 4);
        Assert.Equal(eased, KeyCurve.EaseInOut(0, 0, 5, 1).Evaluate(t), 3);
    }

    [Fact]
    public void A_curve_with_slopes_overshoots_between_its_keys()
    {
        // The first key leaves with slope 4. As a cubic Hermite at 0.6 that adds 4 * 0.096 = 0.384
        // to the eased 0.648, giving 1.032, just above the end value.
        var c = new KeyCurve(new CurveKey(0, 0, 0, 4), new CurveKey(1, 1, 0, 0));
        Assert.True(c.Evaluate(0.6f) > 1f);
        Assert.Equal(0f, new KeyCurve().Evaluate(3f));
    }

    /// <summary>
    /// Clip events find Step and Land by name, so renaming either breaks the event test. Step
    /// receives the event's text and Land takes no argument.
    /// </summary>
    private sealed class Listener : Engine.Core.Component, IPoseAdjuster
    {
        public List<string> Calls = [];
        public int Adjusted;
        public void Step(string what) => Calls.Add(what);
        public void Land() => Calls.Add("land");
        public void AdjustPose(Engine.Animation.Animator animator, int layer)
        {
            Adjusted++;
            animator.LookAt = new LookAtGoal(new System.Numerics.Vector3(1, 2, 3), 1, 0, 1, 0, 1);
        }
    }

    private static StateMachine Machine()
    {
        var m = new StateMachine { DefaultState = "idle", AdjustPose = true };
        m.Parameters["jump"] = (ParameterKind.Trigger, 0);
        m.Parameters["speed"] = (ParameterKind.Float, 0);
        m.States.Add(new MotionState("idle", "idle"));
        m.States.Add(new MotionState("walk", "walk"));
        m.States.Add(new MotionState("jump", "jump", Looping: false));
        // A null source state lets this transition fire from whichever state is current; the test
        // takes it from "walk".
        m.Transitions.Add(new Transition(null, "jump", [new Condition("jump", ConditionTest.IsTrue)]));
        m.Transitions.Add(new Transition("idle", "walk", [new Condition("speed", ConditionTest.Greater, 0.1f)]));
        // With no conditions, the exit time alone decides. It counts clip lengths, not seconds:
        // the jump clip lasts 0.5 s and the state is left within 0.6 s.
        m.Transitions.Add(new Transition("jump", "idle", [], ExitTime: 1f));
        var walk = new MotionClip("walk", 1f);
        walk.Events.Add(new ClipEvent(0.5f, "Step", "left"));
        walk.Curves.Add(new ClipCurve("", ClipProperty.PositionX, KeyCurve.Linear(0, 0, 1, 2)));
        m.Clips["walk"] = walk;
        var jump = new MotionClip("jump", 0.5f) { Looping = false };
        jump.Events.Add(new ClipEvent(0.5f, "Land"));
        m.Clips["jump"] = jump;
        m.Clips["idle"] = new MotionClip("idle", 1f);
        return m;
    }

    [Fact]
    public void States_follow_parameters_triggers_are_used_up_and_events_call_methods()
    {
        using var e = new EngineRig();
        var go = e.Make("hero");
        var l = go.Add<Listener>();
        var a = go.Add<Engine.Animation.Animator>();
        a.Machine = Machine();
        a.Advance(0.25f);
        Assert.Equal("idle", a.Current!.Name);
        a.SetFloat("speed", 1);
        a.Advance(0.25f);
        Assert.Equal("walk", a.Current!.Name);
        // The update that changes state also advances the new one: walk is at 0.25 s, and its
        // curve from 0 to 2 over one second gives 0.5.
        Assert.Equal(0.5f, go.Transform.LocalPosition.X, 4);
        a.Advance(0.5f);   // passes 0.5 once
        a.Advance(1.0f);   // a full cycle passes it once more
        Assert.Equal(["left", "left"], l.Calls);
        a.SetTrigger("jump");
        a.Advance(0.25f);
        Assert.Equal("jump", a.Current!.Name);
        Assert.False(a.IsTriggerSet("jump"));
        a.Advance(0.25f);
        Assert.Equal(["left", "left", "land"], l.Calls);
        a.Advance(0.1f);   // exit time reached: back to idle, and on to walk next update
        Assert.Equal("idle", a.Current!.Name);
        Assert.Equal(7, l.Adjusted); // once per update
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.LookAt!.Value.Target);
        Assert.False(a.Play("fly"));
        Assert.True(a.Play("jump"));
    }
}
