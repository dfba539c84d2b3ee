using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// The batched sprite path against the one-sprite-at-a-time path: the same scene must give the
/// same calls in the same order either way, whatever sits between the sprites.
/// </summary>
public class SpriteBatchTests
{
    private static readonly Shader Tint = ShaderSource.Parse("@shader T\n@pass A\n@fragment\nx\n");

    /// <summary>A renderer that is not a sprite: it draws a line, so it splits a run.</summary>
    private sealed class Marker : Renderer
    {
        protected override void Draw(IGraphicsBackend graphics, Camera camera) =>
            graphics.DrawLine(Transform.Position, Transform.Position + Vector3.UnitX, Color.green);
    }

    /// <summary>A sprite renderer of its own kind: it must keep its own Draw.</summary>
    private sealed class TwiceSprite : SpriteRenderer
    {
        protected override void Draw(IGraphicsBackend graphics, Camera camera)
        {
            base.Draw(graphics, camera);
            base.Draw(graphics, camera);
        }
    }

    private sealed class Scene
    {
        public required EngineRig Rig;
        public required Texture A, B;
        public readonly Dictionary<string, SpriteRenderer> Sprites = [];
        private int _made;

        public SpriteRenderer Add(string name, Texture tex, int order = 0, int layer = 0, Transform? parent = null, SpriteRenderer? kind = null)
        {
            var o = Rig.Make(name, parent);
            o.Transform.LocalPosition = new Vector3(_made++ * 0.37f - 3, (_made % 5) * 0.6f - 1, 0);
            var r = kind is null ? o.Add<SpriteRenderer>() : o.Attach(kind);
            r.Sprite = Sprite.FromTexture(tex, 16);
            r.SortingOrder = order;
            r.SortingLayer = layer;
            Sprites[name] = r;
            return r;
        }
    }

