/*
 * Checks that the NRDebug casts return the right hit and draw a debug line only when asked. Debug
 * lines belong to a frame, so each cast goes through LinesOf, which runs it inside a component's
 * OnFrame and then reads the lines recorded for that frame. Make places the owners of the
 * colliders at known positions, so the expected points and distances follow from box edges half a
 * unit from the centre.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using NR;

namespace Host.Tests.HostBoot;

[Collection(HostBootCollection.Name)]
public sealed class NRDebugCastTests : IDisposable
{
    private readonly EngineRig _rig = new();

    public NRDebugCastTests()
    {
        // A camera so debug lines are drawn (and recorded) at all.
        var cam = new SceneObject("Camera") { Tag = Tags.MainCamera };
        cam.Add<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>Runs <paramref name="cast"/> inside one frame; the debug lines that frame drew.</summary>
    private List<(Vector3 From, Vector3 To, Color Color)> LinesOf(Action cast)
    {
        // The cast waits in a component until Step runs the frame. The caster is then destroyed so
        // that it takes no part in later frames, and the lines are read after the frame has ended.
        var caster = new SceneObject("caster").Add<Caster>();
        caster.Cast = cast;
        _rig.Step();
        SceneObject.Destroy(caster.Owner);
        Assert.Null(caster.Cast); // it ran
        return _rig.Graphics.Of(DrawKind.Line).Select(c => (c.From, c.To, c.Color)).ToList();
    }

    public sealed class Caster : Component
    {
        public Action? Cast;

        protected override void OnFrame()
        {
            Cast?.Invoke();
            // Cleared after the call so that it runs once. LinesOf takes the null as proof that
            // the frame reached it.
            Cast = null;
        }
    }

    private static SceneObject Make(string name, Vector3 position, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        return o;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RayCastDrawsWhenAskedAndReturnsTheTwoDHit(bool drawGizmo)
    {
        // The box centred at x = 3 has its near edge at 2.5. Its z of 7 plays no part in a 2D
        // cast.
        var wall = Make("wall", new Vector3(3, 1, 7)).Add<BoxCollider2D>();
        RayHit2D hit = default;
        // The direction has length 2. The hit is measured with it normalised (2.5 of 3 units), but
        // the line ends at 2 x 3 = 6, so line and reach differ unless the direction has length 1.
        var lines = LinesOf(() => hit = NRDebug.RayCast(new Vector2(0, 1), new Vector2(2, 0), 3f, LayerTable.DefaultRaycastMask, Color.green, drawGizmo));

        Assert.Same(wall, hit.Collider);
        Assert.Same(wall.Owner, hit.Owner);
        // The cast reaches 3 units whatever the direction's length; the line shows direction x distance.
        Assert.Equal(new Vector2(2.5f, 1), hit.Point);
        Assert.Equal(new Vector2(-1, 0), hit.Normal);
        Assert.Equal(2.5f, hit.Distance, 4);
        Assert.Equal(2.5f / 3f, hit.Fraction, 4);
        if (drawGizmo) Assert.Equal([(new Vector3(0, 1, 0), new Vector3(6, 1, 0), Color.green)], lines);
        else Assert.Empty(lines);
    }

    [Theory]
    [InlineData(3f, 0, false)]                                // too short to reach the wall at 3.5
    [InlineData(10f, LayerTable.IgnoreRaycast, false)]        // on the ignore layer
    [InlineData(10f, 8, true)]
    public void RayCastMissesAreValuesWithoutACollider(float distance, int layer, bool hits)
    {
        // The near edge is at 3.5, so a distance of 10 reaches it. Layer 8 is in the default mask
        // and is hit, while the ignore layer is not.
        Make("wall", new Vector3(4, 0, 0), layer).Add<BoxCollider2D>();
        RayHit2D hit = default;
        LinesOf(() => hit = NRDebug.RayCast(Vector2.Zero, Vector2.UnitX, distance, LayerTable.DefaultRaycastMask, Color.red, false));
        Assert.Equal(hits, hit.IsHit);
        Assert.Equal(hits, hit.Collider is not null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Raycast3DUsesTheFlatDirectionWithZeroZ(bool drawGizmo)
    {
        // The top of the crate is at -5 + 0.5 = -4.5, which gives the distance of 4.5 and a normal
        // pointing up.
        var crate = Make("crate", new Vector3(0, -5, 2)).Add<BoxCollider3D>();
        RayHit hit = default;
        // The mask -1 has all bits set, so no layer is left out. The flat direction becomes (0,
        // -1, 0) and the ray stays at z = 2, ending at y = -8.
        var lines = LinesOf(() => hit = NRDebug.Raycast3D(new Vector3(0, 0, 2), new Vector2(0, -1), 8f, -1, Color.blue, drawGizmo));

        Assert.Same(crate, hit.Collider);
        Assert.Same(crate.Owner, hit.Owner);
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.True(Vector3.Distance(new Vector3(0, -4.5f, 2), hit.Point) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-4f);
        if (drawGizmo) Assert.Equal([(new Vector3(0, 0, 2), new Vector3(0, -8, 2), Color.blue)], lines);
        else Assert.Empty(lines);
    }

    [Fact]
    public void Raycast3DReturnsTheEmptyRecordOnAMiss()
    {
        // The box sits off the ray's plane of travel: z = 0 keeps the ray at z = 2.
        Make("crate", new Vector3(0, -5, 6)).Add<BoxCollider3D>();
        // Starts from a filled record, so the checks below pass only if the miss really overwrites
        // it.
        RayHit hit = new(Vector3.One, Vector3.One, 1, new SceneObject("x").Add<SphereCollider3D>());
        LinesOf(() => hit = NRDebug.Raycast3D(new Vector3(0, 0, 2), new Vector2(0, -1), 100f, -1, Color.blue, true));
        Assert.False(hit.IsHit);
        Assert.Null(hit.Collider);
        Assert.Equal(default(RayHit).Point, hit.Point);
    }

    [Fact]
    public void DrawHandlesBoundsDrawsNothing()
    {
        // Gizmos are switched on so that an empty list comes from the method itself and not from
        // hidden gizmos.
        _rig.Context.DebugDraw.ShowGizmos = true;
        var lines = LinesOf(() => NRDebug.DrawHandlesBounds(new Bounds(Vector3.Zero, Vector3.One), Color.white));
        Assert.Empty(lines);
    }
}