    private static Scene Build()
    {
        var rig = new EngineRig();
        var camObject = rig.Make("Cam");
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObject.Add<Camera>();
        cam.Orthographic = true;
        cam.CullingMask = ~(1 << 7);
        var s = new Scene { Rig = rig, A = new Texture(8, 8, "A"), B = new Texture(4, 16, "B") };

        // Created late in the list but sorted first and last.
        s.Add("late", s.B, order: 6);
        var a1 = s.Add("a1", s.A);
        a1.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        a1.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        a1.Sprite = new Sprite(s.A, new Rect(2, 1, 5, 6), new Vector2(0, 1), 16);
        a1.FlipX = true;
        var a2 = s.Add("a2", s.A);
        a2.Color = new Color(1, 0, 0, 0);
        var parent = rig.Make("parent");
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -1.1f);
        parent.Transform.LocalScale = new Vector3(-1, 3, 1);
        var b1 = s.Add("b1", s.B, parent: parent.Transform);
        b1.FlipY = true;
        b1.Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        s.Add("a3", s.A);
        s.Add("mat", s.A).SharedMaterial = new Material(Tint);
        s.Add("a4", s.A);
        var line = rig.Make("line").Add<Marker>();
        line.SortingOrder = 0;
        s.Add("a5", s.A);
        s.Add("twice", s.A, kind: new TwiceSprite());
        s.Add("a6", s.A);
        s.Add("culled", s.A, layer: 0).Owner.Layer = 7;
        s.Add("off", s.A).Enabled = false;
        s.Add("none", s.A).Sprite = null;
        var dead = new Texture(2, 2, "dead");
        s.Add("deadtex", dead);
        dead.Destroy();
        var gone = s.Add("gone", s.B);
        SceneObject.Destroy(gone.Owner);
        s.Add("early", s.B, layer: -1);
        return s;
    }

    public static TheoryData<string> Changes =>
    [
        "as built",
        "an order changed",
        "a sprite added below the rest",
        "sprites destroyed and switched off",
        "a projector over them",
        "hundreds reordered",
    ];

    private static void Apply(Scene s, string change)
    {
        switch (change)
        {
            case "an order changed":
                s.Sprites["a3"].SortingOrder = -5;
                s.Sprites["late"].SortingOrder = 0;
                break;
            case "a sprite added below the rest":
                s.Add("new", s.B, layer: -2);
                break;
            case "sprites destroyed and switched off":
                SceneObject.Destroy(s.Sprites["a1"].Owner);
                s.Sprites["b1"].Enabled = false;
                SceneObject.Destroy(s.Sprites["twice"]);
                break;
            case "a projector over them":
                var p = s.Rig.Make("projector");
                p.Transform.Position = new Vector3(0, 0, -5);
                var projector = p.Add<Projector>();
                projector.OrthographicSize = 2;
                projector.Material = new Material(Tint);
                break;
            case "hundreds reordered":
                var random = new Random(3);
                for (var i = 0; i < 400; i++) s.Add("many" + i, i % 3 == 0 ? s.B : s.A, order: random.Next(-3, 8));
                s.Rig.Step();
                foreach (var r in s.Sprites.Values) r.SortingOrder = random.Next(-3, 8);
                break;
        }
    }

    /// <summary>What a call draws, without the batch it came in.</summary>
    private static object Key(DrawCall c) => c.Kind switch
    {
        DrawKind.Sprite => (c.Kind, c.Sprite, c.Texture, c.Color),
        DrawKind.MaterialDraw => (c.Kind, c.MaterialDraw.Quad, c.MaterialDraw.Material, c.MaterialDraw.Pass),
        DrawKind.Line => (c.Kind, c.From, c.To, c.Color),
        _ => c.Kind,
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Batched_sprites_draw_the_same_quads_in_the_same_order_as_single_ones(string change)
    {
        var s = Build();
        using var rig = s.Rig;
        var rendering = rig.Context.Rendering;
        rig.Step();
        Apply(s, change);

        rendering.BatchSprites = false;
        rig.Step();
        var single = rig.Graphics.LastFrame.ToList();
        rendering.BatchSprites = true;
        rig.Step();
        var batched = rig.Graphics.LastFrame.ToList();

        Assert.Equal(single.Select(Key), batched.Select(Key));
        Assert.All(single, c => Assert.Equal(0, c.Batch));
        var sprites = batched.Where(c => c.Kind == DrawKind.Sprite).ToList();
        Assert.True(sprites.Count > 5);
        Assert.Contains(sprites, c => c.Batch > 0);
        // The sprites of one batch come one after another: a batch never resumes after another call.
        var seen = new HashSet<int>();
        for (var i = 0; i < batched.Count; i++)
        {
            var b = batched[i].Batch;
            if (b == 0 || (i > 0 && batched[i - 1].Batch == b)) continue;
            Assert.True(seen.Add(b), $"batch {b} resumed at call {i}");
        }
        // The sprite renderer of another kind still draws through its own Draw (twice), alone.
        if (change != "sprites destroyed and switched off")
            Assert.Equal(2, batched.Count(c => c.Kind == DrawKind.Sprite && c.Batch == 0));
        // A projector draws its shadow right after each receiver: no batch holds two sprites then.
        if (change == "a projector over them")
        {
            Assert.Contains(batched, c => c.Kind == DrawKind.MaterialDraw && c.MaterialDraw.Material != s.Sprites["mat"].DrawMaterial);
            Assert.All(sprites.Where(c => c.Batch > 0).GroupBy(c => c.Batch), g => Assert.Single(g));
        }
    }

    [Fact]
    public void A_run_is_split_by_materials_and_other_renderers_but_not_by_texture_or_tint()
    {
        var s = Build();
        using var rig = s.Rig;
        rig.Step();
        var frame = rig.Graphics.LastFrame;
        string Name(DrawCall c) => c.Kind == DrawKind.Sprite ? c.Texture!.Name + (c.Batch > 0 ? "#" + c.Batch : "") : c.Kind.ToString();
        var names = frame.Where(c => c.Kind is DrawKind.Sprite or DrawKind.MaterialDraw or DrawKind.Line).Select(Name).ToList();
        var first = frame.First(c => c.Kind == DrawKind.Sprite).Batch;
        string In(int offset, string tex) => tex + "#" + (first + offset);
        Assert.Equal(
        [
            // early (layer -1), a1, a2, b1, a3: one batch across the texture and tint changes;
            In(0, "B"), In(0, "A"), In(0, "A"), In(0, "B"), In(0, "A"),
            "MaterialDraw",
            // a4, then the line (created after a4, same order), then a5 in a new batch.
            In(1, "A"), "Line", In(2, "A"),
            // twice draws alone, then a6 and late (order 6) in the last batch.
            "A", "A", In(3, "A"), In(3, "B"),
        ], names);
    }

    public static TheoryData<string, int, int, int> Reorders => new()
    {
        // name, sorting layer, sorting order, then how many sprites to add at (layer 0, order 0) before the frame
        { "s3", 0, -1, 0 },
        { "s0", 2, 0, 0 },
        { "s5", 0, 0, 3 },
        { "s7", -4, 9, 40 },
    };

    [Theory]
    [MemberData(nameof(Reorders))]
    public void The_kept_order_follows_every_change_of_layer_order_and_set_of_sprites(string name, int layer, int order, int added)
    {
        using var rig = new EngineRig();
        rig.Make("Cam").Add<Camera>().Orthographic = true;
        var sprites = new List<SpriteRenderer>();
        SpriteRenderer Add(string n)
        {
            var r = rig.Make(n).Add<SpriteRenderer>();
            r.Sprite = Sprite.FromTexture(new Texture(1, 1, n));
            sprites.Add(r);
            return r;
        }
        for (var i = 0; i < 10; i++) Add("s" + i).SortingOrder = i % 3;
        var check = new Action(() =>
        {
            rig.Step();
            var drawn = rig.Graphics.Of(DrawKind.Sprite).Select(c => c.Texture!.Name).ToList();
            // A fresh sort of the live ones: layer, then order, then creation.
            var expected = sprites.Where(r => !r.IsDestroyed)
                .Select((r, i) => (r, i))
                .OrderBy(x => x.r.SortingLayer).ThenBy(x => x.r.SortingOrder).ThenBy(x => x.i)
                .Select(x => x.r.Owner.Name).ToList();
            Assert.Equal(expected, drawn);
        });
        check();
        var target = sprites.Single(r => r.Owner.Name == name);
        target.SortingLayer = layer;
        target.SortingOrder = order;
        for (var i = 0; i < added; i++) Add("n" + i);
        check();
        SceneObject.Destroy(sprites[1].Owner);
        SceneObject.Destroy(sprites[^1].Owner);
        sprites[4].SortingOrder = -7;
        check();
    }
}
